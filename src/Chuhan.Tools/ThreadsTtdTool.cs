/*
 * Measures how search speed changes with thread count and with the split setting, and prints the
 * comparison as text. Run parses the options, expands them into variants, and builds one search
 * pool per variant, which lives until the closing finally block. The pools are warmed up first,
 * then searched in turn over the same positions, run by run. The samples go into tables keyed by
 * variant and indexed by run and then position, which the averaging helpers reduce to one figure
 * per position. The first variant is the baseline for the ratios, so the thread list must stay
 * sorted with 1 in front. The go/stop timing comes last and reuses the same pools.
 */
using System.Diagnostics;
using System.Globalization;
using Chuhan.Engine;
using Chuhan.Engine.Board;
using Chuhan.Engine.Search;

namespace Chuhan.Tools;

/// <summary>
/// Thread scaling of our engine: time to a fixed depth over a fixed set of middlegame positions for each
/// thread count, against one thread. Prints the geometric-mean speed-up with its spread over runs and
/// positions, the node rate's scaling, the extra nodes the threads need to reach the depth, collections
/// and bytes allocated during the searches, and the cost of a go/stop cycle.
/// </summary>
public sealed class ThreadsTtdTool : ITool
{
    /// <summary>Middlegames 11-16 plies after 4-ply opening lines (depth-7 play), scored within 2 pawns.</summary>
    internal static readonly string[] Positions =
    [
        "2baka3/8r/rc2b1nc1/p4R2p/2p3p2/9/P1P1P1P1P/2N1B2C1/9/2BAKA1NR w - - 0 1",
        "1rbaka1nr/9/4b2c1/p3p1p1p/2pR5/6P2/P1P1P3P/3C2N2/9/RNBK1AB2 b - - 0 1",
        "r2akab2/4n4/1c2b3c/p3C1p1p/2pn5/3CP4/P1P3P1P/2N4r1/4A4/1RBAK1BNR w - - 0 1",
        "1rbak3r/1c2an3/2n1b4/p3p1p1p/2p2R3/C5P2/P1P1P1c1P/4C1N2/3R5/1NBAKAB2 w - - 0 1",
        "2bak1bnr/4a4/2n1c2c1/p3p1p1p/2r6/6P2/P3P3P/2N1BC1C1/4A4/3RKABNR b - - 0 1",
        "2b1kabnr/4a2R1/2n1c1c2/p1p1p3p/6p2/2P6/P1r1P1P1P/C1NCB1N2/9/R2AKAB2 w - - 0 1",
        "2bak1bn1/3ra4/1cn4c1/p1C1p1p1p/7R1/6P2/P1P1Pr2P/4C1N2/4A4/RNBAK1B2 b - - 0 1",
        "rn2kab2/4a4/1c2bC3/p1p2C2p/6p2/2P4r1/P3P1P1P/2n6/4A4/1RBAK1BNR w - - 0 1",
        "1rbakab1r/9/4c1nc1/p3p1p1p/9/2R3P2/P3n3P/N3C1NC1/9/2BAKAB1R w - - 0 1",
        "r1bak1bnr/4a4/2n1c2c1/4C1p1p/4R4/6P2/P1p1P3P/7C1/4N4/2BAKABNR b - - 0 1",
        "3akab2/r7r/1cn1b2c1/p1p1pC1Cp/5np2/9/P1P1P1P1P/2N1B4/3R1N3/2BAKA2R b - - 0 1",
        "2baka1nr/9/2n1b2c1/p1N1p1p1p/2P6/4c4/P2r2P1P/1C2B1NC1/4A4/3RKAB1R b - - 0 1",
        "3akab2/3n4r/1c2b1n2/pR2p3p/2r3p2/3N5/P3P1PcP/3CB1NC1/4A4/4KAB1R b - - 0 1",
        "2bakab2/5r3/1cn5n/p3p1prp/2R6/4cNP2/P1P5P/1CN1B4/4A4/R3KAB2 w - - 0 1",
        "2bakabnr/3r5/2nCc4/p3p1p1p/2p6/3R5/PcP1P1P1P/1C2B1N2/9/RN1AKAB2 b - - 0 1",
        "1n1akab2/r4r3/4b1nc1/p1p1p1N1p/6P2/9/P1P3c1P/1CN1B2C1/4A4/R2AK1B1R w - - 0 1",
        "2bakab2/5r3/2n3nc1/p1p1p1N1p/9/6P2/PrcR4P/1C2B1C2/4A4/1NBAK3R b - - 0 1",
        "r2akab2/3r5/b1n1c2c1/p1p1p3p/5np2/2P2C3/P3P1P1P/2N1B1NC1/4A4/1RBAK3R w - - 0 1",
        "rnbakab2/7r1/1c3c3/p1p1p3p/1C3np2/2P6/P3P1P1P/2N1B2C1/4AN2R/R1B1KA3 b - - 0 1",
        "2bakab2/r5r2/1cn4c1/p1p1p3p/9/2P3C2/P3P1n1P/2N1B1NC1/4A4/R1BAKR3 w - - 0 1",
    ];

    public string Name => "threads-ttd";

    public string Summary => "[--threads 1,4,8] [--depth 15] [--runs 3] [--hash MB (128)] [--positions N (20)] "
                             + "[--cycles N (200)] [--warmup MS (1500)] [--helpers threads|pattern|count|table|all] [--abandon on|off] [--split on|off|both (on)] [--split-depth N (4)] [--split-from ITERATION[,ITERATION...] (16)] [--verbose]: time to depth and node rate against one thread";

    /// <summary>
    /// Returns 2 with a message when an option cannot be understood, and 0 after a full
    /// measurement. Plain numbers are handled differently from words and lists: they are clamped
    /// into range without a message, so a depth of 0 becomes 1 and one of 100 becomes 60.
    /// </summary>
    public int Run(string[] args, TextWriter output)
    {
        var o = new ToolArgs(args);
        if (!TryParseThreads(o.Get("threads", "1,4,8"), out List<int> threadCounts))
        {
            output.WriteLine("threads-ttd: --threads takes whole numbers from 1 to 64, comma separated");
            return 2;
        }
        int depth = Math.Clamp(o.GetInt("depth", 15), 1, 60);
        int runs = Math.Max(1, o.GetInt("runs", 3));
        int hash = Math.Clamp(o.GetInt("hash", 128), 1, 4096);
        int count = Math.Clamp(o.GetInt("positions", Positions.Length), 1, Positions.Length);
        int cycles = Math.Max(0, o.GetInt("cycles", 200));
        int warmupMs = Math.Max(0, o.GetInt("warmup", 1500));
        bool verbose = o.Has("verbose");
        // Unless told, the engine's own settings.
        using var defaults = new SearchPool(1);
        // Null in the result means an unknown word and is rejected below. An option that was not
        // given takes the pool's own value instead, so the two cases stay apart. The abandon
        // option works the same way.
        HelperDepths? helpers = o.Get("helpers") switch
        {
            null => defaults.HelperDepths,
            "pattern" => HelperDepths.ByPattern,
            "count" => HelperDepths.ByCount,
            "all" => HelperDepths.All,
            "table" => HelperDepths.ByTable,
            "threads" => HelperDepths.ByThreadCount,
            _ => null,
        };
        bool? abandon = o.Get("abandon") switch
        {
            null => defaults.AbandonIterations,
            "on" => true,
            "off" => false,
            _ => null,
        };
        if (abandon == null)
        {
            output.WriteLine("threads-ttd: --abandon is on or off");
            return 2;
        }
        if (helpers == null)
        {
            output.WriteLine("threads-ttd: --helpers is threads (pattern below eight, table from eight), pattern, count, table or all");
            return 2;
        }
        // Kept as text rather than a flag because "both" is a third state: it adds plain and split
        // variants for the same thread count.
        string? split = o.Get("split") ?? (defaults.Splitting ? "on" : "off");
        if (split is not ("on" or "off" or "both"))
        {
            output.WriteLine("threads-ttd: --split is on, off or both (each thread count searched both ways, taking turns)");
            return 2;
        }
        int splitDepth = Math.Clamp(o.GetInt("split-depth", defaults.SplitDepth), 2, 30);
        if (!TryParseList(o.Get("split-from", defaults.SplitFromDepth.ToString(CultureInfo.InvariantCulture)), 99, out List<int> splitFroms))
        {
            output.WriteLine("threads-ttd: --split-from takes iterations from 1 to 99, comma separated (each one a split variant)");
            return 2;
        }
        // Order matters, since the first entry becomes the baseline. One thread gets a single
        // plain variant whatever the split option says. With threads 1,4, split "both" and
        // iterations 8,16 the list is 1 plain, 4 plain, 4 split from 8, 4 split from 16.
        var variants = new List<Variant>();
        foreach (int n in threadCounts)
        {
            if (n == 1 || split != "on") variants.Add(new Variant(n, false, 0));
            if (n > 1 && split != "off")
                foreach (int from in splitFroms) variants.Add(new Variant(n, true, from));
        }
        // Takes the leading positions, so a smaller count measures a subset of what a larger one
        // does, and totals from different counts do not compare directly.
        string[] fens = Positions[..count];

        // The processor count respects the process's affinity, so it can be lower than the
        // machine's figure printed at the end of the line.
        output.WriteLine($"cores: {Environment.ProcessorCount} usable ({AllowedCpus()}), machine {MachineCores()}");
        foreach (int n in threadCounts)
            if (n > Environment.ProcessorCount)
                output.WriteLine($"warning: {n} threads on {Environment.ProcessorCount} cores: the figures show sharing, not scaling");
        output.WriteLine($"depth {depth}, {fens.Length} positions, {runs} runs, hash {hash} MB, {(Environment.Is64BitProcess ? "64" : "32")}-bit, "
                         + $"GC {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}, helpers' depths {helpers}, "
                         + $"completed depths {(abandon.Value ? "abandoned by the others" : "searched on")}, "
                         + $"split: {split} (nodes with depth {splitDepth} left, from iteration {string.Join(", ", splitFroms)})");

        // Variants serve as dictionary keys by value. This needs them to be distinct, which the
        // list parser ensures by dropping repeated numbers. Plain variants carry 0 as their split
        // iteration, which is raised to 1 here before it reaches the pool.
        var pools = variants.ToDictionary(v => v, v => new SearchPool(hash, v.Threads)
            {
                HelperDepths = helpers.Value, AbandonIterations = abandon.Value, Splitting = v.Split, SplitDepth = splitDepth,
                SplitFromDepth = Math.Max(1, v.SplitFrom),
            });
        try
        {
            // Warm-up is spent per pool, so the wait before the first timed search grows with the
            // number of variants: four variants at 1500 ms take about six seconds.
            foreach (SearchPool pool in pools.Values) WarmUp(pool, warmupMs);
            // time[n][run][position] in seconds; nodes likewise.
            var times = variants.ToDictionary(n => n, _ => new double[runs][]);
            var nodes = variants.ToDictionary(n => n, _ => new long[runs][]);
            var gcs = variants.ToDictionary(n => n, _ => new int[3]);
            var allocated = variants.ToDictionary(n => n, _ => 0L);
            var shallow = variants.ToDictionary(n => n, _ => 0);
            // One position object is refilled before each search, so setting up boards adds no new
            // position objects to the run.
            var pos = new Position(EvalParams());
            for (int run = 0; run < runs; run++)
            {
                // Thread counts take turns within a run, so a disturbance on the machine is shared out.
                foreach (Variant n in variants)
                {
                    SearchPool pool = pools[n];
                    times[n][run] = new double[fens.Length];
                    nodes[n][run] = new long[fens.Length];
                    for (int p = 0; p < fens.Length; p++)
                    {
                        // The position, the new-game reset and the wait for readiness all come
                        // before the clock starts. Moving any of them below it would add
                        // preparation to the time to depth, and skipping the reset would let one
                        // search profit from the one before.
                        pos.TrySetFen(fens[p]);
                        pool.NewGame();
                        pool.WaitReady();
                        // Collection counts are cumulative for the process, so only differences
                        // mean anything. A generation 2 collection also raises the counts for
                        // generations 0 and 1, so the three printed figures overlap and must not
                        // be added up.
                        int[] gcBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
                        // The precise byte count is read outside the timed stretch, before the
                        // start stamp here and after the elapsed time is taken below, so its own
                        // cost stays out of the result.
                        long bytesBefore = GC.GetTotalAllocatedBytes(true);
                        long start = Stopwatch.GetTimestamp();
                        SearchResult r = pool.SearchSync(pos, new SearchLimits { Depth = depth });
                        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
                        allocated[n] += GC.GetTotalAllocatedBytes(true) - bytesBefore;
                        for (int g = 0; g < 3; g++) gcs[n][g] += GC.CollectionCount(g) - gcBefore[g];
                        // A search that ends below the requested depth still contributes its time
                        // and nodes to the averages. The count is printed with the variant so that
                        // its speed-up can be read with that in mind.
                        if (r.Depth < depth) shallow[n]++;
                        times[n][run][p] = seconds;
                        nodes[n][run][p] = r.Nodes;
                        if (verbose)
                            output.WriteLine($"run {run + 1} threads {n} position {p + 1,2}: {seconds * 1000,8:0.0} ms "
                                             + $"{r.Nodes,10} nodes depth {r.Depth} {Move.ToText(r.BestMove)} {r.Score}");
                    }
                }
            }

            // This is the plain one-thread variant, because the thread list is sorted and contains
            // 1.
            Variant baseN = variants[0];
            // Geometric means over runs, like the speed-ups: one thread against itself is then exactly 1.
            double[] baseTime = GeoMeanOverRuns(times[baseN]);
            double[] baseNodes = MeanOverRuns(nodes[baseN]);
            // Total nodes over total seconds, so long searches weigh more than short ones. The
            // speed-up differs in this: it averages logs and gives the positions equal weight.
            double baseNps = baseNodes.Sum() / MeanOverRuns(times[baseN]).Sum();
            output.WriteLine($"against {baseN.Threads} thread{(baseN.Threads == 1 ? "" : "s")}:");
            foreach (Variant n in variants)
            {
                double[] t = MeanOverRuns(times[n]);
                double[] nd = MeanOverRuns(nodes[n]);
                // Per position, the mean over runs of the log speed-up: each run's time against the mean base time.
                var logs = Enumerable.Range(0, fens.Length)
                    .Select(p => Enumerable.Range(0, runs).Average(r => Math.Log(baseTime[p] / times[n][r][p]))).ToArray();
                // Averaging logs and taking the exponential gives the geometric mean, so a
                // position at twice the speed and one at half the speed balance to 1.
                double speedup = Math.Exp(logs.Average());
                // Standard error of the mean log speed-up across positions, not across runs. A
                // single position has no spread to estimate, so the error is 0 and the printed
                // interval shrinks to the speed-up itself.
                double se = logs.Length > 1 ? StdDev(logs) / Math.Sqrt(logs.Length) : 0;
                // The same geometric mean taken over positions within one run. The lowest and
                // highest of these show how far the result moves between repeats.
                var perRun = Enumerable.Range(0, runs)
                    .Select(r => Math.Exp(Enumerable.Range(0, fens.Length).Average(p => Math.Log(baseTime[p] / times[n][r][p]))))
                    .ToArray();
                double nps = nd.Sum() / t.Sum();
                // Widened before multiplying, so a large run count cannot overflow the product.
                long searches = (long)runs * fens.Length;
                // The interval is built on the log scale and converted back, which makes it
                // lopsided around the speed-up. For a speed-up of 3.00 and an error of 0.05 it
                // runs from 2.72 to 3.31.
                output.WriteLine(I($"threads {n}: time to depth x{speedup:0.00} (runs {perRun.Min():0.00}-{perRun.Max():0.00}, ")
                    + I($"positions 95% {Math.Exp(Math.Log(speedup) - 1.96 * se):0.00}-{Math.Exp(Math.Log(speedup) + 1.96 * se):0.00}), ")
                    + I($"nps x{nps / baseNps:0.00} ({nps / 1e6:0.00} M), nodes to depth x{nd.Sum() / baseNodes.Sum():0.00}, ")
                    + I($"{t.Sum():0.0} s a run, GC {gcs[n][0]}/{gcs[n][1]}/{gcs[n][2]}, ")
                    + I($"{allocated[n] / searches / 1024.0:0.0} KB a search")
                    + (shallow[n] > 0 ? $", {shallow[n]} short of the depth" : ""));
            }

            if (cycles > 0) GoStopCycles(output, pools, cycles);
        }
        finally
        {
            // Reached on an exception as well, so a failed search does not leave the other pools
            // undisposed.
            foreach (SearchPool pool in pools.Values) pool.Dispose();
        }
        return 0;
    }

    /// <summary>Go then stop after a millisecond, many times: the start and stop cost of a search.</summary>
    private static void GoStopCycles(TextWriter output, Dictionary<Variant, SearchPool> pools, int cycles)
    {
        var pos = new Position(EvalParams());
        foreach (var (n, pool) in pools)
        {
            pos.TrySetFen(Positions[0]);
            pool.NewGame();
            pool.WaitReady();
            double goTotal = 0, stopTotal = 0, stopWorst = 0, shortTotal = 0;
            int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
            for (int i = 0; i < cycles; i++)
            {
                long start = Stopwatch.GetTimestamp();
                // The infinite limit leaves the search without a depth to finish at, so it is the
                // stop call that is meant to end it. The empty callback discards the result.
                pool.Go(pos, [], new SearchLimits { Infinite = true }, null, _ => { });
                goTotal += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                Thread.Sleep(1);
                start = Stopwatch.GetTimestamp();
                pool.Stop();
                double stop = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                stopTotal += stop;
                // The worst stop is kept beside the mean because one slow stop among 200 would
                // hardly move the average.
                stopWorst = Math.Max(stopWorst, stop);
                start = Stopwatch.GetTimestamp();
                pool.SearchSync(pos, new SearchLimits { Depth = 1 });
                shortTotal += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            output.WriteLine(I($"threads {n}: go returns in {goTotal / cycles:0.000} ms, stop in {stopTotal / cycles:0.000} ms ")
                + I($"(worst {stopWorst:0.00}), a depth-1 search takes {shortTotal / cycles:0.000} ms; ")
                + $"{cycles} cycles, GC {GC.CollectionCount(0) - gc0} gen0 {GC.CollectionCount(2) - gc2} gen2");
        }
    }

    /// <summary>A few searches so the timed ones run fully compiled code.</summary>
    private static void WarmUp(SearchPool pool, int ms)
    {
        var pos = new Position(EvalParams());
        var watch = Stopwatch.StartNew();
        for (int i = 0; watch.ElapsedMilliseconds < ms; i++)
        {
            pos.TrySetFen(Positions[i % Positions.Length]);
            pool.NewGame();
            pool.SearchSync(pos, new SearchLimits { Depth = 9 });
        }
    }

    /// <summary>
    /// The parameter has to be a FormattableString: an ordinary string argument would already be
    /// formatted in the current culture, and a decimal comma could then appear in the figures.
    /// </summary>
    private static string I(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static Chuhan.Engine.Eval.EvalParams EvalParams() => Chuhan.Engine.Eval.EvalParams.CreateDefault();

    /// <summary>
    /// Guarantees an ascending list that starts with 1, which the choice of baseline relies on.
    /// "8,4" becomes 1, 4, 8, and the upper limit is 64.
    /// </summary>
    internal static bool TryParseThreads(string text, out List<int> counts)
    {
        if (!TryParseList(text, 64, out counts)) return false;
        // One thread is the yardstick: measure it even when not asked for.
        if (!counts.Contains(1)) counts.Insert(0, 1);
        counts.Sort();
        return true;
    }

    /// <summary>Whole numbers from 1 to <paramref name="max"/>, comma separated, each kept once in the order given.</summary>
    private static bool TryParseList(string text, int max, out List<int> values)
    {
        values = [];
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Digits alone are allowed, so a sign, a decimal point or a thousands separator fails
            // the whole list.
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > max)
                return false;
            if (!values.Contains(n)) values.Add(n);
        }
        return values.Count > 0;
    }

    /// <summary>
    /// Turns a table of runs by positions into one mean per position. It takes the number of
    /// positions from the first run, so at least one run must exist and the rows must have equal
    /// length.
    /// </summary>
    private static double[] MeanOverRuns(double[][] perRun)
        => Enumerable.Range(0, perRun[0].Length).Select(p => perRun.Average(r => r[p])).ToArray();

    /// <summary>
    /// Averages logs per position, so the times must be above zero.
    /// </summary>
    private static double[] GeoMeanOverRuns(double[][] perRun)
        => Enumerable.Range(0, perRun[0].Length).Select(p => Math.Exp(perRun.Average(r => Math.Log(r[p])))).ToArray();

    /// <summary>
    /// Node counts become doubles before averaging, which lets the later ratios divide without
    /// integer truncation.
    /// </summary>
    private static double[] MeanOverRuns(long[][] perRun)
        => Enumerable.Range(0, perRun[0].Length).Select(p => perRun.Average(r => (double)r[p])).ToArray();

    /// <summary>
    /// Sample deviation with n - 1 in the divisor: 1 and 3 give the square root of 2. It needs two
    /// values or more, since one would divide zero by zero, and the caller checks for that.
    /// </summary>
    private static double StdDev(double[] values)
    {
        double mean = values.Average();
        return Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / (values.Length - 1));
    }

    /// <summary>The processes' allowed cores as the kernel lists them (Linux), else the count.</summary>
    private static string AllowedCpus()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal))
                    return "cores " + line["Cpus_allowed_list:".Length..].Trim();
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return $"{Environment.ProcessorCount} cores";
    }

    /// <summary>
    /// Counts the entries for logical processors, including those this process may not run on,
    /// which is why it can exceed the usable count. Without the file the answer is "cores unknown".
    /// </summary>
    private static string MachineCores()
    {
        try
        {
            if (File.Exists("/proc/cpuinfo"))
                return File.ReadLines("/proc/cpuinfo").Count(l => l.StartsWith("processor", StringComparison.Ordinal)) + " cores";
        }
        catch (IOException)
        {
        }
        return "cores unknown";
    }

    /// <summary>
    /// A thread count and how its helpers work: searches of their own, or moves of the main one's tree
    /// from iteration <see cref="SplitFrom"/> on.
    /// </summary>
    private readonly record struct Variant(int Threads, bool Split, int SplitFrom)
    {
        /// <summary>
        /// Thread counts are padded to two characters so report lines align. The starting iteration
        /// is named only above 1, since splitting from the first iteration covers the whole search.
        /// </summary>
        public override string ToString() =>
            !Split ? $"{Threads,2}" : SplitFrom > 1 ? $"{Threads,2} split from {SplitFrom}" : $"{Threads,2} split";
    }
}
