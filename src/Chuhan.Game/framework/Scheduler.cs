namespace Chuhan.Game.Framework;

public enum TimerState
{
    Pending,
    Completed,
    Cancelled,
}

/// <summary>A delayed call or repeating timer. Cancelling guarantees the action will not run again.</summary>
public sealed class TimerHandle : ICancellable
{
    internal TimerHandle(Action action, double due, double interval, int remaining)
    {
        Action = action;
        Due = due;
        Interval = interval;
        Remaining = remaining;
    }

    public TimerState State { get; internal set; }
    public bool IsActive => State == TimerState.Pending;

    /// <summary>Scaled clock time of the next run.</summary>
    public double Due { get; internal set; }

    internal Action Action { get; }
    internal double Interval { get; }

    /// <summary>Runs left; negative for a timer that repeats until cancelled.</summary>
    internal int Remaining { get; set; }

    internal long Sequence { get; set; }

    public void Cancel()
    {
        if (State == TimerState.Pending) State = TimerState.Cancelled;
    }

    public void Dispose() => Cancel();
}

/// <summary>
/// Delayed calls and repeating timers on the scaled clock, run once per frame in due order (ties in the
/// order they were made). A timer made during the frame's timer pass runs no earlier than the next frame.
/// Cancelled timers are dropped lazily, so replacing one is cheap. Main thread only: other threads hand
/// work over through <see cref="MainThreadDispatcher"/>.
/// </summary>
public sealed class Scheduler(FrameClock clock)
{
    private readonly PriorityQueue<TimerHandle, (double Due, long Seq)> queue = new();
    private readonly List<TimerHandle> deferred = new();
    private long sequence;
    private bool updating;
    private long updatingUpTo;

    /// <summary>Timers in the queue, including cancelled ones not yet dropped.</summary>
    public int QueuedCount => queue.Count + deferred.Count;

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delaySeconds"/> of scaled time from now.</summary>
    public TimerHandle Delay(double delaySeconds, Action action)
        => Add(action, delaySeconds, 0, 1);

    /// <summary>
    /// Runs <paramref name="action"/> every <paramref name="intervalSeconds"/>, first after
    /// <paramref name="firstDelaySeconds"/> (default one interval), <paramref name="count"/> times or until
    /// cancelled when negative. Frames longer than the interval run the missed calls in that frame.
    /// </summary>
    public TimerHandle Repeat(double intervalSeconds, Action action, double? firstDelaySeconds = null, int count = -1)
    {
        MyDebug.Assert(intervalSeconds > 0, "Repeat interval must be positive");
        return Add(action, firstDelaySeconds ?? intervalSeconds, intervalSeconds, count == 0 ? 1 : count);
    }

    /// <summary>Runs due timers; the frame loop calls this once per frame.</summary>
    public void Update()
    {
        // A hair of slack so that summed frame times (0.1 as six frames of 1/60) reach their due time.
        double now = clock.CurrentTime + 1e-9;
        updating = true;
        updatingUpTo = sequence;
        List<Exception>? errors = null;
        try
        {
            while (queue.TryPeek(out TimerHandle? next, out var key) && key.Due <= now)
            {
                queue.Dequeue();
                if (!next.IsActive) continue;
                if (next.Sequence > updatingUpTo)
                {
                    deferred.Add(next);
                    continue;
                }

                bool again = next.Interval > 0 && next.Remaining != 1;
                if (next.Remaining > 0) next.Remaining--;
                if (again)
                {
                    next.Due += next.Interval;
                    queue.Enqueue(next, (next.Due, next.Sequence));
                }
                else
                {
                    next.State = TimerState.Completed;
                }

                try
                {
                    next.Action();
                }
                catch (Exception e)
                {
                    (errors ??= new()).Add(e);
                }
            }
        }
        finally
        {
            updating = false;
            foreach (TimerHandle h in deferred) queue.Enqueue(h, (h.Due, h.Sequence));
            deferred.Clear();
        }

        if (errors is not null) throw new AggregateException("Timer callback failed", errors);
    }

    /// <summary>Cancels every pending timer.</summary>
    public void CancelAll()
    {
        while (queue.TryDequeue(out TimerHandle? h, out _)) h.Cancel();
        foreach (TimerHandle h in deferred) h.Cancel();
        deferred.Clear();
    }

    private TimerHandle Add(Action action, double delay, double interval, int count)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!(delay >= 0)) delay = 0;
        var handle = new TimerHandle(action, clock.CurrentTime + delay, interval, count) { Sequence = ++sequence };
        if (updating) deferred.Add(handle);
        else queue.Enqueue(handle, (handle.Due, handle.Sequence));
        return handle;
    }
}
