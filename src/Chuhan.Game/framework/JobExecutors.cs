namespace Chuhan.Game.Framework;

/// <summary>Where background work runs: the thread pool in the app, a manual queue in tests.</summary>
public interface IJobExecutor
{
    void Execute(Func<Task> work);
}

public sealed class ThreadPoolJobExecutor : IJobExecutor
{
    public void Execute(Func<Task> work) => _ = Task.Run(work);
}

/// <summary>
/// Holds jobs until <see cref="RunAll"/>, which runs them one by one on the calling thread (waiting for
/// asynchronous ones), so tests see the same order every run.
/// </summary>
public sealed class ManualJobExecutor : IJobExecutor
{
    private readonly Queue<Func<Task>> pending = new();
    private readonly object gate = new();

    public int PendingCount
    {
        get { lock (gate) return pending.Count; }
    }

    public void Execute(Func<Task> work)
    {
        lock (gate) pending.Enqueue(work);
    }

    /// <summary>Runs queued jobs, including any they start, until none is left. Returns how many ran.</summary>
    public int RunAll()
    {
        int ran = 0;
        while (true)
        {
            Func<Task> next;
            lock (gate)
            {
                if (pending.Count == 0) return ran;
                next = pending.Dequeue();
            }
            // Without the caller's context, so an awaiting job can never wait on the thread that runs it.
            SynchronizationContext? context = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null);
            try
            {
                next().GetAwaiter().GetResult();
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(context);
            }
            ran++;
        }
    }
}
