using Chuhan.Game.Rules.Notation;
using K = Chuhan.Game.ServiceShareData.KEYS;

namespace Chuhan.Game.Storage;

/// <summary>A window's place and size on the desktop, as kept between runs.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen);

public static partial class GameData
{
    /// <summary>The stored interface language, or "" when the player never chose one (the system's is used then).</summary>
    public static string GetLanguage() => EncryptedPlayerPrefs.GetString(K.KEY_LANGUAGE, "");

    public static void SetLanguage(string? language) => EncryptedPlayerPrefs.SetString(K.KEY_LANGUAGE, language?.Trim() ?? "");

    /// <summary>The chosen notation of the move list; null for the language's own.</summary>
    public static NotationStyle? GetMoveNotation()
        => NotationStyles.TryParse(EncryptedPlayerPrefs.GetString(K.KEY_MOVE_NOTATION, ""), out NotationStyle s) ? s : null;

    public static void SetMoveNotation(NotationStyle? style)
        => EncryptedPlayerPrefs.SetString(K.KEY_MOVE_NOTATION, style is NotationStyle s ? NotationStyles.Name(s) : "");

    /// <summary>The notation a language writes its moves in.</summary>
    public static NotationStyle NotationOfLanguage(string? language) => language switch
    {
        "vi" => NotationStyle.VI,
        "zh-Hans" => NotationStyle.ZH_HANS,
        "zh-Hant" => NotationStyle.ZH_HANT,
        _ => NotationStyle.EN,
    };

    /// <summary>The move list's notation: the stored choice, else the language's own.</summary>
    public static NotationStyle EffectiveMoveNotation(string? language) => GetMoveNotation() ?? NotationOfLanguage(language);

    /// <summary>The local event log; on unless switched off.</summary>
    public static bool IsAnalyticsOn() => EncryptedPlayerPrefs.GetBool(K.KEY_ANALYTICS, true);

    public static void SetAnalytics(bool on) => EncryptedPlayerPrefs.SetBool(K.KEY_ANALYTICS, on);

    /// <summary>The window of the last run; null until one was stored or when any part fails its check.</summary>
    public static WindowPlacement? GetWindowPlacement()
    {
        if (!EncryptedPlayerPrefs.HasKey(K.KEY_WINDOW_WIDTH)) return null;
        int w = EncryptedPlayerPrefs.GetInt(K.KEY_WINDOW_WIDTH, -1), h = EncryptedPlayerPrefs.GetInt(K.KEY_WINDOW_HEIGHT, -1);
        if (w <= 0 || h <= 0) return null;
        return new WindowPlacement(EncryptedPlayerPrefs.GetInt(K.KEY_WINDOW_X, 0), EncryptedPlayerPrefs.GetInt(K.KEY_WINDOW_Y, 0), w, h,
            EncryptedPlayerPrefs.GetBool(K.KEY_WINDOW_FULL_SCREEN, false));
    }

    public static void SetWindowPlacement(WindowPlacement p)
    {
        EncryptedPlayerPrefs.SetInt(K.KEY_WINDOW_X, p.X);
        EncryptedPlayerPrefs.SetInt(K.KEY_WINDOW_Y, p.Y);
        EncryptedPlayerPrefs.SetInt(K.KEY_WINDOW_WIDTH, p.Width);
        EncryptedPlayerPrefs.SetInt(K.KEY_WINDOW_HEIGHT, p.Height);
        EncryptedPlayerPrefs.SetBool(K.KEY_WINDOW_FULL_SCREEN, p.FullScreen);
    }
}
