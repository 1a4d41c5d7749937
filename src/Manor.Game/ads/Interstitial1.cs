namespace Manor.Game.Ads;

/// <summary>The single-player start's interstitial: silent, listens to nothing, loaded once per menu.</summary>
public class Interstitial1 : InterstitialPlacement
{
    protected override bool Logs => false;
    protected override bool HasHandlers => false;

    /// <summary>Shows the menu's single-player interstitial if one is ready.</summary>
    public static bool Show(Action? onClosedOrUnavailable = null) => ShowIn<Interstitial1>(onClosedOrUnavailable);
}
