namespace Manor.Engine.Ads;

/// <summary>A full-screen ad that grants its reward only when watched to its end; closing it early grants nothing.</summary>
public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(AdsSystem system, string adUnitId, ResponseInfo info, int creative)
        : base(system, AdFormat.Rewarded, adUnitId, info, creative)
    {
    }

    public static void Load(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> callback)
        => AdsProvider.System.Load(AdFormat.Rewarded, adUnitId, request, (ad, error) => callback(ad as RewardedAd, error));

    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs once, when the ad has been watched to its end.</summary>
    public void Show(Action<Reward> onUserEarnedReward) => ShowCore(onUserEarnedReward);
}
