namespace Manor.Game.Net;

/// <summary>
/// An ordered list of callbacks taking one value. Calls run in the order the callbacks were added; a
/// callback added or removed during a call takes effect from the next call. A callback that throws is
/// logged and the rest still run, so one faulty subscriber cannot starve the others.
/// </summary>
public sealed class CallbackList<T>
{
    private Action<T>[] _callbacks = [];

    public CallbackList(string name) => Name = name;

    /// <summary>Shown in diagnostic lines.</summary>
    public string Name { get; }

    public int Count => _callbacks.Length;

    public void Add(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Copy on write: a running Invoke keeps iterating the array it started with.
        var next = new Action<T>[_callbacks.Length + 1];
        _callbacks.CopyTo(next, 0);
        next[^1] = callback;
        _callbacks = next;
    }

    /// <summary>Removes the last-added occurrence of the callback; false when it was not in the list.</summary>
    public bool Remove(Action<T> callback)
    {
        int index = Array.LastIndexOf(_callbacks, callback);
        if (index < 0) return false;
        var next = new Action<T>[_callbacks.Length - 1];
        Array.Copy(_callbacks, 0, next, 0, index);
        Array.Copy(_callbacks, index + 1, next, index, next.Length - index);
        _callbacks = next;
        return true;
    }

    public void Invoke(T value)
    {
        var snapshot = _callbacks;
        foreach (var callback in snapshot)
        {
            try
            {
                callback(value);
            }
            catch (Exception ex)
            {
                CallbackFault.Report(ex, Name, callback);
            }
        }
    }

    /// <summary>Drops every callback (tests and shutdown).</summary>
    internal void Clear() => _callbacks = [];
}
