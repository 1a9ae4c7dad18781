/*
 * Checks the translation tables in the repository and the rules by which a text or a culture finds
 * its table. The real tables are loaded once from assets/i18n into a static field that the
 * file-based tests share and do not change. The fallback and parsing tests use small tables of
 * their own, so they do not depend on the shipped texts.
 */
using Chuhan.Game.Services;

namespace Chuhan.Game.Tests.Services;

public sealed class LocalizationTablesTests
{
    private static string RepoFolder(params string[] parts)
    {
        // Climbs from the test output folder until a folder holds Chuhan.sln. GetDirectoryName
        // gives null above the root, which ends the loop and fails the assertion.
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Chuhan.sln"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        return Path.Combine(new[] { dir! }.Concat(parts).ToArray());
    }

    /// <summary>
    /// Runs in the static initialiser, so a missing folder or a broken table fails the whole class
    /// and not a single test.
    /// </summary>
    private static readonly LocalizationTables Tables = LocalizationTables.LoadFolder(RepoFolder("assets", "i18n"));

    [Fact]
    public void AllFourLanguagesLoad()
        => Assert.Equal(LocalizationTables.Languages.OrderBy(l => l), Tables.LoadedLanguages.OrderBy(l => l));

    [Theory]
    [InlineData("vi")]
    [InlineData("zh-Hans")]
    [InlineData("zh-Hant")]
    public void EveryLanguageHasExactlyTheEnglishKeysAndTheirPlaceholders(string language)
    {
        IReadOnlyDictionary<string, string> en = Tables.Table("en")!;
        IReadOnlyDictionary<string, string> other = Tables.Table(language)!;
        // Sorting makes the comparison independent of the order in the files; a missing key and a
        // surplus key both fail.
        Assert.Equal(en.Keys.OrderBy(k => k, StringComparer.Ordinal), other.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach ((string key, string text) in other)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), key);
            foreach (string mark in new[] { "#VERSION", "#LEVEL", "{0}", "{1}" })
            {
                // A placeholder must be in both texts or in neither. Presence is compared, not the
                // number of times or the position, so translations may reorder their words.
                Assert.Equal(en[key].Contains(mark, StringComparison.Ordinal), text.Contains(mark, StringComparison.Ordinal));
            }
        }
    }

    [Fact]
    public void EveryTextKeyTheGameUsesIsTranslated()
    {
        // The keys the screens ask for, as the game's sources spell them.
        string[] keys =
        {
            "TEXT_CONNECTION_FAIL", "TEXT_INVALID_FEN", "TEXT_COMPUTER_ERROR", "TEXT_WHITE_MOVE", "TEXT_BLACK_MOVE", "TEXT_VERSION_INFO",
            "TEXT_RED_WIN", "TEXT_BACK_WIN", "TEXT_LEVEL_ENTRY_1", "TEXT_LEVEL_INVINCIBLE", "TEXT_LEVEL_AMARTEUR", "TEXT_CHESS_BOAD_INVALID",
        };
        foreach (string lang in LocalizationTables.Languages)
        {
            // Translate returns the key itself when it finds no text, so getting the key back
            // means it is missing. A gap in one language would be hidden here by the English
            // fallback; the key comparison above catches that.
            foreach (string key in keys) Assert.NotEqual(key, Tables.Translate(lang, key));
        }
    }

    [Fact]
    public void MissingKeysFallBackToEnglishThenToTheKey()
    {
        // "vi" exists but is empty and "xx" was not added at all; both must fall back to English.
        var t = new LocalizationTables();
        t.Add("en", new Dictionary<string, string> { ["TEXT_OK"] = "OK" });
        t.Add("vi", new Dictionary<string, string>());
        Assert.Equal("OK", t.Translate("vi", "TEXT_OK"));
        Assert.Equal("TEXT_NOPE", t.Translate("vi", "TEXT_NOPE"));
        Assert.Equal("OK", t.Translate("xx", "TEXT_OK"));
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": ")]
    public void ABrokenTableIsRefused(string json)
        => Assert.ThrowsAny<System.Text.Json.JsonException>(() => LocalizationTables.Parse(json));

    /// <summary>
    /// The script decides between the Chinese tables, either named in the culture or implied by its
    /// region; a language without a table gets English.
    /// </summary>
    [Theory]
    [InlineData("vi-VN", "vi")]
    [InlineData("zh-CN", "zh-Hans")]
    [InlineData("zh-TW", "zh-Hant")]
    [InlineData("zh-Hant-HK", "zh-Hant")]
    [InlineData("de-DE", "en")]
    public void CulturesMapToTables(string culture, string expected)
        => Assert.Equal(expected, LocalizationTables.LanguageForCulture(culture));
}
