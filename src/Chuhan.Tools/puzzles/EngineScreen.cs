using Chuhan.Engine.Eval;
using Chuhan.Engine.Search;
using EnginePosition = Chuhan.Engine.Board.Position;

namespace Chuhan.Tools.Puzzles;

/// <summary>
/// A fast, unproved first look with our engine's search: does it see a mate for the side to move, and
/// in how many moves? Only a filter in front of the proving search; a single search thread, a fixed node
/// budget and a cleared table per position keep it repeatable.
/// </summary>
public sealed class EngineScreen : IDisposable
{
    private readonly SearchPool pool = new(hashMb: 8, threads: 1);
    private readonly EnginePosition root = new(EvalParams.CreateDefault());

    public EngineScreen() => pool.SetRandomSeed(1);

    /// <summary>Mate length in moves of the side to move that the engine reports; 0 when it sees none.</summary>
    public int MateMoves(string fen, int maxDepth, long nodes)
    {
        if (!root.TrySetFen(fen)) return 0;
        pool.NewGame();
        SearchResult r = pool.SearchSync(root, new SearchLimits { Depth = maxDepth, Nodes = nodes });
        if (r.Score < Score.MateBound) return 0;
        int plies = Score.Mate - r.Score;
        return (plies + 1) / 2;
    }

    public void Dispose() => pool.Dispose();
}
