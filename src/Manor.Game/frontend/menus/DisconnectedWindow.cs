using Manor.Engine;
using Manor.Game.Scenes;

namespace Manor.Game.Frontend;

/// <summary>The lost-connection window's button: back to the "Menu" through the scene transition.</summary>
public class DisconnectedWindow : Component
{
    public const string MenuScene = "Menu";

    public void OnClick()
    {
        var transition = Owner.Runtime.FindFirst<SceneChangeAnimationController>(includeInactive: true);
        if (transition is not null) transition.LoadLevel(MenuScene);
        else Owner.Runtime.Scenes.Load(MenuScene);
    }
}
