namespace Manor.Game.Ads;

/// <summary>The interstitial after a catch's scare; reloads when it closes or fails.</summary>
public class Interstitial2 : InterstitialPlacement
{
    /// <summary>Entry for the end of the scare: shows the match's interstitial if one is ready.</summary>
    public static bool Show(Action? onClosedOrUnavailable = null) => ShowIn<Interstitial2>(onClosedOrUnavailable);
}
