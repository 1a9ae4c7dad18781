namespace Chuhan.Game.Rules;

/// <summary>Cell codes of the position-setup grid: the type for black, the type + 7 for red.</summary>
public enum CHESS_PIECE
{
    EMPTY = 0,
    B_KING_K = 1,
    B_ROOK_R = 2,
    B_HORSE_H = 3,
    B_CANNON_C = 4,
    B_ADVISOR_A = 5,
    B_ELEPHANT_E = 6,
    B_PAWN_P = 7,
    R_KING_K = 8,
    R_ROOK_R = 9,
    R_HORSE_H = 10,
    R_CANNON_C = 11,
    R_ADVISOR_A = 12,
    R_ELEPHANT_E = 13,
    R_PAWN_P = 14,
}
