using System.Globalization;
using K = Chuhan.Game.ServiceShareData.KEYS;

namespace Chuhan.Game.Storage;

public static partial class GameData
{
    /// <summary>Per-level key: the kind's prefix followed by the level number.</summary>
    public static string StatiticsKey(string prefix, int level)
        => prefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Per-level key of games played with a custom think time: the plain key, "_" and the seconds.</summary>
    public static string StatiticsKey(string prefix, int level, int time)
        => StatiticsKey(prefix, level) + "_" + time.ToString(CultureInfo.InvariantCulture);

    public static int GetStatiticsWin(int level) => EncryptedPlayerPrefs.GetInt(StatiticsKey(K.KEY_STATITICS_WIN_LEVEL, level), 0);
    public static int GetStatiticsLose(int level) => EncryptedPlayerPrefs.GetInt(StatiticsKey(K.KEY_STATITICS_LOSE_LEVEL, level), 0);
    public static int GetStatiticsDraw(int level) => EncryptedPlayerPrefs.GetInt(StatiticsKey(K.KEY_STATITICS_DRAW_LEVEL, level), 0);
    public static int GetStatiticsSum(int level) => EncryptedPlayerPrefs.GetInt(StatiticsKey(K.KEY_STATITICS_SUM_LEVEL, level), 0);

    public static void AddStatiticsWin(int level) => Increment(StatiticsKey(K.KEY_STATITICS_WIN_LEVEL, level));
    public static void AddStatiticsLose(int level) => Increment(StatiticsKey(K.KEY_STATITICS_LOSE_LEVEL, level));
    public static void AddStatiticsDraw(int level) => Increment(StatiticsKey(K.KEY_STATITICS_DRAW_LEVEL, level));

    public static void AddStatiticsWin(int level, int time) => Increment(StatiticsKey(K.KEY_STATITICS_WIN_LEVEL, level, time));
    public static void AddStatiticsLose(int level, int time) => Increment(StatiticsKey(K.KEY_STATITICS_LOSE_LEVEL, level, time));
    public static void AddStatiticsDraw(int level, int time) => Increment(StatiticsKey(K.KEY_STATITICS_DRAW_LEVEL, level, time));

    /// <summary>Read by nothing but the tests and tools: the count of a think-time variant.</summary>
    public static int GetStatitics(string prefix, int level, int time)
        => EncryptedPlayerPrefs.GetInt(StatiticsKey(prefix, level, time), 0);

    private static void Increment(string key) => EncryptedPlayerPrefs.SetInt(key, EncryptedPlayerPrefs.GetInt(key, 0) + 1);

    // First start and app starts.

    /// <summary>Whole days since the first start; −1 before it is recorded, 0 when the record is unreadable.</summary>
    public static double GetDaysPassed() => GetDaysPassed(DateTime.Now);

    internal static double GetDaysPassed(DateTime now)
    {
        if (!EncryptedPlayerPrefs.HasKey(K.KEY_DAY_FIRST_OPEN)) return -1;
        string text = EncryptedPlayerPrefs.GetString(K.KEY_DAY_FIRST_OPEN);
        if (!DateTime.TryParseExact(text, FIRST_OPEN_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None,
                out DateTime first))
            return 0;
        string days = (now - first).TotalDays.ToString("0", CultureInfo.InvariantCulture);
        return int.TryParse(days, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    /// <summary>Records the first start; later starts keep the first one.</summary>
    public static void SetDayFirstOpen() => SetDayFirstOpen(DateTime.Now);

    internal static void SetDayFirstOpen(DateTime now)
    {
        if (GetDaysPassed(now) >= 0) return;
        EncryptedPlayerPrefs.SetString(K.KEY_DAY_FIRST_OPEN, now.ToString(FIRST_OPEN_FORMAT, CultureInfo.InvariantCulture));
    }

    public static void AddOpenGame()
    {
        int n = CountOpenGame();
        EncryptedPlayerPrefs.SetInt(K.KEY_COUNT_OPEN, n < 0 ? 1 : n + 1);
    }

    // Full-screen adverts.

    public static void AddTimeShowInterAds() => AddTimeShowInterAds(DateTime.Now);

    internal static void AddTimeShowInterAds(DateTime now)
        => EncryptedPlayerPrefs.SetString(K.KEY_TIME_SHOW_INTER, now.ToString(CultureInfo.CurrentCulture));

    /// <summary>Seconds since the last full-screen advert; −1 when none was shown or the record is unreadable.</summary>
    public static long GetTimeLeftShowInterAds() => GetTimeLeftShowInterAds(DateTime.Now);

    internal static long GetTimeLeftShowInterAds(DateTime now)
    {
        if (!EncryptedPlayerPrefs.HasKey(K.KEY_TIME_SHOW_INTER)) return -1;
        string text = EncryptedPlayerPrefs.GetString(K.KEY_TIME_SHOW_INTER);
        if (!DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out DateTime shown)) return -1;
        TimeSpan d = now - shown;
        long seconds = 0;
        if (d.Days > 0) seconds += d.Days * 86400L;
        if (d.Hours > 0) seconds += d.Hours * 3600L;
        if (d.Minutes > 0) seconds += d.Minutes * 60L;
        return seconds + d.Seconds;
    }

    // Evaluation-file URL.

    public static void SetWWWNNuePath(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        EncryptedPlayerPrefs.SetInt(K.KEY_NNUE_PATH, StableStringHash.Of(url));
    }

    /// <summary>True when a different URL than <paramref name="url"/> was stored before.</summary>
    public static bool IsUpdateWWWNNuePath(string? url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        int stored = EncryptedPlayerPrefs.GetInt(K.KEY_NNUE_PATH, -1);
        return stored != -1 && stored != StableStringHash.Of(url);
    }

    // Clean-up after an app update.

    /// <summary>
    /// When the recorded app version is older than <see cref="CLEAN_UP_BEFORE_VERSION"/>: records
    /// <paramref name="runningVersion"/> and starts <paramref name="clearStoredGames"/> in the background.
    /// Returns that task, or null when nothing was due.
    /// </summary>
    public static Task? CheckCleanUpAfterUpdate(string runningVersion, Action clearStoredGames)
    {
        if (!IsOlderVersion(GetLastGameVersion(), CLEAN_UP_BEFORE_VERSION)) return null;
        SetLastGameVersion(runningVersion);
        return Task.Run(clearStoredGames);
    }

    /// <summary>Dotted version comparison; unreadable text counts as the oldest version.</summary>
    public static bool IsOlderVersion(string? version, string than)
    {
        Version parsed = Version.TryParse(version, out Version? v) ? v : new Version(0, 0);
        return parsed.CompareTo(Version.Parse(than)) < 0;
    }
}
