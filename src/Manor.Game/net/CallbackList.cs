namespace Manor.Game.Net;

/// <summary>
/// An ordered list of argument-less callbacks, with the same rules as <see cref="CallbackList{T}"/>:
/// added order, snapshot per call, a throwing callback is logged and the rest still run.
/// </summary>
public sealed class CallbackList
{
    private Action[] _callbacks = [];

    public CallbackList(string name) => Name = name;

    public string Name { get; }

    public int Count => _callbacks.Length;

    public void Add(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var next = new Action[_callbacks.Length + 1];
        _callbacks.CopyTo(next, 0);
        next[^1] = callback;
        _callbacks = next;
    }

    public bool Remove(Action callback)
    {
        int index = Array.LastIndexOf(_callbacks, callback);
        if (index < 0) return false;
        var next = new Action[_callbacks.Length - 1];
        Array.Copy(_callbacks, 0, next, 0, index);
        Array.Copy(_callbacks, index + 1, next, index, next.Length - index);
        _callbacks = next;
        return true;
    }

    public void Invoke()
    {
        var snapshot = _callbacks;
        foreach (var callback in snapshot)
        {
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                CallbackFault.Report(ex, Name, callback);
            }
        }
    }

    internal void Clear() => _callbacks = [];
}
