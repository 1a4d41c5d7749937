using Manor.Engine;
using Manor.Engine.Input;
using Manor.Game.Player;

namespace Manor.Game.Scenes;

/// <summary>The demo room's keys: E or a left click is the hand, F the flashlight, which starts switched on.</summary>
public class WorldDemoControls : Component
{
    public PlayerActions? actions;

    protected override void OnStart() => actions?.FlashLight();

    protected override void OnUpdate()
    {
        if (actions is null) return;
        if (Input.GetKeyDown(Key.E) || Input.GetMouseButtonDown(MouseButton.Left)) actions.Hand();
        if (Input.GetKeyDown(Key.F)) actions.FlashLight();
    }
}
