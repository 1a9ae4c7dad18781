using Chuhan.Game.Storage;
using EngineMove = Chuhan.Engine.Board.Move;

namespace Chuhan.Tools.Puzzles;

/// <summary>One puzzle as the game reads it from the prepared database.</summary>
public sealed record ShippedPuzzle(END_GAME_LEVEL Level, int Number, int Id, string Fen, IReadOnlyList<string> Solution)
{
    /// <summary>Board and side fields of <see cref="Fen"/>.</summary>
    public string RawFen => Chuhan.Game.Rules.FenUtils.GetRawFen(Fen) ?? Fen;
}

/// <summary>Proves a stored puzzle again, from its position and its stored line alone.</summary>
public static class PuzzleVetter
{
    /// <summary>Null when the puzzle holds; else why not.</summary>
    public static string? Vet(MateProver prover, ShippedPuzzle puzzle, int maxMoves)
    {
        IReadOnlyList<string> line = puzzle.Solution;
        if (line.Count % 2 == 0) return "the solution does not end with a red move";
        int length = (line.Count + 1) / 2;
        if (length > maxMoves) return $"mate in {length} is longer than {maxMoves}";
        PuzzleAnalysis? a = PuzzleAnalyzer.Analyze(prover, puzzle.RawFen, length, long.MaxValue);
        if (a == null) return $"no forced mate in {length}";
        if (a.MateLength != length) return $"mate in {a.MateLength}, the solution takes {length}";
        if (a.WonByLooseCapture) return "won by taking a loose piece";
        if (!PuzzleLevels.Fits(puzzle.Level, length, a.Funny))
            return $"a mate in {length}{(a.Funny ? " (quiet or sacrificing key)" : "")} does not belong in {puzzle.Level}";
        return CheckLine(prover, line, length);
    }

    /// <summary>
    /// Every red move of the line keeps the mate in the moves left, every black reply is legal and holds out
    /// as long as any, and black has no move at the end. The prover is left on the position it started on.
    /// </summary>
    private static string? CheckLine(MateProver prover, IReadOnlyList<string> line, int length)
    {
        int d = length, made = 0;
        try
        {
            for (int i = 0; i < line.Count; i++)
            {
                int m = EngineMove.Parse(line[i]);
                List<int> legal = prover.Position.LegalMoves();
                if (!legal.Contains(m)) return $"move {i + 1} ({line[i]}) is not legal";
                if (i % 2 == 0)
                {
                    if (!prover.MoveWins(m, d)) return $"move {i + 1} ({line[i]}) lets the mate go";
                    prover.Make(m);
                    made++;
                    if (i == line.Count - 1) return prover.HasLegalMove() ? "black still has a move at the end" : null;
                    continue;
                }
                int longest = 0, chosen = 0;
                foreach (int r in legal)
                {
                    prover.Make(r);
                    int j = 1;
                    while (j < d && !prover.Wins(j)) j++;
                    prover.Undo();
                    if (j >= d) return $"after move {i} black escapes with {EngineMove.ToText(r)}";
                    longest = Math.Max(longest, j);
                    if (r == m) chosen = j;
                }
                if (chosen < longest) return $"move {i + 1} ({line[i]}) gives up sooner than black must";
                prover.Make(m);
                made++;
                d = chosen;
            }
            return "empty solution";
        }
        finally
        {
            for (int i = 0; i < made; i++) prover.Undo();
        }
    }
}
