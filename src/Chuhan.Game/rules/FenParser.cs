namespace Chuhan.Game.Rules;

/// <summary>FEN in and out of the setup grid, which writes horse and elephant as H and E.</summary>
public static class FenParser
{
    /// <summary>
    /// Fills the grid (the caller resets it first). None when the text is absent or has no space after a
    /// non-empty board field. With <paramref name="isPreview"/> the side to move is left alone.
    /// </summary>
    public static int[,]? Parser(ChessParser chessParser, string? fen, bool isPreview)
    {
        ArgumentNullException.ThrowIfNull(chessParser);
        if (fen == null) return null;
        string text = fen.Trim();
        int space = text.IndexOf(' ', StringComparison.Ordinal);
        if (space <= 0) return null;

        string[] ranks = text[..space].Split('/');
        for (int row = 0; row < ranks.Length; row++)
        {
            int col = 0;
            foreach (char ch in ranks[row])
            {
                if (ch is >= '0' and <= '9')
                {
                    col += ch - '0';
                    continue;
                }
                int val = GetValForChess(ch);
                if (val <= 0) continue;
                chessParser._Add(row, col, val);
                col++;
            }
        }

        if (!isPreview)
        {
            string rest = text[(space + 1)..].Trim();
            if (rest.Length > 0)
            {
                switch (rest[0])
                {
                    case 'w' or 'W' or 'r' or 'R':
                        chessParser.CChessColor = ChessColor.WHITE;
                        break;
                    case 'b' or 'B':
                        chessParser.CChessColor = ChessColor.BLACK;
                        break;
                }
            }
        }
        return chessParser._GetBoard();
    }

    /// <summary>The grid's board field in setup letters.</summary>
    public static string ToFen(ChessParser chessParser)
    {
        ArgumentNullException.ThrowIfNull(chessParser);
        int[,] grid = chessParser._GetBoard();
        int rows = grid.GetLength(0), cols = grid.GetLength(1);
        int[] flat = new int[rows * cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                flat[r * cols + c] = grid[r, c];
        return FenUtils.WriteBoard(flat, rows, cols, code =>
        {
            string s = GetChessChar(code);
            return s.Length == 0 ? ' ' : s[0];
        });
    }

    public static string GetChessChar(int code) => code switch
    {
        1 => "k", 2 => "r", 3 => "h", 4 => "c", 5 => "a", 6 => "e", 7 => "p",
        8 => "K", 9 => "R", 10 => "H", 11 => "C", 12 => "A", 13 => "E", 14 => "P",
        _ => string.Empty,
    };

    public static int GetValForChess(char ch) => ch switch
    {
        'A' => 12, 'B' => 13, 'C' => 11, 'E' => 13, 'H' => 10, 'K' => 8, 'N' => 10, 'P' => 14, 'R' => 9,
        'a' => 5, 'b' => 6, 'c' => 4, 'e' => 6, 'h' => 3, 'k' => 1, 'n' => 3, 'p' => 7, 'r' => 2,
        _ => -1,
    };
}
