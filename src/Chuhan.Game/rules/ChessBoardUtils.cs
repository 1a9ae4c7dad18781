namespace Chuhan.Game.Rules;

/// <summary>Board dimensions and move-string conversions.</summary>
public static partial class ChessBoardUtils
{
    public const int ROW_NUMBER = 10;
    public const int COL_NUMBER = 9;

    public static bool IsValidBoard(int row, int col) => row >= 0 && row < ROW_NUMBER && col >= 0 && col < COL_NUMBER;

    /// <summary>Reads a move string; none when fewer than four characters remain after trimming.
    /// The result may lie off the board (see <see cref="IsValidMove"/>).</summary>
    public static Move? StringToMove(string? text)
    {
        if (text == null) return null;
        string t = text.Trim();
        if (t.Length <= 3) return null;
        return new Move('9' - t[1], t[0] - 'a', '9' - t[3], t[2] - 'a');
    }

    /// <summary>The move of a move string taken backwards (target to source).</summary>
    public static Move? SwapStringMove(string? text)
    {
        Move? m = StringToMove(text);
        return m == null ? null : new Move(m.toRow, m.toCol, m.fromRow, m.fromCol);
    }

    public static bool IsValidMove(Move? move)
        => move != null && IsValidBoard(move.fromRow, move.fromCol) && IsValidBoard(move.toRow, move.toCol);

    /// <summary>The first four characters of the trimmed text.</summary>
    public static string _GetValidStringMove(string? text)
    {
        if (text == null) return string.Empty;
        string t = text.Trim();
        return t.Length < 4 ? t : t[..4];
    }

    /// <summary>Normalises an engine's move text to a plain four-character move string (empty when unreadable).</summary>
    public static string GetMoveEngine(ChessColor RealMyColor, string? best)
    {
        _ = RealMyColor;
        return StringToMove(best)?.ToString() ?? string.Empty;
    }

    /// <summary>A stored last-move text may carry a second part after a comma; the first part is the move.</summary>
    public static string[] SplitLastMove(string? text)
    {
        if (text == null) return [];
        string[] parts = text.Split(',');
        for (int i = 0; i < parts.Length && i < 2; i++) parts[i] = parts[i].Trim();
        return parts;
    }

    internal static int Index(int row, int col) => row * COL_NUMBER + col;
}
