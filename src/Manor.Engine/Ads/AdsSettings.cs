namespace Manor.Engine.Ads;

/// <summary>
/// Stored-settings keys of the offline ads provider and their defaults. Fill rate, show failures and the
/// delays are settings so that a test (or a tester) can make loads fail, shows fail or ads end quickly.
/// </summary>
public static class AdsSettings
{
    /// <summary>Share of loads that bring an ad, 0-1 (float). 0 makes every load fail.</summary>
    public const string FillRate = "AdsFillRate";

    /// <summary>Share of shows that fail to open, 0-1 (float).</summary>
    public const string ShowFailRate = "AdsShowFailRate";

    /// <summary>Milliseconds (unscaled) an ad takes to load (integer).</summary>
    public const string LoadDelayMs = "AdsLoadDelayMs";

    /// <summary>Milliseconds (unscaled) the provider takes to initialise (integer).</summary>
    public const string InitDelayMs = "AdsInitDelayMs";

    /// <summary>Seconds an interstitial stays before its close button appears (float).</summary>
    public const string InterstitialSeconds = "AdsInterstitialSeconds";

    /// <summary>Seconds a rewarded ad must be watched to earn its reward (float).</summary>
    public const string RewardedSeconds = "AdsRewardedSeconds";

    public const float DefaultFillRate = 1f;
    public const float DefaultShowFailRate = 0f;
    public const int DefaultLoadDelayMs = 1200;
    public const int DefaultInitDelayMs = 100;
    public const float DefaultInterstitialSeconds = 5f;
    public const float DefaultRewardedSeconds = 15f;

    public static float FillRateValue => Clamp01(StoredSettings.GetFloat(FillRate, DefaultFillRate), DefaultFillRate);
    public static float ShowFailRateValue => Clamp01(StoredSettings.GetFloat(ShowFailRate, DefaultShowFailRate), DefaultShowFailRate);
    public static int LoadDelayValue => Math.Max(0, StoredSettings.GetInt(LoadDelayMs, DefaultLoadDelayMs));
    public static int InitDelayValue => Math.Max(0, StoredSettings.GetInt(InitDelayMs, DefaultInitDelayMs));
    public static float InterstitialSecondsValue => Seconds(StoredSettings.GetFloat(InterstitialSeconds, DefaultInterstitialSeconds), DefaultInterstitialSeconds);
    public static float RewardedSecondsValue => Seconds(StoredSettings.GetFloat(RewardedSeconds, DefaultRewardedSeconds), DefaultRewardedSeconds);

    // A hand-edited settings file may hold anything; a nonsense value falls back to the default.
    private static float Clamp01(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;

    private static float Seconds(float v, float fallback) => float.IsFinite(v) && v >= 0 ? Math.Min(v, 600f) : fallback;
}
