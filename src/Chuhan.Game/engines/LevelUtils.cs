using Chuhan.Game.Framework;

namespace Chuhan.Game.Engines;

/// <summary>Everything that varies by strength level, in one table.</summary>
public static class LevelUtils
{
    /// <summary>Deepest built-in search, used by the strongest levels.</summary>
    public static readonly int LIMIT_DEPTH = 8;

    /// <summary>Default native think time of the top level, in milliseconds.</summary>
    public const int TIME_DEFAULT_LEVEL_INVISIBLE = 10000;

    // Native engine ids as the engine protocol numbers them.
    public const int ENGINE_CHALLENGER = 1;
    public const int ENGINE_CLASSIC = 2;
    public const int ENGINE_NEURAL = 3;

    /// <summary>
    /// Where unlock flags and win counts are read: the settings store. Fixed for the process; a caller with
    /// other progress (a test) passes its own to <see cref="_IsUnLockLevel(LEVEL, ILevelProgress)"/>.
    /// </summary>
    public static ILevelProgress Progress { get; } = new GameDataLevelProgress();

    private sealed record Row(
        LEVEL Level, string NameTerm, string LogName, LEVEL Next, LEVEL Previous, LEVEL Fixbug,
        int BuiltinDepth, int FixBugSeconds, int ThinkMs, int NativeEngine);

    private static readonly Row[] Rows =
    [
        new(LEVEL.BEGINNER_1, "TEXT_LEVEL_ENTRY_1", "BEGINNER_1", LEVEL.BEGINNER_2, LEVEL.BEGINNER_1, LEVEL.BEGINNER_1, 1, 1, 100, ENGINE_CHALLENGER),
        new(LEVEL.BEGINNER_2, "TEXT_LEVEL_ENTRY_2", "BEGINNER_2", LEVEL.BEGINNER_3, LEVEL.BEGINNER_1, LEVEL.BEGINNER_2, 1, 1, 200, ENGINE_CHALLENGER),
        new(LEVEL.BEGINNER_3, "TEXT_LEVEL_ENTRY_3", "BEGINNER_3", LEVEL.AMATEUR, LEVEL.BEGINNER_2, LEVEL.BEGINNER_3, 1, 1, 200, ENGINE_CHALLENGER),
        new(LEVEL.AMATEUR, "TEXT_LEVEL_AMARTEUR", "AMATEUR", LEVEL.PRO_1, LEVEL.BEGINNER_3, LEVEL.AMATEUR, 2, 2, 330, ENGINE_CHALLENGER),
        new(LEVEL.PRO_1, "TEXT_LEVEL_PRO_1", "PRO_1", LEVEL.PRO_2, LEVEL.AMATEUR, LEVEL.PRO_1, 5, 2, 840, ENGINE_CLASSIC),
        new(LEVEL.PRO_2, "TEXT_LEVEL_PRO_2", "PRO_2", LEVEL.PRO_3, LEVEL.PRO_1, LEVEL.PRO_2, 5, 2, 1230, ENGINE_CLASSIC),
        new(LEVEL.PRO_3, "TEXT_LEVEL_PRO_3", "PRO_3", LEVEL.MASTER, LEVEL.PRO_2, LEVEL.PRO_3, 5, 2, 1800, ENGINE_CLASSIC),
        new(LEVEL.MASTER, "TEXT_LEVEL_MASTER", "MASTER", LEVEL.GRAND_MASTER, LEVEL.PRO_3, LEVEL.PRO_3, -1, 3, 3540, ENGINE_CLASSIC),
        new(LEVEL.GRAND_MASTER, "TEXT_LEVEL_GRAND_MASTER", "GRAND_MASTER", LEVEL.INVINCIBLE, LEVEL.MASTER, LEVEL.PRO_3, -1, 3, 5060, ENGINE_CLASSIC),
        new(LEVEL.INVINCIBLE, "TEXT_LEVEL_INVINCIBLE", "INVINCIBLE", LEVEL.INVINCIBLE, LEVEL.GRAND_MASTER, LEVEL.PRO_3, -1, 3, TIME_DEFAULT_LEVEL_INVISIBLE, ENGINE_NEURAL),
    ];

    private static Row? Find(LEVEL level)
    {
        foreach (Row row in Rows)
            if (row.Level == level) return row;
        return null;
    }

    /// <summary>Maps a stored number to a level; 3, 7 and anything outside 0-10 become <see cref="LEVEL.BEGINNER_1"/>.</summary>
    public static LEVEL _GetLevel(int level)
        => level is >= 0 and <= 10 and not 3 and not 7 ? (LEVEL)level : LEVEL.BEGINNER_1;

    public static LEVEL _GetNextLevel(int _level) => _GetNextLevel(_GetLevel(_level));

    public static LEVEL _GetNextLevel(LEVEL cLevel) => Find(cLevel)?.Next ?? LEVEL.BEGINNER_1;

    public static LEVEL _GetPreviousLevel(int _level) => _GetPreviousLevel(_GetLevel(_level));

    public static LEVEL _GetPreviousLevel(LEVEL cLevel) => Find(cLevel)?.Previous ?? LEVEL.BEGINNER_1;

    /// <summary>The level used when the controller falls back to the built-in searcher after a time-out.</summary>
    public static LEVEL _GetLevelFixbug(LEVEL level) => Find(level)?.Fixbug ?? LEVEL.BEGINNER_1;

    /// <summary>Depth of the built-in search; a book request only needs one ply.</summary>
    public static int _GetSearchDepthBuiltinByLevel(LEVEL level, bool isUseBook)
    {
        if (isUseBook) return 1;
        Row? row = Find(level);
        if (row == null) return 1;
        return row.BuiltinDepth < 0 ? LIMIT_DEPTH : row.BuiltinDepth;
    }

    /// <summary>Seconds the built-in searcher gets when it answers in place of the native engine.</summary>
    public static int _GetTimeFixBugBuiltinByLevel(LEVEL level) => Find(level)?.FixBugSeconds ?? 1;

    /// <summary>Default native think time in milliseconds.</summary>
    public static int _GetTimeByLevel(LEVEL level) => Find(level)?.ThinkMs ?? 0;

    /// <summary>Total time handed to the classic engine, in milliseconds.</summary>
    public static int _GetTimeByLevelClassic(LEVEL level) => level == LEVEL.INVINCIBLE ? 10060 : 10000;

    /// <summary>Localisation key of the level's display name.</summary>
    public static string _GetLevelName(LEVEL level) => Find(level)?.NameTerm ?? "";

    /// <summary>Name used in analytics events.</summary>
    public static string _GetNameLogOfLevel(LEVEL level) => Find(level)?.LogName ?? "NONE";

    /// <summary>
    /// Native engine id that plays the level: 1 challenger, 2 classic, 3 neural (the top level only when the
    /// network file is ready). 0 for a value that is no level.
    /// </summary>
    public static int _GetNativeEngineByLevel(LEVEL level, bool isReadyNNue)
    {
        Row? row = Find(level);
        if (row == null) return 0;
        if (row.NativeEngine == ENGINE_NEURAL && !isReadyNNue) return ENGINE_CLASSIC;
        return row.NativeEngine;
    }

    public static bool _IsUnLockLevel(LEVEL cLevel) => _IsUnLockLevel(cLevel, Progress);

    public static bool _IsUnLockLevel(LEVEL cLevel, ILevelProgress progress)
    {
        if (_IsBeginLevel(cLevel)) return true;
        if (progress.IsUnlockLevel(cLevel)) return true;
        LEVEL? previous = cLevel switch
        {
            LEVEL.AMATEUR => LEVEL.BEGINNER_3,
            LEVEL.PRO_1 => LEVEL.AMATEUR,
            LEVEL.PRO_2 => LEVEL.PRO_1,
            LEVEL.PRO_3 => LEVEL.PRO_2,
            LEVEL.MASTER => LEVEL.PRO_3,
            LEVEL.GRAND_MASTER => LEVEL.MASTER,
            LEVEL.INVINCIBLE => LEVEL.GRAND_MASTER,
            _ => null,
        };
        return previous is LEVEL p && progress.GetStatiticsWin(p) >= 1;
    }

    /// <summary>Whether a win at the level before is needed to go on; the first level needs none.</summary>
    public static bool _RequireWinUnlockLevel(LEVEL level) => level != LEVEL.BEGINNER_1;

    public static bool _CanNextLevelWithShowAds(LEVEL _level)
        => _level is not (LEVEL.MASTER or LEVEL.GRAND_MASTER or LEVEL.INVINCIBLE);

    /// <summary>Orders levels by strength: <see cref="LEVEL.BEGINNER_1"/> below all, the rest by value.</summary>
    public static int _CompareLevel(LEVEL cLevel, LEVEL compareLevel)
    {
        if (cLevel == compareLevel) return 0;
        if (cLevel == LEVEL.BEGINNER_1) return -1;
        if (compareLevel >= cLevel && compareLevel != LEVEL.BEGINNER_1) return -1;
        return 1;
    }

    public static bool _IsBeginLevel(LEVEL level)
        => level is LEVEL.BEGINNER_1 or LEVEL.BEGINNER_2 or LEVEL.BEGINNER_3;

    /// <summary>Whether the offline book may answer, given the number of entries in the game record.</summary>
    public static bool _CheckUseBookByLevel(LEVEL level, int stateListCount)
    {
        switch (level)
        {
            case LEVEL.BEGINNER_1:
            case LEVEL.BEGINNER_2:
            case LEVEL.BEGINNER_3:
                return stateListCount < 5;
            case LEVEL.GRAND_MASTER:
            case LEVEL.INVINCIBLE:
                return stateListCount < 6 || RandomUtils._NextInt(1, 2) == 1;
            default:
                return true;
        }
    }

    public static bool _IsValidFixBugEngineByLevel(LEVEL level) => true;
}
