using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Native;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Tests.Engines;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.Play;

/// <summary>
/// A board without a view for the computer's turn: it keeps the moves, plays the person's moves at once
/// and the computer's after a short slide, hands the turn over and records, in game time, what the brain
/// asked of it and what went over the bus.
/// </summary>
public sealed class FakeTurnBoard(BrainRig rig) : IComputerTurnHost
{
    public const double SLIDE_SECONDS = 0.2;

    public readonly List<string> Moves = [];
    public readonly List<(double Time, string What)> Calls = [];
    public string FirstFen = ChessData.WHITE_BASE_FEN;
    public ChessColor PlayerColor = ChessColor.BLACK;
    public LEVEL Level = LEVEL.BEGINNER_1;
    public int CustomThinkSeconds = -1;
    public bool Moving;
    public bool Running = true;

    public bool IsReadyMove => !Moving;

    public bool IsGameRunning => Running;

    public float ComputerRingMilliseconds { get; set; }

    public ComputerTurnSnapshot Snapshot()
        => new(FirstFen, Moves, PlayerColor, Level, GameType.SINGLE_PLAYER, Running, false, CustomThinkSeconds);

    /// <summary>The position now.</summary>
    public BoardState Board() => Snapshot().Replay().Board;

    private void Note(string what) => Calls.Add((rig.Now, what));

    public bool SelectComputerPiece(Move move)
    {
        Note("select " + move);
        return true;
    }

    public bool MoveComputerPiece(Move move)
    {
        Note("move " + move);
        Moving = true;
        rig.Runtime.Scheduler.Delay(SLIDE_SECONDS, () => Apply(move.ToString()));
        return true;
    }

    public void ShowHint(Move move) => Note("hint " + move);

    public void ShowHintError() => Note("hint-error");

    public void ShowProblemError() => Note("problem");

    /// <summary>The person plays a move (it must be legal and the person's turn).</summary>
    public void PlayerMove(string move)
    {
        using BoardState board = Board();
        Assert.Equal(PlayerColor, board.CurrentSide);
        Assert.NotNull(board._CheckCanMove(move));
        rig.Brain._StopHint();
        Note("player " + move);
        Apply(move);
    }

    private void Apply(string move)
    {
        Moves.Add(move);
        Moving = false;
        rig.Brain._OnPieceMoved();
        rig.Brain._OnMoveFinish(Snapshot());
        using BoardState board = Board();
        if (board.CountCanMove() == 0)
        {
            Running = false;
            Note("end");
            rig.Brain.Update(Snapshot());
            return;
        }
        rig.Brain._ProcessNextSlide(Snapshot());
    }

    /// <summary>Moves the computer has played.</summary>
    public List<string> ComputerMoves => Calls.Where(c => c.What.StartsWith("move ", StringComparison.Ordinal))
        .Select(c => c.What[5..]).ToList();

    public double TimeOf(string what) => Calls.First(c => c.What == what).Time;
}

/// <summary>The brain over the router and the native side, on a headless runtime stepped by the test.</summary>
public sealed class BrainRig : IDisposable
{
    public readonly EngineRig Engines;
    public readonly MyChessEngineManager Router;
    public readonly ThinkChecker Checker;
    public readonly FakeTurnBoard Board;
    public readonly ComputerBrain Brain;
    public readonly FakeBuiltinEngine Builtin = new();
    public readonly Chuhan.Game.Engines.Cloud.PonderManager? Cloud;
    public readonly List<(double Time, int Id, object? Data)> Messages = [];
    private readonly IDisposable tap;
    private readonly XiangqiEngineLibrary? realEngine;

    /// <param name="library">the engine library; our own engine when none is given</param>
    public BrainRig(IEngineLibrary? library = null, bool realBuiltin = false,
        Func<GameRuntime, Chuhan.Game.Engines.Cloud.PonderManager>? cloud = null)
    {
        if (library == null)
        {
            realEngine = new XiangqiEngineLibrary(new Chuhan.Engine.XiangqiEngine { DefaultHashMb = 4 });
            library = new RecordingLibrary(realEngine);
        }
        Engines = new EngineRig(library);
        Router = new MyChessEngineManager(Engines.Host, Engines.Native) { Enabled = true };
        if (!realBuiltin)
            Router.createBackupEngineManager = () => new BackupEngineManager { createEngine = (_, _) => Builtin };
        Checker = new ThinkChecker(Engines.Host) { Enabled = true };
        Board = new FakeTurnBoard(this);
        Cloud = cloud?.Invoke(Engines.Runtime);
        Brain = new ComputerBrain(Engines.Runtime, Board, Router, Cloud, useBookOnline: () => Cloud != null) { Enabled = true };
        int[] watched =
        [
            M.MSG_START_THINK, M.MSG_STOP_THINK, M.MSG_START_HINT, M.MSG_FINISH_HINT, M.MSG_START_CHECK_OVER_TIME,
            M.MSG_NEAR_TIME_OVER, M.MSG_FIX_BUG_ENGINE_MOVE, M.MSG_COMPUTER_CANNOT_MOVE,
        ];
        tap = Engines.Runtime.Bus.Receive().Subscribe(m =>
        {
            if (Array.IndexOf(watched, m.id) >= 0) Messages.Add((Now, m.id, m.data));
        });
    }

    public GameRuntime Runtime => Engines.Runtime;

    public double Now => Engines.Now;

    public RecordingLibrary Recorded => (RecordingLibrary)Engines.Library;

    public ScriptedEngineLibrary Scripted => Engines.Scripted;

    /// <summary>Lines sent to the engine.</summary>
    public List<string> Lines => Engines.Library is RecordingLibrary r ? r.Lines : Scripted.Lines;

    public void Pump()
    {
        for (int i = 0; i < 20; i++)
        {
            Assert.True(Router.FlushBuiltinWork(TimeSpan.FromSeconds(20)), "built-in work did not finish");
            Engines.Pump();
            if (Runtime.Dispatcher.PendingCount == 0 && Engines.Jobs.PendingCount == 0) return;
        }
    }

    /// <summary>Game time passes in 10 ms frames; the engines' own work is let through after each.</summary>
    public void Advance(double seconds)
    {
        double target = Runtime.Clock.UnscaledTime + seconds;
        while (target - Runtime.Clock.UnscaledTime > 1e-9)
        {
            Runtime.Loop.RunFrame(Math.Min(0.01, target - Runtime.Clock.UnscaledTime));
            Pump();
        }
    }

    /// <summary>Waits (game time frozen) for something the engine does on its own threads.</summary>
    public void WaitFor(Func<bool> condition, double timeoutSeconds = 30)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (true)
        {
            Pump();
            if (condition()) return;
            Assert.True(DateTime.UtcNow < deadline, "the engine did not get there in time");
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps game time until <paramref name="condition"/>, waiting for the engine whenever it owes an answer.</summary>
    public void RunUntil(Func<bool> condition, double maxGameSeconds = 30)
    {
        double end = Now + maxGameSeconds;
        while (!condition())
        {
            Assert.True(Now < end, "not reached in game time");
            if (Router.isWattingBestMove && Engines.Native.PendingSearchCount > 0)
                WaitFor(() => !Router.isWattingBestMove || Engines.Native.PendingSearchCount == 0, 30);
            Advance(0.01);
        }
    }

    /// <summary>Sets up the game and starts the engines as the board does when a game begins.</summary>
    public void Start(LEVEL level, ChessColor playerColor, string? firstFen = null, params string[] moves)
    {
        Board.Level = level;
        Board.PlayerColor = playerColor;
        if (firstFen != null) Board.FirstFen = firstFen;
        Board.Moves.AddRange(moves);
        bool ready = false;
        Brain._StartGame(Board.Snapshot(), () => ready = true);
        Pump();
        Assert.True(ready);
        // The handshake: "ucciok", half a second of game time, then "readyok".
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);
        while (!Engines.Native._IsReady() && DateTime.UtcNow < deadline)
        {
            Advance(0.05);
            if (realEngine != null) Thread.Sleep(1);
        }
        Assert.True(Engines.Native._IsReady() || Engines.Library is ScriptedEngineLibrary { AnswerUcciok: false });
    }

    /// <summary>The base's hand-over after set-up: the computer thinks when it is to move.</summary>
    public void HandOver() => Brain._ProcessNextSlide(Board.Snapshot());

    public List<double> TimesOf(int id) => Messages.Where(m => m.Id == id).Select(m => m.Time).ToList();

    public void Dispose()
    {
        tap.Dispose();
        Brain.Dispose();
        Cloud?.Dispose();
        Checker.Dispose();
        Router._OnDestroy();
        Engines.Dispose();
        realEngine?.Dispose();
        Engines.Host.IsBlockEngine = false;
    }
}
