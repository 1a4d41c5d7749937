using Manor.Engine;

namespace Manor.Game.Scenes;

/// <summary>Registers the game's scenes; the host calls it once, then loads <see cref="StartScene"/>.</summary>
public static class GameBootstrap
{
    public const string StartScene = MenuScene.Name;

    public static void RegisterScenes()
    {
        MenuScene.Register();
        LobbyScene.Register();
        GameScene.Register();
        WorldDemoScene.Register();
        MatchArena.Register();
    }

    /// <summary>Registers the scenes and loads the first one into <paramref name="runtime"/>.</summary>
    public static void Start(Runtime runtime)
    {
        RegisterScenes();
        runtime.Scenes.LoadImmediately(StartScene);
    }
}
