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
        double Distance(double[] v) => Math.Sqrt(v.Select((x, i) => Math.Pow((x - best[i]) / (max[i] - min[i]), 2)).Sum());
        double before = Distance(start);
        for (int k = 0; k < 4000; k++)
        {
            var (plus, minus, signs) = spsa.Perturb(k, rng);
            double edge = 10 * (Distance(minus) - Distance(plus));
            int result = 0;
            for (int game = 0; game < 2; game++)
            {
                double p = 1 / (1 + Math.Exp(-edge)), roll = rng.NextDouble();
                // A third of the games are drawn whoever is better.
                if (rng.NextDouble() < 0.33) continue;
                result += roll < p ? 1 : -1;
            }
            spsa.Update(k, signs, result);
        }
        double after = Distance(spsa.Values);
        Assert.True(after < before / 2, $"distance {before:0.000} -> {after:0.000}");
        Assert.All(spsa.Values.Select((v, i) => (v, i)), t => Assert.InRange(t.v, min[t.i], max[t.i]));
    }

    [Fact]
    public void Nudges_are_opposite_and_stay_in_range()
    {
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
        Assert.True(Math.Max(plus[0], minus[0]) > 30 && Math.Min(plus[1], minus[1]) < 400);
    }

    [Theory]
    [InlineData("spsa")]
    [InlineData("spsa", "--engine", "/nonexistent/engine", "--params", "rfpmargin,nosuchmargin")]
    [InlineData("spsa", "--engine", "/nonexistent/engine", "--start", "rfpmargin=abc")]
    public void Spsa_refuses_a_missing_engine_and_unknown_or_bad_parameters(params string[] args)
    {
        var output = new StringWriter();
        Assert.Equal(2, ToolsProgram.Run(args, output));
        Assert.NotEqual("", output.ToString());
    }
}
