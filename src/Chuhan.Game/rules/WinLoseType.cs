namespace Chuhan.Game.Rules;

/// <summary>A decisive result found after a move, or reported by its own path (time, engine).</summary>
public enum WinLoseType
{
    NONE = 0,
    INVALID_CAPTURE_KING = 1,
    CANT_MOVE = 2,
    COMPUTER_CANT_MOVE = 3,
    OVER_TIME = 4,
    CURRENT_WIN = 5,
}
