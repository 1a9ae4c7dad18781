using Chuhan.Engine.Board;
using static Chuhan.Engine.Board.Geometry;

namespace Chuhan.Engine.Eval;

/// <summary>
/// The evaluation as a linear function of the table's values, for tuning: for one position, the
/// coefficient of every value it depends on (red's point of view, taper by phase folded in), so that the
/// sum of coefficient times value is the evaluation for red. The phase weights themselves are held fixed.
/// </summary>
public static class EvalTrace
{
    private struct CountSink : IEvalSink
    {
        public int[] Counts;

        public void Add(int color, EvalParams.Term term, int count)
            => Counts[(int)term] += color == Red ? count : -count;
    }

    /// <summary>Adds (value index, coefficient) pairs for the position to <paramref name="into"/>.</summary>
    public static void Features(Position pos, EvalParams p, List<(int index, double coef)> into)
    {
        double mgShare = (double)Math.Min(pos.Phase, p.MaxPhase) / p.MaxPhase, egShare = 1 - mgShare;
        var sum = new Dictionary<int, double>();
        void Add(int index, double c)
        {
            if (c != 0) sum[index] = sum.GetValueOrDefault(index) + c;
        }
        for (int slot = 0; slot < 2 * Position.SlotsPerSide; slot++)
        {
            int sq = pos.SlotSquare(slot);
            if (sq == 0) continue;
            int piece = pos.PieceAt(sq), color = piece >> 3, type = piece & 7;
            int r = RowOf(sq), c = ColOf(sq);
            int idx = (color == Red ? r : 9 - r) * Cols + c;
            int sign = color == Red ? 1 : -1;
            Add(EvalParams.MaterialMg + type - 1, sign * mgShare);
            Add(EvalParams.MaterialEg + type - 1, sign * egShare);
            Add(EvalParams.PlacementMg + (type - 1) * 90 + idx, sign * mgShare);
            Add(EvalParams.PlacementEg + (type - 1) * 90 + idx, sign * egShare);
        }
        var sink = new CountSink { Counts = new int[(int)EvalParams.Term.Count] };
        Evaluator.Count(pos, ref sink);
        for (int t = 0; t < sink.Counts.Length; t++)
        {
            Add(EvalParams.Terms + 2 * t, sink.Counts[t] * mgShare);
            Add(EvalParams.Terms + 2 * t + 1, sink.Counts[t] * egShare);
        }
        foreach (var kv in sum) into.Add((kv.Key, kv.Value));
    }
}
