/*
 * Supplies the rook's rule in two forms that must agree. Reach tests one target by counting the
 * pieces in between, while Probe lists the reachable cells from four Ray lengths. A change to
 * blocking or capture has to be made in both, and the order Probe writes has to stay that of
 * LineOffsets.
 */
namespace Chuhan.Game.Rules;

/// <summary>Any distance along a row or column over empty points.</summary>
public sealed class Rook : Piece
{
    internal static readonly (int, int)[] LineOffsets = BuildLineOffsets();

    public Rook()
    {
    }

    public Rook(Rook other) : base(other)
    {
    }

    internal override PieceType RuleKind => PieceType.ROOK;

    internal override (int dr, int dc)[] ProbeOffsets => LineOffsets;

    internal override bool Reach(ReadOnlySpan<int> cells, int toRow, int toCol)
    {
        if (!BaseRule(cells, toRow, toCol)) return false;
        int row = position!._row, col = position._col;
        if (row != toRow && col != toCol) return false;
        // Both end points are left out of the count, so an enemy on the target can be captured;
        // BaseRule has refused an own piece there.
        return CountBetween(cells, row, col, toRow, toCol) == 0;
    }

    // Walks the four rays once instead of re-counting the path for every probe, then lists the targets
    // in the probe order: +k and -k rows alternating, then +k and -k columns.
    internal override int Probe(ReadOnlySpan<int> cells, Span<int> targets)
    {
        int row = position!._row, col = position._col;
        int down = Ray(cells, row, col, 1, 0), up = Ray(cells, row, col, -1, 0);
        int right = Ray(cells, row, col, 0, 1), left = Ray(cells, row, col, 0, -1);
        int n = 0;
        // Rays differ in length, so the shorter one drops out: down = 1 and up = 3 list +1, -1,
        // -2, -3.
        for (int k = 1, max = Math.Max(down, up); k <= max; k++)
        {
            if (k <= down) targets[n++] = (row + k) * ChessBoardUtils.COL_NUMBER + col;
            if (k <= up) targets[n++] = (row - k) * ChessBoardUtils.COL_NUMBER + col;
        }
        for (int k = 1, max = Math.Max(right, left); k <= max; k++)
        {
            if (k <= right) targets[n++] = row * ChessBoardUtils.COL_NUMBER + col + k;
            if (k <= left) targets[n++] = row * ChessBoardUtils.COL_NUMBER + col - k;
        }
        return n;
    }

    /// <summary>
    /// Counts the reachable points in one direction. With two empty points before a piece it
    /// returns 3 for an enemy, 2 for an own piece.
    /// </summary>
    private int Ray(ReadOnlySpan<int> cells, int row, int col, int dr, int dc)
    {
        int k = 0;
        for (int r = row + dr, c = col + dc; ChessBoardUtils.IsValidBoard(r, c); r += dr, c += dc)
        {
            int id = cells[r * ChessBoardUtils.COL_NUMBER + c];
            if (id <= 0) { k++; continue; }
            if (!IsOwn(id)) k++;
            break;
        }
        return k;
    }

    private static (int, int)[] BuildLineOffsets()
    {
        List<(int, int)> list = [];
        // Nine row steps and eight column steps span the 10 by 9 board.
        for (int k = 1; k <= 9; k++) { list.Add((k, 0)); list.Add((-k, 0)); }
        for (int k = 1; k <= 8; k++) { list.Add((0, k)); list.Add((0, -k)); }
        return [.. list];
    }
}
