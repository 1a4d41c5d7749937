using Manor.Engine;
using Manor.Game.Ads;
using Manor.Game.Match;

namespace Manor.Game.Frontend;

public partial class SceneChangeAnimationController
{
    /// <summary>
    /// The in-match menu button. Single-player, or online with interstitials off: straight to the menu.
    /// Otherwise the leave interstitial is shown and its close loads the menu; when it cannot be shown
    /// the menu loads at once, so a player is never held in a match by a missing ad.
    /// </summary>
    public void BackToMenu()
    {
        // The transition waits on game time: a paused single-player match must run again to leave.
        Time.TimeScale = 1f;
        if (GameManager.SinglePlayer || StoredSettings.HasKey(GameManager.NoAdsKey))
        {
            LoadLevel(GameManager.MenuSceneName);
            return;
        }
        GameManager.SinglePlayer = true;
        if (Owner.Runtime.FindFirst<Interstitial3>() is { IsReady: true } ad)
        {
            ad.ShowAd();
            return;
        }
        LoadLevel(GameManager.MenuSceneName);
    }
}
