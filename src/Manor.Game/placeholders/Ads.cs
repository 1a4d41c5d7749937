// placeholder: owned by ads
namespace Manor.Game.Ads;
public static class GameAdsManager { public static void ShowBedAd() { } }
/// <summary>
/// Returns false without invoking the callback, so a caller continues from the result.
/// </summary>
public static class Interstitial2 { public static bool Show(System.Action? onClosedOrUnavailable = null) => false; }
