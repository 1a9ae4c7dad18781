using Chuhan.Game.Rules;

namespace Chuhan.Tools.Tests.Puzzles;

/// <summary>
/// Plain minimax over the rules core's legal moves, with no table, no ordering and no engine: can the side
/// to move leave the other side without a legal move within n of its own moves, whatever it answers? A
/// position the rules call bare material is a draw, so it wins for nobody.
/// </summary>
internal static class BruteForceMate
{
    public static bool Wins(BoardState board, int n)
    {
        if (n <= 0 || board._IsLightPiece()) return false;
        foreach (Move m in board._GenerateAllMoves(board.CurrentSide))
        {
            BoardUndo undo = board._ApplyMove(m);
            bool win = DefenderLoses(board, n - 1);
            board._TakeBack(undo);
            if (win) return true;
        }
        return false;
    }

    /// <summary>The side to move has no move now, or every move still loses within k moves of the other side.</summary>
    public static bool DefenderLoses(BoardState board, int k)
    {
        List<Move> replies = board._GenerateAllMoves(board.CurrentSide);
        if (replies.Count == 0) return true;
        if (k <= 0 || board._IsLightPiece()) return false;
        foreach (Move r in replies)
        {
            BoardUndo undo = board._ApplyMove(r);
            bool win = Wins(board, k);
            board._TakeBack(undo);
            if (!win) return false;
        }
        return true;
    }

    /// <summary>The shortest forced win up to <paramref name="max"/> moves; 0 when there is none.</summary>
    public static int Length(BoardState board, int max)
    {
        for (int n = 1; n <= max; n++)
            if (Wins(board, n)) return n;
        return 0;
    }

    public static BoardState Board(string fen)
    {
        var board = new BoardState();
        board.FromFen(fen.Split(' ').Length >= 6 ? fen : fen + " - - 0 1");
        return board;
    }
}
