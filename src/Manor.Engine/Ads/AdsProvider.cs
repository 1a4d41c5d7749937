namespace Manor.Engine.Ads;

/// <summary>
/// The game's own offline ads provider: house ads only, no network. Initialise it once (more calls are
/// harmless); load and show ads through <see cref="InterstitialAd"/> and <see cref="RewardedAd"/>. Every
/// callback and event arrives on the main thread, inside a frame.
/// </summary>
public static class AdsProvider
{
    /// <summary>Initialises the provider; <paramref name="onComplete"/> runs after the initialisation delay.</summary>
    public static void Initialize(Action onComplete) => System.Initialize(onComplete);

    public static bool IsInitialized => Runtime.HasCurrent && Runtime.Current.TryGetSystem<AdsSystem>() is { IsInitialized: true };

    /// <summary>The ad on screen, if any (what the host draws).</summary>
    public static HouseAdScreen? Showing => Runtime.HasCurrent ? Runtime.Current.TryGetSystem<AdsSystem>()?.Showing : null;

    internal static AdsSystem System => Runtime.Current.GetSystem<AdsSystem>();
}
