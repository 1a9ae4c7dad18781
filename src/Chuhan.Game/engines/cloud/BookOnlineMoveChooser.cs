using Chuhan.Game.Framework;

namespace Chuhan.Game.Engines.Cloud;

/// <summary>Picks the cloud move to offer the controller: the best win rate, drawn at random among equal ranks.</summary>
public static class BookOnlineMoveChooser
{
    /// <param name="canMove">whether a move text may be played now on the board the result is for</param>
    /// <returns>the chosen move, or null</returns>
    public static string? Choose(PONDER_TYPE type, string? bestMove, IEnumerable<BookOnlineMoveInfo> entries, Func<string, bool> canMove)
    {
        // The engine's move is checked like a book move, so an illegal answer never counts as a result.
        if (type == PONDER_TYPE.PONDER_ENGINE && !string.IsNullOrEmpty(bestMove))
            return canMove(bestMove) ? bestMove : null;

        List<BookOnlineMoveInfo> sorted = SortByWinRate(entries);
        if (sorted.Count == 0) return null;
        int bestIndex = sorted.Count - 1;
        BookOnlineMoveInfo best = sorted[bestIndex];
        if (best._rank <= 0) return null;

        int n = 0;
        for (int i = bestIndex - 1; i >= 0 && sorted[i]._rank == best._rank; i--) n++;

        if (n == 0) return canMove(best._move) ? best._move : null;
        for (int draw = 0; draw < n; draw++)
        {
            string move = sorted[bestIndex - RandomUtils._NextInt(0, n)]._move;
            if (canMove(move)) return move;
        }
        return null;
    }

    /// <summary>Ascending by win rate; entries with (nearly) equal rates keep their answer order.</summary>
    internal static List<BookOnlineMoveInfo> SortByWinRate(IEnumerable<BookOnlineMoveInfo> entries)
    {
        var sorted = new List<BookOnlineMoveInfo>();
        foreach (BookOnlineMoveInfo entry in entries)
        {
            int at = sorted.Count;
            while (at > 0 && Compare(sorted[at - 1]._winrate, entry._winrate) > 0) at--;
            sorted.Insert(at, entry);
        }
        return sorted;
    }

    private static int Compare(float a, float b) => MathUtils.Approximately(a, b) ? 0 : a.CompareTo(b);
}
