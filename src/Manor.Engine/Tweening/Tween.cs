using System.Numerics;

namespace Manor.Engine.Tweening;

/// <summary>
/// A move or turn of a transform over time, advanced once per frame by the <see cref="TweenSystem"/>
/// on game time (scaled; frozen while the time scale is 0) from the frame after it was made.
/// <list type="bullet">
/// <item>It ends exactly on its target and then calls its completion callbacks once.</item>
/// <item>The start pose is taken when it starts moving (after its delay).</item>
/// <item>A new tween of the same transform and property (position, world or local; rotation, world or
/// local) replaces a running one: the old one is killed without completing.</item>
/// <item>When its target object is destroyed it ends silently, without completing.</item>
/// <item>Rotations take the shortest way (spherical interpolation to the target rotation).</item>
/// </list>
/// </summary>
public sealed class Tween
{
    internal enum Kind
    {
        Position,
        LocalPosition,
        Rotation,
        LocalRotation,
        Value,
    }

    private readonly TweenSystem _system;
    private readonly Kind _kind;
    private readonly Vector3 _endPosition;
    private readonly Quaternion _endRotation;
    private readonly float _valueFrom;
    private readonly float _valueTo;
    private readonly Action<float>? _setter;
    private readonly SceneObject? _owner;
    private Vector3 _startPosition;
    private Quaternion _startRotation;
    private Action? _onComplete;
    private float _delayLeft;
    private double _elapsed;
    private bool _started;

    private Tween(TweenSystem system, Kind kind, Transform? target, SceneObject? owner, float duration)
    {
        _system = system;
        _kind = kind;
        Target = target;
        _owner = owner ?? target?.Owner;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        CreatedFrame = system.Runtime.Time.FrameCount;
    }

    private Tween(TweenSystem system, Kind kind, Transform target, float duration, Vector3 endPosition)
        : this(system, kind, target, null, duration) => _endPosition = endPosition;

    private Tween(TweenSystem system, Kind kind, Transform target, float duration, Quaternion endRotation)
        : this(system, kind, target, null, duration) => _endRotation = Quaternion.Normalize(endRotation);

    private Tween(TweenSystem system, float from, float to, float duration, Action<float> setter, SceneObject? owner)
        : this(system, Kind.Value, null, owner, duration)
    {
        _valueFrom = from;
        _valueTo = to;
        _setter = setter;
    }

    /// <summary>The transform moved, or null for a value tween.</summary>
    public Transform? Target { get; }

    public float Duration { get; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public float Delay { get; private set; }

    public bool UsesUnscaledTime { get; private set; }

    /// <summary>Waiting out its delay or moving.</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>Reached its target and called its completion.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Seconds of motion done (the delay not counted).</summary>
    public float Elapsed => (float)_elapsed;

    internal long CreatedFrame { get; }

    internal SceneObject? OwnerObject => _owner;

    /// <summary>Moves a transform to a world position (or, with <paramref name="local"/>, a local one).</summary>
    public static Tween Move(Transform target, Vector3 position, float duration, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var system = SystemOf(target);
        return system.Add(new Tween(system, local ? Kind.LocalPosition : Kind.Position, target, duration, position));
    }

    /// <summary>Turns a transform to Euler angles in degrees (world, or local with <paramref name="local"/>), the shortest way.</summary>
    public static Tween Rotate(Transform target, Vector3 eulerDegrees, float duration, bool local = false)
        => RotateQuaternion(target, MathX.FromEuler(eulerDegrees), duration, local);

    /// <summary>Turns a transform to a rotation (world, or local with <paramref name="local"/>), the shortest way.</summary>
    public static Tween RotateQuaternion(Transform target, Quaternion rotation, float duration, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var system = SystemOf(target);
        return system.Add(new Tween(system, local ? Kind.LocalRotation : Kind.Rotation, target, duration, rotation));
    }

    /// <summary>
    /// Runs a number from <paramref name="from"/> to <paramref name="to"/> through <paramref name="setter"/>.
    /// It never replaces another tween; with an <paramref name="owner"/> it ends silently when that object is destroyed.
    /// </summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var system = owner?.Runtime.GetSystem<TweenSystem>() ?? Runtime.Current.GetSystem<TweenSystem>();
        return system.Add(new Tween(system, from, to, duration, setter, owner));
    }

    /// <summary>Kills every running tween of a transform; returns how many.</summary>
    public static int KillAll(Transform target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return SystemOf(target).KillAll(target, complete);
    }

    private static TweenSystem SystemOf(Transform target) => target.Owner.Runtime.GetSystem<TweenSystem>();

    /// <summary>Adds a callback run once when the tween reaches its target.</summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _onComplete += callback;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds before starting; the start pose is taken after the wait.</summary>
    public Tween SetDelay(float seconds)
    {
        if (_started) return this;
        Delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
        _delayLeft = Delay;
        return this;
    }

    /// <summary>Runs on real time, so it keeps going while the game is paused.</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        UsesUnscaledTime = unscaled;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it jumps to its target and completes first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying) return;
        if (complete && (_owner is null || !_owner.IsDestroyed))
        {
            if (!_started) Begin();
            Finish();
            return;
        }
        IsPlaying = false;
    }

    internal bool SameChannel(Tween other)
        => Target is not null && other.Target == Target && Channel(_kind) == Channel(other._kind);

    private static int Channel(Kind k) => k switch
    {
        Kind.Position or Kind.LocalPosition => 1,
        Kind.Rotation or Kind.LocalRotation => 2,
        _ => 0,
    };

    /// <summary>One frame of progress.</summary>
    internal void Advance(float dt)
    {
        if (_owner is { IsDestroyed: true })
        {
            IsPlaying = false;
            return;
        }
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        if (!_started) Begin();
        _elapsed += dt;
        // A frame's worth of rounding must not leave the end for one more frame.
        if (_elapsed + 1e-6 >= Duration)
        {
            Finish();
            return;
        }
        Apply(Easing.Evaluate(Ease, (float)(_elapsed / Duration)));
    }

    private void Begin()
    {
        _started = true;
        switch (_kind)
        {
            case Kind.Position: _startPosition = Target!.Position; break;
            case Kind.LocalPosition: _startPosition = Target!.LocalPosition; break;
            case Kind.Rotation: _startRotation = Target!.Rotation; break;
            case Kind.LocalRotation: _startRotation = Target!.LocalRotation; break;
        }
    }

    private void Apply(float e)
    {
        switch (_kind)
        {
            case Kind.Position: Target!.Position = Vector3.Lerp(_startPosition, _endPosition, e); break;
            case Kind.LocalPosition: Target!.LocalPosition = Vector3.Lerp(_startPosition, _endPosition, e); break;
            case Kind.Rotation: Target!.Rotation = Quaternion.Slerp(_startRotation, _endRotation, e); break;
            case Kind.LocalRotation: Target!.LocalRotation = Quaternion.Slerp(_startRotation, _endRotation, e); break;
            case Kind.Value: _setter!(_valueFrom + (_valueTo - _valueFrom) * e); break;
        }
    }

    private void Finish()
    {
        switch (_kind)
        {
            case Kind.Position: Target!.Position = _endPosition; break;
            case Kind.LocalPosition: Target!.LocalPosition = _endPosition; break;
            case Kind.Rotation: Target!.Rotation = _endRotation; break;
            case Kind.LocalRotation: Target!.LocalRotation = _endRotation; break;
            case Kind.Value: _setter!(_valueTo); break;
        }
        _elapsed = Duration;
        IsPlaying = false;
        IsComplete = true;
        var callback = _onComplete;
        _onComplete = null;
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            _system.Runtime.Log.Exception(ex, "tween completion");
        }
    }

    public override string ToString() => $"Tween {_kind} of {Target?.Owner.Name ?? _owner?.Name ?? "value"} ({Elapsed:0.###}/{Duration:0.###} s)";
}
