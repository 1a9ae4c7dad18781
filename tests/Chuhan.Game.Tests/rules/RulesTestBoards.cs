using Chuhan.Game.Rules;

namespace Chuhan.Game.Tests.Rules;

internal static class RulesTestBoards
{
    public static BoardState Load(string fen)
    {
        BoardState board = new();
        board.FromFen(fen);
        return board;
    }

    /// <summary>Legal moves of the piece on the point, as move strings in generation order.</summary>
    public static string[] MovesOf(BoardState board, int row, int col)
    {
        Piece piece = board._GetPieceAt(row, col) ?? throw new InvalidOperationException($"no piece at {row},{col}");
        return piece.GenerateAllMove(board).Select(m => m.ToString()).ToArray();
    }

    public static string[] AllMoves(BoardState board)
        => board._GenerateAllMoves(board.CurrentSide).Select(m => m.ToString()).ToArray();

    /// <summary>Runs <paramref name="action"/> with every legality test forced through position copies.</summary>
    public static T WithCopyPath<T>(Func<T> action)
    {
        BoardState.ForceCopyPath = true;
        try
        {
            return action();
        }
        finally
        {
            BoardState.ForceCopyPath = false;
        }
    }
}
