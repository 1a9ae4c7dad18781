using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;
using Chuhan.Engine.Search;
using EngineMove = Chuhan.Engine.Board.Move;

namespace Chuhan.Game.Engines.Analysis;

/// <summary>What each position of a review gets: a fixed time, or (for repeatable results) a fixed depth.</summary>
public readonly record struct ReviewLimits(int MoveTimeMs, int Depth = 0);

/// <summary>
/// Searches every position of a game with our engine on one thread, in the calling thread (a tool, a
/// background job). One search at a time per reviewer; <see cref="Review"/> ends early when its token is cancelled.
/// </summary>
public sealed class GameReviewer : IDisposable
{
    private readonly SearchPool pool;

    public GameReviewer(int hashMb = 32)
    {
        pool = new SearchPool(hashMb, threads: 1);
    }

    /// <summary>
    /// The review of the game from <paramref name="startFen"/> through <paramref name="moves"/> (coordinate moves);
    /// none when the start or a move is refused or the token was cancelled. <paramref name="progress"/> hears
    /// (positions done, positions in all) after each position, on this thread.
    /// </summary>
    public GameAnalysis? Review(string startFen, IReadOnlyList<string> moves, ReviewLimits limits,
        Action<int, int>? progress = null, CancellationToken token = default)
    {
        var evalParams = EvalParams.CreateDefault();
        var pos = new Position(evalParams);
        if (!pos.TrySetFen(startFen)) return null;
        pool.NewGame();
        // The search is stopped from another thread, so whoever cancels never waits for it.
        using CancellationTokenRegistration stop = token.Register(() => ThreadPool.QueueUserWorkItem(_ => pool.Stop()));
        var positions = new List<PositionEval>(moves.Count + 1);
        for (int i = 0; i <= moves.Count; i++)
        {
            if (token.IsCancellationRequested) return null;
            positions.Add(Evaluate(pos, limits));
            if (token.IsCancellationRequested) return null;
            progress?.Invoke(i + 1, moves.Count + 1);
            if (i < moves.Count && !Play(pos, moves[i], evalParams)) return null;
        }
        return new GameAnalysis(startFen, moves, positions, limits.MoveTimeMs);
    }

    private PositionEval Evaluate(Position pos, ReviewLimits limits)
    {
        bool red = pos.SideToMove == Geometry.Red;
        if (pos.LegalMoves().Count == 0) return new PositionEval(EvalScore.Mated(red), "", 0);
        SearchResult r = pool.SearchSync(pos, new SearchLimits { MoveTimeMs = limits.MoveTimeMs, Depth = limits.Depth });
        return new PositionEval(FromEngine(r.Score, red), r.BestMove == EngineMove.None ? "" : EngineMove.ToText(r.BestMove), r.Depth);
    }

    /// <summary>The engine's score for the side to move, in red's view.</summary>
    internal static EvalScore FromEngine(int score, bool redToMove)
    {
        int forMover = Math.Abs(score) >= Score.MateBound
            ? Math.Sign(score) * (EvalScore.MATE - (Score.Mate - Math.Abs(score)))
            : Math.Clamp(score, -EvalScore.MATE_BOUND + 1, EvalScore.MATE_BOUND - 1);
        return new EvalScore(redToMove ? forMover : -forMover);
    }

    /// <summary>Plays a move; a game longer than the position's history starts the history afresh from its FEN.</summary>
    private static bool Play(Position pos, string move, EvalParams evalParams)
    {
        if (pos.TryPlay(move)) return true;
        if (!pos.IsLegal(EngineMove.Parse(move.AsSpan().Trim()))) return false;
        var fresh = new Position(evalParams);
        if (!fresh.TrySetFen(pos.ToFen()) || !fresh.TryPlay(move)) return false;
        pos.CopyFrom(fresh);
        return true;
    }

    public void Dispose() => pool.Dispose();
}
