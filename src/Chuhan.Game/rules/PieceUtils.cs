namespace Chuhan.Game.Rules;

/// <summary>Conversions between piece types, colours and the ids stored in the board grid.</summary>
public static class PieceUtils
{
    public const int ADD_PIECE_ID_VALUE = 8;

    public static int GetPieceId(PieceType type, ChessColor color)
        => color == ChessColor.BLACK ? (int)type + ADD_PIECE_ID_VALUE : (int)type;

    /// <summary>Type of a grid id of either colour; EMPTY for anything that is not a piece.</summary>
    public static PieceType GetPieceTypeByPieceId(int id)
    {
        int t = id >= ADD_PIECE_ID_VALUE ? id - ADD_PIECE_ID_VALUE : id;
        return t is >= 1 and <= 7 ? (PieceType)t : PieceType.EMPTY;
    }

    /// <summary>Type of a red piece id; EMPTY for anything else.</summary>
    public static PieceType GetPieceType(int id) => id is >= 1 and <= 7 ? (PieceType)id : PieceType.EMPTY;

    /// <summary>Colour of a non-empty grid id.</summary>
    internal static ChessColor ColorOfId(int id) => id >= ADD_PIECE_ID_VALUE ? ChessColor.BLACK : ChessColor.WHITE;

    internal static ChessColor Other(ChessColor color) => color == ChessColor.BLACK ? ChessColor.WHITE : ChessColor.BLACK;
}
