using Chuhan.Game.Rules.Notation;

namespace Chuhan.Game.Storage;

public static partial class GameData
{
    /// <summary>The move list's notation; unset means the shown language's own.</summary>
    public const string KEY_MOVE_NOTATION = "key_move_notation";

    /// <summary>The notation chosen in the settings, else the one players of <paramref name="language"/> read.</summary>
    public static NotationStyle GetMoveNotation(string? language)
        => NotationStyles.TryParse(EncryptedPlayerPrefs.GetString(KEY_MOVE_NOTATION, ""), out NotationStyle chosen)
            ? chosen
            : LanguageNotation(language);

    public static void SetMoveNotation(NotationStyle? style)
        => EncryptedPlayerPrefs.SetString(KEY_MOVE_NOTATION, style is NotationStyle s ? NotationStyles.Name(s) : "");

    public static NotationStyle LanguageNotation(string? language) => language switch
    {
        "zh-Hans" => NotationStyle.ZH_HANS,
        "zh-Hant" => NotationStyle.ZH_HANT,
        "vi" => NotationStyle.VI,
        _ => NotationStyle.EN,
    };
}
