/*
 * Counts server events in separate long fields, one Interlocked call per change, so no lock is
 * needed. The event methods only add, and Snapshot copies the totals into a ServerCounters value
 * for readers. Nothing resets a counter, so a rate is the difference between two snapshots.
 */
namespace Manor.Server;

/// <summary>Written by the polling thread, read from any thread (tests, bench, the host).</summary>
internal sealed class CounterSet
{
    private long _received;
    private long _sent;
    private long _relayed;
    private long _malformed;
    private long _oversize;
    private long _rateLimited;
    private long _notAllowed;
    private long _kicked;
    private long _rejected;
    private long _handlerErrors;
    private long _refused;
    private long _overQueue;
    private long _idle;
    private long _overBytes;
    private long _withoutLock;

    public void Received() => Interlocked.Increment(ref _received);

    /// <summary>
    /// A relayed message counts in both totals: three sends, one of them a relay, give 3 sent and 1
    /// relayed.
    /// </summary>
    public void Sent(bool relay)
    {
        Interlocked.Increment(ref _sent);
        if (relay)
        {
            Interlocked.Increment(ref _relayed);
        }
    }

    public void Malformed() => Interlocked.Increment(ref _malformed);

    public void Oversize() => Interlocked.Increment(ref _oversize);

    public void RateLimited() => Interlocked.Increment(ref _rateLimited);

    public void NotAllowed() => Interlocked.Increment(ref _notAllowed);

    public void Kicked() => Interlocked.Increment(ref _kicked);

    public void Rejected() => Interlocked.Increment(ref _rejected);

    public void HandlerError() => Interlocked.Increment(ref _handlerErrors);

    public void Refused() => Interlocked.Increment(ref _refused);

    public void OverQueue() => Interlocked.Increment(ref _overQueue);

    public void Idle() => Interlocked.Increment(ref _idle);

    public void OverBytes() => Interlocked.Increment(ref _overBytes);

    /// <summary>
    /// Replaces a call to Received for the same message; calling both would count it twice.
    /// </summary>
    public void ReceivedWithoutLock()
    {
        Interlocked.Increment(ref _received);
        Interlocked.Increment(ref _withoutLock);
    }

    /// <summary>
    /// Each read is atomic, the set is not: a relay counted between two reads can show in relayed
    /// but not in sent. Arguments are positional and must follow the parameter order of
    /// ServerCounters.
    /// </summary>
    public ServerCounters Snapshot() => new(
        Interlocked.Read(ref _received),
        Interlocked.Read(ref _sent),
        Interlocked.Read(ref _relayed),
        Interlocked.Read(ref _malformed),
        Interlocked.Read(ref _oversize),
        Interlocked.Read(ref _rateLimited),
        Interlocked.Read(ref _notAllowed),
        Interlocked.Read(ref _kicked),
        Interlocked.Read(ref _rejected),
        Interlocked.Read(ref _handlerErrors),
        Interlocked.Read(ref _refused),
        Interlocked.Read(ref _overQueue),
        Interlocked.Read(ref _idle),
        Interlocked.Read(ref _overBytes),
        0,
        Interlocked.Read(ref _withoutLock));
}
