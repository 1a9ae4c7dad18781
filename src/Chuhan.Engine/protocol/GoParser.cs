using System.Globalization;
using Chuhan.Engine.Board;
using Chuhan.Engine.Search;

namespace Chuhan.Engine.Protocol;

/// <summary>What one "go" line asks for: the limits, the root moves it names, and the words it could not use.</summary>
public sealed class GoRequest
{
    public SearchLimits Limits { get; init; } = new();

    /// <summary>The words after "searchmoves", unchecked; empty when the line names none.</summary>
    public List<string> SearchMoves { get; } = [];

    /// <summary>The lines "multipv N" asked for (1-5), 0 when the line does not say: the MultiPV option decides.</summary>
    public int MultiPv { get; set; }

    /// <summary>Why parts of the line were refused, one text each; empty when every word was used.</summary>
    public List<string> Refused { get; } = [];
}

/// <summary>Turns the words after "nego" or "go" into search limits.</summary>
public static class GoParser
{
    /// <summary>Longest single think accepted, so a garbled number cannot hang the engine for days.</summary>
    public const int MaxMs = 3_600_000;

    /// <summary>The think a line gets when it asked for limits none of which could be read.</summary>
    public const int RefusedDefaultMs = 1000;

    /// <summary>Longest mate asked for; deeper asks take this many moves.</summary>
    public const int MaxMateMoves = 40;

    private static readonly HashSet<string> ValueWords =
        ["movetime", "time", "increment", "inc", "movestogo", "depth", "nodes", "wtime", "btime", "winc", "binc", "mate",
            "multipv"];

    private static readonly HashSet<string> FlagWords = ["infinite", "ponder", "searchmoves"];

    /// <param name="words">The words after the command word.</param>
    /// <param name="sideToMove">Chooses wtime or btime.</param>
    /// <param name="defaultMoveTimeMs">Used when no limit at all is given; 0 means search until stopped.</param>
    public static SearchLimits Parse(IReadOnlyList<string> words, int sideToMove, int defaultMoveTimeMs)
        => Read(words, sideToMove, defaultMoveTimeMs).Limits;

    /// <summary>
    /// Reads the whole line. A line that asks for limits and gets none it can use searches
    /// <see cref="RefusedDefaultMs"/> (or the given default) instead of running until stopped; only a bare line, or
    /// "infinite", searches until "stop".
    /// </summary>
    public static GoRequest Read(IReadOnlyList<string> words, int sideToMove, int defaultMoveTimeMs)
    {
        var request = new GoRequest();
        SearchLimits limits = request.Limits;
        int wtime = 0, btime = 0, winc = 0, binc = 0;
        bool any = false, asked = false, inMoves = false;
        for (int i = 0; i < words.Count; i++)
        {
            string w = words[i].ToLowerInvariant();
            if (w == "infinite")
            {
                limits.Infinite = true;
                any = true;
                inMoves = false;
                continue;
            }
            if (w == "ponder")
            {
                inMoves = false;
                continue;
            }
            if (w == "searchmoves")
            {
                inMoves = true;
                continue;
            }
            if (!ValueWords.Contains(w))
            {
                if (inMoves) request.SearchMoves.Add(words[i]);
                else request.Refused.Add($"unknown word \"{words[i]}\"");
                continue;
            }
            inMoves = false;
            // How many lines is not a limit: "go multipv 3" searches as long as a bare "go".
            if (w != "multipv") asked = true;
            string? text = i + 1 < words.Count && !IsKeyword(words[i + 1]) ? words[++i] : null;
            if (text == null || !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
            {
                request.Refused.Add(text == null ? $"{w} without a value" : $"{w} \"{text}\" is not a whole number");
                continue;
            }
            int ms = (int)Math.Clamp(value, 0, MaxMs);
            switch (w)
            {
                case "movetime": limits.MoveTimeMs = Math.Max(1, ms); any = true; break;
                case "time": limits.TimeMs = Math.Max(1, ms); any = true; break;
                case "increment":
                case "inc": limits.IncrementMs = ms; break;
                case "movestogo": limits.MovesToGo = (int)Math.Clamp(value, 1, 10000); break;
                case "depth": limits.Depth = (int)Math.Clamp(value, 1, 99); any = true; break;
                case "nodes": limits.Nodes = Math.Max(1, value); any = true; break;
                case "wtime": wtime = Math.Max(1, ms); break;
                case "btime": btime = Math.Max(1, ms); break;
                case "winc": winc = ms; break;
                case "binc": binc = ms; break;
                case "multipv":
                    request.MultiPv = limits.MultiPv = (int)Math.Clamp(value, 1, SearchLimits.MaxMultiPv);
                    break;
                case "mate":
                    if (value < 1)
                    {
                        request.Refused.Add($"mate {value} is not a number of moves");
                        break;
                    }
                    limits.MateMoves = (int)Math.Min(value, MaxMateMoves);
                    any = true;
                    break;
            }
        }
        int clock = sideToMove == Geometry.Red ? wtime : btime;
        if (limits.TimeMs == 0 && clock > 0)
        {
            limits.TimeMs = clock;
            limits.IncrementMs = sideToMove == Geometry.Red ? winc : binc;
            any = true;
        }
        else if (limits.TimeMs == 0 && (wtime > 0 || btime > 0))
        {
            request.Refused.Add("no clock for the side to move");
        }
        // A mate search alone goes as deep as the mate needs and stops once it is proven.
        if (limits.MateMoves > 0 && limits.Depth == 0 && !limits.Infinite && limits.MoveTimeMs == 0
            && limits.TimeMs == 0 && limits.Nodes == 0)
            limits.Depth = Math.Min(99, 2 * limits.MateMoves + 1);
        if (!any)
        {
            if (asked || request.Refused.Count > 0)
            {
                limits.MoveTimeMs = defaultMoveTimeMs > 0 ? defaultMoveTimeMs : RefusedDefaultMs;
                if (request.Refused.Count == 0) request.Refused.Add("no limit for the side to move");
            }
            else if (defaultMoveTimeMs > 0) limits.MoveTimeMs = defaultMoveTimeMs;
            else limits.Infinite = true;
        }
        return request;
    }

    private static bool IsKeyword(string word)
    {
        string w = word.ToLowerInvariant();
        return ValueWords.Contains(w) || FlagWords.Contains(w);
    }
}
