namespace Chuhan.Game.Play;

/// <summary>What the board controller is doing.</summary>
public enum BoardManagerState
{
    NONE = 0,
    READY_MOVE = 1,
    MOVING = 2,
    PREVIEW = 3,
    PREVIEWING = 4,
    UNDO = 5,
    PROCESS_BEST_MOVE = 6,
}
