using System.Numerics;
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.UI;
using Manor.Game.Frontend;

namespace Manor.Game.Player;

/// <summary>
/// Feeds <see cref="CharacterControl"/> each frame: the stick gives the walking axes and the touch area
/// the look. On the desktop the keys and the captured mouse feed the same two fields.
/// </summary>
public class MobileInput : Component
{
    public JoyStick? joyStick;
    public FixedTouchField? TouchField;

    /// <summary>Mouse pixels of look per touch pixel: the captured mouse turns like a finger on the look area.</summary>
    public float mouseScale = 1f;

    private CharacterControl? _control;

    protected override void OnStart() => _control = GetComponent<CharacterControl>();

    protected override void OnUpdate()
    {
        if (_control is null) return;
        var run = joyStick is null ? Vector2.Zero : new Vector2(joyStick.InputDirection.X, joyStick.InputDirection.Y);
        var look = TouchField?.TouchDist ?? Vector2.Zero;
        // Nor while a full-screen ad covers the view: the body would walk where the player cannot see.
        if (!Owner.Runtime.GetSystem<UiSystem>().IsTyping && Manor.Engine.Ads.AdsProvider.Showing is null)
        {
            var keys = KeyAxes();
            if (keys != Vector2.Zero) run = keys.Length() > 1f ? Vector2.Normalize(keys) : keys;
            if (Input.CursorLocked)
            {
                var d = Input.MouseDelta;
                look += new Vector2(d.X, -d.Y) * mouseScale;
            }
        }
        _control.RunAxis = run;
        _control.LookAxis = look;
    }

    /// <summary>The walking keys as axes (x right, y forward): W A S D and the arrows unless rebound in the settings.</summary>
    public static Vector2 KeyAxes()
    {
        float x = 0, y = 0;
        if (KeyBindings.Held(GameAction.MoveForward)) y += 1;
        if (KeyBindings.Held(GameAction.MoveBack)) y -= 1;
        if (KeyBindings.Held(GameAction.MoveRight)) x += 1;
        if (KeyBindings.Held(GameAction.MoveLeft)) x -= 1;
        return new Vector2(x, y);
    }
}
