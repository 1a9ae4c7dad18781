/*
 * Supplies the king's step rule to Piece, whose Probe tries the entries of Offsets through Reach;
 * whether the king would stand attacked is left to CanMove.
 */
namespace Chuhan.Game.Rules;

/// <summary>One orthogonal step inside its own palace.</summary>
public sealed class King : Piece
{
    private static readonly (int, int)[] Offsets = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    public King()
    {
    }

    public King(King other) : base(other)
    {
    }

    internal override PieceType RuleKind => PieceType.KING;

    internal override (int dr, int dc)[] ProbeOffsets => Offsets;

    internal override bool Reach(ReadOnlySpan<int> cells, int toRow, int toCol)
    {
        if (!BaseRule(cells, toRow, toCol) || !InPalace(pieceColor, toRow, toCol)) return false;
        int dr = toRow - position!._row, dc = toCol - position._col;
        // A zero product leaves only straight steps, since BaseRule already refused (0, 0).
        return Math.Abs(dr) < 2 && Math.Abs(dc) < 2 && dr * dc == 0;
    }
}
