namespace Chuhan.Game.Framework;

/// <summary>Translation of "TEXT_..." keys into the current language.</summary>
public interface ILocalization
{
    /// <summary>Language code in use, e.g. "en", "vi", "zh-Hans", "zh-Hant".</summary>
    string CurrentLanguage { get; }

    /// <summary>Grows by one on every language or table change; text nodes re-translate when it moves.</summary>
    int Version { get; }

    /// <summary>Raised on the main thread after the language changed.</summary>
    event Action? LanguageChanged;

    /// <summary>The text for <paramref name="key"/>; the key itself when no table has it.</summary>
    string Get(string key);

    bool Has(string key);

    void SetLanguage(string language);
}

/// <summary>
/// Tables of key to text per language. A key missing in the current language falls back to the
/// fallback language, then to the key itself.
/// </summary>
public sealed class LocalizationTable(string fallbackLanguage = "en") : ILocalization
{
    private readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.Ordinal);

    public string CurrentLanguage { get; private set; } = fallbackLanguage;
    public string FallbackLanguage { get; } = fallbackLanguage;
    public int Version { get; private set; }

    public event Action? LanguageChanged;

    public IEnumerable<string> Languages => tables.Keys;

    /// <summary>Adds or overwrites texts of <paramref name="language"/>.</summary>
    public void AddTexts(string language, IEnumerable<KeyValuePair<string, string>> texts)
    {
        if (!tables.TryGetValue(language, out Dictionary<string, string>? table))
            tables[language] = table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string key, string text) in texts) table[key] = text;
        Version++;
    }

    public string Get(string key)
    {
        if (tables.TryGetValue(CurrentLanguage, out var table) && table.TryGetValue(key, out string? text)) return text;
        if (tables.TryGetValue(FallbackLanguage, out table) && table.TryGetValue(key, out text)) return text;
        return key;
    }

    public bool Has(string key)
        => (tables.TryGetValue(CurrentLanguage, out var t) && t.ContainsKey(key))
           || (tables.TryGetValue(FallbackLanguage, out t) && t.ContainsKey(key));

    public void SetLanguage(string language)
    {
        if (CurrentLanguage == language) return;
        CurrentLanguage = language;
        Version++;
        LanguageChanged?.Invoke();
    }
}
