/*
 * Gives the advisor its candidate steps and its reach test, which adds the palace and
 * single-diagonal limits to the shared checks of Piece.
 */
namespace Chuhan.Game.Rules;

/// <summary>One diagonal step inside its own palace.</summary>
public sealed class Advisor : Piece
{
    private static readonly (int, int)[] Offsets = [(1, 1), (1, -1), (-1, 1), (-1, -1)];

    public Advisor()
    {
    }

    public Advisor(Advisor other) : base(other)
    {
    }

    internal override PieceType RuleKind => PieceType.ADVISOR;

    internal override (int dr, int dc)[] ProbeOffsets => Offsets;

    internal override bool Reach(ReadOnlySpan<int> cells, int toRow, int toCol)
    {
        if (!BaseRule(cells, toRow, toCol) || !InPalace(pieceColor, toRow, toCol)) return false;
        int dr = toRow - position!._row, dc = toCol - position._col;
        // The product is 1 or -1 only when both differences are one step: (1, -1) passes, while
        // (0, 1) gives 0 and (1, 2) gives 2.
        return Math.Abs(dr * dc) == 1;
    }
}
