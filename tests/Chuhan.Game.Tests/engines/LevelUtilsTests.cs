/*
 * Checks the level helpers in LevelUtils against fixed expectations: names, neighbours, depths,
 * think times, engine choice, strength order, unlocking and book use. Theories pass plain integers
 * and cast them to LEVEL, so the rows also pin the numbers behind the levels, where BEGINNER_1 is
 * 111 although it is the weakest. Unlock rules are tested on a FakeProgress filled by the test, or
 * through the overload without a progress argument, which reads the settings store. For the latter
 * an in-memory store has to be in place before the first call.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Tests.Engines;

public class LevelUtilsTests
{
    /// <summary>
    /// Starts with no unlocks and no wins, which is the state of a new player. A level missing from
    /// Wins reads as 0, so a test sets only the entries it cares about.
    /// </summary>
    private sealed class FakeProgress : ILevelProgress
    {
        public HashSet<LEVEL> Unlocked { get; } = [];
        public Dictionary<LEVEL, int> Wins { get; } = [];

        public bool IsUnlockLevel(LEVEL level) => Unlocked.Contains(level);

        public int GetStatiticsWin(LEVEL level) => Wins.GetValueOrDefault(level);
    }

    /// <summary>
    /// The numbering has gaps, so a neighbour is not level plus or minus one: next of 2 is 4, and
    /// next of 6 is 8. Both ends point to themselves: previous of 111 is 111, next of 10 is 10. In
    /// the fixbug column, 8, 9 and 10 drop to 6, while the other rows keep their own level.
    /// </summary>
    [Theory]
    // level, name term, log name, next, previous, fixbug, depth, fixbug seconds, think ms, classic ms
    [InlineData(111, "TEXT_LEVEL_ENTRY_1", "BEGINNER_1", 0, 111, 111, 1, 1, 100, 10000)]
    [InlineData(0, "TEXT_LEVEL_ENTRY_2", "BEGINNER_2", 1, 111, 0, 1, 1, 200, 10000)]
    [InlineData(1, "TEXT_LEVEL_ENTRY_3", "BEGINNER_3", 2, 0, 1, 1, 1, 200, 10000)]
    [InlineData(2, "TEXT_LEVEL_AMARTEUR", "AMATEUR", 4, 1, 2, 2, 2, 330, 10000)]
    [InlineData(4, "TEXT_LEVEL_PRO_1", "PRO_1", 5, 2, 4, 5, 2, 840, 10000)]
    [InlineData(5, "TEXT_LEVEL_PRO_2", "PRO_2", 6, 4, 5, 5, 2, 1230, 10000)]
    [InlineData(6, "TEXT_LEVEL_PRO_3", "PRO_3", 8, 5, 6, 5, 2, 1800, 10000)]
    [InlineData(8, "TEXT_LEVEL_MASTER", "MASTER", 9, 6, 6, 8, 3, 3540, 10000)]
    [InlineData(9, "TEXT_LEVEL_GRAND_MASTER", "GRAND_MASTER", 10, 8, 6, 8, 3, 5060, 10000)]
    [InlineData(10, "TEXT_LEVEL_INVINCIBLE", "INVINCIBLE", 10, 9, 6, 8, 3, 10000, 10060)]
    public void Table_row_matches(int level, string name, string log, int next, int previous, int fixbug,
        int depth, int fixSeconds, int thinkMs, int classicMs)
    {
        LEVEL l = (LEVEL)level;
        Assert.Equal(l, LevelUtils._GetLevel(level));
        Assert.Equal(name, LevelUtils._GetLevelName(l));
        Assert.Equal(log, LevelUtils._GetNameLogOfLevel(l));
        Assert.Equal((LEVEL)next, LevelUtils._GetNextLevel(l));
        Assert.Equal((LEVEL)next, LevelUtils._GetNextLevel(level));
        Assert.Equal((LEVEL)previous, LevelUtils._GetPreviousLevel(l));
        Assert.Equal((LEVEL)previous, LevelUtils._GetPreviousLevel(level));
        Assert.Equal((LEVEL)fixbug, LevelUtils._GetLevelFixbug(l));
        Assert.Equal(depth, LevelUtils._GetSearchDepthBuiltinByLevel(l, false));
        // With true the depth is 1 in each row, even for level 10, whose normal depth is 8.
        Assert.Equal(1, LevelUtils._GetSearchDepthBuiltinByLevel(l, true));
        Assert.Equal(fixSeconds, LevelUtils._GetTimeFixBugBuiltinByLevel(l));
        Assert.Equal(thinkMs, LevelUtils._GetTimeByLevel(l));
        Assert.Equal(classicMs, LevelUtils._GetTimeByLevelClassic(l));
        Assert.True(LevelUtils._IsValidFixBugEngineByLevel(l));
    }

    /// <summary>
    /// 3 and 7 are the gaps inside the numbering; -1, 11 and 112 lie just outside its ranges.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(11)]
    [InlineData(112)]
    public void Values_that_are_no_level_read_as_defaults(int value)
    {
        Assert.Equal(LEVEL.BEGINNER_1, LevelUtils._GetLevel(value));
        // The int forms map to BEGINNER_1 first.
        Assert.Equal(LEVEL.BEGINNER_2, LevelUtils._GetNextLevel(value));
        Assert.Equal(LEVEL.BEGINNER_1, LevelUtils._GetPreviousLevel(value));
        // The cast keeps the undefined number, so the enum overloads reach their default result.
        // That is why next is BEGINNER_1 here but BEGINNER_2 from the int overload, which first
        // turns the value into BEGINNER_1 and then steps on.
        LEVEL raw = (LEVEL)value;
        Assert.Equal(LEVEL.BEGINNER_1, LevelUtils._GetNextLevel(raw));
        Assert.Equal(LEVEL.BEGINNER_1, LevelUtils._GetPreviousLevel(raw));
        Assert.Equal(LEVEL.BEGINNER_1, LevelUtils._GetLevelFixbug(raw));
        Assert.Equal(1, LevelUtils._GetSearchDepthBuiltinByLevel(raw, false));
        Assert.Equal(1, LevelUtils._GetTimeFixBugBuiltinByLevel(raw));
        Assert.Equal(0, LevelUtils._GetTimeByLevel(raw));
        Assert.Equal(10000, LevelUtils._GetTimeByLevelClassic(raw));
        Assert.Equal("", LevelUtils._GetLevelName(raw));
        Assert.Equal("NONE", LevelUtils._GetNameLogOfLevel(raw));
        // Even with the ready flag set, an undefined level gets engine 0, a number that none of
        // the defined levels tested below returns.
        Assert.Equal(0, LevelUtils._GetNativeEngineByLevel(raw, true));
    }

    [Fact]
    public void Top_depth_is_the_limit_depth()
    {
        Assert.Equal(8, LevelUtils.LIMIT_DEPTH);
        Assert.Equal(LevelUtils.LIMIT_DEPTH, LevelUtils._GetSearchDepthBuiltinByLevel(LEVEL.INVINCIBLE, false));
    }

    /// <summary>
    /// Among these rows the ready flag matters at level 10: it gives 2 when not ready and 3 when
    /// ready. Level 9 stays at 2 even when ready.
    /// </summary>
    [Theory]
    [InlineData(111, false, 1)]
    [InlineData(2, false, 1)]
    [InlineData(4, false, 2)]
    [InlineData(9, true, 2)]
    [InlineData(10, false, 2)]
    [InlineData(10, true, 3)]
    public void Native_engine_by_level(int level, bool ready, int engine)
        => Assert.Equal(engine, LevelUtils._GetNativeEngineByLevel((LEVEL)level, ready));

    /// <summary>
    /// Comparing the raw numbers would be wrong for BEGINNER_1: 0 against 111 must give 1, because
    /// 111 ranks below 0.
    /// </summary>
    [Theory]
    [InlineData(111, 0, -1)]
    [InlineData(0, 111, 1)]
    [InlineData(4, 2, 1)]
    [InlineData(2, 4, -1)]
    [InlineData(5, 5, 0)]
    [InlineData(111, 111, 0)]
    [InlineData(10, 111, 1)]
    public void Compare_level_ranks_beginner_1_lowest(int a, int b, int expected)
        => Assert.Equal(expected, LevelUtils._CompareLevel((LEVEL)a, (LEVEL)b));

    [Fact]
    public void Compare_level_follows_the_strength_order()
    {
        LEVEL[] order = [LEVEL.BEGINNER_1, LEVEL.BEGINNER_2, LEVEL.BEGINNER_3, LEVEL.AMATEUR, LEVEL.PRO_1,
            LEVEL.PRO_2, LEVEL.PRO_3, LEVEL.MASTER, LEVEL.GRAND_MASTER, LEVEL.INVINCIBLE];
        // The array index is the rank, so all 100 pairs are compared, including each level with
        // itself, which must give 0.
        for (int i = 0; i < order.Length; i++)
            for (int j = 0; j < order.Length; j++)
                Assert.Equal(Math.Sign(i.CompareTo(j)), LevelUtils._CompareLevel(order[i], order[j]));
    }

    [Fact]
    public void New_player_has_the_three_beginner_levels()
    {
        var progress = new FakeProgress();
        foreach (LEVEL level in Enum.GetValues<LEVEL>())
            Assert.Equal(LevelUtils._IsBeginLevel(level), LevelUtils._IsUnLockLevel(level, progress));
    }

    [Fact]
    public void A_win_at_the_level_before_unlocks_the_next()
    {
        var progress = new FakeProgress();
        // AMATEUR looks at the level before it, BEGINNER_3, and finds one win. PRO_1 looks at
        // AMATEUR, which has none, so a single win opens one step and does not carry further.
        progress.Wins[LEVEL.BEGINNER_3] = 1;
        Assert.True(LevelUtils._IsUnLockLevel(LEVEL.AMATEUR, progress));
        Assert.False(LevelUtils._IsUnLockLevel(LEVEL.PRO_1, progress));
        progress.Wins[LEVEL.MASTER] = 2;
        Assert.True(LevelUtils._IsUnLockLevel(LEVEL.GRAND_MASTER, progress));
        Assert.False(LevelUtils._IsUnLockLevel(LEVEL.INVINCIBLE, progress));
    }

    [Fact]
    public void A_recorded_unlock_opens_the_level()
    {
        var progress = new FakeProgress();
        // A recorded unlock needs no win at the level before, and it does not open the lower
        // GRAND_MASTER.
        progress.Unlocked.Add(LEVEL.INVINCIBLE);
        Assert.True(LevelUtils._IsUnLockLevel(LEVEL.INVINCIBLE, progress));
        Assert.False(LevelUtils._IsUnLockLevel(LEVEL.GRAND_MASTER, progress));
    }

    [Fact]
    public void By_default_unlocks_and_wins_are_read_from_the_settings_store()
    {
        using IDisposable scope = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
        Assert.False(LevelUtils._IsUnLockLevel(LEVEL.AMATEUR));
        Assert.False(LevelUtils._IsUnLockLevel(LEVEL.INVINCIBLE));

        // The two writes use different routes: a win at BEGINNER_3 opens AMATEUR, and a direct
        // unlock opens INVINCIBLE. The checks above failed before them, so the later successes
        // come from these writes.
        GameData.AddStatiticsWin((int)LEVEL.BEGINNER_3);
        GameData.SetUnlockLevel((int)LEVEL.INVINCIBLE);

        Assert.True(LevelUtils._IsUnLockLevel(LEVEL.AMATEUR));
        Assert.True(LevelUtils._IsUnLockLevel(LEVEL.INVINCIBLE));
        Assert.False(LevelUtils._IsUnLockLevel(LEVEL.PRO_1));
    }

    [Fact]
    public void Small_flags()
    {
        foreach (LEVEL level in Enum.GetValues<LEVEL>())
        {
            Assert.Equal(level != LEVEL.BEGINNER_1, LevelUtils._RequireWinUnlockLevel(level));
            Assert.Equal(level is not (LEVEL.MASTER or LEVEL.GRAND_MASTER or LEVEL.INVINCIBLE),
                LevelUtils._CanNextLevelWithShowAds(level));
        }
    }

    /// <summary>
    /// For levels 111, 0 and 1 the limit lies between counts 4 and 5. Level 2 still uses the book
    /// at 100 and level 8 at 400.
    /// </summary>
    [Theory]
    [InlineData(111, 4, true)]
    [InlineData(0, 5, false)]
    [InlineData(1, 5, false)]
    [InlineData(1, 4, true)]
    [InlineData(2, 100, true)]
    [InlineData(6, 40, true)]
    [InlineData(8, 400, true)]
    [InlineData(9, 5, true)]
    [InlineData(10, 0, true)]
    public void Book_use_by_level(int level, int count, bool expected)
        => Assert.Equal(expected, LevelUtils._CheckUseBookByLevel((LEVEL)level, count));

    [Fact]
    public void Top_levels_use_the_book_about_half_the_time_late_in_a_game()
    {
        // The choice varies from call to call, so only the share is checked. At one half, 2000
        // calls give about 1000 hits with a standard deviation near 22, so a margin of 200 will
        // practically not fail by chance.
        int used = 0;
        for (int i = 0; i < 2000; i++)
            if (LevelUtils._CheckUseBookByLevel(LEVEL.INVINCIBLE, 40)) used++;
        Assert.InRange(used, 800, 1200);
    }
}

/// <summary>
/// Covers the store-backed unlock path once more, with PRO_2 as the directly unlocked level: it
/// stays closed after the win at BEGINNER_3 and opens only when its own unlock is recorded.
/// </summary>
public class LevelUtilsStoreTests
{
    [Fact]
    public void Unlocking_reads_the_settings_store()
    {
        using IDisposable scope = Chuhan.Game.Storage.EncryptedPlayerPrefs.UseStore(new Chuhan.Game.Storage.InMemoryPreferenceStore());
        Assert.False(LevelUtils._IsUnLockLevel(LEVEL.AMATEUR));
        Chuhan.Game.Storage.GameData.AddStatiticsWin((int)LEVEL.BEGINNER_3);
        Assert.True(LevelUtils._IsUnLockLevel(LEVEL.AMATEUR));
        Assert.False(LevelUtils._IsUnLockLevel(LEVEL.PRO_2));
        Chuhan.Game.Storage.GameData.SetUnlockLevel((int)LEVEL.PRO_2);
        Assert.True(LevelUtils._IsUnLockLevel(LEVEL.PRO_2));
    }
}
