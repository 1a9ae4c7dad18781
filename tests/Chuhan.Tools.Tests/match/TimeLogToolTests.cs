/*
 * Tests the joining of two logs of the same moves, one written by the engine and one by the tool
 * that drives it. Join pairs lines by their time stamps and derives the pipe delays and the
 * overrun, dropping whatever it cannot pair or read. Percentile, which summarises such figures, is
 * tested on its own.
 */
using Chuhan.Tools.Match;

namespace Chuhan.Tools.Tests.Match;

public class TimeLogToolTests
{
    /// <summary>
    /// The last two numbers are microsecond stamps for reading "go" and writing the answer:
    /// 10195900 - 10000300 = 195600, the 195.60 ms after "written".
    /// </summary>
    private const string Engine1 =
        "1 movetime 200 stop 195.50 written 195.60 depth 12 nodes 300000 gap 0.80 allowance 0.90 gc 0/0/0 pause 0.00 at 10000300 10195900";
    private const string Engine2 =
        "2 movetime 200 stop -1.00 written 1.20 depth 1 nodes 40 gap 0.00 allowance 0.72 gc 1/0/0 pause 0.35 at 20000100 20001300";
    private const string Engine3 =
        "3 clock 3000+30 stop 80.00 written 80.10 depth 9 nodes 9000 gap 0.50 allowance 0.58 gc 0/0/0 pause 0.00 at 30000200 30080300";

    [Fact]
    public void Each_engine_line_is_paired_with_the_go_written_just_before_it()
    {
        // Each tool line holds the stamp of writing "go", the stamp of reading the answer, the
        // elapsed milliseconds and the limit.
        string[] tool =
        [
            // Out of order on purpose: the lines are sorted by the time "go" was written.
            "20000000 20001500 1 200",
            "10000000 10196000 196 200",
            "30000000 30080400 80 3000",
        ];
        List<TimeLogTool.MoveTimes> moves = TimeLogTool.Join([Engine1, Engine2, Engine3], tool);
        Assert.Equal(3, moves.Count);
        TimeLogTool.MoveTimes a = moves[0], b = moves[1], c = moves[2];
        Assert.Equal((1, "movetime 200"), (a.Search, a.Limit));
        // 10000300 - 10000000 = 300 microseconds from the tool's write to the engine's read.
        Assert.Equal(0.3, a.PipeIn, 6);
        Assert.Equal(195.6, a.Written, 6);
        // 10196000 - 10195900 = 100 microseconds on the way back.
        Assert.Equal(0.1, a.PipeOut, 6);
        Assert.Equal(195.5, a.Stop, 6);
        Assert.Equal((0.8, 0.9, false), (a.Gap, a.Allowance, a.Collected));
        // Elapsed less limit, 196 - 200; negative means the move was in time.
        Assert.Equal(-4, a.Overrun);
        // The line has "gc 1/0/0", and one collection in any generation is enough.
        Assert.True(b.Collected);
        Assert.Equal(0.35, b.PauseMs, 6);
        Assert.Equal(-1, b.Stop, 6);
        Assert.Equal("clock 3000+30", c.Limit);
        // 80 - 3000: for a clock search the limit is the whole remaining time, without the
        // increment.
        Assert.Equal(-2920, c.Overrun);
    }

    [Theory]
    [InlineData("10000400 10196000 196 200")] // written after the engine read it: not this move's
    [InlineData("8000000 8196000 196 200")] // over a second before: another game of a process id used again
    public void An_engine_line_without_its_go_is_left_out(string toolLine)
    {
        Assert.Empty(TimeLogTool.Join([Engine1], [toolLine]));
    }

    [Fact]
    public void Lines_that_are_not_log_lines_are_skipped()
    {
        // Covers empty text, plain words and lines cut short on both sides; none may throw.
        Assert.Empty(TimeLogTool.Join(["", "garbage", "1 movetime 200 stop 1"], ["", "1 2"]));
    }

    /// <summary>
    /// The rank is the fraction times the count, rounded up and at least 1: 0.99 * 10 = 9.9 gives
    /// rank 10, and 0.0 gives rank 1.
    /// </summary>
    [Theory]
    [InlineData(0.5, 5)]
    [InlineData(0.9, 9)]
    [InlineData(0.99, 10)] // the rank rounds up: the largest of ten
    [InlineData(0.0, 1)]
    public void Percentiles_take_the_nearest_rank(double fraction, double expected)
    {
        // The values are given unsorted, so Percentile has to order them itself. An empty list
        // gives 0.
        Assert.Equal(expected, TimeLogTool.Percentile([10, 1, 9, 2, 8, 3, 7, 4, 6, 5], fraction));
        Assert.Equal(0, TimeLogTool.Percentile([], fraction));
    }
}
