namespace Chuhan.Game.Rules;

/// <summary>Piece kinds. The board's piece id is the type for red and type + 8 for black.</summary>
public enum PieceType
{
    EMPTY = 0,
    KING = 1,
    ROOK = 2,
    HORSE = 3,
    CANNON = 4,
    ADVISOR = 5,
    ELEPHANT = 6,
    PAWN = 7,
}
