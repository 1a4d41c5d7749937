using Manor.Engine;
using Manor.Engine.Ads;
using Manor.Game.Match;

namespace Manor.Game.Ads;

/// <summary>
/// The single-player revive: watched to its end it revives the player (no credit), then loads the next
/// ad. An ad that cannot be shown, or fails to open, sends the player to "Menu": a fainted single player
/// has no other way on. Closed early, it loads a fresh ad so the offer can be taken again.
/// </summary>
public class Rewarded3 : RewardedPlacement
{
    /// <summary>What a reward does; the match manager's reward handler unless set.</summary>
    public Action? onRewarded;

    private bool _rewarded;

    /// <summary>
    /// Entry for the revive offer: shows the scene's revive ad; <paramref name="onRewardedOverride"/>, when
    /// given, replaces the match manager's reward handler for this placement. Without an ad (or without the
    /// placement) the player goes to "Menu" at once. True when an ad went up.
    /// </summary>
    public static bool ShowRevive(Action? onRewardedOverride = null)
    {
        var placement = Runtime.HasCurrent ? Runtime.Current.FindFirst<Rewarded3>(includeInactive: true) : null;
        if (placement is null)
        {
            AdScenes.LoadLevel(AdScenes.Menu);
            return false;
        }
        if (onRewardedOverride is not null) placement.onRewarded = onRewardedOverride;
        return placement.ShowRewardedAd();
    }

    /// <summary>Shows the ad, or goes to "Menu" when none is ready.</summary>
    public override bool ShowRewardedAd()
    {
        _rewarded = false;
        bool ready = IsReady;
        if (base.ShowRewardedAd()) return true;
        // An ad that failed to open has already sent the player on (OnFailed).
        if (!ready) AdScenes.LoadLevel(AdScenes.Menu);
        return false;
    }

    protected override void OnRewardEarned()
    {
        _rewarded = true;
        if (onRewarded is not null) onRewarded();
        else GameManager.instance?.OnShowAD();
        if (!IsDestroyed) LoadRewardedAd();
    }

    protected override void OnClosed()
    {
        if (!_rewarded && !IsDestroyed) LoadRewardedAd();
    }

    protected override void OnFailed(AdError error) => AdScenes.LoadLevel(AdScenes.Menu);
}
