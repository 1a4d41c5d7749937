using Manor.Engine;
using Manor.Engine.Ads;

namespace Manor.Game.Ads;

/// <summary>The menu's first rewarded ad: a credit when watched to its end, then the button's countdown.</summary>
public class Rewarded1 : RewardedPlacement
{
    protected override void OnRewardEarned()
    {
        AdsManager?.AdsRewarded();
        if (AdsManager is { } m) m.RewardedActive = true;
        Log.Info("1");
    }

    protected override void OnOpened()
    {
        if (AdsManager is { } m) m.RewardedActive = false;
    }

    protected override void OnClosed()
    {
        if (AdsManager is not { IsDestroyed: false } m) return;
        m.RewardedActive = true;
        m.AdsWait();
    }

    protected override void OnFailed(AdError error) => OnClosed();
}
