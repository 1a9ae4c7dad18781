/*
 * Tests the reporting of several ranked lines at once by sending text commands to an engine and
 * reading its info lines. Search runs the commands in an EngineSession whose output goes into a
 * blocking collection, turns lines into Line records with Read, and keeps those of the deepest
 * depth. The tests then compare ranks, scores and first moves, and replay or check the moves on a
 * Position of their own. Two tests also call GoParser directly, and the last one goes through
 * EngineHarness.
 */
using System.Collections.Concurrent;
using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;
using Chuhan.Engine.Protocol;
using Chuhan.Engine.Search;
using Chuhan.Engine.Tests.Search;

namespace Chuhan.Engine.Tests.Protocol;

public class MultiPvTests
{
    /// <summary>One "info ... multipv K" line read back.</summary>
    private sealed record Line(int Depth, int K, string Score, string[] Pv);

    /// <summary>
    /// Returns null unless the line starts with info and has the word multipv. From "info depth 3
    /// multipv 2 score cp 15 pv h2e2 h9g7" it makes depth 3, K 2, score "cp 15" and two moves;
    /// without pv the move array is empty.
    /// </summary>
    private static Line? Read(string text)
    {
        string[] w = text.Split(' ');
        if (w[0] != "info" || !w.Contains("multipv")) return null;
        int At(string key) => Array.IndexOf(w, key);
        int pv = At("pv");
        return new Line(int.Parse(w[At("depth") + 1]), int.Parse(w[At("multipv") + 1]),
            w[At("score") + 1] + " " + w[At("score") + 2], pv < 0 ? [] : w[(pv + 1)..]);
    }

    /// <summary>Runs the commands and returns the lines of the deepest finished depth, in the order reported, and the best move.</summary>
    private static (List<Line> lines, string best) Search(params string[] commands)
    {
        var output = new BlockingCollection<string>();
        using var session = new EngineSession(EngineKind.E_CLASSIC, output.Add, hashMb: 8);
        foreach (string c in commands) session.Handle(c);
        var all = new List<Line>();
        // The 30 seconds are allowed for each line, not for the whole search.
        while (output.TryTake(out string? text, 30_000))
        {
            if (text.StartsWith("bestmove", StringComparison.Ordinal))
            {
                // The largest depth seen counts, so the three-line test passes only if the engine
                // has reported all lines of that depth.
                int depth = all.Max(l => l.Depth);
                return (all.Where(l => l.Depth == depth).ToList(), text.Split(' ')[1]);
            }
            if (Read(text) is { } line) all.Add(line);
        }
        Assert.Fail("no bestmove");
        return default;
    }

    /// <summary>
    /// Puts both kinds of score on one scale: "mate 2" becomes Score.Mate - 2, just below "mate 1",
    /// and "mate -2" becomes the negative of that.
    /// </summary>
    private static int Cp(Line l) => l.Score.StartsWith("mate ", StringComparison.Ordinal)
        ? Math.Sign(int.Parse(l.Score[5..])) * (Score.Mate - Math.Abs(int.Parse(l.Score[5..])))
        : int.Parse(l.Score[3..]);

    /// <summary>
    /// The count may come from the option or from go, where it overrides an option value of 1.
    /// </summary>
    [Theory]
    [InlineData("setoption name MultiPV value 3", "go depth 7")]
    [InlineData("setoption name MultiPV value 1", "go multipv 3 depth 7")]
    [InlineData("ucinewgame", "go multipv 3 movetime 300")]
    public void Three_lines_from_the_start_have_distinct_first_moves_and_falling_scores(string option, string go)
    {
        (List<Line> lines, string best) = Search(option, "position startpos", go);
        Assert.Equal([1, 2, 3], lines.Select(l => l.K));
        Assert.Equal(3, lines.Select(l => l.Pv[0]).Distinct().Count());
        for (int k = 1; k < lines.Count; k++) Assert.True(Cp(lines[k]) <= Cp(lines[k - 1]), string.Join(" | ", lines));
        Assert.Equal(lines[0].Pv[0], best);
        // Every line is a sequence of legal moves from the start.
        foreach (Line l in lines)
        {
            var pos = new Position(EvalParams.CreateDefault());
            pos.SetStart();
            foreach (string m in l.Pv) Assert.True(pos.TryPlay(m), $"{m} in {string.Join(' ', l.Pv)}");
        }
    }

    [Fact]
    public void Every_line_that_mates_in_two_says_mate_2()
    {
        // The rook must first leave its blocked back rank; several ranks lead to mate on the d-file.
        const string fen = "3k5/9/9/9/9/9/9/9/9/RNB1K4 w";
        (List<Line> lines, _) = Search("setoption name MultiPV value 5", $"position fen {fen} - - 0 1", "go depth 6");
        var pos = new Position(EvalParams.CreateDefault());
        Assert.True(pos.TrySetFen(fen));
        Assert.Equal(5, lines.Count);
        foreach (Line l in lines)
        {
            int move = Move.Parse(l.Pv[0]);
            // ForcesMate with 2 is also true for a mate in one, so inOne has to be asked first
            // below.
            bool inTwo = MateCheck.ForcesMate(pos, move, 2), inOne = MateCheck.ForcesMate(pos, move, 1);
            // With neither mate the score is compared with itself, which passes, and the next
            // check rules out a false mate claim.
            Assert.Equal(inOne ? "mate 1" : inTwo ? "mate 2" : l.Score, l.Score);
            if (!inTwo) Assert.DoesNotMatch("^mate [12]$", l.Score);
        }
        // Keeps the test from passing when no mate in two was among the lines.
        Assert.True(lines.Count(l => l.Score == "mate 2") >= 2, string.Join(" | ", lines.Select(l => l.Score)));
    }

    [Fact]
    public void Lines_are_capped_by_the_legal_moves_and_the_option_by_five()
    {
        // Black's king alone on its file with two legal moves.
        (List<Line> lines, _) = Search("setoption name MultiPV value 9", "position fen 3k5/9/9/9/9/9/9/9/4A4/4K4 b - - 0 1", "go depth 4");
        Assert.Equal(Enumerable.Range(1, lines.Count), lines.Select(l => l.K));
        Assert.InRange(lines.Count, 1, 5);
        Assert.Equal(5, GoParser.Read("multipv 9".Split(' '), Geometry.Red, 0).MultiPv);
    }

    [Fact]
    public void Multipv_alone_is_no_limit_and_the_option_is_listed()
    {
        GoRequest r = GoParser.Read("multipv 3".Split(' '), Geometry.Red, 0);
        Assert.True(r.Limits.Infinite);
        Assert.Empty(r.Refused);
        Assert.Equal(3, r.Limits.MultiPv);
        var output = new BlockingCollection<string>();
        using var session = new EngineSession(EngineKind.E_CLASSIC, output.Add, hashMb: 1);
        session.Handle("uci");
        // Takes a snapshot without waiting, so Handle must have written the options before it
        // returned.
        Assert.Contains("option name MultiPV type spin default 1 min 1 max 5", output.ToArray());
    }

    [Fact]
    public void The_library_facade_reports_the_lines_and_stops_an_endless_analysis()
    {
        using var h = new EngineHarness();
        h.Send("setoption name MultiPV value 2", "position startpos moves h2e2", "go infinite");
        // Waiting for this line proves that the search is running before stop is sent.
        h.Expect("info depth 3 multipv 2");
        h.Send("stop");
        h.Expect("bestmove");
        Assert.Contains(h.Seen, l => l.StartsWith("info depth 3 multipv 1 ", StringComparison.Ordinal));
    }
}
