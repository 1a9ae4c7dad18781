using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;

namespace Chuhan.Engine.Tests.Search;

public class EvalTraceTests
{
    [Theory]
    [InlineData("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w")]
    [InlineData("r2akab1r/9/1cn1b1nc1/p1p1p3p/6p2/2P6/P3P1P1P/1CN1C1N2/9/R1BAKAB1R b")]
    [InlineData("3k5/4a4/4b4/9/9/9/9/4B4/4A4/3AK1R2 w")]
    [InlineData("2bak4/4a4/4c4/4C4/9/2R6/9/9/4A4/3AK4 b")]
    public void Features_times_values_give_the_evaluation(string fen)
    {
        // Skewed values so that no term can hide behind a zero weight.
        int[] values = EvalParams.HandValues();
        for (int i = EvalParams.Terms; i < values.Length; i++) values[i] += 3 + i % 7;
        var p = new EvalParams(values);
        var pos = new Position(p);
        Assert.True(pos.TrySetFen(fen));
        var features = new List<(int index, double coef)>();
        EvalTrace.Features(pos, p, features);
        double red = features.Sum(f => f.coef * values[f.index]);
        int eval = Evaluator.Evaluate(pos, p);
        int expected = pos.SideToMove == Geometry.Red ? eval : -eval;
        // The evaluation rounds once when it tapers; the trace does not.
        Assert.InRange(red, expected - 1.0, expected + 1.0);
    }
}
