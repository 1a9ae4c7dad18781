namespace Chuhan.Game.Play;

/// <summary>Who moves first in a game against the computer (stored preference).</summary>
public enum MOVE_FIRST_SP
{
    PLAYER = 1,
    AI = 2,
    AUTO = 3,
}
