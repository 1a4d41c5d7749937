using Manor.Engine;
using Manor.Engine.Ads;

namespace Manor.Game.Ads;

/// <summary>Shows itself as soon as its ad has loaded (never with "NoAds"); loads once.</summary>
public class Interstitial5 : InterstitialPlacement
{
    protected override void OnLoaded() => ShowAd();

    protected override void OnClosed() => Log.Info("Interstitial ad full screen content closed.");

    protected override void OnFailed(AdError error)
        => Log.Error("Interstitial ad failed to open full screen content with error : " + error.GetMessage());
}
