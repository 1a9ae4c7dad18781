/*
 * Measures the built-in searcher in two passes over the same positions, with one engine for both.
 * The first pass times each search against its limit and keeps the worst overshoot; the second
 * starts a long search on a worker thread, stops it and times how long the thread takes to end.
 */
using System.Diagnostics;
using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Builtin;

namespace Chuhan.Tools;

/// <summary>Measures how closely the built-in searcher keeps its time limit and how fast it stops.</summary>
public sealed class BenchBuiltinTool : ITool
{
    private static readonly string[] Positions =
    [
        "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w",
        "r1bakab1r/9/1cn3nc1/p1p1p1p1p/9/2P6/P3P1P1P/1CN3NC1/9/R1BAKAB1R w",
        "r2akab1r/9/1cn1b1n2/p1p1p3p/6p2/2P3P2/P3P3P/1CN1C1N2/9/R1BAKAB1R b",
        "2bakab2/9/4c1n2/p3p1p1p/2p6/6P2/P1P1P3P/4C1N2/4A4/2BAK1B2 w",
        "3k5/4a4/4ba3/p3p1N1p/9/2P6/P3P3P/4B4/4A4/3AK4 w",
    ];

    public string Name => "bench-builtin";

    public string Summary => "[--time S] [--depth D] [--stop-after MS]: built-in searcher time-limit overshoot and stop latency";

    public int Run(string[] args, TextWriter output)
    {
        var options = new ToolArgs(args);
        double seconds = options.GetDouble("time", 1.0);
        int depth = options.GetInt("depth", LevelUtils.LIMIT_DEPTH);
        int stopAfter = options.GetInt("stop-after", 300);
        var engine = new BuiltinSearchEngine(LEVEL.INVINCIBLE, null);
        BuiltinSearch_AI ai = engine.m_builtinSearch!;
        double worst = 0;
        foreach (string fen in Positions)
        {
            engine._InputFen(fen);
            ai.set_search_depth(depth);
            var watch = Stopwatch.StartNew();
            string move = engine.getBestMove(BuiltinSearchThinkType.THINK_WITHOUT_BOOK, seconds);
            double ms = watch.Elapsed.TotalMilliseconds;
            // With a limit of 1 s, a search of 1012 ms is 12 over, and one of 990 ms is -10, which
            // prints as 0.
            double over = ms - seconds * 1000;
            worst = Math.Max(worst, over);
            output.WriteLine($"{BuiltinMoveText.DigitsToMove(move)} {ms,8:0.0} ms (over by {Math.Max(0, over),6:0.0}) score {ai.vlResult,6}  {fen}");
        }
        output.WriteLine($"time limit {seconds:0.###} s at depth {depth}: worst overshoot {Math.Max(0, worst):0.0} ms");

        double worstStop = 0;
        foreach (string fen in Positions)
        {
            engine._InputFen(fen);
            // The depth option does not apply here: with the searcher's own depth limit and 60 s
            // to think, the search is meant to be still running when the stop comes.
            ai.set_search_depth(BuiltinSearch_AI.LIMIT_DEPTH);
            var worker = new Thread(() => engine.getBestMove(BuiltinSearchThinkType.THINK_WITHOUT_BOOK, 60));
            worker.Start();
            Thread.Sleep(stopAfter);
            // Started just before the stop request and read after Join, so it covers the whole way
            // until getBestMove has returned and the thread has ended.
            var watch = Stopwatch.StartNew();
            engine._StopThink();
            worker.Join();
            worstStop = Math.Max(worstStop, watch.Elapsed.TotalMilliseconds);
        }
        output.WriteLine($"stop after {stopAfter} ms: worst time to return {worstStop:0.0} ms");
        return 0;
    }
}
