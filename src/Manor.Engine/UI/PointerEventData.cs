using System.Numerics;
using Manor.Engine.Input;

namespace Manor.Engine.UI;

/// <summary>
/// One pointer's event. Positions are screen pixels (top-left origin, y down). The mouse is pointer
/// <see cref="MousePointerId"/>; a finger is its touch id. One instance per pointer is reused, so read it
/// during the call and keep values, not the object.
/// </summary>
public sealed class PointerEventData
{
    public const int MousePointerId = -1;

    public int PointerId { get; internal set; }

    /// <summary>Mouse button; touches report <see cref="MouseButton.Left"/>.</summary>
    public MouseButton Button { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement of a scroll event (positive scrolls up).</summary>
    public float ScrollDelta { get; internal set; }

    public bool IsTouch => PointerId >= 0;

    /// <summary>The widget first hit when the pointer went down.</summary>
    public Widget? PressedWidget { get; internal set; }

    /// <summary>The widget under the pointer now.</summary>
    public Widget? HoveredWidget { get; internal set; }

    /// <summary>The pointer moved past the drag threshold since it went down.</summary>
    public bool Dragging { get; internal set; }
}
