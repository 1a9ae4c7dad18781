using Chuhan.Engine.Board;

namespace Chuhan.Engine.Search;

/// <summary>One line of a multi-line search: its score for the side to move and its moves, the first one a root move.</summary>
public readonly record struct PvLine(int Score, int[] Moves);

internal sealed partial class Searcher
{
    /// <summary>Lines of the last finished depth of a multi-line search, best first.</summary>
    internal PvLine[] Lines = [];

    /// <summary>
    /// Iterative deepening over several lines: at each depth line 1 searches every root move, line 2 the
    /// moves left after setting line 1's first move aside, and so on. The lines of a depth are kept only
    /// once all of them are finished (depth 1 always finishes).
    /// </summary>
    public void IterativeDeepeningMultiPv(int maxDepth, int lineCount)
    {
        lineCount = Math.Min(lineCount, RootMoves.Count);
        var lines = new PvLine[lineCount];
        var guesses = new int[lineCount];
        var aside = new List<int>(lineCount);
        for (int depth = 1; depth <= maxDepth; depth++)
        {
            bool finished = true;
            for (int k = 0; k < lineCount; k++)
            {
                aside.Clear();
                aside.AddRange(RootMoves.GetRange(0, k));
                RootMoves.RemoveRange(0, k);
                mustFinish = depth == 1;
                int score = AspirationRoot(depth, guesses[k]);
                mustFinish = false;
                int first = RootMoves[0];
                RootMoves.InsertRange(0, aside);
                if (Stopped && depth > 1)
                {
                    finished = false;
                    break;
                }
                int[] moves = pvLength[0] > 0 && pv[0][0] == first ? pv[0][..pvLength[0]] : [first];
                lines[k] = new PvLine(score, moves);
            }
            if (!finished) break;

            // Lines in order of score; the root list follows so the next depth starts from the best.
            PvLine[] sorted = [.. lines.OrderByDescending(l => l.Score)];
            for (int k = 0; k < lineCount; k++)
            {
                lines[k] = sorted[k];
                guesses[k] = sorted[k].Score;
                RootMoves.Remove(sorted[k].Moves[0]);
            }
            for (int k = lineCount - 1; k >= 0; k--) RootMoves.Insert(0, sorted[k].Moves[0]);

            CompletedDepth = depth;
            BestScore = lines[0].Score;
            BestMove = lines[0].Moves[0];
            PonderMove = lines[0].Moves.Length > 1 ? lines[0].Moves[1] : Move.None;
            Lines = sorted;
            if (threadId == 0) ctx.OnLinesDone(this, depth, sorted);
            if (Stopped) break;
        }
    }

    /// <summary>One depth of the root list with a window around the guess, widened until the score falls inside.</summary>
    private int AspirationRoot(int depth, int guess)
    {
        int delta = SearchParams.AspirationDelta;
        int alpha = -Score.Infinite, beta = Score.Infinite;
        if (depth >= 5)
        {
            alpha = Math.Max(guess - delta, -Score.Infinite);
            beta = Math.Min(guess + delta, Score.Infinite);
        }
        while (true)
        {
            int result = SearchRoot(alpha, beta, depth);
            mustFinish = false;
            if (Stopped || (result > alpha && result < beta)) return result;
            if (result <= alpha) alpha = Math.Max(result - delta, -Score.Infinite);
            else beta = Math.Min(result + delta, Score.Infinite);
            delta += delta / 2 + 10;
            if (delta > 1500)
            {
                alpha = -Score.Infinite;
                beta = Score.Infinite;
            }
        }
    }
}
