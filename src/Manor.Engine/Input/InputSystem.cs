using System.Numerics;

namespace Manor.Engine.Input;

/// <summary>
/// The devices' state for one frame. The host calls <see cref="Feed"/> before each <c>Runtime.Step</c>;
/// at the start of the frame's update phase (this system runs before every other) the fed state and
/// the scripted overlay (<see cref="Scripted"/>) are merged and the down/up edges derived against the
/// previous frame. A frame with no feed keeps the held state, so edges last exactly one frame either way.
/// Components' fixed steps run before that phase and see the previous frame's input.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    /// <summary>Runs before the UI and everything else.</summary>
    public const int SystemOrder = -10_000;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _hostKeys = new bool[KeyCount];
    private readonly bool[] _hostButtons = new bool[3];
    private readonly List<TouchPoint> _hostTouches = new();
    private readonly System.Text.StringBuilder _pendingTyped = new();
    private Vector2 _hostMouse;
    private Vector2 _hostDelta;
    private bool _hostDeltaGiven;
    private float _pendingWheel;
    private int _hostWidth = 1280;
    private int _hostHeight = 720;
    private bool _anyFeed;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _prevKeys = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _prevButtons = new bool[3];
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _prevTouches = new();
    private readonly Dictionary<int, Vector2> _nowTouches = new();
    private readonly List<TouchPoint> _merged = new();
    private Vector2 _mouse;
    private Vector2 _mouseDelta;
    private bool _hasMouse;
    private float _wheel;
    private string _typed = string.Empty;

    public InputSystem() => Scripted = new ScriptedInput(this);

    public override int Order => SystemOrder;

    /// <summary>Test and script input merged over the host's (keys and buttons held by either count as held).</summary>
    public ScriptedInput Scripted { get; }

    /// <summary>The game asks for a captured, hidden cursor (mouse look); the host honours it.</summary>
    public bool CursorLocked { get; set; }

    public Vector2 MousePosition => _mouse;
    public Vector2 MouseDelta => _mouseDelta;
    public float MouseWheel => _wheel;
    public string TypedText => _typed;
    public IReadOnlyList<Touch> Touches => _touches;
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_prevKeys[(int)key];
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _prevKeys[(int)key];
    public bool GetMouseButton(MouseButton b) => _buttons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _buttons[(int)b] && !_prevButtons[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_buttons[(int)b] && _prevButtons[(int)b];

    /// <summary>True when any key went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < KeyCount; i++)
                if (_keys[i] && !_prevKeys[i]) return true;
            return false;
        }
    }

    /// <summary>
    /// Takes the host's device state for the coming frame. Called at most once per frame in practice;
    /// if called twice, held state is the last one and typed text, wheel and given deltas add up.
    /// </summary>
    public void Feed(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        Array.Copy(frame.Keys, _hostKeys, KeyCount);
        Array.Copy(frame.Buttons, _hostButtons, 3);
        _hostMouse = frame.MousePosition;
        if (frame.MouseDelta is Vector2 d)
        {
            _hostDelta += d;
            _hostDeltaGiven = true;
        }
        _pendingWheel += frame.MouseWheel;
        _pendingTyped.Append(frame.TypedText);
        _hostTouches.Clear();
        _hostTouches.AddRange(frame.Touches);
        _hostWidth = Math.Max(1, frame.ScreenWidth);
        _hostHeight = Math.Max(1, frame.ScreenHeight);
        _anyFeed = true;
        Scripted.OnHostFed(_hostMouse);
    }

    protected internal override void BeforeUpdate() => Resolve();

    /// <summary>Merges host and scripted state into this frame's state. Runs once per frame.</summary>
    internal void Resolve()
    {
        Scripted.BeginResolve();

        Array.Copy(_keys, _prevKeys, KeyCount);
        Array.Copy(_buttons, _prevButtons, 3);
        for (int i = 0; i < KeyCount; i++) _keys[i] = _hostKeys[i] || Scripted.KeyHeld(i);
        for (int i = 0; i < 3; i++) _buttons[i] = _hostButtons[i] || Scripted.ButtonHeld(i);

        var previousMouse = _mouse;
        _mouse = Scripted.MouseOverride ?? _hostMouse;
        if (!_hasMouse) previousMouse = _mouse;
        _hasMouse = true;
        _mouseDelta = _hostDeltaGiven && Scripted.MouseOverride is null ? _hostDelta : _mouse - previousMouse;
        _hostDelta = Vector2.Zero;
        _hostDeltaGiven = false;

        _wheel = _pendingWheel + Scripted.TakeWheel();
        _pendingWheel = 0;
        Scripted.TakeTyped(_pendingTyped);
        _typed = _pendingTyped.Length == 0 ? string.Empty : _pendingTyped.ToString();
        _pendingTyped.Clear();

        ScreenWidth = Scripted.ScreenWidth ?? _hostWidth;
        ScreenHeight = Scripted.ScreenHeight ?? _hostHeight;

        ResolveTouches();
        Scripted.EndResolve();
    }

    private void ResolveTouches()
    {
        _merged.Clear();
        _merged.AddRange(_hostTouches);
        Scripted.AddTouches(_merged);

        _touches.Clear();
        _nowTouches.Clear();
        foreach (var t in _merged)
        {
            if (!_nowTouches.TryAdd(t.Id, t.Position)) continue;
            if (_prevTouches.TryGetValue(t.Id, out var before))
            {
                var delta = t.Position - before;
                _touches.Add(new Touch(t.Id, t.Position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                _touches.Add(new Touch(t.Id, t.Position, Vector2.Zero, TouchPhase.Began));
            }
        }
        foreach (var (id, pos) in _prevTouches)
            if (!_nowTouches.ContainsKey(id)) _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
        _prevTouches.Clear();
        foreach (var (id, pos) in _nowTouches) _prevTouches[id] = pos;
    }

    internal Vector2 HostMouseRaw => _hostMouse;

    /// <summary>True once the host has fed a frame (a window is driving the game).</summary>
    public bool HasHost => _anyFeed;
}
