namespace Chuhan.Game.Rules;

/// <summary>King checks on the setup grid (<see cref="CHESS_PIECE"/> codes: black king 1, red king 8).</summary>
public static class Rules
{
    /// <summary>True when a king is missing from its palace or the two kings face each other.</summary>
    public static bool IsKingBye(ChessParser chessParser)
    {
        (int x, int y) black = GetPosOfKingBlack(chessParser);
        (int x, int y) red = GetPosOfKingRed(chessParser);
        if (black.x < 0 || red.x < 0) return true;
        if (black.x != red.x) return false;
        int lo = Math.Min(black.y, red.y) + 1, hi = Math.Max(black.y, red.y);
        for (int row = lo; row < hi; row++)
            if (chessParser._GetBoardVal(row, black.x) > 0) return false;
        return true;
    }

    /// <summary>(x = column, y = row) of the red king in its palace; (-1, -1) when not found.</summary>
    public static (int x, int y) GetPosOfKingRed(ChessParser chessParser)
    {
        ArgumentNullException.ThrowIfNull(chessParser);
        int top = chessParser.MyColor == ChessColor.BLACK ? 0 : 7;
        return FindInPalace(chessParser, top, (int)CHESS_PIECE.R_KING_K);
    }

    /// <summary>(x = column, y = row) of the black king in its palace; (-1, -1) when not found.</summary>
    public static (int x, int y) GetPosOfKingBlack(ChessParser chessParser)
    {
        ArgumentNullException.ThrowIfNull(chessParser);
        int top = chessParser.MyColor == ChessColor.BLACK ? 7 : 0;
        return FindInPalace(chessParser, top, (int)CHESS_PIECE.B_KING_K);
    }

    private static (int x, int y) FindInPalace(ChessParser chessParser, int topRow, int code)
    {
        for (int row = topRow; row < topRow + 3; row++)
            for (int col = 3; col <= 5; col++)
                if (chessParser._GetBoardVal(row, col) == code) return (col, row);
        return (-1, -1);
    }
}
