using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Chuhan.Game.Engines.Cloud;

/// <summary>What a book answer leads to.</summary>
public enum BookAnswerKind
{
    /// <summary>The chain ends without a result (empty answer, mate, stalemate, bad board).</summary>
    NO_RESULT,
    /// <summary>The database does not know the position: ask the cloud engine.</summary>
    ASK_ENGINE,
    /// <summary>At least one usable move was found.</summary>
    MOVES,
}

/// <summary>A parsed book answer: its outcome and, for <see cref="BookAnswerKind.MOVES"/>, the kept moves in answer order.</summary>
public sealed class BookAnswer
{
    public static readonly BookAnswer NoResult = new(BookAnswerKind.NO_RESULT, []);
    public static readonly BookAnswer AskEngine = new(BookAnswerKind.ASK_ENGINE, []);

    public BookAnswer(BookAnswerKind kind, IReadOnlyList<BookOnlineMoveInfo> moves)
    {
        Kind = kind;
        Moves = moves;
    }

    public BookAnswerKind Kind { get; }
    public IReadOnlyList<BookOnlineMoveInfo> Moves { get; }
}

/// <summary>
/// Reads the cloud service's text answers. Pure and thread-safe, so it runs on a worker thread.
/// Nothing in a body, however malformed, makes it throw.
/// </summary>
public static class BookOnlineAnswerParser
{
    public const int MAX_BOOK_MOVES = 7;
    public const float MIN_WIN_RATE = 45f;

    private static readonly string[] endWords = ["unknown", "nobestmove", "checkmate", "stalemate", "invalid board"];

    /// <summary>The answer pattern, one match per listed move.</summary>
    public static readonly Regex regex = new(
        @"move\s*\:\s*([a-z0-9]*)\,\s*score\s*\:([-?0-9]*)\s*\,\s*rank\s*\:\s*([-?0-9]*)\,\s*note\s*\:\s*([^\,]*)\,\s*winrate\s*\:\s*([[0-9]*(?:\.[0-9]*)?]*)",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Compiled);

    private static readonly Regex scoreRegex = new(@"(-?[0-9]*)\s*(-?[0-9\(\)]*)", RegexOptions.CultureInvariant | RegexOptions.Compiled);

    public static BookAnswer ParseBook(string? body)
    {
        string text = (body ?? string.Empty).Trim();
        if (text.Length == 0) return BookAnswer.NoResult;
        if (endWords.Any(word => text.Contains(word, StringComparison.OrdinalIgnoreCase)))
        {
            bool unknown = text.Contains("nobestmove", StringComparison.OrdinalIgnoreCase)
                || text.Contains("unknown", StringComparison.OrdinalIgnoreCase);
            return unknown ? BookAnswer.AskEngine : BookAnswer.NoResult;
        }

        var kept = new List<BookOnlineMoveInfo>(MAX_BOOK_MOVES);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (Match match = regex.Match(text); match.Success && kept.Count < MAX_BOOK_MOVES; match = match.NextMatch())
        {
            BookOnlineMoveInfo? info = BuildInfo(match);
            if (info == null) continue;
            if (info._rank < 0 || info._winrate < MIN_WIN_RATE || !seen.Add(info._move)) continue;
            kept.Add(info);
        }
        return kept.Count == 0 ? BookAnswer.AskEngine : new BookAnswer(BookAnswerKind.MOVES, kept);
    }

    /// <summary>The cloud engine's move, letters and digits only, or "" when the answer holds none.</summary>
    public static string ParseEngine(string? body)
    {
        string text = (body ?? string.Empty).Trim();
        if (!text.StartsWith("move", StringComparison.Ordinal)) return string.Empty;
        string[] parts = text.Split(':');
        return parts.Length >= 2 ? KeepLettersAndDigits(parts[1]) : string.Empty;
    }

    private static BookOnlineMoveInfo? BuildInfo(Match match)
    {
        try
        {
            return new BookOnlineMoveInfo
            {
                _move = KeepLettersAndDigits(match.Groups[1].Value).Trim(),
                _score = ParseInt(scoreRegex.Match(match.Groups[2].Value).Groups[1].Value),
                _rank = ParseInt(match.Groups[3].Value),
                _note = match.Groups[4].Value.Trim(),
                _winrate = ParseFloat(match.Groups[5].Value),
            };
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or RegexMatchTimeoutException)
        {
            return null;
        }
    }

    internal static string KeepLettersAndDigits(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    private static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;

    private static float ParseFloat(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) ? value : 0f;
}
