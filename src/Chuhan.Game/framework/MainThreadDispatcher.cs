namespace Chuhan.Game.Framework;

/// <summary>
/// Queue of work handed to the main thread. Any thread may <see cref="Post"/>; the frame loop calls
/// <see cref="Drain"/> once per frame on the main thread.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly object gate = new();
    private List<Action> queued = new();
    private List<Action> draining = new();
    private int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that drains the queue (the one that created it, unless rebound).</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref mainThreadId);

    public int PendingCount
    {
        get { lock (gate) return queued.Count; }
    }

    /// <summary>Makes the calling thread the main thread (for a loop started on another thread than its creator).</summary>
    public void BindToCurrentThread() => Volatile.Write(ref mainThreadId, Environment.CurrentManagedThreadId);

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) queued.Add(action);
    }

    /// <summary>
    /// Runs what was queued before the call, in posting order. Work posted while draining waits for the
    /// next frame, so a callback that re-posts itself cannot stall a frame. A failing action does not stop
    /// the others; the failures are rethrown together at the end.
    /// </summary>
    public int Drain()
    {
        List<Action> batch;
        lock (gate)
        {
            if (queued.Count == 0) return 0;
            batch = queued;
            queued = draining;
            draining = batch;
        }

        List<Exception>? errors = null;
        int count = batch.Count;
        try
        {
            foreach (Action action in batch)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    (errors ??= new()).Add(e);
                }
            }
        }
        finally
        {
            batch.Clear();
        }

        if (errors is not null) throw new AggregateException("Main-thread work failed", errors);
        return count;
    }
}

/// <summary>Lets <c>await</c> continue on the main thread through the dispatcher.</summary>
public sealed class MainThreadSynchronizationContext(MainThreadDispatcher dispatcher) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => dispatcher.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (dispatcher.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        dispatcher.Post(() =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
