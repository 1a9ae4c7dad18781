using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Tools.Puzzles;

/// <summary>
/// Draws positions from the material sets of the source, keeps those the proving search shows to be
/// forced mates, and fills the categories. Candidate i depends only on the seed and i, and candidates
/// are accepted in index order, so a seed and a source always give the same collection, whatever the
/// number of threads.
/// </summary>
public sealed class PuzzleGenerator(PuzzleSource source, int seed, int threads)
{
    private const int BatchSize = 512;

    /// <summary>Ask the engine about candidates the cheap look finds nothing in.</summary>
    public bool UseEngine { get; init; } = true;

    /// <summary>Candidates drawn so far.</summary>
    public long Candidates { get; private set; }

    /// <summary>The accepted puzzles per category, in acceptance order.</summary>
    public Dictionary<END_GAME_LEVEL, List<PuzzleAnalysis>> Accepted { get; } = [];

    /// <summary>Runs until every category is full or <paramref name="maxCandidates"/> were drawn.</summary>
    public void Run(long maxCandidates, TextWriter? progress = null)
    {
        foreach (LevelSource l in source.Levels) Accepted[l.Level] = [];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int workers = Math.Max(1, threads);
        var provers = new MateProver[workers];
        var engines = new EngineScreen?[workers];
        for (int w = 0; w < workers; w++)
        {
            provers[w] = new MateProver();
            engines[w] = UseEngine ? new EngineScreen() : null;
        }
        try
        {
            RunBatches(maxCandidates, progress, seen, provers, engines);
        }
        finally
        {
            foreach (EngineScreen? e in engines) e?.Dispose();
        }
    }

    private void RunBatches(long maxCandidates, TextWriter? progress, HashSet<string> seen, MateProver[] provers, EngineScreen?[] engines)
    {
        int workers = provers.Length;
        var options = new ParallelOptions { MaxDegreeOfParallelism = workers };
        while (!Full() && Candidates < maxCandidates)
        {
            long start = Candidates;
            var results = new PuzzleAnalysis?[BatchSize];
            int shortest = ShortestWanted();
            // Worker w takes every w-th candidate of the batch with its own prover and engine.
            Parallel.For(0, workers, options, w =>
            {
                for (int i = w; i < BatchSize; i += workers)
                {
                    string? fen = Candidate(start + i);
                    if (fen == null) continue;
                    PuzzleAnalysis? a = PuzzleAnalyzer.AnalyzeCandidate(provers[w], engines[w], fen, source, shortest);
                    if (a != null && !a.WonByLooseCapture) results[i] = a;
                }
            });
            Candidates += BatchSize;
            foreach (PuzzleAnalysis? a in results)
            {
                if (a == null || !Accepted.TryGetValue(a.Level, out List<PuzzleAnalysis>? list)) continue;
                if (list.Count >= source.LevelOf(a.Level).Wanted) continue;
                if (!seen.Add(MirrorKey(a.Fen))) continue;
                list.Add(a);
            }
            if (progress != null && Candidates % (BatchSize * 4) == 0)
                progress.WriteLine($"puzzles: {Candidates} candidates, "
                                   + string.Join(", ", Accepted.Select(kv => $"{kv.Key} {kv.Value.Count}")));
        }
    }

    /// <summary>The shortest mate a category that is not yet full can take (so shorter ones need no exact search).</summary>
    private int ShortestWanted()
    {
        for (int n = 1; n <= source.MaxMoves; n++)
        {
            bool open = source.Levels.Any(l => Accepted[l.Level].Count < l.Wanted && PuzzleLevels.Fits(l.Level, n, funny: true))
                        || source.Levels.Any(l => Accepted[l.Level].Count < l.Wanted && PuzzleLevels.Fits(l.Level, n, funny: false));
            if (open) return n;
        }
        return source.MaxMoves + 1;
    }

    private bool Full() => source.Levels.All(l => Accepted[l.Level].Count >= l.Wanted);

    /// <summary>The position up to a left-right mirror: the smaller text of it and its mirror image.</summary>
    public static string MirrorKey(string fen)
    {
        string[] parts = fen.Split(' ');
        string mirrored = string.Join('/', parts[0].Split('/').Select(r => new string(r.Reverse().ToArray())));
        if (parts.Length > 1) mirrored += " " + parts[1];
        return string.CompareOrdinal(fen, mirrored) <= 0 ? fen : mirrored;
    }

    // ---- drawing a candidate ----

    private static readonly (int r, int c)[] BlackAdvisorPoints = [(0, 3), (0, 5), (1, 4), (2, 3), (2, 5)];
    private static readonly (int r, int c)[] BlackElephantPoints = [(0, 2), (0, 6), (2, 0), (2, 4), (2, 8), (4, 2), (4, 6)];
    private static readonly (int r, int c)[] RedAdvisorPoints = [(7, 3), (7, 5), (8, 4), (9, 3), (9, 5)];
    private static readonly (int r, int c)[] RedElephantPoints = [(5, 2), (5, 6), (7, 0), (7, 4), (7, 8), (9, 2), (9, 6)];

    /// <summary>Candidate number <paramref name="index"/>: a legal position with red to move, or null when the draw failed.</summary>
    public string? Candidate(long index)
    {
        var rng = new Random(unchecked((int)((uint)seed * 2654435761u ^ (uint)index ^ (uint)(index >> 32) * 40503u)));
        MaterialSet set = Pick(rng);
        var grid = new int[10, 9];
        if (!Place(rng, grid, 'k', [.. Palace(0)]) || !Place(rng, grid, 'K', [.. Palace(7)])) return null;
        foreach (char p in set.Defender)
        {
            bool ok = p == 'A' ? Place(rng, grid, 'a', BlackAdvisorPoints) : Place(rng, grid, 'b', BlackElephantPoints);
            if (!ok) return null;
        }
        foreach (char p in set.Attacker)
        {
            bool ok = p switch
            {
                'A' => Place(rng, grid, 'A', RedAdvisorPoints),
                'B' => Place(rng, grid, 'B', RedElephantPoints),
                // Pawns across the river; rook, horse and cannon mostly in black's half, where mates happen.
                'P' => Place(rng, grid, 'P', Rows(0, 4)),
                _ => Place(rng, grid, p, rng.Next(4) == 0 ? Rows(0, 9) : Rows(0, 4)),
            };
            if (!ok) return null;
        }
        string fen = FenUtils.FromBoard(grid) + " w";
        return IsLegalStart(fen) ? fen : null;
    }

    private MaterialSet Pick(Random rng)
    {
        int total = source.Sets.Sum(s => s.Weight);
        int x = rng.Next(total);
        foreach (MaterialSet s in source.Sets)
        {
            if (x < s.Weight) return s;
            x -= s.Weight;
        }
        return source.Sets[^1];
    }

    private static IEnumerable<(int r, int c)> Palace(int top)
    {
        for (int r = top; r < top + 3; r++)
            for (int c = 3; c <= 5; c++)
                yield return (r, c);
    }

    private static (int r, int c)[] Rows(int from, int to)
    {
        var list = new List<(int, int)>();
        for (int r = from; r <= to; r++)
            for (int c = 0; c < 9; c++)
                list.Add((r, c));
        return [.. list];
    }

    /// <summary>Puts the piece of that FEN letter on one of the free points, chosen at random.</summary>
    private static bool Place(Random rng, int[,] grid, char letter, (int r, int c)[] points)
    {
        (int r, int c)[] free = [.. points.Where(p => grid[p.r, p.c] == 0)];
        if (free.Length == 0) return false;
        (int r, int c) = free[rng.Next(free.Length)];
        grid[r, c] = (int)FenUtils.PieceCharToType(letter) + (char.IsLower(letter) ? PieceUtils.ADD_PIECE_ID_VALUE : 0);
        return true;
    }

    /// <summary>
    /// The rules core's view: a FEN it accepts, kings in their palaces and not facing, nobody in check, and
    /// black not already without a move.
    /// </summary>
    public static bool IsLegalStart(string fen)
    {
        string full = fen + " - - 0 1";
        if (!FenUtils.ValidateFull(full) || EndGameCollection.CheckPosition(fen) != null) return false;
        using var board = new BoardState();
        board.FromFen(full);
        if (board.CurrentSide != ChessColor.WHITE || board._IsKingBye()) return false;
        if (board._IsCheckMate(ChessColor.BLACK) || board._IsCheckMate(ChessColor.WHITE)) return false;
        if (board.CountCanMove() == 0) return false;
        using var blackToMove = new BoardState();
        blackToMove.FromFen(fen[..^1] + "b - - 0 1");
        return blackToMove.CountCanMove() > 0;
    }
}
