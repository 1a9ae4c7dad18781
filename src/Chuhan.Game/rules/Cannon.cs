namespace Chuhan.Game.Rules;

/// <summary>Moves like a rook; captures by jumping exactly one screen.</summary>
public sealed class Cannon : Piece
{
    public Cannon()
    {
    }

    public Cannon(Cannon other) : base(other)
    {
    }

    internal override PieceType RuleKind => PieceType.CANNON;

    internal override (int dr, int dc)[] ProbeOffsets => Rook.LineOffsets;

    internal override bool Reach(ReadOnlySpan<int> cells, int toRow, int toCol)
    {
        if (!StandsOnBoard(toRow, toCol)) return false;
        int row = position!._row, col = position._col;
        if (toRow == row && toCol == col) return false;
        if (row != toRow && col != toCol) return false;
        int target = cells[toRow * ChessBoardUtils.COL_NUMBER + toCol];
        if (target <= 0) return CountBetween(cells, row, col, toRow, toCol) == 0;
        if (IsOwn(target)) return false;
        return CountBetween(cells, row, col, toRow, toCol) == 1;
    }

    // Same ray walk as the rook: quiet targets up to the screen, then the first piece behind it.
    internal override int Probe(ReadOnlySpan<int> cells, Span<int> targets)
    {
        int row = position!._row, col = position._col;
        int downQ = Ray(cells, row, col, 1, 0, out int downC), upQ = Ray(cells, row, col, -1, 0, out int upC);
        int rightQ = Ray(cells, row, col, 0, 1, out int rightC), leftQ = Ray(cells, row, col, 0, -1, out int leftC);
        int n = 0;
        for (int k = 1; k <= 9; k++)
        {
            if (k <= downQ || k == downC) targets[n++] = (row + k) * ChessBoardUtils.COL_NUMBER + col;
            if (k <= upQ || k == upC) targets[n++] = (row - k) * ChessBoardUtils.COL_NUMBER + col;
        }
        for (int k = 1; k <= 8; k++)
        {
            if (k <= rightQ || k == rightC) targets[n++] = row * ChessBoardUtils.COL_NUMBER + col + k;
            if (k <= leftQ || k == leftC) targets[n++] = row * ChessBoardUtils.COL_NUMBER + col - k;
        }
        return n;
    }

    /// <summary>Number of empty steps before the first piece; <paramref name="capture"/> is the distance
    /// of an enemy piece right behind that screen, or 0.</summary>
    private int Ray(ReadOnlySpan<int> cells, int row, int col, int dr, int dc, out int capture)
    {
        capture = 0;
        int k = 0, r = row + dr, c = col + dc;
        for (; ChessBoardUtils.IsValidBoard(r, c); r += dr, c += dc)
        {
            if (cells[r * ChessBoardUtils.COL_NUMBER + c] > 0) break;
            k++;
        }
        int quiet = k;
        for (r += dr, c += dc, k += 2; ChessBoardUtils.IsValidBoard(r, c); r += dr, c += dc, k++)
        {
            int id = cells[r * ChessBoardUtils.COL_NUMBER + c];
            if (id <= 0) continue;
            if (!IsOwn(id)) capture = k;
            break;
        }
        return quiet;
    }
}
