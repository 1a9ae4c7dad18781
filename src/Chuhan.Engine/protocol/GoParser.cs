using System.Globalization;
using Chuhan.Engine.Board;
using Chuhan.Engine.Search;

namespace Chuhan.Engine.Protocol;

/// <summary>Turns the words after "nego" or "go" into search limits.</summary>
public static class GoParser
{
    /// <summary>Longest single think accepted, so a garbled number cannot hang the engine for days.</summary>
    public const int MaxMs = 3_600_000;

    /// <param name="words">The words after the command word.</param>
    /// <param name="sideToMove">Chooses wtime or btime.</param>
    /// <param name="defaultMoveTimeMs">Used when no limit at all is given; 0 means search until stopped.</param>
    public static SearchLimits Parse(IReadOnlyList<string> words, int sideToMove, int defaultMoveTimeMs)
    {
        var limits = new SearchLimits();
        int wtime = 0, btime = 0, winc = 0, binc = 0;
        bool any = false;
        for (int i = 0; i < words.Count; i++)
        {
            string w = words[i].ToLowerInvariant();
            if (w == "infinite")
            {
                limits.Infinite = true;
                any = true;
                continue;
            }
            if (i + 1 >= words.Count) break;
            if (!long.TryParse(words[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long value))
                continue;
            int ms = (int)Math.Clamp(value, 0, MaxMs);
            switch (w)
            {
                case "movetime": limits.MoveTimeMs = Math.Max(1, ms); any = true; i++; break;
                case "time": limits.TimeMs = Math.Max(1, ms); any = true; i++; break;
                case "increment":
                case "inc": limits.IncrementMs = ms; i++; break;
                case "movestogo": limits.MovesToGo = (int)Math.Clamp(value, 1, 10000); i++; break;
                case "depth": limits.Depth = (int)Math.Clamp(value, 1, 99); any = true; i++; break;
                case "nodes": limits.Nodes = Math.Max(1, value); any = true; i++; break;
                case "wtime": wtime = Math.Max(1, ms); i++; break;
                case "btime": btime = Math.Max(1, ms); i++; break;
                case "winc": winc = ms; i++; break;
                case "binc": binc = ms; i++; break;
            }
        }
        int clock = sideToMove == Geometry.Red ? wtime : btime;
        if (limits.TimeMs == 0 && clock > 0)
        {
            limits.TimeMs = clock;
            limits.IncrementMs = sideToMove == Geometry.Red ? winc : binc;
            any = true;
        }
        if (!any)
        {
            if (defaultMoveTimeMs > 0) limits.MoveTimeMs = defaultMoveTimeMs;
            else limits.Infinite = true;
        }
        return limits;
    }
}
