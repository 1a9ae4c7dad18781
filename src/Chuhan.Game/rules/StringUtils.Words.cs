using System.Text.RegularExpressions;

namespace Chuhan.Game.Rules;

public static partial class StringUtils
{
    [GeneratedRegex(@"\W+", RegexOptions.CultureInvariant)]
    private static partial Regex NonWordRegex();

    /// <summary>Words of a text: the pieces between non-word characters, empty pieces not counted.</summary>
    public static int _CountWord(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int count = 0;
        foreach (string piece in NonWordRegex().Split(text))
            if (piece.Length > 0) count++;
        return count;
    }
}
