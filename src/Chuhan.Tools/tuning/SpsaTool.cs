using System.Diagnostics;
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

    public string Summary => "--engine PATH [--iterations N] [--from K] [--minutes M] [--movetime MS] [--plies 2|4] "
                             + "[--concurrency N] [--seed S] [--params a,b,...] [--start a=1,b=2] [--a STEP] [--c NUDGE] "
                             + "[--progress N]";

    /// <summary>
    /// Defaults sized for about 1500-2000 real game pairs: the nudge is a tenth of each range at the start and
    /// about a twentieth by the end; a first step moves a value 0.25% of its range per point of result, which
    /// keeps the random walk that game noise alone causes near a tenth of the range over the run.
    /// </summary>
    public const double DefaultA = 0.0005, DefaultC = 0.1;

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
        int from = Math.Max(0, o.GetInt("from", 0));
        double minutes = o.GetDouble("minutes", 0);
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
        // Values given with --start for parameters not being tuned still go to every engine.
        var fixedValues = SearchParams.All
            .Where(p => !chosen.Contains(p) && start[p.Name] != p.Default)
            .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Name}={start[p.Name]}"))
            .ToList();
        string Vector(double[] values) => string.Join(',', fixedValues.Append(Format(chosen, values)));

        // A nudge of at least one unit, or a parameter with a narrow range is never moved once rounded.
        var spsa = new Spsa(chosen.Select(p => (double)start[p.Name]).ToArray(),
            chosen.Select(p => (double)p.Min).ToArray(), chosen.Select(p => (double)p.Max).ToArray(),
            o.GetDouble("a", DefaultA), o.GetDouble("c", DefaultC), iterations, minNudge: 1);
        List<string[]> openings = Openings.Lines(o.GetInt("plies", 4));
        var watch = Stopwatch.StartNew();
        int plusWins = 0, minusWins = 0, draws = 0;

        int Pair(int k, double[] plus, double[] minus)
        {
            string[] opening = openings[(k * 7 + seed) % openings.Count];
            int result = 0;
            foreach (bool plusIsRed in new[] { true, false })
            {
                using var p = new UciPlayer(Command(engine, Vector(plus)), [], moveTime);
                using var m = new UciPlayer(Command(engine, Vector(minus)), [], moveTime);
                var (outcome, _, _, _) = MatchTool.PlayGame(opening, plusIsRed ? p : m, plusIsRed ? m : p);
                int score = outcome == GameOutcome.Draw ? 0 : (outcome == GameOutcome.RedWins) == plusIsRed ? 1 : -1;
                Interlocked.Increment(ref score > 0 ? ref plusWins : ref score < 0 ? ref minusWins : ref draws);
                result += score;
            }
            return result;
        }

        void Report(int step, string label)
            => output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label} {step} ({watch.Elapsed.TotalMinutes:0.0} min, games plus {plusWins} minus {minusWins} draws {draws}): "
                + $"{SearchParams.Variable}={Vector(spsa.Values)}"));

        output.WriteLine($"spsa: steps {from}..{iterations - 1}, a {spsa.A}, c {spsa.C}, start {SearchParams.Variable}={Vector(spsa.Values)}");
        int end = SpsaRun.Run(spsa, from, iterations, concurrency, seed,
            _ => minutes > 0 && watch.Elapsed.TotalMinutes >= minutes, Pair,
            step =>
            {
                if (progress > 0 && (step - from) % progress == 0) Report(step, "step");
            });
        // The next run goes on with --from END and --start set to this line's values.
        Report(end, "end, next --from");
        output.WriteLine($"{SearchParams.Variable}={Vector(spsa.Values)}");
        return 0;
    }

    private static string Format(List<SearchParams.Param> ps, double[] values)
        => string.Join(',', ps.Select((p, i) => string.Create(CultureInfo.InvariantCulture, $"{p.Name}={(int)Math.Round(values[i])}")));

    private static string Command(string engine, string vector) => $"env {SearchParams.Variable}={vector} {engine}";
}

/// <summary>
/// Plays the steps of a run on several workers. Steps are handed out strictly in order, so the gain
/// schedule is followed as written and a run stopped early has played exactly the first steps.
/// </summary>
public static class SpsaRun
{
    /// <summary>
    /// Plays steps <paramref name="from"/>.. up to <paramref name="to"/> (exclusive), or until
    /// <paramref name="stop"/> (asked with the next step's number) says so; steps already started finish.
    /// <paramref name="pair"/> returns how much better "plus" scored; <paramref name="done"/> hears the number
    /// of the step after the last one finished. Returns the first step not played.
    /// </summary>
    public static int Run(Spsa spsa, int from, int to, int concurrency, int seed, Func<int, bool> stop,
        Func<int, double[], double[], int> pair, Action<int> done)
    {
        object gate = new();
        int next = from, finished = from;
        Exception? failure = null;
        var workers = Enumerable.Range(0, Math.Max(1, concurrency)).Select(_ => new Thread(() =>
        {
            while (true)
            {
                int k;
                double[] plus, minus;
                int[] signs;
                lock (gate)
                {
                    if (next >= to || failure != null || stop(next)) return;
                    k = next++;
                    (plus, minus, signs) = spsa.Perturb(k, new Random(Spsa.StepSeed(seed, k)));
                }
                int result;
                try
                {
                    result = pair(k, plus, minus);
                }
                catch (Exception e)
                {
                    lock (gate) failure ??= e;
                    return;
                }
                lock (gate)
                {
                    spsa.Update(k, signs, result);
                    done(++finished);
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        if (failure != null) throw new InvalidOperationException("a game pair failed", failure);
        return next;
    }
}

/// <summary>
/// The arithmetic of simultaneous-perturbation tuning on values scaled to their ranges: gains
/// a/(k+1+A)^0.602 and c/(k+1)^0.101 with A a tenth of the run, as the method's usual schedule.
/// </summary>
public sealed class Spsa
{
    private readonly double[] unit, min, max, minUnitNudge;
    private readonly double a, c, bigA;

    /// <param name="minNudge">The smallest nudge in a parameter's own units (1 for integers).</param>
    public Spsa(double[] start, double[] min, double[] max, double a, double c, int iterations, double minNudge = 0)
    {
        this.min = min;
        this.max = max;
        this.a = a;
        this.c = c;
        bigA = iterations / 10.0;
        unit = start.Select((v, i) => (v - min[i]) / (max[i] - min[i])).ToArray();
        minUnitNudge = min.Select((lo, i) => minNudge / (max[i] - lo)).ToArray();
    }

    /// <summary>
    /// A well-mixed seed for step k: generators seeded with neighbouring numbers start out correlated, which
    /// would tie each step's nudges to the next step's.
    /// </summary>
    public static int StepSeed(int seed, int k)
    {
        ulong z = ((ulong)(uint)seed << 32 | (uint)k) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) & 0x7FFFFFFF);
    }

    public double A => a;
    public double C => c;

    public double[] Values => unit.Select(ToValue).ToArray();

    private double ToValue(double u, int i) => min[i] + Math.Clamp(u, 0, 1) * (max[i] - min[i]);

    private double Nudge(int k, int i) => Math.Max(c / Math.Pow(k + 1, 0.101), minUnitNudge[i]);

    /// <summary>The two nudged value sets for step k and the signs used (+1 where "plus" is higher).</summary>
    public (double[] Plus, double[] Minus, int[] Signs) Perturb(int k, Random rng)
    {
        int[] signs = unit.Select(_ => rng.Next(2) == 0 ? -1 : 1).ToArray();
        double[] plus = unit.Select((u, i) => ToValue(u + Nudge(k, i) * signs[i], i)).ToArray();
        double[] minus = unit.Select((u, i) => ToValue(u - Nudge(k, i) * signs[i], i)).ToArray();
        return (plus, minus, signs);
    }

    /// <summary>Moves the values after step k: <paramref name="result"/> is how much better "plus" scored.</summary>
    public void Update(int k, int[] signs, double result)
    {
        double ak = a / Math.Pow(k + 1 + bigA, 0.602) * Math.Pow(1 + bigA, 0.602);
        for (int i = 0; i < unit.Length; i++)
            unit[i] = Math.Clamp(unit[i] + ak * result / (2 * Nudge(k, i) * signs[i]), 0, 1);
    }
}
