using Chuhan.Game.Engines.Builtin;
using static Chuhan.Game.Engines.Builtin.BuiltinSearch_AI;
using static Chuhan.Game.Tests.Engines.Builtin.SearcherFixture;

namespace Chuhan.Game.Tests.Engines.Builtin;

/// <summary>The searcher tries the most promising moves first: that is what makes its cut-offs early.</summary>
public class MoveOrderTests
{
    [Fact]
    public void Quiet_moves_are_tried_highest_history_score_first()
    {
        using var searcher = Exclusive();
        Load(START_FEN);
        int[] mvs = [Mv("h2e2"), Mv("b0c2"), Mv("c3c4"), Mv("a0a1")];
        int[] scores = [3, 40, 0, 12];
        int[] saved = mvs.Select(m => m_search.nHistoryTable[m]).ToArray();
        try
        {
            for (int i = 0; i < mvs.Length; i++) m_search.nHistoryTable[mvs[i]] = scores[i];
            Array.Sort(mvs, CompareHistory.Instance);
            Assert.Equal([Mv("b0c2"), Mv("a0a1"), Mv("h2e2"), Mv("c3c4")], mvs);
        }
        finally
        {
            int[] order = [Mv("h2e2"), Mv("b0c2"), Mv("c3c4"), Mv("a0a1")];
            for (int i = 0; i < order.Length; i++) m_search.nHistoryTable[order[i]] = saved[i];
        }
    }

    [Theory]
    // Red takes the black rook on e5 with the pawn or the black pawn on a5 with the rook.
    [InlineData("3k5/9/9/9/p3r4/4P4/9/9/R3R4/3K5 w", "a1a5", "e4e5")]
    // The same victim: the pawn takes before the horse.
    [InlineData("3k5/9/9/9/4r4/4P4/3N5/9/9/3K5 w", "d3e5", "e4e5")]
    public void Captures_are_tried_most_valuable_victim_first_then_least_valuable_attacker(string fen, string worse,
        string better)
    {
        using var searcher = Exclusive();
        Load(fen);
        int[] mvs = [Mv(worse), Mv(better)];
        Array.Sort(mvs, CompareMvvLva.Instance);
        Assert.Equal([Mv(better), Mv(worse)], mvs);
    }
}
