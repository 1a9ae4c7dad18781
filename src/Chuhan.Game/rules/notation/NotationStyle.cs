namespace Chuhan.Game.Rules.Notation;

/// <summary>The ways a move can be written.</summary>
public enum NotationStyle
{
    /// <summary>Coordinates: "h2e2".</summary>
    ICCS,

    /// <summary>Piece letter, file, direction, number: "C2.5".</summary>
    WXF,

    /// <summary>Chinese in simplified characters: "炮二平五".</summary>
    ZH_HANS,

    /// <summary>Chinese in traditional characters: "炮二平五", "砲８平５".</summary>
    ZH_HANT,

    /// <summary>English books' form of WXF, "=" for a sideways move: "C2=5".</summary>
    EN,

    /// <summary>Vietnamese letters and signs: "P2-5", "M8.7", "X1/2".</summary>
    VI,
}

/// <summary>The short names of the styles used on command lines and in settings.</summary>
public static class NotationStyles
{
    private static readonly (string name, NotationStyle style)[] names =
    [
        ("iccs", NotationStyle.ICCS),
        ("wxf", NotationStyle.WXF),
        ("zh-Hans", NotationStyle.ZH_HANS),
        ("zh-Hant", NotationStyle.ZH_HANT),
        ("en", NotationStyle.EN),
        ("vi", NotationStyle.VI),
    ];

    /// <summary>"iccs|wxf|zh-Hans|zh-Hant|en|vi".</summary>
    public static string AllNames => string.Join('|', names.Select(n => n.name));

    public static string Name(NotationStyle style)
    {
        foreach ((string name, NotationStyle s) in names)
            if (s == style) return name;
        return "iccs";
    }

    /// <summary>Reads a style name, ignoring case; false for anything else.</summary>
    public static bool TryParse(string? text, out NotationStyle style)
    {
        foreach ((string name, NotationStyle s) in names)
        {
            if (!string.Equals(name, text?.Trim(), StringComparison.OrdinalIgnoreCase)) continue;
            style = s;
            return true;
        }
        style = NotationStyle.ICCS;
        return false;
    }

    internal static bool IsChinese(NotationStyle style) => style is NotationStyle.ZH_HANS or NotationStyle.ZH_HANT;
}
