/*
 * Turns the puzzle text into EndGame records and stops at the first bad line, so a caller gets the
 * whole list or an exception. Parse walks the lines in order, checks the five fields from left to
 * right and hands the board field to CheckPosition. That method returns its fault as text instead
 * of throwing, which lets Parse add the line number through Bad. Fen and Solution hold plain text
 * in these records, not the enciphered form that FenDecode and SolutionDecode expect.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Chuhan.Game.Storage;

/// <summary>
/// The readable text form of the puzzle collection: one puzzle per line,
/// "id | category | status | board side | solution", blank lines and "#" comments ignored.
/// </summary>
public static partial class EndGameCollection
{
    /// <summary>Plain puzzles of the text, checked for form; raises <see cref="FormatException"/> naming the bad line.</summary>
    public static List<EndGame> Parse(string text)
    {
        var result = new List<EndGame>();
        int lineNumber = 0;
        foreach (string raw in text.Split('\n'))
        {
            // Counted before the skip below, so blank and comment lines keep the number in a fault
            // message true to the text.
            lineNumber++;
            // Trimming also drops the '\r' that a Windows line ending leaves after the split.
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string[] fields = line.Split('|', StringSplitOptions.TrimEntries);
            if (fields.Length != 5) throw Bad(lineNumber, "expected five fields separated by '|'");
            if (!int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || id <= 0)
                throw Bad(lineNumber, "id must be a positive number");
            if (!int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int cat)
                || cat < ToolEncrypt.FIRST_CATEGORY || cat > ToolEncrypt.LAST_CATEGORY)
                throw Bad(lineNumber, "category must be 0 to 26");
            if (!int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int status))
                throw Bad(lineNumber, "status must be a number");
            string? fenError = CheckPosition(fields[3]);
            if (fenError != null) throw Bad(lineNumber, fenError);
            string[] moves = fields[4].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The length test is needed because Any is false for an empty list.
            if (moves.Length == 0 || moves.Any(m => !MoveText().IsMatch(m)))
                throw Bad(lineNumber, "solution must be move strings such as h2e2");
            // Strictly rising ids also rule out duplicates by comparing only with the previous
            // puzzle; gaps are allowed.
            if (result.Count > 0 && id <= result[^1].ID) throw Bad(lineNumber, "ids must increase");
            result.Add(new EndGame { ID = id, CatId = cat, Fen = fields[3], Solution = string.Join(' ', moves), Status = status });
        }
        return result;
    }

    /// <summary>Null when the text is a board field with one king per side and a side field; else the fault.</summary>
    public static string? CheckPosition(string position)
    {
        string[] parts = position.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || parts[1] is not ("w" or "b")) return "position must be the board and side fields";
        string[] ranks = parts[0].Split('/');
        if (ranks.Length != 10) return "board must have 10 ranks";
        int redKings = 0, blackKings = 0;
        foreach (string rank in ranks)
        {
            int files = 0;
            foreach (char c in rank)
            {
                // A digit stands for that many empty points: "4k4" gives 4 + 1 + 4 = 9. A '0'
                // falls through to the unknown letter fault.
                if (c is >= '1' and <= '9') files += c - '0';
                else if ("KABNRCPkabnrcp".Contains(c)) files++;
                else return $"unknown piece letter '{c}'";
                if (c == 'K') redKings++;
                if (c == 'k') blackKings++;
            }
            if (files != 9) return $"rank '{rank}' does not cover 9 files";
        }
        return redKings == 1 && blackKings == 1 ? null : "each side needs exactly one king";
    }

    private static FormatException Bad(int line, string message) => new($"line {line}: {message}");

    [GeneratedRegex("^[a-i][0-9][a-i][0-9]$")]
    private static partial Regex MoveText();
}
