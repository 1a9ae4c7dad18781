using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Native;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Engines;

/// <summary>
/// A stand-in for the engine library that answers from a script: "ucciok" on start-up, "readyok" to
/// "isready", and whatever the test sets for a think. Lines are answered on the caller's thread, which
/// is the wrapper's sender thread, as a library answering from its own thread would.
/// </summary>
public sealed class ScriptedEngineLibrary : IEngineLibrary
{
    private readonly object gate = new();
    private readonly List<string> calls = [];
    private Action<string>? callback;

    public bool AnswerUcciok = true;
    public bool AnswerReadyOk = true;

    /// <summary>Reply to every "nego" line; null for silence.</summary>
    public string? ThinkReply = "bestmove h2e2 ponder h9g7";

    /// <summary>Reply to "stop"; null for silence.</summary>
    public string? StopReply;

    /// <summary>Extra replies for a line, chosen by the test.</summary>
    public Func<string, IEnumerable<string>>? Script;

    /// <summary>Every call in order: "init", "startup N", "send LINE", "shutdown", "free".</summary>
    public List<string> Calls
    {
        get { lock (gate) return [.. calls]; }
    }

    /// <summary>Only the command lines sent, in order.</summary>
    public List<string> Lines => Calls.Where(c => c.StartsWith("send ", StringComparison.Ordinal)).Select(c => c[5..]).ToList();

    public void Clear()
    {
        lock (gate) calls.Clear();
    }

    private void Record(string call)
    {
        lock (gate) calls.Add(call);
    }

    /// <summary>Sends a line as if the engine had written it.</summary>
    public void Emit(string line) => callback?.Invoke(line);

    public void engineInitCallback(Action<string> cb)
    {
        Record("init");
        callback = cb;
    }

    public void _startupEngine(int engineId)
    {
        Record("startup " + engineId);
        if (AnswerUcciok) Emit("ucciok");
    }

    public void _sendEngine(string line)
    {
        Record("send " + line);
        if (line == "isready" && AnswerReadyOk) Emit("readyok");
        if (line.StartsWith("nego ", StringComparison.Ordinal) && ThinkReply != null) Emit(ThinkReply);
        if (line == "stop" && StopReply != null) Emit(StopReply);
        if (Script != null)
            foreach (string reply in Script(line))
                Emit(reply);
    }

    public void _shutdownEngine()
    {
        Record("shutdown");
        Emit("bye");
    }

    public void engineFreeCallback()
    {
        Record("free");
        callback = null;
    }
}

/// <summary>The native side wired up on a headless runtime with a manual clock.</summary>
public sealed class EngineRig : IDisposable
{
    public readonly GameRuntime Runtime;
    public readonly ManualJobExecutor Jobs = new();
    public readonly EngineHost Host;
    public readonly IEngineLibrary Library;
    public readonly ChessEngine Engine;
    public readonly NativeEngineManager Native;
    public readonly List<BestMove> BestMoves = [];
    public readonly List<int> Published = [];

    /// <summary>Every wind-down wait the engine side asked for, in milliseconds; none is slept.</summary>
    public readonly System.Collections.Concurrent.ConcurrentQueue<int> WindDowns = new();
    private readonly IDisposable busTap;
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "chuhan-engines-" + Guid.NewGuid().ToString("N"));

    public EngineRig(IEngineLibrary library, NNueFileManager? nnue = null, string? folder = null)
    {
        folder ??= dataFolder;
        Directory.CreateDirectory(folder);
        Runtime = new GameRuntime(HeadlessPlatform.Create(folder), Jobs);
        Host = new EngineHost(Runtime, folder, ownProcessFlags: true) { WindDown = WindDowns.Enqueue };
        Library = library;
        Engine = new ChessEngine(library, Runtime.Bus);
        Native = new NativeEngineManager(Host, Engine, nnue) { Enabled = true };
        busTap = Runtime.Bus.Receive().Subscribe(m =>
        {
            lock (Published)
            {
                if (m.id != ServiceShareData.MessagesID.MSG_HANDLER_ENGINE) Published.Add(m.id);
                if (m.data is BestMove b && m.id == ServiceShareData.MessagesID.MSG_BEST_MOVE) BestMoves.Add(b);
            }
        });
    }

    public ScriptedEngineLibrary Scripted => (ScriptedEngineLibrary)Library;

    /// <summary>Lets queued work settle: commands reach the library, replies reach the main thread, jobs run.</summary>
    public void Pump()
    {
        for (int i = 0; i < 50; i++)
        {
            Assert.True(Engine.Flush(TimeSpan.FromSeconds(10)), "engine commands did not drain");
            int work = Runtime.Dispatcher.Drain() + Jobs.RunAll();
            if (work == 0 && Runtime.Dispatcher.PendingCount == 0 && Jobs.PendingCount == 0) return;
        }
    }

    /// <summary>Pumps until <paramref name="condition"/> holds (for an engine that answers from its own thread).</summary>
    public void PumpUntil(Func<bool> condition, double timeoutSeconds = 20)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (true)
        {
            Pump();
            if (condition()) return;
            Assert.True(DateTime.UtcNow < deadline, "condition not reached in time");
            Thread.Sleep(2);
        }
    }

    /// <summary>Makes <paramref name="player"/> the current one, starts it and runs the half second to its probe.</summary>
    public T StartPlayer<T>(T player) where T : ComputerPlayer
    {
        Native.computerPlayer = player;
        player._StartEngine();
        Pump();
        Advance(0.5);
        return player;
    }

    /// <summary>Game time on the headless clock.</summary>
    public double Now => Runtime.Clock.CurrentTime;

    /// <summary>Runs frames of 10 ms for <paramref name="seconds"/>, letting everything settle after each.</summary>
    public void Advance(double seconds)
    {
        double target = Runtime.Clock.UnscaledTime + seconds;
        while (target - Runtime.Clock.UnscaledTime > 1e-9)
        {
            Runtime.Loop.RunFrame(Math.Min(0.01, target - Runtime.Clock.UnscaledTime));
            Pump();
        }
    }

    public int Count(int messageId)
    {
        lock (Published) return Published.Count(id => id == messageId);
    }

    public void Dispose()
    {
        busTap.Dispose();
        Native.Dispose();
        Engine.Dispose();
        try
        {
            Directory.Delete(dataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}
