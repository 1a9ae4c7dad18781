using System.Collections.Concurrent;
using Chuhan.Engine.Protocol;

namespace Chuhan.Engine;

/// <summary>
/// The engine library's five entry points. Commands run in order on the engine's own thread;
/// every output line goes to the callback, from that thread or the search thread.
/// </summary>
public sealed partial class XiangqiEngine : IDisposable
{
    private readonly object gate = new();
    private volatile Action<string>? callback;
    private BlockingCollection<string>? queue;
    private Thread? thread;
    private EngineSession? session;
    private CancellationTokenSource? cancel;
    private bool disposed;

    /// <summary>Hash size in megabytes given to each engine started (the "Hash" option changes it later).</summary>
    public int DefaultHashMb { get; init; } = 64;

    /// <summary>The id of the running engine, 0 when none runs.</summary>
    public int RunningEngineId { get; private set; }

    public void engineInitCallback(Action<string> callback) => this.callback = callback;

    public void engineFreeCallback() => callback = null;

    /// <summary>
    /// Starts engine 1-4 on its own thread; it answers "ucciok" when it takes commands. A running engine
    /// is shut down first. Other ids start nothing.
    /// </summary>
    public void _startupEngine(int engineId)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            StopRunning();
            if (engineId is < 1 or > 4) return;
            var kind = (EngineKind)engineId;
            var q = new BlockingCollection<string>(new ConcurrentQueue<string>());
            var s = new EngineSession(kind, Emit, DefaultHashMb);
            var c = new CancellationTokenSource();
            var t = new Thread(() => RunEngine(s, q, c.Token)) { IsBackground = true, Name = "chuhan-engine" };
            session = s;
            cancel = c;
            queue = q;
            thread = t;
            RunningEngineId = engineId;
            t.Start();
        }
    }

    /// <summary>Queues one command line; lines are handled in the order sent. Ignored with no engine.</summary>
    public void _sendEngine(string line)
    {
        if (line == null) return;
        lock (gate)
        {
            try
            {
                queue?.Add(line);
            }
            catch (InvalidOperationException)
            {
                // The engine is shutting down.
            }
        }
    }

    /// <summary>Stops the running engine: the search ends, "bye" is sent, the thread exits.</summary>
    public void _shutdownEngine()
    {
        lock (gate) StopRunning();
    }

    private void StopRunning()
    {
        if (thread == null) return;
        // Commands still queued are dropped: the engine stops now.
        queue!.CompleteAdding();
        cancel!.Cancel();
        session?.Pool.Stop();
        if (!thread.Join(TimeSpan.FromSeconds(5))) session?.Pool.Stop();
        cancel.Dispose();
        cancel = null;
        thread = null;
        queue = null;
        session = null;
        RunningEngineId = 0;
    }

    private void Emit(string line)
    {
        Action<string>? cb = callback;
        if (cb == null) return;
        try
        {
            cb(line);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A faulty receiver must not stop the engine.
        }
    }

    private void RunEngine(EngineSession s, BlockingCollection<string> q, CancellationToken token)
    {
        try
        {
            Emit("ucciok");
            foreach (string line in q.GetConsumingEnumerable(token))
            {
                s.Handle(line);
                if (s.Quit) break;
            }
        }
        catch (OperationCanceledException)
        {
            // Shut down.
        }
        finally
        {
            s.Dispose();
            Emit("bye");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            StopRunning();
            disposed = true;
        }
        callback = null;
    }
}
