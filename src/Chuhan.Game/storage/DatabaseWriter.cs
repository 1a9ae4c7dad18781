using Chuhan.Game.Framework;

namespace Chuhan.Game.Storage;

/// <summary>
/// The one queue through which a game database is written while play goes on: operations run off the
/// main thread, one at a time, in the order they were enqueued, and each result comes back on the main
/// thread of the runtime that asked. Reads that must see earlier writes (loading a stored game) go
/// through the same queue.
/// </summary>
public sealed class DatabaseWriter
{
    private readonly object queueGate = new();
    private readonly object runGate = new();
    private readonly Queue<Action> pending = new();

    /// <summary>Runs each operation at once on the thread that enqueues it (to compare with writes made on the frame).</summary>
    public bool RunOnCaller { get; set; }

    /// <summary>Operations enqueued and not yet run.</summary>
    public int PendingCount
    {
        get { lock (queueGate) return pending.Count; }
    }

    /// <summary>Runs <paramref name="work"/> after everything enqueued before it.</summary>
    public void Enqueue(GameRuntime runtime, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Enqueue<bool>(runtime, () =>
        {
            work();
            return true;
        }, null);
    }

    /// <summary>Runs <paramref name="work"/> after everything enqueued before it; <paramref name="onDone"/> gets its result on the main thread.</summary>
    public void Enqueue<T>(GameRuntime runtime, Func<T> work, Action<T>? onDone)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(work);
        MainThreadDispatcher dispatcher = runtime.Dispatcher;
        lock (queueGate)
        {
            pending.Enqueue(() =>
            {
                T result = work();
                if (onDone != null) dispatcher.Post(() => onDone(result));
            });
        }
        if (RunOnCaller)
        {
            Drain();
            return;
        }
        // One drain per operation: a drain that finds the queue empty ends at once, and the run lock keeps
        // drains on different threads (or executors) from overlapping, so the order holds.
        runtime.Jobs.Executor.Execute(() =>
        {
            Drain();
            return Task.CompletedTask;
        });
    }

    /// <summary>Runs everything pending on the calling thread (closing the database).</summary>
    public void Flush() => Drain();

    private void Drain()
    {
        while (true)
        {
            lock (runGate)
            {
                Action next;
                lock (queueGate)
                {
                    if (pending.Count == 0) return;
                    next = pending.Dequeue();
                }
                try
                {
                    next();
                }
                catch (Exception e)
                {
                    MyDebug.LogWarning("Database write failed: {0}", e);
                }
            }
        }
    }
}
