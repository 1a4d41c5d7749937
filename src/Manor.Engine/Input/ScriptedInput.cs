using System.Numerics;

namespace Manor.Engine.Input;

/// <summary>
/// Input made by tests and desktop scripts, merged over the host's. One-shot actions are queued frame by
/// frame: <see cref="PressKey"/> holds the key during the next frame and releases it on the one after
/// (down edge, then up edge), <see cref="Click"/> does the same with a mouse button at a position, and
/// repeated presses of the same key or clicks follow each other instead of merging. The held-state calls
/// (<see cref="HoldKey"/>, <see cref="TouchDown"/>...) take effect on the next frame and stay until undone.
/// </summary>
public sealed class ScriptedInput
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly InputSystem _system;
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly long[] _keyNext = new long[KeyCount];
    private readonly bool[] _buttons = new bool[3];
    private readonly List<(long At, Action Act)> _scheduled = new();
    private readonly List<TouchPoint> _touches = new();
    private readonly System.Text.StringBuilder _typed = new();
    private long _frame;
    private long _pointerNext;
    private float _wheel;
    private Vector2? _mouse;
    private Vector2 _hostMouseWhenSet;

    internal ScriptedInput(InputSystem system) => _system = system;

    /// <summary>Frames of queued one-shot actions still to run (0 when the script's input is done).</summary>
    public int PendingActions => _scheduled.Count;

    public int? ScreenWidth { get; private set; }
    public int? ScreenHeight { get; private set; }

    /// <summary>The position scripted mouse actions put the cursor at, until the real mouse moves.</summary>
    public Vector2? MouseOverride => _mouse;

    /// <summary>Down on the next frame, up on the frame after.</summary>
    public void PressKey(Key key)
    {
        int k = (int)key;
        long at = Math.Max(_frame, _keyNext[k]);
        Schedule(at, () => _keys[k] = true);
        Schedule(at + 1, () => _keys[k] = false);
        _keyNext[k] = at + 2;
    }

    public void HoldKey(Key key) => _keys[(int)key] = true;

    public void ReleaseKey(Key key) => _keys[(int)key] = false;

    /// <summary>Characters typed on the next frame.</summary>
    public void Type(string text) => _typed.Append(text);

    /// <summary>Moves the mouse at once (seen from the next frame).</summary>
    public void MoveMouse(Vector2 screenPosition) => SetMouse(screenPosition);

    public void HoldButton(MouseButton button) => _buttons[(int)button] = true;

    public void ReleaseButton(MouseButton button) => _buttons[(int)button] = false;

    /// <summary>Moves the mouse to the position and presses the button on the next free frame, releasing it on the one after.</summary>
    public void Click(Vector2 screenPosition, MouseButton button = MouseButton.Left)
    {
        int b = (int)button;
        long at = Math.Max(_frame, _pointerNext);
        Schedule(at, () =>
        {
            SetMouse(screenPosition);
            _buttons[b] = true;
        });
        Schedule(at + 1, () => _buttons[b] = false);
        _pointerNext = at + 2;
    }

    /// <summary>Wheel movement on the next frame; positive scrolls up.</summary>
    public void Scroll(float amount) => _wheel += amount;

    public void TouchDown(int id, Vector2 screenPosition)
    {
        TouchUp(id);
        _touches.Add(new TouchPoint(id, screenPosition));
    }

    public void TouchMove(int id, Vector2 screenPosition)
    {
        int i = _touches.FindIndex(t => t.Id == id);
        if (i >= 0) _touches[i] = new TouchPoint(id, screenPosition);
    }

    public void TouchUp(int id) => _touches.RemoveAll(t => t.Id == id);

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>Drops every scripted hold, queued action and override.</summary>
    public void Reset()
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
        _scheduled.Clear();
        _touches.Clear();
        _typed.Clear();
        _wheel = 0;
        _mouse = null;
        ScreenWidth = ScreenHeight = null;
    }

    private void SetMouse(Vector2 p)
    {
        _mouse = p;
        _hostMouseWhenSet = _system.HostMouseRaw;
    }

    private void Schedule(long at, Action act) => _scheduled.Add((at, act));

    internal void OnHostFed(Vector2 hostMouse)
    {
        // The real mouse moved: it takes the cursor back.
        if (_mouse is not null && Vector2.DistanceSquared(hostMouse, _hostMouseWhenSet) > 0.25f) _mouse = null;
    }

    internal void BeginResolve()
    {
        for (int i = 0; i < _scheduled.Count;)
        {
            if (_scheduled[i].At <= _frame)
            {
                var act = _scheduled[i].Act;
                _scheduled.RemoveAt(i);
                act();
            }
            else
            {
                i++;
            }
        }
    }

    internal void EndResolve() => _frame++;

    internal bool KeyHeld(int key) => _keys[key];

    internal bool ButtonHeld(int button) => _buttons[button];

    internal float TakeWheel()
    {
        float w = _wheel;
        _wheel = 0;
        return w;
    }

    internal void TakeTyped(System.Text.StringBuilder into)
    {
        into.Append(_typed);
        _typed.Clear();
    }

    internal void AddTouches(List<TouchPoint> into) => into.AddRange(_touches);
}
