namespace Manor.Engine.Ads;

/// <summary>A full-screen ad the player can close once its countdown has run out.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdsSystem system, string adUnitId, ResponseInfo info, int creative)
        : base(system, AdFormat.Interstitial, adUnitId, info, creative)
    {
    }

    /// <summary>Loads an ad for <paramref name="adUnitId"/>; the callback gets the ad, or null and the error.</summary>
    public static void Load(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> callback)
        => AdsProvider.System.Load(AdFormat.Interstitial, adUnitId, request, (ad, error) => callback(ad as InterstitialAd, error));

    public void Show() => ShowCore(null);
}
