using System.Globalization;
using Chuhan.Engine.Search;
using Chuhan.Tools.Match;

namespace Chuhan.Tools.Tuning;

/// <summary>
/// Tunes the search margins by simultaneous perturbation: each step plays a game pair (one opening, both
/// colours) between the console engine with every parameter nudged up or down at random and the engine
/// with the opposite nudges, both started with CHUHAN_SEARCH_PARAMS, and moves all parameters along the
/// result. Parameters are tuned on their ranges scaled to 0..1, so one step size fits all.
/// </summary>
public sealed class SpsaTool : ITool
{
    public string Name => "spsa";

    public string Summary => "--engine PATH [--iterations N] [--movetime MS] [--plies 2|4] [--concurrency N] [--seed S] "
                             + "[--params a,b,...] [--start a=1,b=2] [--a STEP] [--c NUDGE] [--progress N]";

    public int Run(string[] args, TextWriter output)
    {
        var o = new ToolArgs(args);
        string? engine = o.Get("engine");
        if (engine == null)
        {
            output.WriteLine($"usage: spsa {Summary}");
            return 2;
        }
        int iterations = o.GetInt("iterations", 500);
        int moveTime = o.GetInt("movetime", 20);
        int concurrency = Math.Max(1, o.GetInt("concurrency", 1));
        int seed = o.GetInt("seed", 1);
        int progress = o.GetInt("progress", 25);
        var chosen = o.Get("params") is { } names
            ? names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(n => SearchParams.All.FirstOrDefault(p => p.Name == n)).ToList()
            : SearchParams.All.ToList();
        if (chosen.Any(p => p.Name == null))
        {
            output.WriteLine($"spsa: known parameters are {string.Join(", ", SearchParams.All.Select(p => p.Name))}");
            return 2;
        }
        Dictionary<string, int> start;
        try
        {
            start = SearchParams.Parse(o.Get("start"));
        }
        catch (ArgumentException e)
        {
            output.WriteLine($"spsa: {e.Message}");
            return 2;
        }
        var spsa = new Spsa(chosen.Select(p => (double)start[p.Name]).ToArray(),
            chosen.Select(p => (double)p.Min).ToArray(), chosen.Select(p => (double)p.Max).ToArray(),
            o.GetDouble("a", 0.001), o.GetDouble("c", 0.05), iterations);
        List<string[]> openings = Openings.Lines(o.GetInt("plies", 4));
        object gate = new();
        int done = 0;

        Parallel.For(0, iterations, new ParallelOptions { MaxDegreeOfParallelism = concurrency }, k =>
        {
            double[] plus, minus;
            int[] signs;
            lock (gate) (plus, minus, signs) = spsa.Perturb(k, new Random(seed * 7919 + k));
            string[] opening = openings[(k * 7 + seed) % openings.Count];
            int result = 0;
            foreach (bool plusIsRed in new[] { true, false })
            {
                using var p = new UciPlayer(Command(engine, chosen, plus), [], moveTime);
                using var m = new UciPlayer(Command(engine, chosen, minus), [], moveTime);
                var (outcome, _, _, _) = MatchTool.PlayGame(opening, plusIsRed ? p : m, plusIsRed ? m : p);
                if (outcome == GameOutcome.Draw) continue;
                result += (outcome == GameOutcome.RedWins) == plusIsRed ? 1 : -1;
            }
            lock (gate)
            {
                spsa.Update(k, signs, result);
                done++;
                if (progress > 0 && done % progress == 0)
                    output.WriteLine($"{done} pairs: {Format(chosen, spsa.Values)}");
            }
        });
        output.WriteLine($"{SearchParams.Variable}={Format(chosen, spsa.Values)}");
        return 0;
    }

    private static string Format(List<SearchParams.Param> ps, double[] values)
        => string.Join(',', ps.Select((p, i) => string.Create(CultureInfo.InvariantCulture, $"{p.Name}={(int)Math.Round(values[i])}")));

    private static string Command(string engine, List<SearchParams.Param> ps, double[] values)
        => $"env {SearchParams.Variable}={Format(ps, values)} {engine}";
}

/// <summary>
/// The arithmetic of simultaneous-perturbation tuning on values scaled to their ranges: gains
/// a/(k+1+A)^0.602 and c/(k+1)^0.101 with A a tenth of the run, as the method's usual schedule.
/// </summary>
public sealed class Spsa
{
    private readonly double[] unit, min, max;
    private readonly double a, c, bigA;

    public Spsa(double[] start, double[] min, double[] max, double a, double c, int iterations)
    {
        this.min = min;
        this.max = max;
        this.a = a;
        this.c = c;
        bigA = iterations / 10.0;
        unit = start.Select((v, i) => (v - min[i]) / (max[i] - min[i])).ToArray();
    }

    public double[] Values => unit.Select(ToValue).ToArray();

    private double ToValue(double u, int i) => min[i] + Math.Clamp(u, 0, 1) * (max[i] - min[i]);

    /// <summary>The two nudged value sets for step k and the signs used (+1 where "plus" is higher).</summary>
    public (double[] Plus, double[] Minus, int[] Signs) Perturb(int k, Random rng)
    {
        double ck = c / Math.Pow(k + 1, 0.101);
        int[] signs = unit.Select(_ => rng.Next(2) == 0 ? -1 : 1).ToArray();
        double[] plus = unit.Select((u, i) => ToValue(u + ck * signs[i], i)).ToArray();
        double[] minus = unit.Select((u, i) => ToValue(u - ck * signs[i], i)).ToArray();
        return (plus, minus, signs);
    }

    /// <summary>Moves the values after step k: <paramref name="result"/> is how much better "plus" scored.</summary>
    public void Update(int k, int[] signs, double result)
    {
        double ak = a / Math.Pow(k + 1 + bigA, 0.602) * Math.Pow(1 + bigA, 0.602);
        double ck = c / Math.Pow(k + 1, 0.101);
        for (int i = 0; i < unit.Length; i++)
            unit[i] = Math.Clamp(unit[i] + ak * result / (2 * ck * signs[i]), 0, 1);
    }
}
