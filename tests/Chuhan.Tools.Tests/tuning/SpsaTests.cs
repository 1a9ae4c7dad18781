/*
 * Checks the SPSA tuner on simulated games, where the best point is known and progress can be
 * measured as a distance to it. Some tests drive Perturb and Update by hand, while others let
 * SpsaRun.Run call a pair function with the step number and the two nudged points. Randomness is
 * seeded, and SimulatedPair depends only on its arguments, so a step gives the same result
 * whenever it is played. The rest check the size, signs and limits of the nudges and the command's
 * refusal of bad arguments.
 */
using Chuhan.Tools.Tuning;

namespace Chuhan.Tools.Tests.Tuning;

public class SpsaTests
{
    /// <summary>
    /// A stand-in for game pairs: the side closer to a hidden best point wins each of the two games with a
    /// probability that grows with the gap, so results are noisy like real ones.
    /// </summary>
    [Theory]
    [InlineData(new[] { 80.0, 200.0, 3.0 }, new[] { 120.0, 120.0, 4.0 })]
    [InlineData(new[] { 40.0, 300.0, 5.0 }, new[] { 90.0, 180.0, 2.5 })]
    public void Steps_towards_the_better_values_under_noisy_results(double[] start, double[] best)
    {
        double[] min = [30, 80, 2], max = [160, 400, 5];
        var spsa = new Spsa(start, min, max, a: 0.001, c: 0.05, iterations: 4000);
        var rng = new Random(5);
        // Each difference is divided by its parameter's range, so a range of 3 weighs as much as
        // one of 320. The first case starts at about 0.518 and must end below 0.259.
        double Distance(double[] v) => Math.Sqrt(v.Select((x, i) => Math.Pow((x - best[i]) / (max[i] - min[i]), 2)).Sum());
        double before = Distance(start);
        for (int k = 0; k < 4000; k++)
        {
            // The signs have to go back to Update with the same k, since they tell which way each
            // parameter was nudged for this result.
            var (plus, minus, signs) = spsa.Perturb(k, rng);
            // Positive when plus is nearer to the best point: a lead of 0.1 gives an edge of 1 and
            // a win chance of about 0.73.
            double edge = 10 * (Distance(minus) - Distance(plus));
            int result = 0;
            for (int game = 0; game < 2; game++)
            {
                // The roll is taken before the draw check, so every game uses two random numbers
                // whatever its outcome.
                double p = 1 / (1 + Math.Exp(-edge)), roll = rng.NextDouble();
                // A third of the games are drawn whoever is better.
                if (rng.NextDouble() < 0.33) continue;
                // Over two games the result runs from -2 to 2, seen from the plus side.
                result += roll < p ? 1 : -1;
            }
            spsa.Update(k, signs, result);
        }
        double after = Distance(spsa.Values);
        Assert.True(after < before / 2, $"distance {before:0.000} -> {after:0.000}");
        Assert.All(spsa.Values.Select((v, i) => (v, i)), t => Assert.InRange(t.v, min[t.i], max[t.i]));
    }

    /// <summary>
    /// Elo-sized stand-in: a side's strength falls with the square of its scaled distance to the best point
    /// (600 Elo over the whole range), a third of the games are drawn, and each step's dice come from its own
    /// seed so that a run can be replayed.
    /// </summary>
    private static int SimulatedPair(int k, double[] plus, double[] minus, double[] best, double[] min, double[] max)
    {
        double Elo(double[] v) => -600 * v.Select((x, i) => Math.Pow((x - best[i]) / (max[i] - min[i]), 2)).Sum();
        // The usual Elo formula: equal points give 0.5, and a lead of 100 Elo gives about 0.64 for
        // each game that isn't drawn.
        double p = 1 / (1 + Math.Pow(10, (Elo(minus) - Elo(plus)) / 400));
        // The seed -1 is none of the run seeds used in these tests, which keeps the game dice
        // apart from the nudge dice. A fresh generator per step makes the result independent of
        // the order in which pairs finish.
        var rng = new Random(Spsa.StepSeed(-1, k));
        int result = 0;
        for (int game = 0; game < 2; game++)
        {
            double roll = rng.NextDouble();
            if (rng.NextDouble() < 0.33) continue;
            result += roll < p ? 1 : -1;
        }
        return result;
    }

    [Fact]
    public void The_tool_defaults_close_most_of_a_gap_worth_100_Elo_in_2000_pairs()
    {
        double[] min = [30, 80, 100, 2], max = [160, 400, 500, 5];
        double[] start = [80, 200, 250, 3], best = [128, 130, 390, 3];
        var spsa = new Spsa(start, min, max, SpsaTool.DefaultA, SpsaTool.DefaultC, 2000, minNudge: 1);
        // The fourth parameter starts at its best value, so it has no gap to close and is left out
        // of the measure.
        double Distance(double[] v) => Math.Sqrt(v.Take(3).Select((x, i) => Math.Pow((x - best[i]) / (max[i] - min[i]), 2)).Sum());
        int end = SpsaRun.Run(spsa, 0, 2000, 1, 7, _ => false,
            (k, plus, minus) => SimulatedPair(k, plus, minus, best, min, max), _ => { });
        Assert.Equal(2000, end);
        double before = Distance(start), after = Distance(spsa.Values);
        // Strength falls with the square of the distance, so halving the distance leaves a quarter
        // of the Elo loss.
        Assert.True(after < before / 2, $"distance {before:0.000} -> {after:0.000}");
    }

    [Fact]
    public void A_run_stopped_early_has_played_exactly_the_first_steps_whatever_the_concurrency()
    {
        double[] min = [30, 80], max = [160, 400], best = [100, 300];
        var spsa = new Spsa([80, 200], min, max, 0.0005, 0.1, 1000);
        var played = new List<int>();
        var finished = new List<int>();
        int end = SpsaRun.Run(spsa, 40, 1000, 3, 1, next => next >= 70,
            (k, plus, minus) =>
            {
                // Pairs may run at the same time and List is not thread-safe; the order of arrival
                // is open, so the check below sorts first.
                lock (played) played.Add(k);
                // Uneven waits of 0 to 2 ms let overlapping pairs finish out of order.
                Thread.Sleep(k % 3);
                return SimulatedPair(k, plus, minus, best, min, max);
            },
            step => finished.Add(step));
        // The returned number is the first step not played: steps 40 to 69 ran, and 70 is where a
        // later run would start.
        Assert.Equal(70, end);
        Assert.Equal(Enumerable.Range(40, 30), played.Order());
        // The progress callback hears every count from the first step on, in order.
        Assert.Equal(Enumerable.Range(41, 30), finished);
    }

    [Fact]
    public void A_run_resumed_from_its_values_and_step_number_ends_where_the_whole_run_ends()
    {
        double[] min = [30, 80, 2], max = [160, 400, 5], start = [80, 200, 3], best = [120, 150, 4];
        Func<int, double[], double[], int> pair = (k, plus, minus) => SimulatedPair(k, plus, minus, best, min, max);
        var whole = new Spsa(start, min, max, 0.0005, 0.1, 600, minNudge: 1);
        SpsaRun.Run(whole, 0, 600, 1, 3, _ => false, pair, _ => { });

        var first = new Spsa(start, min, max, 0.0005, 0.1, 600, minNudge: 1);
        int stoppedAt = SpsaRun.Run(first, 0, 600, 1, 3, next => next >= 250, pair, _ => { });
        // Only the values and the step number are handed over. The two runs can agree only if the
        // dice of a step follow from the seed and k, not from a generator that has been running
        // since step 0.
        var rest = new Spsa(first.Values, min, max, 0.0005, 0.1, 600, minNudge: 1);
        SpsaRun.Run(rest, stoppedAt, 600, 1, 3, _ => false, pair, _ => { });

        Assert.Equal(250, stoppedAt);
        // Guards against an empty success: a tuner that never moved would also end at equal
        // values.
        Assert.NotEqual(start, whole.Values);
        for (int i = 0; i < start.Length; i++) Assert.Equal(whole.Values[i], rest.Values[i], 9);
    }

    [Theory]
    // A range of 3 gets at least one unit each way at every step; a wide range gets c / (k+1)^0.101 of it.
    [InlineData(2.0, 5.0, 3.0, 0, 2.0)]
    [InlineData(2.0, 5.0, 3.0, 1500, 2.0)]
    [InlineData(2000.0, 20000.0, 8000.0, 0, 3600.0)]
    [InlineData(2000.0, 20000.0, 8000.0, 1500, 1720.0)]
    public void Nudges_are_a_share_of_the_range_but_never_below_one_unit(double lo, double hi, double start, int k,
        double expectedGap)
    {
        // The range 18000 with c 0.1 gives 1800 each way, a gap of 3600; at k = 1500 the divisor
        // is about 2.093, so the gap is about 1720. For the range 3 the share is only 0.3, so the
        // minimum of 1 applies and the gap is 2. The starts lie far enough inside for clamping not
        // to shorten the gap.
        var spsa = new Spsa([start], [lo], [hi], 0.0005, 0.1, 2000, minNudge: 1);
        var (plus, minus, _) = spsa.Perturb(k, new Random(k));
        Assert.Equal(expectedGap, Math.Abs(plus[0] - minus[0]), 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(77)]
    public void Nudge_signs_of_neighbouring_steps_are_independent(int seed)
    {
        var spsa = new Spsa([80, 200], [30, 80], [160, 400], 0.0005, 0.1, 4000);
        // Each step gets a new generator, so its sign rests on the first numbers drawn from that
        // seed. Related seeds could make neighbouring steps push the same way too often.
        int[] first = Enumerable.Range(0, 4000).Select(k => spsa.Perturb(k, new Random(Spsa.StepSeed(seed, k))).Signs[0]).ToArray();
        double sameAsNext = Enumerable.Range(0, 3999).Count(k => first[k] == first[k + 1]) / 3999.0;
        double up = first.Count(s => s > 0) / 4000.0;
        // For independent signs the standard error over 3999 pairs is about 0.008, so the band of
        // 0.04 each way is about five of them.
        Assert.InRange(sameAsNext, 0.46, 0.54);
        Assert.InRange(up, 0.46, 0.54);
    }

    [Fact]
    public void Nudges_are_opposite_and_stay_in_range()
    {
        // The first parameter starts on its lower limit and the second on its upper one, so one
        // nudge of each points out of the range.
        var spsa = new Spsa([30, 400], [30, 80], [160, 400], 0.002, 0.05, 100);
        var (plus, minus, signs) = spsa.Perturb(0, new Random(1));
        for (int i = 0; i < 2; i++)
        {
            Assert.Contains(signs[i], new[] { -1, 1 });
            // At a range's edge one side is clamped onto it, the other moves inward.
            Assert.True(signs[i] > 0 ? plus[i] >= minus[i] : plus[i] <= minus[i]);
        }
        Assert.Equal(30, Math.Min(plus[0], minus[0]));
        Assert.Equal(400, Math.Max(plus[1], minus[1]));
        // Without this check, two points both stuck on the limit would pass the checks above.
        Assert.True(Math.Max(plus[0], minus[0]) > 30 && Math.Min(plus[1], minus[1]) < 400);
    }

    [Theory]
    [InlineData("spsa")]
    [InlineData("spsa", "--engine", "/nonexistent/engine", "--params", "rfpmargin,nosuchmargin")]
    [InlineData("spsa", "--engine", "/nonexistent/engine", "--start", "rfpmargin=abc")]
    public void Spsa_refuses_a_missing_engine_and_unknown_or_bad_parameters(params string[] args)
    {
        var output = new StringWriter();
        // A refusal must give exit code 2 and also some text, so the user isn't left with a bare
        // code.
        Assert.Equal(2, ToolsProgram.Run(args, output));
        Assert.NotEqual("", output.ToString());
    }
}
