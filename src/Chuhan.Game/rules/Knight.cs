/*
 * Supplies the horse's rule to Piece, whose inherited Probe walks Offsets in order and keeps the
 * targets Reach accepts.
 */
namespace Chuhan.Game.Rules;

/// <summary>The horse: one step straight then one diagonally, blocked by a piece on its leg.</summary>
public sealed class Knight : Piece
{
    private static readonly (int, int)[] Offsets =
        [(1, -2), (2, -1), (2, 1), (1, 2), (-1, 2), (-2, 1), (-2, -1), (-1, -2)];

    public Knight()
    {
    }

    public Knight(Knight other) : base(other)
    {
    }

    internal override PieceType RuleKind => PieceType.HORSE;

    internal override (int dr, int dc)[] ProbeOffsets => Offsets;

    internal override bool Reach(ReadOnlySpan<int> cells, int toRow, int toCol)
    {
        if (!BaseRule(cells, toRow, toCol)) return false;
        int row = position!._row, col = position._col;
        int dr = toRow - row, dc = toCol - col;
        // Only a 1-by-2 step gives a product of size 2.
        if (Math.Abs(dr * dc) != 2) return false;
        // Halving the long step finds the leg: from (9, 1) to (7, 2), dr = -2 puts it at (8, 1).
        int legRow = row + (Math.Abs(dr) == 2 ? dr / 2 : 0);
        int legCol = col + (Math.Abs(dc) == 2 ? dc / 2 : 0);
        return cells[legRow * ChessBoardUtils.COL_NUMBER + legCol] <= 0;
    }
}
