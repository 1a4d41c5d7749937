using System.Numerics;

namespace Manor.Engine.Input;

/// <summary>
/// What the host saw on its devices this frame. The host keeps one instance, calls <see cref="Clear"/>,
/// fills it, and hands it to <see cref="InputSystem.Feed"/> before <c>Runtime.Step</c>. Held state
/// (keys, buttons, touches) is the state now; the system derives the down/up edges itself.
/// </summary>
public sealed class InputFrame
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    internal readonly bool[] Keys = new bool[KeyCount];
    internal readonly bool[] Buttons = new bool[3];

    /// <summary>Mouse position in screen pixels, origin top-left, y down.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse movement since the last frame in pixels; leave null to derive it from the position (give it when the cursor is captured).</summary>
    public Vector2? MouseDelta { get; set; }

    /// <summary>Wheel movement this frame; positive is away from the user (scroll up).</summary>
    public float MouseWheel { get; set; }

    /// <summary>Characters typed this frame, in order (text input, not key codes).</summary>
    public System.Text.StringBuilder TypedText { get; } = new();

    /// <summary>Fingers down now. A finger missing from one frame to the next has ended.</summary>
    public List<TouchPoint> Touches { get; } = new();

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public void SetKey(Key key, bool held)
    {
        if (key != Key.None) Keys[(int)key] = held;
    }

    public bool GetKey(Key key) => Keys[(int)key];

    public void SetButton(MouseButton button, bool held) => Buttons[(int)button] = held;

    public bool GetButton(MouseButton button) => Buttons[(int)button];

    /// <summary>Resets the per-frame parts and the held state; screen size and mouse position stay.</summary>
    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(Buttons);
        MouseDelta = null;
        MouseWheel = 0;
        TypedText.Clear();
        Touches.Clear();
    }
}
