using System.Text.Json;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Services;

/// <summary>
/// The translation tables: one flat JSON object of key → text per language, in files named by language
/// code ("en.json", "vi.json", "zh-Hans.json", "zh-Hant.json").
/// </summary>
public sealed class LocalizationTables
{
    public const string ENGLISH = "en";
    public const string VIETNAMESE = "vi";
    public const string CHINESE_SIMPLIFIED = "zh-Hans";
    public const string CHINESE_TRADITIONAL = "zh-Hant";

    public static readonly IReadOnlyList<string> Languages = new[] { ENGLISH, VIETNAMESE, CHINESE_SIMPLIFIED, CHINESE_TRADITIONAL };

    private readonly Dictionary<string, IReadOnlyDictionary<string, string>> tables = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> LoadedLanguages => tables.Keys;

    /// <summary>Loads every known language found in <paramref name="folder"/>; a missing or broken file is logged and skipped.</summary>
    public static LocalizationTables LoadFolder(string folder)
    {
        var result = new LocalizationTables();
        foreach (string lang in Languages)
        {
            string file = Path.Combine(folder, lang + ".json");
            try
            {
                result.Add(lang, Parse(File.ReadAllText(file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                MyDebug.LogWarning("localisation: cannot read {0}: {1}", file, e.Message);
            }
        }
        return result;
    }

    /// <summary>Reads one table; only string values count.</summary>
    public static IReadOnlyDictionary<string, string> Parse(string json)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        using JsonDocument doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("a table is one JSON object");
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.String) table[p.Name] = p.Value.GetString() ?? "";
        }
        return table;
    }

    public void Add(string language, IReadOnlyDictionary<string, string> table) => tables[language] = table;

    public IReadOnlyDictionary<string, string>? Table(string language) => tables.GetValueOrDefault(language);

    /// <summary>The text of <paramref name="key"/> in <paramref name="language"/>, else in English, else the key itself.</summary>
    public string Translate(string language, string key)
    {
        if (tables.TryGetValue(language, out var t) && t.TryGetValue(key, out string? text)) return text;
        if (tables.TryGetValue(ENGLISH, out var en) && en.TryGetValue(key, out text)) return text;
        return key;
    }

    /// <summary>Every text of every table (the characters the fonts must cover).</summary>
    public IEnumerable<string> AllTexts() => tables.Values.SelectMany(t => t.Values);

    /// <summary>The table language for a culture name such as "zh-TW" or "vi-VN"; English when none fits.</summary>
    public static string LanguageForCulture(string cultureName)
    {
        string c = cultureName.ToLowerInvariant();
        if (c.StartsWith("vi", StringComparison.Ordinal)) return VIETNAMESE;
        if (c.StartsWith("zh", StringComparison.Ordinal))
        {
            return c.Contains("hant", StringComparison.Ordinal) || c.EndsWith("-tw", StringComparison.Ordinal)
                   || c.EndsWith("-hk", StringComparison.Ordinal) || c.EndsWith("-mo", StringComparison.Ordinal)
                ? CHINESE_TRADITIONAL
                : CHINESE_SIMPLIFIED;
        }
        return ENGLISH;
    }
}
