using System.Globalization;

namespace Chuhan.Game.Engines.Analysis;

/// <summary>One "info" line of the engine read back: a line of play with its depth and score.</summary>
public sealed record EngineLine(int MultiPv, int Depth, EvalScore Score, long Nodes, long Nps, long TimeMs, string[] Pv)
{
    /// <summary>
    /// Reads "info depth D [multipv K] score cp|mate N ... pv m1 m2 ..."; lines without a depth or a score
    /// (strings, current move) give false. The score is turned to red's side with <paramref name="redToMove"/>.
    /// </summary>
    public static bool TryParse(string text, bool redToMove, out EngineLine line)
    {
        line = null!;
        string[] w = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (w.Length == 0 || w[0] != "info") return false;
        int depth = -1, multiPv = 1;
        long nodes = 0, nps = 0, time = 0;
        EvalScore? score = null;
        string[] pv = [];
        for (int i = 1; i < w.Length; i++)
        {
            switch (w[i])
            {
                case "depth": depth = Int(w, ++i, -1); break;
                case "multipv": multiPv = Int(w, ++i, 1); break;
                case "nodes": nodes = Long(w, ++i); break;
                case "nps": nps = Long(w, ++i); break;
                case "time": time = Long(w, ++i); break;
                case "score":
                    if (i + 2 >= w.Length) return false;
                    bool mate = w[i + 1] == "mate";
                    if (!mate && w[i + 1] != "cp") return false;
                    score = EvalScore.FromUci(mate, Int(w, i + 2, 0), redToMove);
                    i += 2;
                    break;
                case "pv":
                    pv = w[(i + 1)..];
                    i = w.Length;
                    break;
                case "string":
                    return false;
            }
        }
        if (depth < 0 || score == null || multiPv < 1) return false;
        line = new EngineLine(multiPv, depth, score.Value, nodes, nps, time, pv);
        return true;
    }

    private static int Int(string[] w, int i, int fallback)
        => i < w.Length && int.TryParse(w[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    private static long Long(string[] w, int i)
        => i < w.Length && long.TryParse(w[i], NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : 0;
}
