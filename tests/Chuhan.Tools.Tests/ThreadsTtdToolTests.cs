/*
 * Tests the threads-ttd command, which compares time to depth across thread counts against a
 * one-thread run. The option parser and the built-in positions are checked directly. Whole runs
 * then use tiny depths and few positions, and only the shape of the report is compared, because
 * the timings differ from run to run.
 */
using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;

namespace Chuhan.Tools.Tests;

public class ThreadsTtdToolTests
{
    /// <summary>
    /// Accepted lists come back sorted, without duplicates and with 1 included. Zero, 65, words and
    /// a list with no numbers are refused.
    /// </summary>
    [Theory]
    [InlineData("1,4,8", new[] { 1, 4, 8 })]
    [InlineData("8, 4", new[] { 1, 4, 8 })] // one thread is the yardstick, added when left out; sorted
    [InlineData("2,2,1", new[] { 1, 2 })]
    [InlineData("0,2", null)]
    [InlineData("65", null)]
    [InlineData("two", null)]
    [InlineData(",", null)]
    public void Thread_lists_are_read_with_one_thread_always_measured(string text, int[]? expected)
    {
        bool ok = ThreadsTtdTool.TryParseThreads(text, out List<int> counts);
        Assert.Equal(expected != null, ok);
        if (expected != null) Assert.Equal(expected, counts);
    }

    [Fact]
    public void The_positions_are_legal_middlegames_with_the_side_to_move_not_in_check()
    {
        // Counted after removing duplicates, so a repeated position cannot make up the number.
        Assert.Equal(20, ThreadsTtdTool.Positions.Distinct().Count());
        foreach (string fen in ThreadsTtdTool.Positions)
        {
            var pos = new Position(EvalParams.CreateDefault());
            Assert.True(pos.TrySetFen(fen), fen);
            Assert.False(pos.InCheckNow, fen);
            // More than ten legal moves keeps out nearly forced positions, where there would be
            // little to search. The FEN is passed as the message so a failure names its position.
            Assert.True(pos.LegalMoves().Count > 10, fen);
        }
    }

    [Fact]
    public void A_short_run_reports_cores_every_thread_count_and_the_go_stop_cost()
    {
        var output = new StringWriter();
        // Only 2 is asked for, yet the report below must also hold a line for one thread, which
        // the tool adds as the yardstick.
        int code = ToolsProgram.Run(["threads-ttd", "--threads", "2", "--depth", "4", "--runs", "2", "--positions", "3",
            "--cycles", "5", "--warmup", "0", "--hash", "4"], output);
        string text = output.ToString();
        Assert.Equal(0, code);
        Assert.Contains("cores: ", text);
        Assert.Contains("depth 4, 3 positions, 2 runs, hash 4 MB", text);
        string[] lines = text.Split('\n');
        // One thread is compared with itself, so its ratio is exactly 1.00 whatever the machine's
        // speed.
        Assert.Contains(lines, l => l.StartsWith("threads  1: time to depth x1.00", StringComparison.Ordinal));
        // Two threads as the engine uses them by default (their label tells how).
        Assert.Contains(lines, l => l.StartsWith("threads  2", StringComparison.Ordinal) && l.Contains(": time to depth x")
                                    && l.Contains("nodes to depth x"));
        // One go/stop cost line for each measured count, here 1 and 2.
        Assert.Equal(2, lines.Count(l => l.Contains("go returns in", StringComparison.Ordinal)));
        // This text would mean that a search ended before depth 4, which would make its time to
        // depth meaningless.
        Assert.DoesNotContain("short of the depth", text);
        // From here on each call has one bad option value and must end with exit code 2.
        Assert.Equal(2, ToolsProgram.Run(["threads-ttd", "--threads", "0"], new StringWriter()));
        Assert.Equal(2, ToolsProgram.Run(["threads-ttd", "--helpers", "some"], new StringWriter()));
        Assert.Equal(2, ToolsProgram.Run(["threads-ttd", "--abandon", "maybe"], new StringWriter()));
        Assert.Equal(2, ToolsProgram.Run(["threads-ttd", "--split", "maybe"], new StringWriter()));
        Assert.Equal(2, ToolsProgram.Run(["threads-ttd", "--split-from", "0"], new StringWriter()));
        Assert.Equal(2, ToolsProgram.Run(["threads-ttd", "--split-from", "4,x"], new StringWriter()));
    }

    [Fact]
    public void Both_ways_of_using_the_threads_take_turns_in_one_run()
    {
        var output = new StringWriter();
        // "both" measures the threads without and with splitting, and each --split-from value adds
        // a split variant of its own. Three threads therefore give three lines: plain, split from
        // iteration 1 and split from iteration 4.
        int code = ToolsProgram.Run(["threads-ttd", "--threads", "3", "--depth", "6", "--runs", "1", "--positions", "2",
            "--cycles", "0", "--warmup", "0", "--hash", "4", "--split", "both", "--split-depth", "2",
            "--split-from", "1,4"], output);
        string text = output.ToString();
        Assert.Equal(0, code);
        Assert.Contains("split: both (nodes with depth 2 left, from iteration 1, 4)", text);
        string[] lines = text.Split('\n');
        Assert.Contains(lines, l => l.StartsWith("threads  3: time to depth x", StringComparison.Ordinal));
        // Starting at iteration 1 has no suffix in the label, while the later start below is
        // named.
        Assert.Contains(lines, l => l.StartsWith("threads  3 split: time to depth x", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("threads  3 split from 4: time to depth x", StringComparison.Ordinal));
        Assert.DoesNotContain("short of the depth", text);
    }
}
