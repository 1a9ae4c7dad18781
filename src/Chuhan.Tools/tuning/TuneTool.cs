/*
 * Tunes evaluation weights by treating each position's score as a weighted sum of the values being
 * tuned. Run turns each accepted line, a FEN and a result separated by a semicolon, into a Sample,
 * so the board is needed only while loading. FitK then picks the curve's scale using Error, and
 * the descent loop moves one shared vector of doubles along what Gradient returns. Error and
 * Gradient split the samples into ranges across threads and only read that vector, so it may
 * change only between their calls.
 */
using System.Globalization;
using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;

namespace Chuhan.Tools.Tuning;

/// <summary>
/// Texel tuning of every evaluation value (phase weights held) on self-play positions: fits the scale K
/// of the win-probability curve first, then runs Adam gradient descent on the mean squared error between
/// game result and predicted score; every tenth position is held out and its error reported before and
/// after (held out by blocks of about a game). Writes the tuned table as an evaluation file.
/// </summary>
public sealed class TuneTool : ITool
{
    public string Name => "tune";

    public string Summary => "--data FILE[,FILE...] --out FILE [--evalfile START] [--iterations N] [--rate R] "
                             + "[--limit N] [--l2 L] [--concurrency N]";

    /// <summary>One position as a sparse linear function of the values.</summary>
    private sealed class Sample
    {
        /// <summary>
        /// Runs parallel to Coef: Coef[i] multiplies the value at Index[i]. A repeated index simply
        /// adds up, both in Eval and in Gradient.
        /// </summary>
        public required int[] Index;
        public required float[] Coef;
        /// <summary>
        /// Subtracted directly from Sigmoid's output, so it belongs on the same 0 to 1 scale.
        /// </summary>
        public float Result;
    }

    public int Run(string[] args, TextWriter output)
    {
        var o = new ToolArgs(args);
        string? data = o.Get("data"), outPath = o.Get("out");
        if (data == null || outPath == null)
        {
            output.WriteLine($"usage: tune {Summary}");
            return 2;
        }
        // A file that Load rejects by returning null ends the run with its message instead of
        // falling back to the defaults.
        EvalParams start = o.Get("evalfile") is { } ef
            ? EvalFile.Load(ef, out string err) ?? throw new ArgumentException($"eval file: {err}")
            : EvalParams.CreateDefault();
        int iterations = o.GetInt("iterations", 600);
        double rate = o.GetDouble("rate", 2.0);
        int limit = o.GetInt("limit", int.MaxValue);
        int concurrency = Math.Max(1, o.GetInt("concurrency", 4));
        // Pull towards the starting values, so values seen in few positions do not run off on noise.
        double l2 = o.GetDouble("l2", 0);

        var train = new List<Sample>();
        var held = new List<Sample>();
        var pos = new Position(start);
        var features = new List<(int index, double coef)>();
        int n = 0;
        foreach (string file in data.Split(','))
        {
            foreach (string line in File.ReadLines(file))
            {
                // Counts accepted samples, not lines read. The break leaves only the current file,
                // but n never falls, so any later file stops at its first line.
                if (n >= limit) break;
                string[] f = line.Split(';');
                if (f.Length < 2 || !pos.TrySetFen(f[0])) continue;
                // The list is reused for each position, which is why the sample copies it into
                // arrays of its own.
                features.Clear();
                EvalTrace.Features(pos, start, features);
                var s = new Sample
                {
                    Index = features.Select(x => x.index).ToArray(),
                    Coef = features.Select(x => (float)x.coef).ToArray(),
                    Result = float.Parse(f[1], CultureInfo.InvariantCulture),
                };
                // Blocks of consecutive positions (about a game each) go to one side, so games do not straddle it.
                (n++ / 128 % 10 == 0 ? held : train).Add(s);
            }
        }
        output.WriteLine($"positions: {train.Count} training, {held.Count} held out");

        // Doubles, so that steps smaller than one add up over the iterations; start keeps its own
        // values for the l2 pull.
        double[] v = start.Values.Select(x => (double)x).ToArray();
        bool[] free = new bool[v.Length];
        // Holds the indexes from PhaseWeights up to, but not including, Terms at their starting
        // values.
        for (int i = 0; i < v.Length; i++) free[i] = i < EvalParams.PhaseWeights || i >= EvalParams.Terms;
        // The kings' material cancels out; their placement does not.
        free[EvalParams.MaterialMg] = free[EvalParams.MaterialEg] = false;

        // K is fitted once and then held. Doubling the values and halving K predicts the same
        // scores, so fitting both together would leave the scale of the values undetermined.
        double k = FitK(train, v, concurrency);
        double trainBefore = Error(train, v, k, concurrency), heldBefore = Error(held, v, k, concurrency);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"K {k:0.0000}; error before: training {trainBefore:0.000000}, held out {heldBefore:0.000000}"));

        // Adam on the mean squared error.
        double[] m = new double[v.Length], s2 = new double[v.Length];
        const double b1 = 0.9, b2 = 0.999, eps = 1e-8;
        for (int it = 1; it <= iterations; it++)
        {
            double[] g = Gradient(train, v, k, concurrency);
            // The slope of l2 * (v - start)². This penalty steers the descent but is not part of
            // the errors printed.
            for (int i = 0; i < v.Length; i++) g[i] += 2 * l2 * (v[i] - start.Values[i]);
            for (int i = 0; i < v.Length; i++)
            {
                if (!free[i]) continue;
                m[i] = b1 * m[i] + (1 - b1) * g[i];
                s2[i] = b2 * s2[i] + (1 - b2) * g[i] * g[i];
                // Both averages start at zero, so they are scaled up early on. At iteration 1, m
                // is 0.1g and s2 is 0.001g², which correct to g and g²; the first step is
                // therefore about rate in size, whatever the gradient's magnitude.
                double mh = m[i] / (1 - Math.Pow(b1, it)), vh = s2[i] / (1 - Math.Pow(b2, it));
                v[i] -= rate * mh / (Math.Sqrt(vh) + eps);
            }
            if (it % 100 == 0 || it == iterations)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"iteration {it}: training {Error(train, v, k, concurrency):0.000000}, held out {Error(held, v, k, concurrency):0.000000}"));
        }

        // The output holds integers, so the held-out error is measured again on the rounded
        // values, the ones actually written.
        int[] tuned = v.Select(x => (int)Math.Round(x)).ToArray();
        double heldAfter = Error(held, tuned.Select(x => (double)x).ToArray(), k, concurrency);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"held-out error {heldBefore:0.000000} -> {heldAfter:0.000000} (rounded values)"));
        EvalFile.Write(outPath, new EvalParams(tuned));
        output.WriteLine($"wrote {outPath}");
        return 0;
    }

    /// <summary>
    /// With k = 1, an eval of 0 gives 0.5 and an eval of 400 gives 1 / (1 + 0.1), about 0.909.
    /// </summary>
    private static double Sigmoid(double eval, double k) => 1 / (1 + Math.Exp(-k * eval * Math.Log(10) / 400));

    private static double Eval(Sample s, double[] v)
    {
        double e = 0;
        for (int i = 0; i < s.Index.Length; i++) e += s.Coef[i] * v[s.Index[i]];
        return e;
    }

    private static double Error(List<Sample> set, double[] v, double k, int concurrency)
    {
        double total = 0;
        object gate = new();
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(0, set.Count, 4096),
            new ParallelOptions { MaxDegreeOfParallelism = concurrency }, range =>
            {
                // Each range sums privately and takes the lock once. Ranges may finish in any
                // order, so the last digits can differ between runs.
                double sum = 0;
                for (int j = range.Item1; j < range.Item2; j++)
                {
                    double d = set[j].Result - Sigmoid(Eval(set[j], v), k);
                    sum += d * d;
                }
                lock (gate) total += sum;
            });
        return total / Math.Max(1, set.Count);
    }

    private static double[] Gradient(List<Sample> set, double[] v, double k, int concurrency)
    {
        double[] g = new double[v.Length];
        object gate = new();
        double c = k * Math.Log(10) / 400;
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(0, set.Count, 8192),
            new ParallelOptions { MaxDegreeOfParallelism = concurrency }, range =>
            {
                double[] local = new double[v.Length];
                for (int j = range.Item1; j < range.Item2; j++)
                {
                    Sample s = set[j];
                    double p = Sigmoid(Eval(s, v), k);
                    // Chain rule for (p - result)², where p(1 - p)c is the curve's slope. A win
                    // predicted at 0.5 gives 2 * -0.5 * 0.25 * c = -0.25c, so descent raises
                    // values with positive coefficients.
                    double d = 2 * (p - s.Result) * p * (1 - p) * c;
                    for (int i = 0; i < s.Index.Length; i++) local[s.Index[i]] += d * s.Coef[i];
                }
                lock (gate)
                    for (int i = 0; i < g.Length; i++) g[i] += local[i];
            });
        for (int i = 0; i < g.Length; i++) g[i] /= Math.Max(1, set.Count);
        return g;
    }

    /// <summary>Golden-section search for the scale that best turns evaluations into results.</summary>
    private static double FitK(List<Sample> set, double[] v, int concurrency)
    {
        double lo = 0.05, hi = 4.0, phi = (Math.Sqrt(5) - 1) / 2;
        // Assumes a single minimum between lo and hi. The first probes are about 1.559 and 2.491.
        double a = hi - phi * (hi - lo), b = lo + phi * (hi - lo);
        double ea = Error(set, v, a, concurrency), eb = Error(set, v, b, concurrency);
        for (int i = 0; i < 40; i++)
        {
            if (ea < eb)
            {
                // The minimum lies below b. The golden ratio puts the old a exactly where the new
                // b belongs, so one new Error call per round is enough; b and eb must take over
                // a's values before a is recomputed. From the first probes, hi becomes 2.491, b
                // 1.559 and a about 0.983.
                hi = b;
                b = a;
                eb = ea;
                a = hi - phi * (hi - lo);
                ea = Error(set, v, a, concurrency);
            }
            else
            {
                lo = a;
                a = b;
                ea = eb;
                b = lo + phi * (hi - lo);
                eb = Error(set, v, b, concurrency);
            }
        }
        return (lo + hi) / 2;
    }
}
