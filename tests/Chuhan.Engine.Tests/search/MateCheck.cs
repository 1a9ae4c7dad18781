/*
 * Proves a forced mate by trying every reply and every follow-up recursively on the given
 * position, undoing each move so that the caller gets it back unchanged.
 */
using Chuhan.Engine.Board;

namespace Chuhan.Engine.Tests.Search;

internal static class MateCheck
{
    /// <summary>Brute force, independent of the search: does the move force mate within n moves?</summary>
    public static bool ForcesMate(Position pos, int move, int n)
    {
        pos.MakeMove(move);
        try
        {
            List<int> replies = pos.LegalMoves();
            // No legal reply counts as mate even without check, and for any n.
            if (replies.Count == 0) return true;
            if (n <= 1) return false;
            foreach (int r in replies)
            {
                pos.MakeMove(r);
                // Each reply needs one follow-up that mates within n - 1 moves.
                bool mated = pos.LegalMoves().Any(m => ForcesMate(pos, m, n - 1));
                pos.UndoMove();
                if (!mated) return false;
            }
            return true;
        }
        finally
        {
            pos.UndoMove();
        }
    }
}
