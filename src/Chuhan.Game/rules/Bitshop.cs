/*
 * Gives the elephant its candidate jumps and its reach test, which adds the river, distance and
 * blocking rules to the shared checks of Piece.
 */
namespace Chuhan.Game.Rules;

/// <summary>The elephant: two points diagonally on its own half, blocked by a piece on its eye.</summary>
public sealed class Bitshop : Piece
{
    private static readonly (int, int)[] Offsets = [(2, 2), (2, -2), (-2, 2), (-2, -2)];

    public Bitshop()
    {
    }

    public Bitshop(Bitshop other) : base(other)
    {
    }

    internal override PieceType RuleKind => PieceType.ELEPHANT;

    internal override (int dr, int dc)[] ProbeOffsets => Offsets;

    internal override bool Reach(ReadOnlySpan<int> cells, int toRow, int toCol)
    {
        if (!BaseRule(cells, toRow, toCol)) return false;
        // Black's half is rows up to 4 and the other side's starts at row 5, so an elephant can't
        // cross the river.
        bool ownHalf = pieceColor == ChessColor.BLACK ? toRow <= 4 : toRow >= 5;
        if (!ownHalf) return false;
        int row = position!._row, col = position._col;
        int dr = toRow - row, dc = toCol - col;
        if (Math.Abs(dr) != 2 || Math.Abs(dc) != 2) return false;
        // The eye is the midpoint, exact only because both differences are 2 by now: (9, 2) to (7,
        // 4) reads row 8, column 3. A value above 0 there blocks the jump.
        return cells[(row + toRow) / 2 * ChessBoardUtils.COL_NUMBER + (col + toCol) / 2] <= 0;
    }
}
