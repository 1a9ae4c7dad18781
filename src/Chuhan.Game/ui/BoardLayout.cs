namespace Chuhan.Game.UI;

/// <summary>
/// Sizes of the board screen in layout units. The screen is laid out for a 1080 × 1920 portrait frame
/// and scaled to the window; the board image keeps square cells.
/// </summary>
public static class BoardLayout
{
    public const float SCREEN_WIDTH = 1080f;
    public const float SCREEN_HEIGHT = 1920f;

    /// <summary>Board image width on a phone-shaped screen (1062 of 1080).</summary>
    public const float BOARD_WIDTH = 1062f;

    /// <summary>Distance between two neighbouring points.</summary>
    public const float UNIT = 112f;

    /// <summary>Space between the outer points and the image edge.</summary>
    public const float MARGIN = (BOARD_WIDTH - 8 * UNIT) / 2f;

    public const float BOARD_HEIGHT = 9 * UNIT + 2 * MARGIN;

    /// <summary>Pieces-area size: the rectangle whose corners are the four corner points.</summary>
    public const float AREA_WIDTH = 8 * UNIT;
    public const float AREA_HEIGHT = 9 * UNIT;

    /// <summary>Disc diameter of a piece view.</summary>
    public const float PIECE_SIZE = UNIT * 0.94f;

    /// <summary>Natural size of a piece icon (it is scaled by the icon scale).</summary>
    public const float ICON_SIZE = PIECE_SIZE * 0.80f;

    public const float STEP_MOVE_SIZE = UNIT * 0.30f;
    public const float MARKER_SIZE = UNIT * 1.04f;
}
