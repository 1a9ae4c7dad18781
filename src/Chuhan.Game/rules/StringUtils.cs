using System.Text.RegularExpressions;

namespace Chuhan.Game.Rules;

/// <summary>Small text tests shared by the rules and the engine front.</summary>
public static partial class StringUtils
{
    [GeneratedRegex("[a-zA-Z][0-9][a-zA-Z][0-9]", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex MoveTextRegex();

    /// <summary>Whether a text carries a move string (engines answer "none" when they have no move).</summary>
    public static bool _IsValidMove(string? text)
    {
        if (text == null) return false;
        if (text.Length == 0 || string.Equals(text, "none", StringComparison.OrdinalIgnoreCase)) return false;
        if (text.Contains("none", StringComparison.Ordinal)) return false;
        return MoveTextRegex().IsMatch(text.Trim());
    }
}
