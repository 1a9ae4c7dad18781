namespace Chuhan.Game.Rules;

/// <summary>Conversions of the setup grid's <see cref="CHESS_PIECE"/> codes.</summary>
public static class BoardUtils
{
    public static ChessColor _GetColorFromChessType(int code) => code < 8 ? ChessColor.BLACK : ChessColor.WHITE;

    public static ChessColor _GetColorOfChess(int code) => _GetColorFromChessType(code);

    public static PieceType _GetTypeOfChess(int code)
        => code is >= 1 and <= 14 ? (PieceType)((code - 1) % 7 + 1) : PieceType.EMPTY;

    /// <summary>Like <see cref="_GetTypeOfChess"/>, but PAWN for codes outside 1-14.</summary>
    public static PieceType _GetChessTypeFromChessType(int code)
        => code is >= 1 and <= 14 ? (PieceType)((code - 1) % 7 + 1) : PieceType.PAWN;
}
