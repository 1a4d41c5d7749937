// placeholder: owned by ads
namespace Manor.Game.Ads;
public static class GameAdsManager { public static void ShowAds() { } }
public static class Interstitial2 { public static void ShowAd() { } }
