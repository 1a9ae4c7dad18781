using System.Collections.Concurrent;
using System.Diagnostics;
using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;
using Chuhan.Engine.Protocol;
using Chuhan.Engine.Search;

namespace Chuhan.Engine.Tests.Protocol;

public class UciAndToolsTests
{
    private sealed class Session : IDisposable
    {
        public readonly BlockingCollection<string> Lines = new();
        public readonly EngineSession Engine;

        public Session(EngineKind kind = EngineKind.E_CLASSIC) => Engine = new EngineSession(kind, Lines.Add, hashMb: 8);

        public string Expect(string prefix, int timeoutMs = 10000)
        {
            var w = Stopwatch.StartNew();
            while (Lines.TryTake(out string? l, Math.Max(0, timeoutMs - (int)w.ElapsedMilliseconds)))
                if (l.StartsWith(prefix, StringComparison.Ordinal)) return l;
            Assert.Fail($"no '{prefix}'");
            return "";
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Uci_handshake_lists_options_and_ends_with_uciok()
    {
        using var s = new Session();
        s.Engine.Handle("uci");
        var seen = new List<string>();
        while (s.Lines.TryTake(out string? l, 1000))
        {
            seen.Add(l);
            if (l == "uciok") break;
        }
        Assert.Equal("uciok", seen[^1]);
        Assert.Contains(seen, l => l.StartsWith("option name Hash", StringComparison.Ordinal));
        Assert.Contains(seen, l => l.StartsWith("option name Threads", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("position startpos", "go depth 3")]
    [InlineData("position startpos moves h2e2 h9g7", "go nodes 5000")]
    [InlineData("position fen rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1 moves b0c2", "go wtime 5000 btime 5000 winc 0 binc 0")]
    [InlineData("position startpos", "go movetime 50")]
    public void Uci_position_and_go_give_a_legal_move(string position, string go)
    {
        using var s = new Session();
        s.Engine.Handle("setoption name Hash value 4");
        s.Engine.Handle("ucinewgame");
        s.Engine.Handle(position);
        s.Engine.Handle(go);
        string best = s.Expect("bestmove").Split(' ')[1];
        Assert.True(s.Engine.Position.IsLegal(Move.Parse(best)), best);
    }

    [Fact]
    public void Go_infinite_runs_until_stop()
    {
        using var s = new Session();
        s.Engine.Handle("position startpos");
        s.Engine.Handle("go infinite");
        Assert.False(s.Lines.TryTake(out string? early, 300) && early.StartsWith("bestmove", StringComparison.Ordinal));
        s.Engine.Handle("stop");
        s.Expect("bestmove", 2000);
    }

    [Fact]
    public void Clock_think_stays_well_inside_its_share_of_the_time()
    {
        using var s = new Session();
        s.Engine.Handle("neposition fen rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w");
        var w = Stopwatch.StartNew();
        s.Engine.Handle("nego time 10000 movestogo 162");
        s.Expect("bestmove");
        // 10000 / 162 is about 62 ms; at most three times that share is ever used.
        Assert.True(w.ElapsedMilliseconds < 1000, $"{w.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void Bench_node_count_is_repeatable_and_last_line_has_the_format()
    {
        var first = new StringWriter();
        var (nodes1, _) = Bench.Run(first, depth: 4);
        var (nodes2, _) = Bench.Run(new StringWriter(), depth: 4);
        Assert.Equal(nodes1, nodes2);
        string last = first.ToString().TrimEnd().Split('\n')[^1];
        Assert.Matches(@"^bench: \d+ nodes \d+ nps$", last);
        Assert.StartsWith($"bench: {nodes1} nodes", last);
    }

    /// <summary>The search's fingerprint: any change to search or evaluation moves it, in a commit that says so.</summary>
    [Fact]
    public void Bench_at_depth_8_visits_the_recorded_number_of_nodes()
    {
        var (nodes, _) = Bench.Run(new StringWriter(), depth: 8);
        Assert.Equal(101396, nodes);
    }

    [Fact]
    public void Perft_last_line_is_the_node_count()
    {
        var pos = new Position(EvalParams.CreateDefault());
        pos.SetStart();
        var w = new StringWriter();
        Assert.Equal(1920, Bench.Perft(w, pos, 2));
        Assert.Equal("nodes 1920", w.ToString().TrimEnd().Split('\n')[^1].Trim());
    }

    [Theory]
    [InlineData("movetime 500", 500, 0, 0)]
    [InlineData("time 10000 movestogo 36", 0, 10000, 36)]
    [InlineData("wtime 60000 btime 1000 winc 100 binc 0", 0, 60000, 0)]
    [InlineData("movetime -5", 1, 0, 0)]
    [InlineData("movetime 99999999999", GoParser.MaxMs, 0, 0)]
    public void Go_words_become_limits(string words, int moveTime, int time, int movesToGo)
    {
        SearchLimits l = GoParser.Parse(words.Split(' '), Geometry.Red, 1000);
        Assert.Equal(moveTime, l.MoveTimeMs);
        Assert.Equal(time, l.TimeMs);
        Assert.Equal(movesToGo, l.MovesToGo);
    }
}
