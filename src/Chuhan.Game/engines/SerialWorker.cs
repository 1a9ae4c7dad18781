using System.Collections.Concurrent;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Engines;

/// <summary>
/// Runs work items one at a time, in the order they were posted, on a thread of its own. The engine
/// library gets its command lines this way, and the built-in searcher, which keeps one state per
/// process, gets its position loads and searches this way.
/// </summary>
public sealed class SerialWorker : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly Thread thread;

    public SerialWorker(string name)
    {
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Queues the work; false when the sender is closed.</summary>
    public bool Post(Action work)
    {
        try
        {
            queue.Add(work);
            return true;
        }
        catch (InvalidOperationException)
        {
            // Closed for adding, or already disposed.
            return false;
        }
    }

    /// <summary>Blocks until everything posted so far has run.</summary>
    public bool Flush(TimeSpan timeout)
    {
        using var done = new ManualResetEventSlim();
        if (!Post(done.Set)) return false;
        return done.Wait(timeout);
    }

    private void Run()
    {
        foreach (Action work in queue.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                MyDebug.LogWarning("{0}: work item failed: {1}", thread.Name ?? "worker", e.Message);
            }
        }
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        if (Thread.CurrentThread != thread) thread.Join(TimeSpan.FromSeconds(2));
    }
}
