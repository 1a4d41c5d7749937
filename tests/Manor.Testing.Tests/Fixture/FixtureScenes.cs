using Manor.Engine;

namespace Manor.Testing.Fixture;

/// <summary>The stand-in game's bootstrap: registers its scenes, as the game's own bootstrap will.</summary>
public static class FixtureScenes
{
    public const string Probe = "Fixture.Probe";
    public const string Other = "Fixture.Other";

    public static void Register()
    {
        ProbeStatics.BootstrapCalls++;
        SceneManager.Register(Probe, static _ =>
        {
            var root = new SceneObject("Probe");
            root.AddComponent<LifecycleProbe>().Label = "authored";
            new SceneObject("Child", root.Transform).AddComponent<LifecycleProbe>().Label = "child";
        });
        SceneManager.Register(Other, static _ => new SceneObject("Other"));
        SceneManager.Register(FixtureUi.Scene, static _ => FixtureUi.Build());
    }

    /// <summary>The bootstrap form that takes the runtime.</summary>
    public static void RegisterFor(Runtime runtime)
    {
        Register();
        ProbeStatics.Marker = runtime.Options.DataDirectory;
    }
}
