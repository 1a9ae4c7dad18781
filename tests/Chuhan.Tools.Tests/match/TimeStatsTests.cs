/*
 * Checks how the time used per move is summed up and how a move is judged to be forced. The
 * statistics tests record pairs of used and budgeted milliseconds, some with a reason for a forced
 * answer, then read back the counters and the report text. The last two tests cover where such a
 * reason comes from: a mate score read from an engine's output line, and the referee's position
 * combined with that report.
 */
using Chuhan.Tools.Match;

namespace Chuhan.Tools.Tests.Match;

public class TimeStatsTests
{
    [Fact]
    public void Forced_answers_count_in_the_whole_share_but_not_in_the_unforced_one()
    {
        var t = new TimeStats();
        t.Record(196, 200);
        t.Record(198, 200);
        t.Record(2, 200, ForcedReason.SingleReply);
        t.Record(40, 200, ForcedReason.MateFound);
        t.Record(60, 200); // early with no reason: must show, not hide among the forced
        Assert.Equal(5, t.Moves);
        Assert.Equal(2, t.Forced);
        Assert.Equal(1, t.SingleReplies);
        Assert.Equal(1, t.MatesFound);
        // The forced answers of 2 and 40 ms are also under half of 200, so only the 60 ms one may
        // count here.
        Assert.Equal(1, t.UnexplainedEarly);
        Assert.Equal(196 + 198 + 2 + 40 + 60, t.UsedMs);
        Assert.Equal(1000, t.BudgetMs);
        Assert.Equal(196 + 198 + 60, t.UnforcedUsedMs);
        Assert.Equal(600, t.UnforcedBudgetMs);
        string text = t.ToString();
        // 196 + 198 + 2 + 40 + 60 = 496 of 1000 ms.
        Assert.Contains("used 49.6% of the time given over all of them", text);
        // Without the two forced moves it is 454 of 600 ms, which rounds to 75.7%.
        Assert.Contains("75.7% over the 3 not forced", text);
        Assert.Contains("1 single replies, 1 after a mate score", text);
        Assert.Contains("1 other answers in under half the time", text);
    }

    [Fact]
    public void Overrun_percentiles_and_the_count_beyond_thirty_ms()
    {
        var t = new TimeStats();
        // Overruns -4 (x96), +10, +20, +31, +45.
        for (int i = 0; i < 96; i++) t.Record(196, 200);
        foreach (int used in new[] { 210, 220, 231, 245 }) t.Record(used, 200);
        Assert.Equal(-4, t.OverrunPercentile(0.5));
        Assert.Equal(-4, t.OverrunPercentile(0.96));
        // With 100 sorted overruns the fraction picks a rank: 0.96 is still the last of the -4
        // values, 0.97 is the 97th and so +10, 0.99 is the 99th and so +31.
        Assert.Equal(10, t.OverrunPercentile(0.97));
        Assert.Equal(31, t.OverrunPercentile(0.99));
        Assert.Equal(45, t.OverrunPercentile(1.0));
        // Only 31 and 45 lie beyond 30.
        Assert.Equal(2, t.OverrunsBeyond(30));
        Assert.Equal(45, t.WorstOverrunMs);
        Assert.Contains("over +30 ms 2, worst overrun 45 ms", t.ToString());
    }

    [Fact]
    public void Adding_merges_every_count_and_notices_different_budgets()
    {
        var a = new TimeStats();
        a.Record(196, 200);
        a.Record(1, 200, ForcedReason.SingleReply);
        a.TimeLosses = 1;
        var b = new TimeStats();
        b.Record(990, 1000, ForcedReason.MateFound);
        b.Record(1020, 1000);
        var all = new TimeStats();
        all.Add(a);
        // Merging into empty statistics must not make the missing budget look like a second,
        // different one.
        Assert.False(all.VaryingBudget);
        all.Add(b);
        Assert.Equal(4, all.Moves);
        Assert.Equal(1, all.SingleReplies);
        Assert.Equal(1, all.MatesFound);
        Assert.Equal(1, all.TimeLosses);
        Assert.Equal(196 + 1020, all.UnforcedUsedMs);
        Assert.Equal(20, all.WorstOverrunMs);
        // Forced moves keep their overruns too: -4, -199, -10 and +20.
        Assert.Equal(4, all.Overruns.Count);
        Assert.True(all.VaryingBudget);
        // A clock's budget changes every move: its percentiles and early answers would mislead.
        Assert.DoesNotContain("p50", all.ToString());
        Assert.DoesNotContain("under half", all.ToString());
    }

    /// <summary>
    /// The answer has three states: true for a mate score of either sign, false for an ordinary
    /// score, and null for a line that carries no score and so says nothing either way.
    /// </summary>
    [Theory]
    [InlineData("info depth 9 score mate 3 time 12 nodes 100 pv a0a1", true)]
    [InlineData("info depth 9 score mate -2 time 12 nodes 100", true)]
    [InlineData("info depth 9 score cp 35 time 12 nodes 100 pv a0a1", false)]
    [InlineData("info depth 9 multipv 2 score cp -5 time 12", false)]
    [InlineData("info string go: unknown word", null)]
    [InlineData("bestmove a0a1", null)]
    [InlineData("readyok", null)]
    public void Mate_reports_are_read_from_info_lines_only(string line, bool? mate)
    {
        Assert.Equal(mate, Forced.MateIn(line));
    }

    [Theory]
    // The rook holds the f-file and the other king the d-file: the red king can only step up.
    [InlineData("3k5/9/9/9/5r3/9/9/9/9/4K4 w", false, ForcedReason.SingleReply)]
    [InlineData("3k5/9/9/9/5r3/9/9/9/9/4K4 w", true, ForcedReason.SingleReply)]
    [InlineData("3k5/9/9/9/9/9/9/9/9/R3K4 w", true, ForcedReason.MateFound)]
    [InlineData("3k5/9/9/9/9/9/9/9/9/R3K4 w", false, ForcedReason.None)]
    public void A_move_is_forced_by_a_single_reply_or_a_reported_mate(string fen, bool mateReported, ForcedReason reason)
    {
        var game = new Referee(fen);
        // Checks the position itself first, so that a wrong FEN can't pass for a wrong
        // classification.
        Assert.Equal(reason == ForcedReason.SingleReply, game.Position.LegalMoves().Count == 1);
        // A single reply wins over a reported mate, as the second case shows; with several replies
        // the report alone decides.
        Assert.Equal(reason, Forced.Classify(game, mateReported));
    }
}
