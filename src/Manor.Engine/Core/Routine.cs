using System.Collections;

namespace Manor.Engine;

/// <summary>
/// A timed routine: an iterator resumed once per frame after OnUpdate. Yield null for the next frame,
/// <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitUntil"/>, another
/// iterator or <see cref="Routine"/> (waits for it to finish), or a Task (waits for it to complete).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _dueTime;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Advances until the next wait; false when finished.</summary>
    internal bool Advance(TimeState time, bool fixedStep)
    {
        if (!IsRunning) return false;
        if (!WaitIsOver(time, fixedStep)) return true;
        _wait = null;

        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            if (!IsRunning) return false;
            var current = top.Current;
            switch (current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitSeconds w:
                    _dueTime = time.Time + w.Seconds;
                    break;
                case WaitRealSeconds w:
                    _dueTime = time.UnscaledTime + w.Seconds;
                    break;
            }
            _wait = current;
            return true;
        }
        IsRunning = false;
        return false;
    }

    internal bool WantsFixedStep => _wait is WaitFixedStep;

    private bool WaitIsOver(TimeState time, bool fixedStep)
    {
        const double Epsilon = 1e-6;
        return _wait switch
        {
            null => true,
            WaitSeconds => time.Time + Epsilon >= _dueTime,
            WaitRealSeconds => time.UnscaledTime + Epsilon >= _dueTime,
            WaitUntil w => w.Condition(),
            WaitFixedStep => fixedStep,
            Routine r => !r.IsRunning,
            Task t => t.IsCompleted,
            _ => true,
        };
    }
}
