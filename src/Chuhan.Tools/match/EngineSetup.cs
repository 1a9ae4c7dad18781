using System.Globalization;
using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Native;

namespace Chuhan.Tools.Match;

/// <summary>
/// How our engine is started and asked to think: engine id, level command, think command. The strength
/// levels use exactly what the app sends for them; "ours:" specs set the values by hand.
/// </summary>
public sealed record EngineSetup(string Label, int EngineId, int? Skill, string? Randomness, int MoveTimeMs,
    int TimeMs, int MovesToGo, int Depth, int Threads, string? EvalFile)
{
    /// <summary>Think time a move may take before it counts as late.</summary>
    public int BudgetMs => MoveTimeMs > 0 ? MoveTimeMs : TimeMs > 0 ? TimeMs : int.MaxValue;

    public string NegoCommand => Depth > 0 ? $"nego depth {Depth}"
        : MoveTimeMs > 0 ? $"nego movetime {MoveTimeMs}"
        : $"nego time {TimeMs} movestogo {MovesToGo}";

    /// <summary>
    /// A level as the app drives it, read from the game's own tables: its engine, skill or randomness and think
    /// command. The top level plays the neural engine with the evaluation file shipped beside the binaries while
    /// that file passes the check, as the app does on a fresh install; "10c" is its classic fallback.
    /// </summary>
    public static EngineSetup ForLevel(string level, double timeScale, string? shippedEvalFile = null)
    {
        int Scale(int ms) => Math.Max(1, (int)Math.Round(ms / timeScale));
        bool classicTop = level == "10c";
        string number = level is "10c" or "10n" ? "10" : level;
        if (!int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || !Enum.IsDefined((LEVEL)n))
            throw new ArgumentException($"unknown level {level}");
        var lv = (LEVEL)n;
        string? evalFile = classicTop ? null : UsableEvalFile(shippedEvalFile ?? DefaultShippedEvalFile);
        string name = LevelUtils._GetNameLogOfLevel(lv);
        return (ENGINE_ID)LevelUtils._GetNativeEngineByLevel(lv, evalFile != null) switch
        {
            ENGINE_ID.E_CHALLENGER => new(name, 1, CComputerPlayer._GetSkillLevelByLevel(lv), null,
                Scale(LevelUtils._GetTimeByLevel(lv)), 0, 0, 0, 1, null),
            ENGINE_ID.E_NEURAL => new(name + "(network)", 3, SComputerPlayer._GetSkillLevelByLevel(lv), null,
                Scale(NativeEngineManager._GetDefaultThinkTime(ENGINE_ID.E_NEURAL, LevelUtils._GetTimeByLevel(lv))), 0, 0, 0, 1, evalFile),
            _ => new(name, 2, null, EComputerPlayer._GetRandomnessByLevel(lv), 0,
                Scale(LevelUtils._GetTimeByLevelClassic(lv)), EComputerPlayer._GetMovesToGo(n), 0, 1, null),
        };
    }

    /// <summary>The evaluation file the build ships, where the app looks for it.</summary>
    public static string DefaultShippedEvalFile
        => NNueFileManager.ShippedFilePath(Path.Combine(AppContext.BaseDirectory, "assets"));

    private static string? UsableEvalFile(string path) => Chuhan.Engine.Eval.EvalFile.Load(path, out _) != null ? path : null;

    /// <summary>"ours:ID[,skill=S][,random=R][,movetime=MS][,time=T][,mtg=M][,depth=D][,threads=N][,evalfile=P]".</summary>
    public static EngineSetup Parse(string spec)
    {
        string[] parts = spec.Split(',', StringSplitOptions.RemoveEmptyEntries);
        int id = int.Parse(parts[0], CultureInfo.InvariantCulture);
        int? skill = null;
        string? random = null, evalFile = null;
        int movetime = 0, time = 0, mtg = 0, depth = 0, threads = 1;
        foreach (string p in parts.Skip(1))
        {
            string[] kv = p.Split('=', 2);
            string v = kv.Length > 1 ? kv[1] : "";
            switch (kv[0])
            {
                case "skill": skill = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "random": random = v; break;
                case "movetime": movetime = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "time": time = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "mtg": mtg = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "depth": depth = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "threads": threads = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "evalfile": evalFile = v; break;
                default: throw new ArgumentException($"unknown setting {kv[0]}");
            }
        }
        if (movetime == 0 && time == 0 && depth == 0) movetime = 1000;
        return new EngineSetup($"ours:{spec}", id, skill, random, movetime, time, mtg, depth, threads, evalFile);
    }
}
