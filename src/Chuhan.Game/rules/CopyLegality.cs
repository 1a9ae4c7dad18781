namespace Chuhan.Game.Rules;

/// <summary>
/// Legality by simulation on a throw-away copy of the position. Slow but makes no assumption about the
/// board, so it serves boards built by hand (several kings, pieces stacked on one point) and is the
/// yardstick the grid path is checked against.
/// </summary>
internal static class CopyLegality
{
    public static List<Move> GenerateAllMoves(BoardState board, ChessColor side)
    {
        List<Move> moves = [];
        if (side != board.CurrentSide) return moves;
        foreach (Piece p in board.ListPieces.ToArray())
        {
            if (p.PieceColor != side) continue;
            AddPieceMoves(board, p, moves);
        }
        return moves;
    }

    /// <summary>Probes the kind's offsets in order with the full <see cref="Piece.CanMove"/> test.</summary>
    public static void AddPieceMoves(BoardState board, Piece piece, List<Move> moves)
    {
        (int dr, int dc)[] offsets = piece.ProbeOffsets;
        if (offsets.Length == 0) throw new InvalidOperationException("a plain piece has no movement rule");
        int row = piece.Row, col = piece.Col;
        foreach ((int dr, int dc) in offsets)
        {
            int r = row + dr, c = col + dc;
            if (piece.PieceColor != board.CurrentSide) continue;
            if (!piece._ProcessCanMove(board, r, c)) continue;
            if (!IsKingSafeAfter(board, piece, r, c)) continue;
            moves.Add(new Move(row, col, r, c));
        }
    }

    public static bool IsKingSafeAfter(BoardState board, Piece piece, int toRow, int toCol)
    {
        using BoardState copy = board.Clone();
        PieceMove.MovePieceWithoutUpdateGui(copy, new Move(piece.Row, piece.Col, toRow, toCol));
        if (copy._IsKingBye()) return false;
        ChessColor rival = PieceUtils.Other(piece.PieceColor);
        if (copy._GetKingByColor(rival) == null) return true;
        return !copy._IsCheckMate(piece.PieceColor);
    }
}
