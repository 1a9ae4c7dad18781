using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Native;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;

namespace Chuhan.Game.Play;

/// <summary>
/// The computer as a move source: at each turn the position goes to the engine router in a background
/// job and its answer is submitted on the main thread while the turn is still current. An engine that
/// stays silent past its think time, answers nothing or answers an illegal move is replaced by a legal
/// move of the rules (a capture first), so the game never waits forever.
/// </summary>
public sealed class EngineMoveSource(GameRuntime runtime, MyChessEngineManager? router, LEVEL level, int thinkMilliseconds = 1500) : IMoveSource
{
    /// <summary>Seconds beyond the think time before the engine counts as silent.</summary>
    public const double SILENCE_GRACE_SECONDS = 6;

    private readonly HandleSlot job = new();
    private readonly HandleSlot watchdog = new();
    private TurnRequest? turn;
    private bool engineStarted;

    public LEVEL Level { get; } = level;

    /// <summary>Moves that came from the rules because the engine gave none.</summary>
    public int FallbackMoves { get; private set; }

    public bool TakesTouch => false;

    /// <summary>A turn waits for the engine's answer.</summary>
    public bool IsThinking => turn != null;

    public void BeginTurn(TurnRequest request)
    {
        turn = request;
        if (router == null)
        {
            // Without engines the rules answer, one frame later like any other answer.
            watchdog.Set(runtime.Scheduler.Delay(0, () => Fallback(request)));
            return;
        }
        Prepare();
        router._InitCallback(OnBestMove);
        MyChessEngineManager r = router;
        job.Set(runtime.Jobs.Run(_ =>
        {
            r._InputFen(request.Fen, request.BaseFen, request.MovesSince, false, false, ThinkType.COMPUTER_THINK);
            r._Thinking(Level, thinkMilliseconds, ThinkType.COMPUTER_THINK, false);
        }));
        watchdog.Set(runtime.Scheduler.Delay(thinkMilliseconds / 1000.0 + SILENCE_GRACE_SECONDS, () => Fallback(request)));
    }

    /// <summary>
    /// Starts the engine for <see cref="Level"/> ahead of the first turn (a restart takes a moment), and again
    /// whenever another screen's start-up switched the engine to a different one since.
    /// </summary>
    public void Prepare()
    {
        if (router == null) return;
        var native = router.nativeEngineManager;
        if (engineStarted && native._GetCEngineId() == native._GetEngineByLevel(Level)) return;
        engineStarted = true;
        router._StartInitEngine(Level);
    }

    public void CancelTurn()
    {
        if (turn == null) return;
        turn = null;
        job.Cancel();
        watchdog.Cancel();
        router?._ResetHandlerComputerThinkId();
    }

    private void OnBestMove(BestMove answer)
    {
        TurnRequest? request = turn;
        if (request == null || !request.IsCurrent || answer._type != ThinkType.COMPUTER_THINK) return;
        watchdog.Cancel();
        if (MoveIntent.Parse(answer._best, MoveOrigin.COMPUTER) is { } move && request.Submit(move))
        {
            turn = null;
            return;
        }
        MyDebug.LogWarning("engine answer '{0}' refused; the rules choose", answer._best);
        Fallback(request);
    }

    private void Fallback(TurnRequest request)
    {
        if (!request.IsCurrent) return;
        router?._ResetHandlerComputerThinkId();
        string? text = ChooseLegalMove(request.Fen);
        if (text != null && MoveIntent.Parse(text, MoveOrigin.COMPUTER) is { } move && request.Submit(move))
        {
            FallbackMoves++;
            turn = null;
        }
    }

    /// <summary>A legal move of the side to move in <paramref name="fen"/>: the capture of the most valuable piece, else the first move; none when it has none.</summary>
    public static string? ChooseLegalMove(string fen)
    {
        using var board = new BoardState();
        board.FromFen(fen);
        List<Move> moves = board._GenerateAllMoves(board.CurrentSide);
        if (moves.Count == 0) return null;
        Move best = moves[0];
        int bestValue = -1;
        foreach (Move m in moves)
        {
            int value = board._GetPieceAt(m.toRow, m.toCol) is { } target ? CaptureValue(target.PieceType) : 0;
            if (value > bestValue)
            {
                best = m;
                bestValue = value;
            }
        }
        return best.ToString();
    }

    private static int CaptureValue(PieceType type) => type switch
    {
        PieceType.ROOK => 9,
        PieceType.CANNON => 5,
        PieceType.HORSE => 4,
        PieceType.ADVISOR or PieceType.ELEPHANT => 2,
        PieceType.PAWN => 1,
        _ => 0,
    };
}
