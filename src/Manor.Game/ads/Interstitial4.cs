using Manor.Engine;
using Manor.Engine.Ads;

namespace Manor.Game.Ads;

/// <summary>The bed interstitial, asked for by <see cref="GameAdsManager"/>; reloads on close, only logs a failure.</summary>
public class Interstitial4 : InterstitialPlacement
{
    protected override void OnFailed(AdError error)
        => Log.Error("Interstitial ad failed to open full screen content with error : " + error.GetMessage());
}
