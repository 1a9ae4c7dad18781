using System.Numerics;

namespace Chuhan.Game.Rules;

/// <summary>
/// Board geometry in the pieces area's own coordinates: origin on point (row 0, col 0), x to the right,
/// y upwards, so row r lies at y = −r × heightOfUnit.
/// </summary>
public static partial class ChessBoardUtils
{
    /// <summary>Cell size from the pieces area (whose corners are the four corner points).</summary>
    public static void CaculatorSizeOfUnit(Vector2 area, out float widthOfUnit, out float heightOfUnit)
    {
        widthOfUnit = area.X / (COL_NUMBER - 1);
        heightOfUnit = area.Y / (ROW_NUMBER - 1);
    }

    public static Vector2 ToBoard2DPoint(int row, int col, float widthOfUnit, float heightOfUnit)
        => new(col * widthOfUnit, -row * heightOfUnit);

    /// <summary>The nearest point, halves to the even neighbour; may lie off the board.</summary>
    public static Position ToBoardPostiont(Vector2 point, float widthOfUnit, float heightOfUnit)
    {
        int col = (int)MathF.Round(point.X / widthOfUnit, MidpointRounding.ToEven);
        int row = (int)MathF.Round(-point.Y / heightOfUnit, MidpointRounding.ToEven);
        return new Position(row, col);
    }
}
