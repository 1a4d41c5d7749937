using System.Numerics;
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.UI;

namespace Manor.Game.Player;

/// <summary>The look area: while a finger (or the mouse) holds it, its movement this frame in pixels, y up.</summary>
public class FixedTouchField : Component, IPointerDownHandler, IPointerUpHandler
{
    public Vector2 TouchDist;
    public Vector2 PointerOld;
    public int PointerId;
    public bool Pressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        Pressed = true;
        PointerId = eventData.PointerId;
        PointerOld = YUp(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData) => Pressed = false;

    protected override void OnUpdate()
    {
        if (!Pressed)
        {
            TouchDist = Vector2.Zero;
            return;
        }
        // A finger past the current touches (or the mouse, whose id is negative) follows the mouse.
        var position = PointerId >= 0 && PointerId < Input.TouchCount ? Input.GetTouch(PointerId).Position : Input.MousePosition;
        position = YUp(position);
        TouchDist = position - PointerOld;
        PointerOld = position;
    }

    private static Vector2 YUp(Vector2 screen) => new(screen.X, Input.ScreenHeight - screen.Y);
}
