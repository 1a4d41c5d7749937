using Manor.Engine;
using Manor.Engine.Ads;
using Manor.Game.Ads;
using Manor.Game.Frontend;
using Manor.Game.Match;
using Manor.Game.Tests.Support;
using Manor.Testing;

namespace Manor.Game.Tests.Ads.Support;

/// <summary>
/// A scene holding the given ad placements and a scene transition, on a fake clock with short ad delays:
/// loads take 0.2 s, an interstitial may be closed after 2 s, a rewarded ad pays after 3 s. "Menu" and
/// "Lobby" are marker scenes, so a placement's scene change shows in <see cref="ActiveScene"/>.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public const string SceneName = "AdsTest";
    public const float LoadSeconds = 0.2f;
    public const float InterstitialSeconds = 2f;
    public const float RewardedSeconds = 3f;

    private readonly SceneRegistryScope _scenes = new();

    public AdsFixture(Action<SceneObject> build, Action<SettingsStore>? settings = null, bool singlePlayer = false)
    {
        GameStatics.Reset();
        GameManager.SinglePlayer = singlePlayer;
        Host = new TestHost(seed: 5);
        foreach (var name in new[] { AdScenes.Menu, AdScenes.Lobby }) _scenes.Register(name, _ => new SceneObject(name + "Marker"));
        _scenes.Register(SceneName, _ =>
        {
            new SceneObject("SceneTransition").AddComponent<SceneChangeAnimationController>().transitionTime = 0.5f;
            build(new SceneObject("Ads"));
        });
        var s = Host.Runtime.Settings;
        s.SetInt(AdsSettings.LoadDelayMs, (int)(LoadSeconds * 1000));
        s.SetInt(AdsSettings.InitDelayMs, 0);
        s.SetFloat(AdsSettings.InterstitialSeconds, InterstitialSeconds);
        s.SetFloat(AdsSettings.RewardedSeconds, RewardedSeconds);
        settings?.Invoke(s);
        Host.Runtime.Scenes.LoadImmediately(SceneName);
        Host.Step();
    }

    public TestHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public string ActiveScene => Runtime.Scenes.ActiveScene;

    public HouseAdScreen? Showing => AdsProvider.Showing;

    public T Get<T>() where T : Component => Runtime.FindFirst<T>(includeInactive: true) ?? throw new InvalidOperationException($"No {typeof(T).Name}.");

    /// <summary>Lets the provider initialise and the first loads arrive.</summary>
    public void WaitForLoads() => Host.StepSeconds(LoadSeconds + 0.1);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>Closes the ad on screen through its close button once it may be closed.</summary>
    public void CloseAd()
    {
        var screen = Showing ?? throw new InvalidOperationException("No ad on screen.");
        if (!screen.CanClose) Host.StepSeconds(screen.Length - screen.Elapsed + 0.05);
        Assert.True(Runtime.GetSystem<Manor.Engine.UI.UiSystem>().Click(HouseAdScreen.CloseButtonName), "the close button");
        Host.Step();
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            _scenes.Dispose();
            GameStatics.Reset();
            GameManager.SinglePlayer = true;
        }
    }
}
