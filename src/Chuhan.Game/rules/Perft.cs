namespace Chuhan.Game.Rules;

/// <summary>Counts the leaf nodes of the legal-move tree, the standard check of a move generator.</summary>
public static class Perft
{
    /// <summary>Leaf nodes <paramref name="depth"/> plies below the position (1 at depth 0).</summary>
    public static long Count(BoardState board, int depth)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (depth <= 0) return 1;
        if (depth == 1) return board.CountCanMove();
        long nodes = 0;
        foreach (Move move in board._GenerateAllMoves(board.CurrentSide))
        {
            BoardUndo undo = board._ApplyMove(move);
            nodes += Count(board, depth - 1);
            board._TakeBack(undo);
        }
        return nodes;
    }

    /// <summary>The leaf count below each legal move, in generation order.</summary>
    public static List<(Move move, long nodes)> Divide(BoardState board, int depth)
    {
        ArgumentNullException.ThrowIfNull(board);
        List<(Move, long)> result = [];
        if (depth <= 0) return result;
        foreach (Move move in board._GenerateAllMoves(board.CurrentSide))
        {
            BoardUndo undo = board._ApplyMove(move);
            result.Add((move, Count(board, depth - 1)));
            board._TakeBack(undo);
        }
        return result;
    }
}
