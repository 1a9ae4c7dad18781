/*
 * Measures how closely a one-ply score follows a deep one, as a guide to the quality of an
 * evaluation. Run samples positions from a file, searches each at both depths in parallel, and
 * prints the correlation for all usable pairs and for those near level. Positions that can't be
 * read or that end in mate-like scores leave their slot null and drop out of the count.
 */
using System.Globalization;
using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;
using Chuhan.Engine.Search;

namespace Chuhan.Tools.Tuning;

/// <summary>
/// How well the one-ply score predicts a deep search: the Pearson correlation of the depth-1 score with the
/// depth-N score (default 14) over positions taken evenly from a self-play file, mates left out.
/// </summary>
public sealed class EvalCorrelationTool : ITool
{
    public string Name => "evalcorr";

    public string Summary => "--data FILE [--positions N] [--depth D] [--evalfile P|hand] [--concurrency N]";

    public int Run(string[] args, TextWriter output)
    {
        var o = new ToolArgs(args);
        string? data = o.Get("data");
        if (data == null)
        {
            output.WriteLine($"usage: evalcorr {Summary}");
            return 2;
        }
        int count = o.GetInt("positions", 300), depth = o.GetInt("depth", 14);
        int concurrency = Math.Max(1, o.GetInt("concurrency", 1));
        // Without --evalfile the default parameters are measured, "hand" selects the hand-set
        // values, and any other text is a file path; a file that fails to load ends the run with
        // an exception.
        EvalParams eval = o.Get("evalfile") switch
        {
            null => EvalParams.CreateDefault(),
            "hand" => new EvalParams(EvalParams.HandValues()),
            string ef => EvalFile.Load(ef, out string err) ?? throw new ArgumentException($"eval file: {err}"),
        };
        string[] lines = File.ReadAllLines(data);
        // Every k-th position, offset so that they are not the ones the tuner trains on first.
        int step = Math.Max(1, lines.Length / count);
        string[] fens = Enumerable.Range(0, Math.Min(count, lines.Length)).Select(i => lines[(i * step + step / 2) % lines.Length].Split(';')[0]).ToArray();
        var pairs = new (double shallow, double deep)?[fens.Length];
        Parallel.For(0, fens.Length, new ParallelOptions { MaxDegreeOfParallelism = concurrency }, () =>
        {
            // Each worker owns a pool and disposes it at the end, so parallel searches don't share
            // one.
            var pool = new SearchPool(32, 1);
            pool.SetEval(eval);
            return pool;
        }, (i, _, pool) =>
        {
            var pos = new Position(eval);
            if (!pos.TrySetFen(fens[i])) return pool;
            pool.NewGame();
            int shallow = pool.SearchSync(pos, new SearchLimits { Depth = 1 }).Score;
            pool.NewGame();
            int deep = pool.SearchSync(pos, new SearchLimits { Depth = depth }).Score;
            if (!Score.IsMate(shallow) && !Score.IsMate(deep) && Math.Abs(deep) < Score.Perpetual - 1000)
                pairs[i] = (shallow, deep);
            return pool;
        }, pool => pool.Dispose());
        var all = pairs.Where(p => p != null).Select(p => p!.Value).ToList();
        // The second figure is limited to near-level positions, because a few lopsided ones can
        // lift a correlation by themselves.
        var near = all.Where(p => Math.Abs(p.deep) <= 300).ToList();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"positions {all.Count}: correlation of depth 1 with depth {depth}: {Pearson(all):0.000}; "
            + $"within 300 of level ({near.Count}): {Pearson(near):0.000}"));
        return 0;
    }

    /// <summary>
    /// For (1,2), (2,4), (3,6) the means are 2 and 4, the sums 4, 2 and 8, and the result 4 /
    /// sqrt(16) = 1. Fewer than two pairs, or a side that never varies, give NaN.
    /// </summary>
    private static double Pearson(List<(double shallow, double deep)> xs)
    {
        if (xs.Count < 2) return double.NaN;
        double mx = xs.Average(p => p.shallow), my = xs.Average(p => p.deep);
        double sxy = xs.Sum(p => (p.shallow - mx) * (p.deep - my));
        double sxx = xs.Sum(p => (p.shallow - mx) * (p.shallow - mx)), syy = xs.Sum(p => (p.deep - my) * (p.deep - my));
        return sxy / Math.Sqrt(sxx * syy);
    }
}
