namespace Chuhan.Engine.Search;

/// <summary>
/// A thread that stays parked between searches and runs the job it is handed, so a "go" does not pay
/// for starting threads. Left idle for a while it ends by itself (and starts again with the next job):
/// a pool nobody disposes does not keep threads, nor itself, alive.
/// </summary>
internal sealed class SearchWorker
{
    private readonly string name;
    private readonly int idleMs;
    private readonly object sync = new();
    private readonly ManualResetEventSlim done = new(true);
    private Action? job;
    private Thread? thread;
    private bool exit;

    public SearchWorker(string name, int idleMs = 10_000)
    {
        this.name = name;
        this.idleMs = idleMs;
    }

    public bool IsCurrentThread => Volatile.Read(ref thread) == Thread.CurrentThread;

    /// <summary>Whether the worker has a thread just now (it ends after the idle time).</summary>
    public bool HasThread => Volatile.Read(ref thread) != null;

    /// <summary>Hands the job over; it runs on this worker's thread once any running job has returned.</summary>
    public void Start(Action work)
    {
        lock (sync)
        {
            done.Reset();
            job = work;
            exit = false;
            if (thread == null)
            {
                thread = new Thread(Loop) { IsBackground = true, Name = name };
                thread.Start();
            }
            else
            {
                Monitor.Pulse(sync);
            }
        }
    }

    /// <summary>Waits until the last job handed over has returned.</summary>
    public void WaitDone() => done.Wait();

    /// <summary>Lets the thread end once it is idle.</summary>
    public void Exit()
    {
        lock (sync)
        {
            exit = true;
            Monitor.Pulse(sync);
        }
    }

    private void Loop()
    {
        while (true)
        {
            Action work;
            lock (sync)
            {
                while (job == null)
                {
                    if (exit || (!Monitor.Wait(sync, idleMs) && job == null))
                    {
                        thread = null;
                        return;
                    }
                }
                work = job;
                job = null;
            }
            try
            {
                work();
            }
            finally
            {
                // A job handed over while this one ran keeps the worker busy.
                lock (sync)
                    if (job == null) done.Set();
            }
        }
    }
}
