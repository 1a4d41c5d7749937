using Manor.Engine;
using Manor.Game.Frontend;

namespace Manor.Game.Ads;

/// <summary>Scene changes asked for by the placements go through the scene's transition, like every other.</summary>
public static class AdScenes
{
    public const string Menu = "Menu";
    public const string Lobby = "Lobby";

    public static void LoadLevel(string sceneName)
    {
        if (!Runtime.HasCurrent) return;
        var rt = Runtime.Current;
        if (rt.FindFirst<SceneChangeAnimationController>(includeInactive: true) is { } transition) transition.LoadLevel(sceneName);
        else rt.Scenes.Load(sceneName);
    }
}
