using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;

namespace Chuhan.Game.Setup;

/// <summary>
/// Cells of the setup board in the pieces area's node space: cell (row, col) sits at (col × width, row × height),
/// so the trays' rows −1 and 10 lie just outside the board. Off-board points round to off-board cells.
/// </summary>
public sealed class SetupBoardGeometry(Node area, float widthOfUnit, float heightOfUnit)
{
    public const int TRAY_ROW_BLACK = -1, TRAY_ROW_RED = 10;

    /// <summary>The cell of a piece in its tray.</summary>
    public static readonly Position BASE = new(-999, -999);

    public Node Area { get; } = area;
    public float widthOfUnit { get; } = widthOfUnit;
    public float heightOfUnit { get; } = heightOfUnit;
    public float sizeOfBoard => widthOfUnit * (SetupRules.MAX_COL - 1);

    public Vector2 CellPoint(int row, int col) => new(col * widthOfUnit, row * heightOfUnit);

    public Position CellAt(Vector2 local)
        => new((int)MathF.Floor(local.Y / heightOfUnit + 0.5f), (int)MathF.Floor(local.X / widthOfUnit + 0.5f));

    public Position CellAtScreen(Vector2 screen) => CellAt(Area.ScreenToLocal(screen));

    public Vector2 ScreenOfCell(int row, int col) => Area.LocalToScreen(CellPoint(row, col));

    /// <summary>The tray slot column of each kind (kinds in slot order: king, advisor, elephant, horse, rook, cannon, pawn).</summary>
    public static int SlotColumn(PieceType type) => type switch
    {
        PieceType.KING => 1,
        PieceType.ADVISOR => 2,
        PieceType.ELEPHANT => 3,
        PieceType.HORSE => 4,
        PieceType.ROOK => 5,
        PieceType.CANNON => 6,
        _ => 7,
    };

    public static bool IsTrayCell(Position p) => p.Row is TRAY_ROW_BLACK or TRAY_ROW_RED && p.Col is >= 1 and <= 7;

    public static bool IsBoardCell(Position p) => p.Row is >= 0 and < SetupRules.MAX_ROW && p.Col is >= 0 and < SetupRules.MAX_COL;
}

/// <summary>The tray slot position of each kind, in the pieces area (configuration of the pool).</summary>
public sealed class Pieces_Location
{
    public Vector2 King, Advisor, Elephant, Horse, Rook, Cannon, Pawn;

    public Vector2 Of(PieceType type) => type switch
    {
        PieceType.KING => King,
        PieceType.ADVISOR => Advisor,
        PieceType.ELEPHANT => Elephant,
        PieceType.HORSE => Horse,
        PieceType.ROOK => Rook,
        PieceType.CANNON => Cannon,
        _ => Pawn,
    };

    /// <summary>The slots of one tray row of <paramref name="geometry"/>.</summary>
    /// <param name="outset">Cells beyond the row's centre, away from the board (still within the row's cell).</param>
    public static Pieces_Location ForRow(SetupBoardGeometry geometry, int row, float outset = 0f)
    {
        Vector2 At(PieceType t) => geometry.CellPoint(row, SetupBoardGeometry.SlotColumn(t)) + new Vector2(0, outset * geometry.heightOfUnit);
        return new Pieces_Location
        {
            King = At(PieceType.KING), Advisor = At(PieceType.ADVISOR), Elephant = At(PieceType.ELEPHANT), Horse = At(PieceType.HORSE),
            Rook = At(PieceType.ROOK), Cannon = At(PieceType.CANNON), Pawn = At(PieceType.PAWN),
        };
    }
}

/// <summary>The payload of a tray-drop check: the piece's code and the tray cell it was dropped on.</summary>
public sealed record PieceEnshrineInfo(CHESS_PIECE chessType, Position moveTo);

public enum ChessState
{
    UnChoosed = 0,
    BeChoosed = 1,
    Moving = 2,
}
