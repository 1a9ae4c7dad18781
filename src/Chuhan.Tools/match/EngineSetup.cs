/*
 * Holds the settings EnginePlayer needs to start an engine and make it think. ForLevel builds them
 * from a strength level and Parse from a hand-written spec; both give an immutable record. Zero in
 * a time or depth field means unset, and BudgetMs and NegoCommand choose their form by testing for
 * that.
 */
using System.Globalization;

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

    /// <summary>
    /// Depth wins over a fixed move time, which wins over a clock, so a setup with depth 8 and 500
    /// ms per move sends "nego depth 8".
    /// </summary>
    public string NegoCommand => Depth > 0 ? $"nego depth {Depth}"
        : MoveTimeMs > 0 ? $"nego movetime {MoveTimeMs}"
        : $"nego time {TimeMs} movestogo {MovesToGo}";

    /// <summary>The app's table: level value to engine, skill or randomness, and think command.</summary>
    public static EngineSetup ForLevel(string level, double timeScale)
    {
        // Larger scales shorten the time: 200 ms at scale 2 becomes 100. The minimum of 1 keeps a
        // scaled value from reaching 0, which would read as unset.
        int Scale(int ms) => Math.Max(1, (int)Math.Round(ms / timeScale));
        return level switch
        {
            "111" => Challenger("BEGINNER_1", 0, Scale(100)),
            "0" => Challenger("BEGINNER_2", 2, Scale(200)),
            "1" => Challenger("BEGINNER_3", 4, Scale(200)),
            "2" => Challenger("AMATEUR", 8, Scale(330)),
            "4" => Classic("PRO_1", "huge", Scale(10000), 162),
            "5" => Classic("PRO_2", "large", Scale(10000), 108),
            "6" => Classic("PRO_3", "large", Scale(10000), 72),
            "8" => Classic("MASTER", "small", Scale(10000), 36),
            "9" => Classic("GRAND_MASTER", "small", Scale(10000), 6),
            "10" => Classic("INVINCIBLE", "medium", Scale(10060), 1),
            "10n" => new EngineSetup("INVINCIBLE(network)", 3, 20, null, Scale(9000), 0, 0, 0, 1, null),
            _ => throw new ArgumentException($"unknown level {level}"),
        };
    }

    /// <summary>
    /// Levels on engine 1 vary by skill and a fixed time per move.
    /// </summary>
    private static EngineSetup Challenger(string name, int skill, int ms)
        => new(name, 1, skill, null, ms, 0, 0, 0, 1, null);

    /// <summary>
    /// Levels on engine 2 vary by randomness and by how many moves share the clock: PRO_1 at scale
    /// 1 sends "nego time 10000 movestogo 162". Skill stays null, so no skill command is sent.
    /// </summary>
    private static EngineSetup Classic(string name, string randomness, int time, int mtg)
        => new(name, 2, null, randomness, 0, time, mtg, 0, 1, null);

    /// <summary>"ours:ID[,skill=S][,random=R][,movetime=MS][,time=T][,mtg=M][,depth=D][,threads=N][,evalfile=P]".</summary>
    public static EngineSetup Parse(string spec)
    {
        string[] parts = spec.Split(',', StringSplitOptions.RemoveEmptyEntries);
        // The first part must be the bare number, with the "ours:" prefix already removed; the
        // label below adds it again.
        int id = int.Parse(parts[0], CultureInfo.InvariantCulture);
        int? skill = null;
        string? random = null, evalFile = null;
        int movetime = 0, time = 0, mtg = 0, depth = 0, threads = 1;
        foreach (string p in parts.Skip(1))
        {
            // Splitting into at most two pieces lets a value contain "=", though not a comma,
            // which separates settings.
            string[] kv = p.Split('=', 2);
            // A setting without "=" gets an empty value, which makes the numeric ones throw.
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
        // Without any limit a move gets one second: "1,skill=5" ends up as "nego movetime 1000".
        // Giving mtg alone does not count as a limit.
        if (movetime == 0 && time == 0 && depth == 0) movetime = 1000;
        return new EngineSetup($"ours:{spec}", id, skill, random, movetime, time, mtg, depth, threads, evalFile);
    }
}
