namespace Chuhan.Game.Rules;

/// <summary>Why a game ended; stored with the finished game.</summary>
public enum EndGameCause
{
    NORMAL = 0,
    CAN_MOVE = 1,
    OVER_TIME = 2,
    LIGHT_PIECE = 3,
    MAX_MOVE = 4,
    LOOP_FEN = 5,
    INVALID_CAPTURE_KING = 6,
    NO_EVOLUTION = 7,
    USER_REQUEST = 8,
}
