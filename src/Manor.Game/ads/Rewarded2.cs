using Manor.Engine;
using Manor.Engine.Ads;

namespace Manor.Game.Ads;

/// <summary>The menu's second rewarded ad: a credit when watched to its end, and no countdown after it.</summary>
public class Rewarded2 : RewardedPlacement
{
    protected override void OnRewardEarned()
    {
        AdsManager?.AdsRewarded();
        Log.Info("2");
        if (AdsManager is { } m) m.RewardedActive = true;
    }

    protected override void OnOpened()
    {
        if (AdsManager is { } m) m.RewardedActive = false;
    }

    protected override void OnClosed()
    {
        if (AdsManager is { } m) m.RewardedActive = true;
    }

    protected override void OnFailed(AdError error) => OnClosed();
}
