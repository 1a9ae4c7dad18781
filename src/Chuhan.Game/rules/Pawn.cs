/*
 * Supplies the pawn's rule to Piece; Offsets holds all four directions for both colours, and Reach
 * drops those that colour and row forbid.
 */
namespace Chuhan.Game.Rules;

/// <summary>One step forward; sideways as well once across the river; never back.</summary>
public sealed class Pawn : Piece
{
    private static readonly (int, int)[] Offsets = [(0, 1), (0, -1), (1, 0), (-1, 0)];

    public Pawn()
    {
    }

    public Pawn(Pawn other) : base(other)
    {
    }

    internal override PieceType RuleKind => PieceType.PAWN;

    internal override (int dr, int dc)[] ProbeOffsets => Offsets;

    internal override bool Reach(ReadOnlySpan<int> cells, int toRow, int toCol)
    {
        if (!BaseRule(cells, toRow, toCol)) return false;
        int row = position!._row;
        int dr = toRow - row, dc = toCol - position._col;
        if (Math.Abs(dr) >= 2 || Math.Abs(dc) >= 2 || dr * dc != 0) return false;
        bool black = pieceColor == ChessColor.BLACK;
        // The river lies between rows 4 and 5, so a black pawn on row 4 cannot step sideways yet.
        if (dr == 0) return black ? row >= 5 : row <= 4;
        // Black advances towards higher rows, red towards lower.
        return black ? dr > 0 : dr < 0;
    }
}
