using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Builtin;
using Chuhan.Game.Engines.Native;

namespace Chuhan.Game.Tests.Engines;

/// <summary>A built-in engine that answers from the test's script and records what it was asked.</summary>
public sealed class FakeBuiltinEngine : IEngine
{
    private readonly object gate = new();
    private readonly List<string> calls = [];
    private int busy;

    /// <summary>Four-digit answer to a book lookup; "" for a miss.</summary>
    public string BookMove = "";

    /// <summary>Four-digit answer to a search.</summary>
    public string SearchMove = "7747";

    /// <summary>While set, each search waits for it before it answers (a search still running).</summary>
    public ManualResetEventSlim? Hold;

    /// <summary>Released once for every search that has begun.</summary>
    public readonly SemaphoreSlim SearchBegun = new(0);

    /// <summary>Most loads and searches seen running at the same time.</summary>
    public int MaxConcurrent;

    public List<string> Calls
    {
        get { lock (gate) return [.. calls]; }
    }

    private void Enter(string call)
    {
        int now = Interlocked.Increment(ref busy);
        lock (gate)
        {
            calls.Add(call);
            MaxConcurrent = Math.Max(MaxConcurrent, now);
        }
    }

    private void Leave() => Interlocked.Decrement(ref busy);

    public string getBestMove(BuiltinSearchThinkType _thinkType, double seconds)
    {
        Enter($"search {_thinkType} {seconds}");
        try
        {
            SearchBegun.Release();
            Assert.True(Hold?.Wait(TimeSpan.FromSeconds(20)) ?? true, "the held search was never released");
            return _thinkType == BuiltinSearchThinkType.ONLY_BOOK ? BookMove : SearchMove;
        }
        finally
        {
            Leave();
        }
    }

    public bool _InputFen(string rawFen)
    {
        Enter("fen " + rawFen);
        Leave();
        return true;
    }

    public void _SetLevel(LEVEL level)
    {
        lock (gate) calls.Add("level " + level);
    }
}

/// <summary>The router over the native rig, with a fake built-in engine and a recording callback.</summary>
public sealed class RouterRig : IDisposable
{
    public const string START_FEN = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1";
    public const string RAW_START = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w";

    public readonly EngineRig Rig;
    public readonly MyChessEngineManager Router;
    public readonly FakeBuiltinEngine Builtin = new();
    public readonly List<BestMove> Delivered = [];

    public RouterRig(ScriptedEngineLibrary? library = null)
    {
        Rig = new EngineRig(library ?? new ScriptedEngineLibrary());
        Router = new MyChessEngineManager(Rig.Host, Rig.Native)
        {
            createBackupEngineManager = () => new BackupEngineManager { createEngine = (_, _) => Builtin },
            Enabled = true,
        };
        Router._InitCallback(Delivered.Add);
    }

    public ScriptedEngineLibrary Lib => Rig.Scripted;

    /// <summary>Everything settles: built-in work, engine commands and replies, main-thread work.</summary>
    public void Pump()
    {
        for (int i = 0; i < 20; i++)
        {
            Assert.True(Router.FlushBuiltinWork(TimeSpan.FromSeconds(20)), "built-in work did not finish");
            Rig.Pump();
            if (Rig.Runtime.Dispatcher.PendingCount == 0) return;
        }
    }

    /// <summary>Starts the engines for the level and, unless told otherwise, completes the handshake.</summary>
    public void Start(LEVEL level, bool handshake = true)
    {
        Router._StartInitEngine(level);
        Pump();
        if (handshake) Advance(0.5);
    }

    /// <summary>One request as the controller makes it: position, banned moves, think.</summary>
    public void Request(LEVEL level, ThinkType type, int ms = 0, bool useBook = false, bool fixBug = false,
        string[]? moves = null)
    {
        Router._InputFen(START_FEN, START_FEN, moves, useBook, false, type);
        Router._AddBLMove(level, []);
        Router._Thinking(level, ms, type, fixBug);
    }

    public void Advance(double seconds)
    {
        Rig.Advance(seconds);
        Pump();
    }

    public void Dispose()
    {
        Router._OnDestroy();
        Rig.Dispose();
        Rig.Host.IsBlockEngine = false;
    }
}
