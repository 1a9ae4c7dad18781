using System.Text;
using System.Text.RegularExpressions;
using Chuhan.Engine.Board;

namespace Chuhan.Game.Rules;

/// <summary>Reading, writing, checking and trimming FEN text.</summary>
public static partial class FenUtils
{
    public const int MaxFenLen = FenCheck.MaxLength;

    [GeneratedRegex(@"\s+")]
    private static partial Regex WhiteSpaceRun();

    // ---- reading ----

    /// <summary>Fields of a FEN: white-space runs become one space, then split (empty fields stay).</summary>
    public static string[] SubFen(string? fen)
    {
        if (fen == null) return [];
        return WhiteSpaceRun().Replace(fen, " ").Split(' ');
    }

    /// <summary>Places the pieces of a FEN board field; unknown letters are skipped.</summary>
    public static void LoadBoard(BoardState boardState, string? fen)
    {
        ArgumentNullException.ThrowIfNull(boardState);
        if (fen == null) return;
        int row = 0, col = 0;
        foreach (char ch in fen.Trim())
        {
            if (ch is >= '0' and <= '9')
            {
                col += ch - '0';
            }
            else if (ch == '/')
            {
                row++;
                col = 0;
            }
            else
            {
                PieceType type = PieceCharToType(ch);
                if (type == PieceType.EMPTY) continue;
                boardState._AddPiece(row, col, type, char.IsUpper(ch) ? ChessColor.WHITE : ChessColor.BLACK);
                col++;
            }
        }
    }

    /// <summary>Side to move of a FEN side field: red only for a lower-case "w".</summary>
    public static ChessColor GetCurrentSlide(string? fen)
        => fen != null && fen.Contains('w', StringComparison.Ordinal) ? ChessColor.WHITE : ChessColor.BLACK;

    public static PieceType PieceCharToType(char ch) => char.ToUpperInvariant(ch) switch
    {
        'K' => PieceType.KING,
        'R' => PieceType.ROOK,
        'N' or 'H' => PieceType.HORSE,
        'C' => PieceType.CANNON,
        'A' => PieceType.ADVISOR,
        'B' or 'E' => PieceType.ELEPHANT,
        'P' => PieceType.PAWN,
        _ => PieceType.EMPTY,
    };

    // ---- writing ----

    public static char PieceIdToChar(int id)
    {
        char upper = PieceUtils.GetPieceTypeByPieceId(id) switch
        {
            PieceType.KING => 'K',
            PieceType.ROOK => 'R',
            PieceType.HORSE => 'N',
            PieceType.CANNON => 'C',
            PieceType.ADVISOR => 'A',
            PieceType.ELEPHANT => 'B',
            PieceType.PAWN => 'P',
            _ => ' ',
        };
        if (upper == ' ' || id > 15) return ' ';
        return id >= PieceUtils.ADD_PIECE_ID_VALUE ? char.ToLowerInvariant(upper) : upper;
    }

    /// <summary>The board field of a grid given as [row, col].</summary>
    public static string FromBoard(int[,] grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        int rows = grid.GetLength(0), cols = grid.GetLength(1);
        int[] flat = new int[rows * cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                flat[r * cols + c] = grid[r, c];
        return WriteBoard(flat, rows, cols, PieceIdToChar);
    }

    internal static string FromBoard(ReadOnlySpan<int> cells)
        => WriteBoard(cells, ChessBoardUtils.ROW_NUMBER, ChessBoardUtils.COL_NUMBER, PieceIdToChar);

    /// <summary>Shared writer: runs of cells with value 0 or less become a count; a cell whose letter is a
    /// space is skipped.</summary>
    internal static string WriteBoard(ReadOnlySpan<int> cells, int rows, int cols, Func<int, char> letter)
    {
        StringBuilder sb = new(96);
        for (int r = 0; r < rows; r++)
        {
            int empty = 0;
            for (int c = 0; c < cols; c++)
            {
                int v = cells[r * cols + c];
                if (v <= 0)
                {
                    empty++;
                    continue;
                }
                char ch = letter(v);
                if (ch == ' ') continue;
                if (empty > 0)
                {
                    sb.Append(empty);
                    empty = 0;
                }
                sb.Append(ch);
            }
            if (empty > 0) sb.Append(empty);
            if (r < rows - 1) sb.Append('/');
        }
        return sb.ToString();
    }

    /// <summary>Trims and writes horse and elephant as N and B (the setup grid writes H and E).</summary>
    public static string? ConvertToFENCMLO(string? fen)
    {
        if (fen == null) return null;
        return fen.Trim().Replace('h', 'n').Replace('H', 'N').Replace('e', 'b').Replace('E', 'B');
    }

    // ---- checking and trimming ----

    /// <summary>
    /// Whether a FEN from outside may be put on the setup board (the clipboard, a saved position): the fields, ten
    /// ranks of nine points, no more pieces than a side owns, each on a point it may stand on.
    /// </summary>
    public static bool ValidateFull(string? fen) => FenCheck.FirstFault(fen, FenScope.Setup) == null;

    /// <summary>
    /// Checks a FEN from outside for <paramref name="scope"/>; false with the first fault named in
    /// <paramref name="fault"/>. A game (<see cref="FenScope.Play"/>) also needs both kings, not facing.
    /// </summary>
    public static bool Validate(string? fen, FenScope scope, out string fault)
    {
        fault = FenCheck.FirstFault(fen, scope) ?? "";
        return fault.Length == 0;
    }

    /// <summary>Board and side only ("... w"), the form engines and the cloud book compare.</summary>
    public static string? GetRawFen(string? fen)
    {
        if (fen == null) return null;
        string t = WhiteSpaceRun().Replace(fen.Trim(), " ");
        int first = t.IndexOf(' ', StringComparison.Ordinal);
        if (first < 0) return t;
        int second = t.IndexOf(' ', first + 1);
        return second < 0 ? t : t[..second];
    }
}
