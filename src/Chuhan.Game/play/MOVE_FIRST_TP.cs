namespace Chuhan.Game.Play;

/// <summary>Who moves first in a two-player game (stored preference).</summary>
public enum MOVE_FIRST_TP
{
    WHITE = 1,
    BLACK = 2,
    AUTO = 3,
}
