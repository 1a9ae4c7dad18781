using Chuhan.Game.Engines.Builtin;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Engines;

/// <summary>Which built-in engine serves as the fallback.</summary>
public enum BU_ENGINE_ID
{
    BU_NONE = 0,
    BU_BUILTIN = 1,
}

/// <summary>
/// Owner of the built-in searcher: the fallback when the native engine is not ready or fails, and the
/// offline opening book. The searcher keeps one state per process, so callers must not run two of these
/// operations at once; <see cref="MyChessEngineManager"/> runs them all on one worker.
/// </summary>
public sealed class BackupEngineManager
{
    public IEngine? builtinSearchEngine;

    /// <summary>Makes the engine from a level and the book path; tests hand in their own.</summary>
    public Func<LEVEL, string, IEngine> createEngine = (level, bookPath) => new BuiltinSearchEngine(level, bookPath);

    public BU_ENGINE_ID cEngine = BU_ENGINE_ID.BU_NONE;

    /// <summary>The last raw FEN loaded.</summary>
    public string tmpFen = "";

    public void _InitEngine(LEVEL level, string bookPath)
    {
        cEngine = BU_ENGINE_ID.BU_BUILTIN;
        if (builtinSearchEngine != null)
        {
            builtinSearchEngine._SetLevel(level);
            return;
        }
        builtinSearchEngine = createEngine(level, bookPath);
    }

    public void _SetLevel(LEVEL level) => builtinSearchEngine?._SetLevel(level);

    public void _InputFen(string rawFen)
    {
        tmpFen = rawFen;
        builtinSearchEngine?._InputFen(rawFen);
    }

    /// <summary>Loads the last position again, for a search that must start from it afresh.</summary>
    public void _ResetFen() => builtinSearchEngine?._InputFen(tmpFen);

    public string _GetBestMove(LEVEL level)
        => Search(BuiltinSearchThinkType.THINK_WITHOUT_BOOK, LevelUtils._GetTimeFixBugBuiltinByLevel(level));

    public string _GetBestMoveWithTime(int seconds) => Search(BuiltinSearchThinkType.THINK_WITHOUT_BOOK, seconds);

    public string _GetBestBookMove(int seconds) => Search(BuiltinSearchThinkType.ONLY_BOOK, seconds);

    public void _StopThink()
    {
        if (builtinSearchEngine is BuiltinSearchEngine engine) engine._StopThink();
    }

    private string Search(BuiltinSearchThinkType type, int seconds)
    {
        if (builtinSearchEngine == null) return "";
        return StringToMoveBuiltin(builtinSearchEngine.getBestMove(type, seconds));
    }

    /// <summary>The searcher's four digits (file, rank from the top, twice) as a coordinate move.</summary>
    public static string StringToMoveBuiltin(string? digits)
    {
        string s = (digits ?? "").Trim();
        if (s.Length <= 3) return "";
        return new string([
            (char)('a' + (s[0] - '0')), (char)('0' + 9 - (s[1] - '0')),
            (char)('a' + (s[2] - '0')), (char)('0' + 9 - (s[3] - '0')),
        ]);
    }
}
