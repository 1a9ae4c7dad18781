namespace Chuhan.Game.Rules;

/// <summary>
/// Whether a king is attacked, looked at from the king's point: the same answer as asking every enemy
/// piece's movement rule, for a grid whose cells are exactly the pieces.
/// </summary>
internal static class KingAttacks
{
    private const int Cols = ChessBoardUtils.COL_NUMBER;

    private static readonly (int dr, int dc)[] Orthogonal = [(1, 0), (-1, 0), (0, 1), (0, -1)];
    private static readonly (int dr, int dc)[] Diagonal = [(1, 1), (1, -1), (-1, 1), (-1, -1)];
    private static readonly (int dr, int dc)[] HorseSteps =
        [(1, -2), (2, -1), (2, 1), (1, 2), (-1, 2), (-2, 1), (-2, -1), (-1, -2)];

    /// <param name="cells">Piece ids, row-major.</param>
    /// <param name="king">Cell of the king of <paramref name="color"/>.</param>
    public static bool IsAttacked(ReadOnlySpan<int> cells, int king, ChessColor color)
    {
        int kr = king / Cols, kc = king % Cols;
        ChessColor enemy = PieceUtils.Other(color);
        int offset = enemy == ChessColor.BLACK ? PieceUtils.ADD_PIECE_ID_VALUE : 0;
        int rook = (int)PieceType.ROOK + offset, cannon = (int)PieceType.CANNON + offset;

        // Rook: first piece on a line; cannon: the piece behind the first one.
        foreach ((int dr, int dc) in Orthogonal)
        {
            int seen = 0;
            for (int r = kr + dr, c = kc + dc; ChessBoardUtils.IsValidBoard(r, c); r += dr, c += dc)
            {
                int id = cells[r * Cols + c];
                if (id <= 0) continue;
                if (seen == 0)
                {
                    if (id == rook) return true;
                    seen = 1;
                    continue;
                }
                if (id == cannon) return true;
                break;
            }
        }

        // Horse: the leg is the point next to the horse in the direction of its long step.
        int horse = (int)PieceType.HORSE + offset;
        foreach ((int dr, int dc) in HorseSteps)
        {
            int hr = kr - dr, hc = kc - dc;
            if (!ChessBoardUtils.IsValidBoard(hr, hc) || cells[hr * Cols + hc] != horse) continue;
            int legRow = hr + (Math.Abs(dr) == 2 ? dr / 2 : 0);
            int legCol = hc + (Math.Abs(dc) == 2 ? dc / 2 : 0);
            if (cells[legRow * Cols + legCol] <= 0) return true;
        }

        // Pawn: one step forward, or sideways once it has crossed the river.
        int pawn = (int)PieceType.PAWN + offset;
        int behind = enemy == ChessColor.BLACK ? kr - 1 : kr + 1;
        if (behind is >= 0 and < ChessBoardUtils.ROW_NUMBER && cells[behind * Cols + kc] == pawn) return true;
        bool crossed = enemy == ChessColor.BLACK ? kr >= 5 : kr <= 4;
        if (crossed)
        {
            if (kc > 0 && cells[kr * Cols + kc - 1] == pawn) return true;
            if (kc < Cols - 1 && cells[kr * Cols + kc + 1] == pawn) return true;
        }

        // King and advisor: only inside their own palace.
        if (Piece.InPalace(enemy, kr, kc))
        {
            if (Near(cells, kr, kc, Orthogonal, (int)PieceType.KING + offset)) return true;
            if (Near(cells, kr, kc, Diagonal, (int)PieceType.ADVISOR + offset)) return true;
        }

        // Elephant: only on its own half, two points diagonally with an empty eye.
        bool enemyHalf = enemy == ChessColor.BLACK ? kr <= 4 : kr >= 5;
        if (enemyHalf)
        {
            int elephant = (int)PieceType.ELEPHANT + offset;
            foreach ((int dr, int dc) in Diagonal)
            {
                int er = kr + 2 * dr, ec = kc + 2 * dc;
                if (!ChessBoardUtils.IsValidBoard(er, ec) || cells[er * Cols + ec] != elephant) continue;
                if (cells[(kr + dr) * Cols + kc + dc] <= 0) return true;
            }
        }
        return false;
    }

    private static bool Near(ReadOnlySpan<int> cells, int kr, int kc, (int dr, int dc)[] steps, int id)
    {
        foreach ((int dr, int dc) in steps)
        {
            int r = kr + dr, c = kc + dc;
            if (ChessBoardUtils.IsValidBoard(r, c) && cells[r * Cols + c] == id) return true;
        }
        return false;
    }
}
