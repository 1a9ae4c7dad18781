using Chuhan.Game.Storage;
using EngineMove = Chuhan.Engine.Board.Move;

namespace Chuhan.Tools.Puzzles;

/// <summary>What the proving search found about one position with red to move.</summary>
public sealed class PuzzleAnalysis
{
    /// <summary>Board and side fields.</summary>
    public required string Fen { get; init; }

    /// <summary>Red moves of the shortest forced mate.</summary>
    public int MateLength { get; init; }

    /// <summary>Every first move that mates within <see cref="MateLength"/> against every defence.</summary>
    public List<string> WinningMoves { get; init; } = [];

    /// <summary>Checks and captures on the first move that do not win that fast: the tempting tries.</summary>
    public int Tries { get; init; }

    /// <summary>The only winning first move is quiet (no check, no capture) or puts the piece where it can be taken.</summary>
    public bool Funny { get; init; }

    /// <summary>A winning first move takes a black piece that nothing defends.</summary>
    public bool WonByLooseCapture { get; init; }

    /// <summary>The proof line: red's moves and black's most stubborn replies, ending in mate.</summary>
    public List<string> Solution { get; init; } = [];

    /// <summary>The category the length and the kind of key move give.</summary>
    public END_GAME_LEVEL Level => Funny ? END_GAME_LEVEL.FUNNY : PuzzleLevels.ByLength(MateLength);
}

/// <summary>Mate lengths of the categories.</summary>
public static class PuzzleLevels
{
    /// <summary>EASY mate in 1-2, MEDIUM 3, HARD 4-5, EXPERT 6 or more.</summary>
    public static END_GAME_LEVEL ByLength(int mateLength) => mateLength switch
    {
        <= 0 => END_GAME_LEVEL.NONE,
        <= 2 => END_GAME_LEVEL.EASY,
        3 => END_GAME_LEVEL.MEDIUM,
        <= 5 => END_GAME_LEVEL.HARD,
        _ => END_GAME_LEVEL.EXPERT,
    };

    /// <summary>Whether a puzzle of that length (and kind) belongs in the category.</summary>
    public static bool Fits(END_GAME_LEVEL level, int mateLength, bool funny)
        => level == END_GAME_LEVEL.FUNNY ? funny && mateLength >= 2 : ByLength(mateLength) == level;
}

/// <summary>Runs the proving search over a position and reads off what a puzzle needs.</summary>
public static class PuzzleAnalyzer
{
    /// <summary>
    /// Null when red has no forced mate within <paramref name="maxMoves"/> or the node budget ran out.
    /// The answer does not depend on what the prover searched before.
    /// </summary>
    public static PuzzleAnalysis? Analyze(MateProver prover, string fen, int maxMoves, long nodeBudget)
    {
        prover.NodeLimit = nodeBudget;
        if (!prover.Load(fen) || prover.IsBareMaterial()) return null;
        int n = prover.MateLength(maxMoves);
        if (n <= 0) return null;
        return Describe(prover, fen, n);
    }

    /// <summary>
    /// As <see cref="Analyze"/>, but first takes a cheap look for a win by checks (the first move and a few
    /// others free), optionally asks the engine, and skips the position when neither sees a mate: most random
    /// positions are not won, and proving that exactly is what costs. The length found bounds the exact
    /// search that follows, which alone decides.
    /// </summary>
    public static PuzzleAnalysis? AnalyzeCandidate(MateProver prover, EngineScreen? engine, string fen, PuzzleSource source,
        int shortestWanted = 1)
    {
        int maxMoves = source.MaxMoves;
        prover.NodeLimit = source.ScreenBudget;
        if (!prover.Load(fen) || prover.IsBareMaterial()) return null;
        int bound = prover.CheckingMateLength(maxMoves, freeFirstMove: true, source.ScreenQuietMoves);
        if (bound <= 0 && engine != null && source.EngineBudget > 0) bound = engine.MateMoves(fen, 2 * maxMoves, source.EngineBudget);
        // The mate is no longer than the bound, so nothing shorter than wanted needs the exact search.
        if (bound <= 0 || bound > maxMoves || bound < shortestWanted) return null;
        prover.NodeLimit = source.NodeBudget;
        prover.Load(fen);
        int n = prover.MateLength(bound);
        if (n <= 0) return null;
        return Describe(prover, fen, n);
    }

    /// <summary>The first moves, the tries and the proof line of a position proved to be a mate in exactly n.</summary>
    private static PuzzleAnalysis? Describe(MateProver prover, string fen, int n)
    {
        var winning = new List<string>();
        int tries = 0;
        bool looseWin = false, onlyIsFunny = false;
        foreach (int m in prover.LegalMovesInTextOrder())
        {
            bool capture = prover.Position.PieceAt(EngineMove.To(m)) != 0;
            bool win = prover.MoveWins(m, n);
            if (prover.Aborted) return null;
            prover.Make(m);
            bool check = prover.Position.InCheckNow;
            bool canBeTaken = CanTakeOn(prover, EngineMove.To(m));
            prover.Undo();
            if (win)
            {
                winning.Add(EngineMove.ToText(m));
                if (capture && !canBeTaken) looseWin = true;
                onlyIsFunny = (!check && !capture) || canBeTaken;
            }
            else if (check || capture)
            {
                tries++;
            }
        }
        List<string>? line = ProofLine(prover, n);
        if (line == null) return null;
        return new PuzzleAnalysis
        {
            Fen = fen,
            MateLength = n,
            WinningMoves = winning,
            Tries = tries,
            Funny = n >= 2 && winning.Count == 1 && onlyIsFunny,
            WonByLooseCapture = looseWin,
            Solution = line,
        };
    }

    /// <summary>The side to move can legally capture on <paramref name="sq"/> (the piece that just moved there).</summary>
    private static bool CanTakeOn(MateProver prover, int sq)
    {
        foreach (int r in prover.Position.LegalMoves())
            if (EngineMove.To(r) == sq) return true;
        return false;
    }

    /// <summary>The moves that give check, then the others, each group in its given order.</summary>
    private static List<int> ChecksFirst(MateProver prover, List<int> moves)
    {
        var checks = new List<int>();
        var others = new List<int>();
        foreach (int m in moves)
        {
            prover.Make(m);
            (prover.Position.InCheckNow ? checks : others).Add(m);
            prover.Undo();
        }
        checks.AddRange(others);
        return checks;
    }

    /// <summary>
    /// Red's first winning move (checks first, then text order) at each step, black's reply that holds out longest (first in
    /// text order among equals), until black has no move. Null when the budget ran out.
    /// </summary>
    public static List<string>? ProofLine(MateProver prover, int mateLength)
    {
        var line = new List<string>();
        int made = 0, d = mateLength;
        try
        {
            while (true)
            {
                int chosen = 0;
                foreach (int m in ChecksFirst(prover, prover.LegalMovesInTextOrder()))
                {
                    if (prover.MoveWins(m, d))
                    {
                        chosen = m;
                        break;
                    }
                    if (prover.Aborted) return null;
                }
                if (chosen == 0) return null;
                prover.Make(chosen);
                made++;
                line.Add(EngineMove.ToText(chosen));
                if (!prover.HasLegalMove()) return line;

                int best = 0, bestDistance = -1;
                foreach (int r in prover.LegalMovesInTextOrder())
                {
                    prover.Make(r);
                    int distance = 0;
                    for (int j = 1; j < d && distance == 0; j++)
                        if (prover.Wins(j)) distance = j;
                    prover.Undo();
                    if (prover.Aborted || distance == 0) return null;
                    if (distance > bestDistance)
                    {
                        best = r;
                        bestDistance = distance;
                    }
                }
                prover.Make(best);
                made++;
                line.Add(EngineMove.ToText(best));
                d = bestDistance;
            }
        }
        finally
        {
            for (int i = 0; i < made; i++) prover.Undo();
        }
    }
}
