using Manor.Engine.Ads;
using Manor.Game.Match;

namespace Manor.Game.Ads;

/// <summary>
/// The interstitial on leaving a match. When it closes or fails, the player goes to "Menu" in
/// single-player mode and to "Lobby" online. When it cannot be shown at all ("NoAds", not loaded), the
/// player leaves at once rather than staying in the match with a button that does nothing.
/// </summary>
public class Interstitial3 : InterstitialPlacement
{
    private bool _leaving;

    /// <summary>The scene a leaving player goes to.</summary>
    public static string Destination => GameManager.SinglePlayer ? AdScenes.Menu : AdScenes.Lobby;

    /// <summary>
    /// Entry for leaving a match (back to the lobby, back to the menu): the ad, then the scene change; or
    /// the scene change at once when no ad can be shown or the scene has no placement.
    /// </summary>
    public static void ShowAndLeave()
    {
        if (Find<Interstitial3>() is { } placement) placement.ShowAd();
        else AdScenes.LoadLevel(Destination);
    }

    public override void ShowAd()
    {
        if (_leaving) return;
        if (AdUnits.NoAds || !IsReady)
        {
            if (!AdUnits.NoAds) Manor.Engine.Log.Error(NotReadyLog);
            Leave();
            return;
        }
        base.ShowAd();
    }

    protected override void OnClosed() => Leave();

    protected override void OnFailed(AdError error) => Leave();

    private void Leave()
    {
        if (_leaving) return;
        _leaving = true;
        AdScenes.LoadLevel(Destination);
    }
}
