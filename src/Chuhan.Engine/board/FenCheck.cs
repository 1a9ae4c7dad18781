using System.Globalization;

namespace Chuhan.Engine.Board;

/// <summary>What a checked position is for.</summary>
public enum FenScope
{
    /// <summary>The setup board: what it can hold (no more pieces than a side owns, each on a point it may stand on,
    /// at most one king a side); kings may still be missing or facing, that is checked before play.</summary>
    Setup,

    /// <summary>A game: the setup rules, and both kings present and not facing each other on an open file.</summary>
    Play,
}

/// <summary>
/// Checks FEN text from outside before anything reads it: the fields, ten ranks of exactly nine points, known
/// letters, each side's piece counts, each piece on a point it can reach, the kings. The answer names the first
/// fault, so a user or a log sees why a text was refused.
/// </summary>
public static class FenCheck
{
    /// <summary>Texts this long or longer are refused before they are looked at.</summary>
    public const int MaxLength = 128;

    private const int Rows = 10, Cols = 9;

    // Kinds in the order of the letters K, A, B, N, R, C, P, and how many of each a side owns.
    private const string Letters = "KABNRCP";
    private static readonly int[] Owned = [1, 2, 2, 2, 2, 2, 5];
    private static readonly string[] Names = ["king", "advisor", "elephant", "horse", "rook", "cannon", "pawn"];
    private const int KingKind = 0, AdvisorKind = 1, ElephantKind = 2, PawnKind = 6;

    /// <summary>Null when the whole FEN text is acceptable, else the first fault in plain words.</summary>
    public static string? FirstFault(string? fen, FenScope scope)
    {
        if (string.IsNullOrWhiteSpace(fen)) return "empty text";
        string t = fen.Trim();
        if (t.Length >= MaxLength) return $"longer than {MaxLength - 1} characters";
        string[] fields = t.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length is not (2 or 6)) return $"{fields.Length} fields, not 2 or 6";
        if (fields[1] is not ("w" or "b")) return $"side to move \"{fields[1]}\" is not w or b";
        if (fields.Length == 6)
        {
            if (!IsDash(fields[2], "KkQq")) return $"third field \"{fields[2]}\" is not -";
            if (!(fields[3] == "-" || IsSquare(fields[3]))) return $"fourth field \"{fields[3]}\" is not -";
            if (!IsCount(fields[4])) return $"half-move clock \"{fields[4]}\" is not a number";
            if (!IsCount(fields[5])) return $"move number \"{fields[5]}\" is not a number";
        }
        return BoardFault(fields[0], scope);
    }

    /// <summary>Null when the board field is acceptable, else its first fault.</summary>
    public static string? BoardFault(string board, FenScope scope)
    {
        string[] ranks = board.Split('/');
        if (ranks.Length != Rows) return $"{ranks.Length} ranks, not {Rows}";
        // The shape first: a rank of the wrong width shifts its pieces, and their points would mislead.
        var pieces = new List<(int Row, int Col, char Letter)>(32);
        for (int row = 0; row < Rows; row++)
        {
            int col = 0;
            foreach (char ch in ranks[row])
            {
                if (ch is >= '1' and <= '9')
                {
                    col += ch - '0';
                    continue;
                }
                if (KindOf(ch) < 0) return $"rank {row + 1}: '{ch}' is not a piece";
                if (col >= Cols) return $"rank {row + 1} has more than {Cols} points";
                pieces.Add((row, col, ch));
                col++;
            }
            if (col != Cols) return $"rank {row + 1} has {col} points, not {Cols}";
        }
        int[,] counts = new int[2, Letters.Length];
        var kings = new (int Row, int Col)?[2];
        foreach ((int row, int col, char ch) in pieces)
        {
            int kind = KindOf(ch);
            int side = char.IsUpper(ch) ? 0 : 1;
            if (++counts[side, kind] > Owned[kind])
                return $"{SideName(side)} has more than {Owned[kind]} {Plural(kind, Owned[kind])}";
            if (!OnItsPoints(kind, side, row, col))
                return $"{SideName(side)} {Names[kind]} on rank {row + 1}, file {(char)('a' + col)} cannot stand there";
            if (kind == KingKind) kings[side] = (row, col);
        }
        if (scope == FenScope.Setup) return null;
        for (int side = 0; side < 2; side++)
            if (kings[side] == null) return $"{SideName(side)} has no king";
        if (KingsFace(ranks, kings[0]!.Value, kings[1]!.Value)) return "the kings face each other on an open file";
        return null;
    }

    /// <summary>The points a piece of the kind can ever stand on (row 0 is black's back rank).</summary>
    public static bool OnItsPoints(int kind, int side, int row, int col)
    {
        // Black's view of a red point: the board turned over.
        int r = side == 0 ? row : 9 - row;
        return kind switch
        {
            KingKind => r >= 7 && col is >= 3 and <= 5,
            AdvisorKind => (r is 7 or 9 && col is 3 or 5) || (r == 8 && col == 4),
            ElephantKind => (r is 5 or 9 && col is 2 or 6) || (r == 7 && col is 0 or 4 or 8),
            PawnKind => r <= 4 || (r is 5 or 6 && col % 2 == 0),
            _ => true,
        };
    }

    private static bool KingsFace(string[] ranks, (int Row, int Col) red, (int Row, int Col) black)
    {
        if (red.Col != black.Col) return false;
        for (int row = black.Row + 1; row < red.Row; row++)
            if (PieceAt(ranks[row], red.Col)) return false;
        return true;
    }

    private static bool PieceAt(string rank, int file)
    {
        int col = 0;
        foreach (char ch in rank)
        {
            if (ch is >= '1' and <= '9')
            {
                col += ch - '0';
                if (col > file) return false;
                continue;
            }
            if (col == file) return true;
            col++;
        }
        return false;
    }

    private static int KindOf(char ch)
    {
        char u = char.ToUpperInvariant(ch);
        if (u == 'H') u = 'N';
        if (u == 'E') u = 'B';
        return ch < 128 ? Letters.IndexOf(u, StringComparison.Ordinal) : -1;
    }

    private static string SideName(int side) => side == 0 ? "red" : "black";

    private static string Plural(int kind, int n) => n == 1 ? Names[kind] : Names[kind] + "s";

    private static bool IsDash(string field, string letters)
        => field == "-" || (field.Length <= 4 && field.All(c => letters.Contains(c, StringComparison.Ordinal)));

    private static bool IsSquare(string field) => field.Length == 2 && field[0] is >= 'a' and <= 'i' && field[1] is >= '0' and <= '9';

    private static bool IsCount(string field)
        => field.All(char.IsAsciiDigit) && int.TryParse(field, NumberStyles.None, CultureInfo.InvariantCulture, out _);
}
