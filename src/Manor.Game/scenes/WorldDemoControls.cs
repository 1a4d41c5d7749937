using Manor.Engine;
using Manor.Engine.Input;
using Manor.Game.Player;

namespace Manor.Game.Scenes;

/// <summary>
/// The demo room's keys: E or a left click is the hand, F the flashlight (switched on at the start),
/// Tab turns the view to the next thing of interest (the door, the key on the table).
/// </summary>
public class WorldDemoControls : Component
{
    public PlayerActions? actions;
    public List<Transform> lookTargets = [];
    private int _target;

    protected override void OnStart() => actions?.FlashLight();

    protected override void OnUpdate()
    {
        if (actions is null) return;
        if (Input.GetKeyDown(Key.E) || Input.GetMouseButtonDown(MouseButton.Left)) actions.Hand();
        if (Input.GetKeyDown(Key.F)) actions.FlashLight();
        if (Input.GetKeyDown(Key.Tab) && lookTargets.Count > 0 && actions.cam is not null)
        {
            _target = (_target + 1) % lookTargets.Count;
            actions.cam.Transform.LookAt(lookTargets[_target].Position);
        }
    }
}
