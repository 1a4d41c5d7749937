namespace Manor.Engine;

/// <summary>Pending delays of one runtime, ordered by due time on the unscaled clock.</summary>
public sealed class TimerQueue
{
    private readonly Runtime _runtime;
    private readonly PriorityQueue<TaskCompletionSource, (double Due, long Seq)> _queue = new();
    private long _seq;

    internal TimerQueue(Runtime runtime) => _runtime = runtime;

    public int Pending => _queue.Count;

    internal Task Delay(int milliseconds)
    {
        if (milliseconds < 0) throw new ArgumentOutOfRangeException(nameof(milliseconds));
        // Continuations are posted to the main-thread context rather than run inside the completer.
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _queue.Enqueue(tcs, (_runtime.Time.UnscaledTime + milliseconds / 1000.0, _seq++));
        return tcs.Task;
    }

    internal void CompleteDue()
    {
        const double Epsilon = 1e-6;
        double now = _runtime.Time.UnscaledTime + Epsilon;
        while (_queue.TryPeek(out var tcs, out var key) && key.Due <= now)
        {
            _queue.Dequeue();
            tcs.TrySetResult();
        }
    }

    internal void CancelAll()
    {
        while (_queue.TryDequeue(out var tcs, out _)) tcs.TrySetCanceled();
    }
}
