using System.Numerics;
using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Player;

/// <summary>The on-screen stick: the finger's place inside the round background gives the walking direction, at most length 1.</summary>
public class JoyStick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Image? jsContainer;
    public Image? joystick;
    public Vector3 InputDirection;

    protected override void OnStart()
    {
        jsContainer ??= GetComponent<Image>();
        if (joystick is null && Transform.ChildCount > 0) joystick = Transform.GetChild(0).Owner.GetComponent<Image>();
        InputDirection = Vector3.Zero;
    }

    public void OnPointerDown(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (jsContainer is null) return;
        var rect = jsContainer.Rect.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        // Local coordinates about the centre, y up as the stick reads it.
        float x = (eventData.Position.X - (rect.X + rect.Width / 2)) / rect.Width;
        float y = -(eventData.Position.Y - (rect.Y + rect.Height / 2)) / rect.Height;
        SetDirection(new Vector2(2 * x, 2 * y));
        if (joystick is not null)
        {
            var size = jsContainer.Rect.SizeDelta;
            joystick.Rect.AnchoredPosition = new Vector2(InputDirection.X * size.X / 3, -InputDirection.Y * size.Y / 3);
        }
    }

    /// <summary>Sets the direction from a stick position in units of half the background; longer than 1 is cut to 1.</summary>
    public void SetDirection(Vector2 direction)
    {
        var d = new Vector3(direction.X, direction.Y, 0);
        if (d.Length() > 1f) d = Vector3.Normalize(d);
        InputDirection = d;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        InputDirection = Vector3.Zero;
        if (joystick is not null) joystick.Rect.AnchoredPosition = Vector2.Zero;
    }
}
