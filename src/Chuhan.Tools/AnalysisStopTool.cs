/*
 * Times how long a running analysis takes to end when its position changes. Run starts
 * LiveAnalysis on one position after another, waits for each change with Flush, collects
 * LastStopTime and prints mean, 95% and maximum. Positions supplies the list to cycle through,
 * from a game or from the base position alone.
 */
using System.Diagnostics;
using System.Globalization;
using Chuhan.Game.Engines.Analysis;
using Chuhan.Game.Rules;
using Chuhan.Game.Rules.Notation;

namespace Chuhan.Tools;

/// <summary>
/// Measures how soon the live analysis lets go of a position: it analyses the positions of a game one after
/// another, moving on after a random while, and prints the time from each change (or the final stop) to the old
/// search having ended.
/// </summary>
public sealed class AnalysisStopTool : ITool
{
    public string Name => "analysis-stop";

    public string Summary => "[--pgn FILE] [--changes N] [--lines 1-3] [--seed S]: time from a position change to the old search's end";

    public int Run(string[] args, TextWriter output)
    {
        ToolArgs options = new(args);
        // At least one change, so times is never empty when Average and the index lookups run.
        int changes = Math.Clamp(options.GetInt("changes", 60), 1, 10_000);
        int lines = Math.Clamp(options.GetInt("lines", 3), 1, LiveAnalysis.MAX_LINES);
        var random = new Random(options.GetInt("seed", 1));
        List<string> fens = Positions(options.Get("pgn"));
        using var live = new LiveAnalysis();
        var times = new List<double>(changes);
        // Runs changes + 1 times: with 60, round 0 only starts, rounds 1 to 59 switch position and
        // round 60 stops, which gives 60 times.
        for (int i = 0; i <= changes; i++)
        {
            if (i == changes) live.Stop();
            else live.Start(fens[i % fens.Count], lines);
            if (!live.Flush(TimeSpan.FromSeconds(10)))
            {
                output.WriteLine("the analysis did not answer within 10 s");
                return 1;
            }
            if (i > 0) times.Add(live.LastStopTime.TotalMilliseconds);
            // Lets the search run for 20 to 299 ms before the next change; the seed makes the
            // pauses repeatable.
            Thread.Sleep(random.Next(20, 300));
        }
        // Sorted so that percentiles can be read by index: of 60 times, 95% is index 57 and the
        // maximum is last.
        times.Sort();
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} stops with {1} lines: mean {2:0.00} ms, 95% {3:0.00} ms, max {4:0.00} ms", times.Count, lines, times.Average(),
            times[Math.Min(times.Count - 1, (int)(times.Count * 0.95))],
            times[^1]));
        return 0;
    }

    private static List<string> Positions(string? pgn)
    {
        string start = ChessData.WHITE_BASE_FEN;
        IEnumerable<string> moves = [];
        if (pgn != null && PgnReader.Read(File.ReadAllText(pgn)) is { IsOk: true } read)
        {
            start = read.Game!.StartFen;
            moves = read.Game.Moves.Select(m => m.ToString());
        }
        var pos = new Chuhan.Engine.Board.Position(Chuhan.Engine.Eval.EvalParams.CreateDefault());
        var fens = new List<string>();
        // The result always holds at least one position, which the modulo in Run needs. A move
        // that cannot be played ends the list there and keeps the positions before it.
        if (!pos.TrySetFen(start)) return [ChessData.WHITE_BASE_FEN];
        fens.Add(pos.ToFen());
        foreach (string m in moves)
        {
            if (!pos.TryPlay(m)) break;
            fens.Add(pos.ToFen());
        }
        return fens;
    }
}
