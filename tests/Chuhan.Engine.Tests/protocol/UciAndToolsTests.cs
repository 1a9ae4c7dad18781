/*
 * Drives the engine's text protocol in process and checks its answers, along with the bench and
 * perft tools and the parser for go limits. A protocol test opens a Session, passes command lines
 * to Handle and takes the replies from a queue that the engine's callback fills. Handle returns
 * while a search is still running, so tests wait for bestmove before they judge the move or send
 * commands that depend on a finished search. Parser tests call GoParser directly, and tool tests
 * write into a StringWriter.
 */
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
        /// <summary>
        /// A blocking queue lets the test thread wait for lines that the engine adds while it
        /// searches.
        /// </summary>
        public readonly BlockingCollection<string> Lines = new();
        public readonly EngineSession Engine;

        public Session(EngineKind kind = EngineKind.E_CLASSIC) => Engine = new EngineSession(kind, Lines.Add, hashMb: 8);

        /// <summary>
        /// Takes lines off the queue until one has the prefix and throws away those before it, so
        /// calls must follow the order in which the engine answers. The time-out covers the whole
        /// wait, not each line.
        /// </summary>
        public string Expect(string prefix, int timeoutMs = 10000)
        {
            var w = Stopwatch.StartNew();
            // Without the clamp to 0, a wait that overran by one millisecond would pass -1, which
            // TryTake reads as wait for ever.
            while (Lines.TryTake(out string? l, Math.Max(0, timeoutMs - (int)w.ElapsedMilliseconds)))
                if (l.StartsWith(prefix, StringComparison.Ordinal)) return l;
            Assert.Fail($"no '{prefix}'");
            // Assert.Fail throws, so this return only satisfies the compiler.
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
        // The second is allowed per line, so a handshake that stops short of uciok ends the loop
        // and fails on the last-line check below.
        while (s.Lines.TryTake(out string? l, 1000))
        {
            seen.Add(l);
            if (l == "uciok") break;
        }
        Assert.Equal("uciok", seen[^1]);
        Assert.Contains(seen, l => l.StartsWith("option name Hash", StringComparison.Ordinal));
        Assert.Contains(seen, l => l.StartsWith("option name Threads", StringComparison.Ordinal));
        Assert.Contains("option name Split Search type check default true", seen);
        Assert.Contains("option name Split From Depth type spin default 16 min 1 max 99", seen);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("maybe", SearchPool.SplitsByDefault)] // not a truth value: left as it was
    public void Split_search_is_set_by_its_option_and_searches_with_it(string value, bool expected)
    {
        using var s = new Session();
        s.Engine.Handle("setoption name Threads value 3");
        s.Engine.Handle($"setoption name Split Search value {value}");
        Assert.Equal(expected, s.Engine.Pool.Splitting);
        // From the first iteration, so that this short search splits when the option is on.
        s.Engine.Handle("setoption name Split From Depth value 1");
        s.Engine.Handle("position startpos moves h2e2 h9g7");
        s.Engine.Handle("go depth 8");
        string best = s.Expect("bestmove").Split(' ')[1];
        Assert.True(s.Engine.Position.IsLegal(Move.Parse(best)), best);
    }

    /// <summary>
    /// Numbers out of range are moved to the nearest bound rather than ignored: 0 becomes 1 and 500
    /// becomes MaxPly - 1. The search to depth 9 goes past the starting depths 6 and 1, so those
    /// cases run with splitting reached.
    /// </summary>
    [Theory]
    [InlineData("6", 6)]
    [InlineData("0", 1)] // below the least: from the start
    [InlineData("500", Searcher.MaxPly - 1)]
    public void Split_from_depth_is_set_by_its_option_and_searches_with_it(string value, int expected)
    {
        using var s = new Session();
        s.Engine.Handle("setoption name Threads value 3");
        s.Engine.Handle("setoption name Split Search value true");
        s.Engine.Handle($"setoption name Split From Depth value {value}");
        Assert.Equal(expected, s.Engine.Pool.SplitFromDepth);
        s.Engine.Handle("position startpos moves h2e2 h9g7");
        s.Engine.Handle("go depth 9");
        string best = s.Expect("bestmove").Split(' ')[1];
        Assert.True(s.Engine.Position.IsLegal(Move.Parse(best)), best);
    }

    /// <summary>
    /// The cases cover the four ways to bound a search (depth, nodes, clocks, fixed time) and the
    /// three ways to give a position (start, start with moves, FEN with moves).
    /// </summary>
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
        // The answer has the form "bestmove h2e2", so the second word is the move.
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
        // The same thread can send this only because go returned at once; the answer then has two
        // seconds to arrive.
        s.Engine.Handle("stop");
        s.Expect("bestmove", 2000);
    }

    [Fact]
    public void Clock_think_stays_well_inside_its_share_of_the_time()
    {
        // Three shares of 62 ms are about 186 ms, so the 1000 ms bound below leaves the rest for a
        // slow or busy machine.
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
        // Only the node count is kept, since the speed in the last line depends on the machine and
        // differs between runs.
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
        Assert.Equal(69206, nodes);
    }

    [Fact]
    public void Perft_last_line_is_the_node_count()
    {
        var pos = new Position(EvalParams.CreateDefault());
        pos.SetStart();
        var w = new StringWriter();
        // Red has 44 first moves, and with black's replies to each they make 1920 positions at
        // depth 2.
        Assert.Equal(1920, Bench.Perft(w, pos, 2));
        Assert.Equal("nodes 1920", w.ToString().TrimEnd().Split('\n')[^1].Trim());
    }

    /// <summary>
    /// It is red's turn in the start position, so btime and binc give the mover no clock, and winc
    /// or movestogo alone sets no limit. The number cases show that fractions, exponents and
    /// hexadecimal are refused as a whole, not read up to the first odd character.
    /// </summary>
    [Theory]
    [InlineData("go movetime 1.5", "movetime \"1.5\" is not a whole number")]
    [InlineData("go movetime 1e3", "movetime \"1e3\" is not a whole number")]
    [InlineData("go movetime 0x10", "movetime \"0x10\" is not a whole number")]
    [InlineData("go wtime 1000.0", "wtime \"1000.0\" is not a whole number")]
    [InlineData("go btime 60000 binc 100", "no clock for the side to move")]
    [InlineData("go winc 100", "no limit for the side to move")]
    [InlineData("go movestogo 20", "no limit for the side to move")]
    [InlineData("go depth", "depth without a value")]
    [InlineData("go mate 0", "mate 0 is not a number of moves")]
    [InlineData("go soon", "unknown word \"soon\"")]
    public void Unreadable_limits_are_refused_and_the_search_ends_by_itself(string go, string refusal)
    {
        using var s = new Session();
        s.Engine.Handle("position startpos");
        s.Engine.Handle(go);
        Assert.Equal($"info string go: {refusal}; searching {GoParser.RefusedDefaultMs} ms", s.Expect("info string"));
        // No stop is sent: the bounded default ends the search.
        string best = s.Expect("bestmove", 15_000).Split(' ')[1];
        Assert.True(s.Engine.Position.IsLegal(Move.Parse(best)), best);
    }

    [Fact]
    public void A_readable_limit_is_kept_beside_a_refused_word()
    {
        // Read drops the bad movetime, which stays 0, and keeps the depth. Because a limit
        // remains, the search is not made infinite.
        SearchLimits l = GoParser.Read("depth 3 movetime x".Split(' '), Geometry.Red, 0).Limits;
        Assert.Equal(3, l.Depth);
        Assert.Equal(0, l.MoveTimeMs);
        Assert.False(l.Infinite);
    }

    /// <summary>Red mates at once with the rook to a9; black's king has nowhere to go.</summary>
    private const string MateInOne = "position fen 4k4/8R/9/9/9/9/9/9/9/R2K5 w - - 0 1";

    /// <summary>
    /// The rook on i8 holds the king's only way off its rank, and the other rook then checks along
    /// that rank from a9. With "mate 3" the shorter mate in one is enough to stop, and with
    /// "infinite" the proof ends the search without a stop command.
    /// </summary>
    [Theory]
    [InlineData("go mate 1 infinite")]
    [InlineData("go mate 1")]
    [InlineData("go mate 3 infinite")]
    public void Go_mate_ends_once_the_mate_is_proven(string go)
    {
        using var s = new Session();
        s.Engine.Handle(MateInOne);
        s.Engine.Handle(go);
        // Even without a limit of time the search ends by itself, with the mating move.
        Assert.Equal("bestmove a0a9", s.Expect("bestmove", 15_000));
    }

    [Fact]
    public void Go_mate_alone_is_bounded_by_the_depth_the_mate_needs()
    {
        // A mate in 2 takes three plies (move, reply, move), and the parser is expected to allow a
        // depth of 5. A depth given beside it replaces that figure, and an oversized mate count is
        // cut to MaxMateMoves.
        Assert.Equal(5, GoParser.Parse("mate 2".Split(' '), Geometry.Red, 0).Depth);
        Assert.Equal(3, GoParser.Parse("mate 2 depth 3".Split(' '), Geometry.Red, 0).Depth);
        Assert.Equal(GoParser.MaxMateMoves, GoParser.Parse("mate 999".Split(' '), Geometry.Red, 0).MateMoves);
    }

    /// <summary>
    /// In the second case a limit follows the list, so the word depth must end the list instead of
    /// being taken for a move.
    /// </summary>
    [Theory]
    [InlineData("go depth 4 searchmoves a3a4 i3i4", "a3a4 i3i4")]
    [InlineData("go searchmoves b0c2 depth 3", "b0c2")]
    [InlineData("go depth 3 searchmoves a3a4 zz99 e0e1", "a3a4")]
    public void Searchmoves_restrict_the_root_to_the_named_legal_moves(string go, string allowed)
    {
        using var s = new Session();
        s.Engine.Handle("position startpos");
        s.Engine.Handle(go);
        string best = s.Expect("bestmove").Split(' ')[1];
        Assert.Contains(best, allowed.Split(' '));
    }

    [Fact]
    public void Searchmoves_naming_no_legal_move_search_every_move()
    {
        using var s = new Session();
        s.Engine.Handle("position startpos");
        s.Engine.Handle("go depth 2 searchmoves zz99");
        // The line about zz99 has to be taken first: the shorter prefix in the next Expect would
        // match it too.
        Assert.Contains("\"zz99\" is not a legal move", s.Expect("info string searchmoves"));
        Assert.Equal("info string searchmoves: no legal move named; searching every move", s.Expect("info string"));
        Assert.NotEqual("bestmove (none)", s.Expect("bestmove"));
    }

    [Theory]
    [InlineData("position fen ", "fen_no_ok")]
    [InlineData("neposition fen ", "fen_no_ok")]
    [InlineData("setoption name EvalFile value ", "info string line longer than 65536 characters refused; position cleared")]
    public void A_line_over_the_limit_is_refused_and_clears_the_position(string head, string answer)
    {
        using var s = new Session();
        s.Engine.Handle("position startpos moves h2e2");
        // The head comes on top of MaxLineLength digits, so the line is over the limit by the
        // length of the head. Position commands answer fen_no_ok, while another command gets an
        // info line; in both cases the position is cleared.
        s.Engine.Handle(head + new string('9', EngineSession.MaxLineLength));
        Assert.Equal(answer, s.Expect(answer.Split(' ')[0]));
        // The next search must not answer for the position before the lost line.
        s.Engine.Handle("go movetime 50");
        Assert.Equal("bestmove (none)", s.Expect("bestmove"));
    }

    [Fact]
    public void A_new_game_empties_the_table_before_the_next_search()
    {
        // Returns the node count, as text, from the last report for depth 5. The space after the 5
        // in the prefix keeps a report for depth 50 from matching.
        static string NodesAtDepth5(EngineSession e, BlockingCollection<string> lines)
        {
            e.Handle("position startpos");
            e.Handle("go depth 5");
            string last = "";
            while (lines.TryTake(out string? l, 20_000) && !l.StartsWith("bestmove", StringComparison.Ordinal))
                if (l.StartsWith("info depth 5 ", StringComparison.Ordinal)) last = l;
            return last.Split(" nodes ")[1].Split(' ')[0];
        }

        // The untouched session supplies the reference count. The used one first fills its table
        // from another position at depth 6, so entries left over after ucinewgame could change its
        // count.
        using var fresh = new Session();
        string expected = NodesAtDepth5(fresh.Engine, fresh.Lines);
        using var used = new Session();
        used.Engine.Handle("position startpos moves h2e2 h9g7");
        used.Engine.Handle("go depth 6");
        // The search must be over before the new game is announced, and readyok below shows that
        // the commands before it were handled.
        used.Expect("bestmove");
        used.Engine.Handle("ucinewgame");
        used.Engine.Handle("isready");
        used.Expect("readyok");
        Assert.Equal(expected, NodesAtDepth5(used.Engine, used.Lines));
    }

    /// <summary>
    /// For red the parser takes wtime as the time and leaves btime aside. A movetime of -5 is
    /// raised to 1, and 99999999999, which does not fit an int, is cut to MaxMs instead of
    /// overflowing or being refused.
    /// </summary>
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
