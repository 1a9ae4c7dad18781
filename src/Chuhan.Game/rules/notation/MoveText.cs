using System.Text;

namespace Chuhan.Game.Rules.Notation;

/// <summary>The letters and signs of each style, and the parsing they share.</summary>
internal static class MoveText
{
    /// <summary>Longest move text looked at; anything longer is not a move.</summary>
    private const int MaxLength = 16;

    public static string Format(in MoveQuery q, ChessColor side, NotationStyle style) => style switch
    {
        NotationStyle.ZH_HANS or NotationStyle.ZH_HANT => ChineseNotation.Format(q, side, style == NotationStyle.ZH_HANT),
        NotationStyle.VI => LatinNotation.Vietnamese.Format(q),
        NotationStyle.EN => LatinNotation.English.Format(q),
        _ => LatinNotation.Wxf.Format(q),
    };

    public static bool TryParse(string text, NotationStyle style, out MoveQuery query)
    {
        query = default;
        string? t = Clean(text);
        if (t == null) return false;
        return style switch
        {
            NotationStyle.ZH_HANS or NotationStyle.ZH_HANT => ChineseNotation.TryParse(t, out query),
            NotationStyle.VI => LatinNotation.Vietnamese.TryParse(t, out query),
            NotationStyle.EN => LatinNotation.English.TryParse(t, out query),
            NotationStyle.WXF => LatinNotation.Wxf.TryParse(t, out query),
            _ => false,
        };
    }

    /// <summary>"h2e2", also "H2-E2" and full-width forms.</summary>
    public static bool TryParseCoordinates(string text, out Move? move)
    {
        move = null;
        string? t = Clean(text);
        if (t == null) return false;
        if (t.Length == 5 && t[2] == '-') t = string.Concat(t.AsSpan(0, 2), t.AsSpan(3));
        if (t.Length != 4) return false;
        t = t.ToLowerInvariant();
        if (t[0] is < 'a' or > 'i' || t[2] is < 'a' or > 'i' || !char.IsAsciiDigit(t[1]) || !char.IsAsciiDigit(t[3])) return false;
        move = ChessBoardUtils.StringToMove(t);
        return move != null;
    }

    public static bool HasChinese(string text)
    {
        foreach (char c in text)
            if (c >= '\u2E80' && !(c >= '\uFF01' && c <= '\uFF5E')) return true;
        return false;
    }

    /// <summary>
    /// Full-width ASCII made plain, white space removed, trailing check and comment signs ("+", "#", "!",
    /// "?") dropped (a move always ends in its number); none when nothing or too much is left.
    /// </summary>
    private static string? Clean(string text)
    {
        if (text.Length > MaxLength * 4) return null;
        StringBuilder sb = new(text.Length);
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c)) continue;
            sb.Append(c is >= '\uFF01' and <= '\uFF5E' ? (char)(c - 0xFEE0) : c);
        }
        while (sb.Length > 0 && sb[^1] is '+' or '#' or '!' or '?') sb.Length--;
        if (sb.Length == 0 || sb.Length > MaxLength) return null;
        return sb.ToString();
    }

    /// <summary>1-9 from an ASCII or full-width digit; 0 otherwise.</summary>
    public static int DigitValue(char c)
    {
        if (c is >= '1' and <= '9') return c - '0';
        if (c is >= '\uFF11' and <= '\uFF19') return c - '\uFF10';
        return 0;
    }
}
