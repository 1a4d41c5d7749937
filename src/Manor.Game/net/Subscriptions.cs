namespace Manor.Game.Net;

/// <summary>
/// The hub subscriptions of one component. Everything added through it is removed by one
/// <see cref="Dispose"/>, which the owner calls when it is destroyed, so no handler can be left behind
/// by a forgotten Remove or a Remove of a different delegate instance.
/// </summary>
public sealed class Subscriptions : IDisposable
{
    private readonly List<Action> _removals = [];

    /// <summary>Subscriptions currently held.</summary>
    public int Count => _removals.Count;

    public Subscriptions On<T>(CallbackList<T> hub, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(hub);
        hub.Add(handler);
        _removals.Add(() => hub.Remove(handler));
        return this;
    }

    public Subscriptions On(CallbackList hub, Action handler)
    {
        ArgumentNullException.ThrowIfNull(hub);
        hub.Add(handler);
        _removals.Add(() => hub.Remove(handler));
        return this;
    }

    /// <summary>Removes every subscription, newest first; safe to call twice.</summary>
    public void Dispose()
    {
        for (int i = _removals.Count - 1; i >= 0; i--) _removals[i]();
        _removals.Clear();
    }
}
