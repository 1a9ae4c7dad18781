/*
 * Pins the settings, counters and dates that GameData keeps through EncryptedPlayerPrefs: their
 * defaults, their keys, and what odd stored values turn into. Tests that touch stored values first
 * call FreshStore, which puts an empty in-memory store under the static API until its scope is
 * disposed. Writing a bad value through EncryptedPlayerPrefs keeps its digest valid and so reaches
 * GameData's own handling, whereas writing to the store directly fails the digest check and yields
 * the default. Methods that depend on the time take it as an argument, so no test needs the real
 * clock.
 */
using System.Globalization;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using K = Chuhan.Game.ServiceShareData.KEYS;

namespace Chuhan.Game.Tests.Storage;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because GameData
/// is static and shared by the whole test process.
/// </summary>
[Collection(Chuhan.Game.Tests.Play.ThinkTimeDefaultCollection.Name)]
public class GameDataTests
{
    /// <summary>
    /// Returns the scope, which the caller must dispose to put the previous store back. The out
    /// parameter gives access to the raw entries, for checking key names or for edits that bypass
    /// the digest.
    /// </summary>
    private static IDisposable FreshStore(out InMemoryPreferenceStore store)
    {
        store = new InMemoryPreferenceStore();
        return EncryptedPlayerPrefs.UseStore(store);
    }

    /// <summary>
    /// Pairs a label with the value expected from an empty store. Labels must match an arm of Read,
    /// and values are written in the getter's own type, such as 1f for a float or ChessColor.WHITE
    /// rather than 0.
    /// </summary>
    public static TheoryData<string, object> FreshInstallDefaults() => new()
    {
        { "music", false }, { "sound", true }, { "vibrate", false }, { "animation check", true },
        { "animation move", true }, { "hint capture", true }, { "hint valid move", true }, { "fast move", false },
        { "drag drop", false }, { "perpetual check setup", true }, { "perpetual check two player", false },
        { "delete nnue", false }, { "rated", false }, { "final win", false }, { "level", 1 },
        { "single time", 0 }, { "two time", 0 }, { "think time", 7 }, { "count open", 0 },
        { "single color", ChessColor.WHITE }, { "two color", ChessColor.WHITE }, { "move first sp", 1 }, { "move first tp", 1 },
        { "bg board", 0 }, { "bg piece", 0 }, { "piece type", 0 }, { "scroll", 1f }, { "db version", 0f },
        { "enshrine", "" }, { "last version", "0.0.0" }, { "win 4", 0 }, { "lose 4", 0 }, { "draw 4", 0 },
        { "sum 4", 0 }, { "unlock 4", false }, { "unlock end game", false },
    };

    /// <summary>
    /// Maps a label from FreshInstallDefaults to its getter, so that one theory can cover getters
    /// of different return types; each arm is boxed with its own type. A label without an arm
    /// throws, so a mistyped row fails instead of passing unnoticed.
    /// </summary>
    private static object Read(string what) => what switch
    {
        "music" => GameData.IsMusicOn(),
        "sound" => GameData.IsSoundFXOn(),
        "vibrate" => GameData.IsVibrateOn(),
        "animation check" => GameData.IsPieceAnimationCheckOn(),
        "animation move" => GameData.IsPieceAnimationMoveOn(),
        "hint capture" => GameData.IsPieceHintCaptureOn(),
        "hint valid move" => GameData.IsPieceHintValidMoveOn(),
        "fast move" => GameData.IsPieceFastMoveOn(),
        "drag drop" => GameData.IsPieceDragDropOn(),
        "perpetual check setup" => GameData.IsPerpetualCheckingOn(),
        "perpetual check two player" => GameData.IsPerpetualCheckingTwoPlayerOn(),
        "delete nnue" => GameData.IsDeleteNNue(),
        "rated" => GameData.IsRated(),
        "final win" => GameData.IsShowFinalWin(),
        "level" => GameData.GetSinglePlayerLevel(),
        "single time" => GameData.GetSinglePlayerTime(),
        "two time" => GameData.GetTwoPlayerTime(),
        "think time" => GameData.GetTimeThinkInvisible(),
        "count open" => GameData.CountOpenGame(),
        "single color" => GameData.GetSinglePlayerColor(),
        "two color" => GameData.GetTwoPlayerColor(),
        "move first sp" => GameData.GetMoveFirstSinglePlayer(),
        "move first tp" => GameData.GetMoveFirstTwoPlayer(),
        "bg board" => GameData.GetBGBoard(),
        "bg piece" => GameData.GetBGPiece(),
        "piece type" => GameData.GetPieceType(),
        "scroll" => GameData.GetScrollNewGamePos(),
        "db version" => GameData.GetDatabaseVersion(),
        "enshrine" => GameData.GetCurrentEnshrine(),
        "last version" => GameData.GetLastGameVersion(),
        "win 4" => GameData.GetStatiticsWin(4),
        "lose 4" => GameData.GetStatiticsLose(4),
        "draw 4" => GameData.GetStatiticsDraw(4),
        "sum 4" => GameData.GetStatiticsSum(4),
        "unlock 4" => GameData.IsUnlockLevel(4),
        "unlock end game" => GameData.IsUnlockEndGame(1, 3),
        _ => throw new ArgumentOutOfRangeException(nameof(what)),
    };

    [Theory]
    [MemberData(nameof(FreshInstallDefaults))]
    public void A_fresh_install_reads_every_default(string what, object expected)
    {
        using var scope = FreshStore(out _);
        Assert.Equal(expected, Read(what));
    }

    [Fact]
    public void Written_values_read_back()
    {
        using var scope = FreshStore(out _);
        // Each value written here differs from the fresh-install default, so a setter that stored
        // nothing would be noticed.
        GameData.SetMusic(true);
        GameData.SetSoundFX(false);
        GameData.SetPerpetualCheckingTwoPlayer(true);
        GameData.SetSinglePlayerLevel(111);
        GameData.SetTwoPlayerTime(600);
        GameData.SetTimeThinkInvisible(15);
        GameData.SetSinglePlayerColor(ChessColor.BLACK);
        GameData.SaveScrollNewGamePos(0.25f);
        GameData.SetCurrentEnshrine("4k4/9/9/9/9/9/9/9/9/4K4 w - - 0 1");
        GameData.SetRated();
        Assert.True(GameData.IsMusicOn());
        Assert.False(GameData.IsSoundFXOn());
        Assert.True(GameData.IsPerpetualCheckingTwoPlayerOn());
        Assert.Equal(111, GameData.GetSinglePlayerLevel());
        Assert.Equal(600, GameData.GetTwoPlayerTime());
        Assert.Equal(15, GameData.GetTimeThinkInvisible());
        Assert.Equal(ChessColor.BLACK, GameData.GetSinglePlayerColor());
        Assert.Equal(0.25f, GameData.GetScrollNewGamePos());
        // Only the piece placement is returned: the text is cut before " w - - 0 1", so the side
        // to move and the counters are gone.
        Assert.Equal("4k4/9/9/9/9/9/9/9/9/4K4", GameData.GetRawFenEnshrine());
        Assert.True(GameData.IsRated());
    }

    [Fact]
    public void Drag_and_drop_setter_applies_the_switch_at_once()
    {
        using var scope = FreshStore(out _);
        // Null stands for "not raised yet", so the first assertion also fails if the event does
        // not fire during the setter call.
        bool? seen = null;
        void Handler(bool on) => seen = on;
        GameData.DragDropChanged += Handler;
        try
        {
            GameData.SetPieceDragDrop(true);
            Assert.True(seen);
            Assert.True(GameData.IsPieceDragDropOn());
            GameData.SetPieceDragDrop(false);
            Assert.False(seen);
            Assert.False(GameData.IsPieceDragDropOn());
        }
        finally
        {
            // The event is static, so a handler left attached would outlive the test and be called
            // by later ones.
            GameData.DragDropChanged -= Handler;
        }
    }

    /// <summary>
    /// Codes outside the known range are mapped, not returned raw. For the first mover 2 and 3 are
    /// kept, while 0 and 7 become 1. Piece background 5 and piece type -2 both read as 1, but board
    /// background 5 falls back to 0. A colour of 1 stays 1, and 2 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(K.KEY_MOVE_FIST_SP, 7, 1)]
    [InlineData(K.KEY_MOVE_FIST_SP, 2, 2)]
    [InlineData(K.KEY_MOVE_FIST_SP, 3, 3)]
    [InlineData(K.KEY_MOVE_FIST_TP, 0, 1)]
    [InlineData(K.KEY_BG_PIECE, 5, 1)]
    [InlineData(K.KEY_PIECE_TYPE, -2, 1)]
    [InlineData(K.KEY_BG_BOARD, 5, 0)]
    [InlineData(K.KEY_BG_BOARD, 1, 1)]
    [InlineData(K.KEY_SINGLE_PLAYER_COLOR, 2, 0)]
    [InlineData(K.KEY_TWO_PLAYER_COLOR, 1, 1)]
    public void Stored_codes_are_read_through_their_mapping(string key, int stored, int expected)
    {
        using var scope = FreshStore(out _);
        // Stored with a valid digest, so the result comes from the mapping. For KEY_BG_PIECE a
        // failed check would give the default 0, not the expected 1.
        EncryptedPlayerPrefs.SetInt(key, stored);
        // The last arm stands for KEY_TWO_PLAYER_COLOR. A row with a new key needs its own arm, or
        // it would be read as that colour.
        int read = key switch
        {
            K.KEY_MOVE_FIST_SP => GameData.GetMoveFirstSinglePlayer(),
            K.KEY_MOVE_FIST_TP => GameData.GetMoveFirstTwoPlayer(),
            K.KEY_BG_PIECE => GameData.GetBGPiece(),
            K.KEY_PIECE_TYPE => GameData.GetPieceType(),
            K.KEY_BG_BOARD => GameData.GetBGBoard(),
            K.KEY_SINGLE_PLAYER_COLOR => (int)GameData.GetSinglePlayerColor(),
            _ => (int)GameData.GetTwoPlayerColor(),
        };
        Assert.Equal(expected, read);
    }

    [Fact]
    public void Statistics_are_kept_per_level_and_per_think_time()
    {
        using var scope = FreshStore(out InMemoryPreferenceStore store);
        // A count is keyed by level alone or by level and think time, and the two do not mix:
        // level 4 ends with 1 win under its plain key and 2 under the key ending in _4_15.
        GameData.AddStatiticsWin(4);
        GameData.AddStatiticsWin(4, 15);
        GameData.AddStatiticsWin(4, 15);
        GameData.AddStatiticsLose(111);
        GameData.AddStatiticsDraw(10);
        Assert.Equal(1, GameData.GetStatiticsWin(4));
        Assert.Equal(2, GameData.GetStatitics(K.KEY_STATITICS_WIN_LEVEL, 4, 15));
        Assert.True(store.HasKey("key_statitics_win_level_4_15"));
        Assert.True(store.HasKey("key_statitics_lose_level_111"));
        Assert.Equal(1, GameData.GetStatiticsLose(111));
        Assert.Equal(1, GameData.GetStatiticsDraw(10));
        // The sum is not worked out from the other counts: level 4 has a win by now, and its sum
        // still reads 0.
        Assert.Equal(0, GameData.GetStatiticsSum(4));

        // A count edited outside the app falls back to zero and counts on from there.
        store.SetInt("key_statitics_win_level_4", 50);
        // The digest was made for 1, so 50 is rejected and read as 0. The next win then stores 0 +
        // 1 with a new digest, which makes the count valid again.
        Assert.Equal(0, GameData.GetStatiticsWin(4));
        GameData.AddStatiticsWin(4);
        Assert.Equal(1, GameData.GetStatiticsWin(4));
    }

    [Fact]
    public void Unlock_flags_use_their_composed_keys()
    {
        using var scope = FreshStore(out InMemoryPreferenceStore store);
        Assert.False(GameData.IsUnlockLevel(4));
        GameData.SetUnlockLevel(4);
        Assert.True(GameData.IsUnlockLevel(4));
        Assert.True(store.HasKey("key_unlock_level_4"));
        GameData.SetUnlockEndGame(2, 13);
        Assert.True(GameData.IsUnlockEndGame(2, 13));
        // The key for (2, 1) is a leading part of the key for (2, 13), so this also shows that
        // keys are matched whole.
        Assert.False(GameData.IsUnlockEndGame(2, 1));
        Assert.True(store.HasKey("key_unlock_item_end_game_2_13"));
    }

    [Fact]
    public void Days_since_the_first_start()
    {
        using var scope = FreshStore(out InMemoryPreferenceStore store);
        var first = new DateTime(2026, 3, 1, 10, 0, 0);
        // -1 means that no first start has been recorded, which keeps it apart from 0, the first
        // day itself.
        Assert.Equal(-1, GameData.GetDaysPassed(first));
        GameData.SetDayFirstOpen(first);
        // The month comes first: this is 1 March. The literal pins the stored text, which later
        // starts have to parse again.
        Assert.Equal("03/01/2026 10:00:00", EncryptedPlayerPrefs.GetString(K.KEY_DAY_FIRST_OPEN));
        // Later starts keep the first one.
        GameData.SetDayFirstOpen(first.AddDays(3));
        Assert.Equal(0, GameData.GetDaysPassed(first));
        Assert.Equal(3, GameData.GetDaysPassed(first.AddDays(3)));
        // The span is rounded to the nearest day, not cut off: 3 days 13 hours is about 3.54 and
        // gives 4, while 3 days 11 hours is about 3.46 and gives 3.
        Assert.Equal(4, GameData.GetDaysPassed(first.AddDays(3).AddHours(13)));
        Assert.Equal(3, GameData.GetDaysPassed(first.AddDays(3).AddHours(11)));

        EncryptedPlayerPrefs.SetString(K.KEY_DAY_FIRST_OPEN, "yesterday");
        // A date that cannot be parsed gives 0, unlike a missing one, which gives -1.
        Assert.Equal(0, GameData.GetDaysPassed(first));
    }

    [Fact]
    public void App_starts_are_counted_from_zero_or_from_a_negative_count()
    {
        using var scope = FreshStore(out _);
        GameData.AddOpenGame();
        GameData.AddOpenGame();
        Assert.Equal(2, GameData.CountOpenGame());
        // A negative count is treated as zero before the start is added, so -5 becomes 1 and not
        // -4.
        EncryptedPlayerPrefs.SetInt(K.KEY_COUNT_OPEN, -5);
        GameData.AddOpenGame();
        Assert.Equal(1, GameData.CountOpenGame());
    }

    [Fact]
    public void Seconds_since_the_last_full_screen_advert()
    {
        using var scope = FreshStore(out _);
        var now = new DateTime(2026, 5, 4, 20, 30, 15);
        // The result is the time elapsed since the advert, whatever the method's name suggests; -1
        // means that no advert time is stored.
        Assert.Equal(-1, GameData.GetTimeLeftShowInterAds(now));
        GameData.AddTimeShowInterAds(now - new TimeSpan(1, 5, 10));
        // 1 hour, 5 minutes and 10 seconds make 3600 + 300 + 10 = 3910.
        Assert.Equal(3910, GameData.GetTimeLeftShowInterAds(now));
        GameData.AddTimeShowInterAds(now - new TimeSpan(2, 0, 0, 7));
        // The whole span counts, days included: 2 days and 7 seconds make 172807. Using only the
        // seconds part of the span would give 7.
        Assert.Equal(2 * 86400 + 7, GameData.GetTimeLeftShowInterAds(now));
        EncryptedPlayerPrefs.SetString(K.KEY_TIME_SHOW_INTER, "not a date");
        // Here an unreadable date counts as a missing one, in contrast to GetDaysPassed, which
        // answers 0.
        Assert.Equal(-1, GameData.GetTimeLeftShowInterAds(now));
    }

    [Fact]
    public void Evaluation_file_url_change_is_detected()
    {
        using var scope = FreshStore(out _);
        // With nothing stored there is nothing to compare with, so a first address is not reported
        // as a change.
        Assert.False(GameData.IsUpdateWWWNNuePath("https://a.example/n1"));
        // An empty address is not stored, so it cannot overwrite a known one; further down, an
        // empty address is not reported as a change either.
        GameData.SetWWWNNuePath("");
        Assert.False(EncryptedPlayerPrefs.HasKey(K.KEY_NNUE_PATH));
        GameData.SetWWWNNuePath("https://a.example/n1");
        Assert.False(GameData.IsUpdateWWWNNuePath("https://a.example/n1"));
        Assert.True(GameData.IsUpdateWWWNNuePath("https://a.example/n2"));
        Assert.False(GameData.IsUpdateWWWNNuePath(""));
        // Only an int hash of the address is kept. It has to be the same in each run, which
        // string.GetHashCode does not promise in .NET, as it is seeded per process.
        Assert.Equal(StableStringHash.Of("https://a.example/n1"), EncryptedPlayerPrefs.GetInt(K.KEY_NNUE_PATH, -1));
    }

    [Fact]
    public async Task Clean_up_after_update_runs_once_for_versions_before_3_1_6()
    {
        using var scope = FreshStore(out _);
        int cleared = 0;
        GameData.SetLastGameVersion("3.1.5");
        // A task is returned when cleaning is due and null when it is not. The counter is raised
        // with Interlocked because the callback may run on another thread.
        Task? first = GameData.CheckCleanUpAfterUpdate("3.2.0", () => Interlocked.Increment(ref cleared));
        Assert.NotNull(first);
        await first!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("3.2.0", GameData.GetLastGameVersion());
        // The first call stored 3.2.0 as the last version, and that is what stops a second
        // cleaning.
        Assert.Null(GameData.CheckCleanUpAfterUpdate("3.2.0", () => Interlocked.Increment(ref cleared)));
        Assert.Equal(1, cleared);

        GameData.SetLastGameVersion("3.1.6");
        Assert.Null(GameData.CheckCleanUpAfterUpdate("3.2.0", () => Interlocked.Increment(ref cleared)));
        // When no cleaning is due the stored version is left alone, so it stays at 3.1.6 and does
        // not move to 3.2.0; recording it is up to the caller.
        Assert.Equal("3.1.6", GameData.GetLastGameVersion());
        Assert.Equal(1, cleared);
    }

    [Fact]
    public void Database_version_ignores_non_positive_values()
    {
        using var scope = FreshStore(out _);
        GameData.UpdateDatabaseVersion(6f);
        // Zero is also what a fresh install reads, so storing it would make a known version look
        // like none; 6 has to survive both calls.
        GameData.UpdateDatabaseVersion(0f);
        GameData.UpdateDatabaseVersion(-1f);
        Assert.Equal(6f, GameData.GetDatabaseVersion());
    }

    /// <summary>
    /// Only ENSHRINE_SCENE marks the setup board; the other codes tried, the negative one included,
    /// answer false. The scene type is passed in as an argument.
    /// </summary>
    [Theory]
    [InlineData(GameData.ENSHRINE_SCENE, true)]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(3, false)]
    public void Setup_board_marker(int sceneType, bool enshrine)
    {
        // The process-wide value stays untouched: games in tests beside this one read it.
        Assert.Equal(enshrine, GameData._IsEnshrine(sceneType));
    }

    [Fact]
    public void Stored_dates_use_the_agreed_formats()
    {
        using var scope = FreshStore(out _);
        var when = new DateTime(2026, 12, 23, 7, 5, 9);
        GameData.AddTimeShowInterAds(when);
        // The advert time is written in the current culture's general format, so its text varies
        // with the device's settings, unlike the first-start date, which is checked above against
        // a literal.
        Assert.Equal(when.ToString(CultureInfo.CurrentCulture), EncryptedPlayerPrefs.GetString(K.KEY_TIME_SHOW_INTER));
    }
}
