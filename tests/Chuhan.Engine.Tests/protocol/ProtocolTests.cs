/*
 * Drives the whole engine through EngineHarness with the ne-prefixed commands, and checks that
 * each think gets its answer even when commands are malformed, refused or out of order. A test
 * sends lines, waits for an answer by its prefix, and judges a returned move on a separate
 * Position. Sync returns the lines in which tests look for a refusal or for the absence of one.
 * The two small classes at the end cover option changes during a think and shutdown with a full
 * queue.
 */
using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;

namespace Chuhan.Engine.Tests.Protocol;

public class ProtocolTests
{
    private const string Start = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w";
    /// <summary>
    /// The start position after h2e2: the cannon has gone from the h-file to the e-file and black
    /// is to move.
    /// </summary>
    private const string AfterCentralCannon = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C2C4/9/RNBAKABNR b";

    /// <summary>
    /// Takes the second word, so "bestmove (none)" gives "(none)".
    /// </summary>
    private static string BestOf(string line) => line.Split(' ')[1];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_engine_answers_handshake_and_a_think(int id)
    {
        using var h = new EngineHarness(id);
        h.Sync();
        h.Send("neucinewgame", "nesetoption name Skill Level value 10", $"neposition fen {Start}", "nego movetime 100");
        string best = h.Expect("bestmove");
        var pos = new Position(EvalParams.CreateDefault());
        pos.SetStart();
        Assert.True(pos.IsLegal(Move.Parse(BestOf(best))), best);
    }

    [Fact]
    public void Classic_think_with_moves_to_go_and_comma_moves()
    {
        using var h = new EngineHarness(2);
        // necomfen announces the position that the next neposition must reach with its moves; here
        // h2e2 leads exactly to it.
        h.Send("nesetoption newgame", "nesetoption usebook False", "nesetoption randomness large",
            $"necomfen fen {AfterCentralCannon}", $"neposition fen {Start} moves h2e2", "nego time 10000 movestogo 162");
        string best = h.Expect("bestmove", 3000);
        var pos = new Position(EvalParams.CreateDefault());
        Assert.True(pos.TrySetFen(AfterCentralCannon));
        Assert.True(pos.IsLegal(Move.Parse(BestOf(best))), best);
        Assert.DoesNotContain("fen_no_ok", h.Seen);

        // The order of the comma-separated moves matters: i9h9 is possible only because h9g7 has
        // cleared h9.
        h.Send($"neposition fen {Start} moves h2e2,h9g7,h0g2,i9h9", "nego movetime 50");
        Assert.StartsWith("bestmove", h.Expect("bestmove"));
        Assert.DoesNotContain("fen_no_ok", h.Seen);
    }

    [Fact]
    public void Stop_answers_at_once_with_the_best_move_so_far()
    {
        using var h = new EngineHarness(2);
        // The wait of 3 seconds is far below the 60 second think, so only stop can bring the
        // answer in time.
        h.Send($"neposition fen {Start}", "nego movetime 60000", "stop");
        string best = h.Expect("bestmove", 3000);
        Assert.NotEqual("(none)", BestOf(best));

        h.Send("nego infinite");
        // Gives the search time to start, so that this stop arrives in the middle of a think.
        Thread.Sleep(50);
        h.Send("stop");
        h.Expect("bestmove", 3000);
    }

    [Fact]
    public void Stop_without_nego_is_harmless()
    {
        using var h = new EngineHarness(2);
        h.Send("stop", "stop");
        List<string> lines = h.Sync();
        Assert.DoesNotContain(lines, l => l.StartsWith("bestmove", StringComparison.Ordinal));
    }

    /// <summary>
    /// In order: too few ranks, an unknown side, an unknown piece letter, no red king, a second
    /// h2e2 from a point already left, a move that cannot be read, and no position at all.
    /// </summary>
    [Theory]
    [InlineData("neposition fen rnbakabnr/9/1c5c1/p1p1p1p1p/9/9 w")]
    [InlineData("neposition fen rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR x")]
    [InlineData("neposition fen rnbaqabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w")]
    [InlineData("neposition fen rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBA1ABNR w")]
    [InlineData("neposition fen rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w moves h2e2 h2e2")]
    [InlineData("neposition fen rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w moves zz99")]
    [InlineData("neposition")]
    public void Unusable_positions_answer_fen_no_ok(string command)
    {
        using var h = new EngineHarness(2);
        h.Send(command);
        Assert.Contains("fen_no_ok", h.Sync());
        // A refused position leaves nothing to search, so the think is still answered, but without
        // a move.
        h.Send("nego movetime 50");
        Assert.Equal("bestmove (none)", h.Expect("bestmove"));
    }

    /// <summary>
    /// The messages count ranks from 1 in the order they are written: the pawn in the ninth group
    /// is on "rank 9", and "4K3" is rank 10 with 4 + 1 + 3 = 8 points.
    /// </summary>
    [Theory]
    [InlineData("3k5/9/9/9/9/9/9/9/R3R3R/4K4 w", "red has more than 2 rooks")]
    [InlineData("3k5/9/9/9/9/9/9/9/P8/4K4 w", "red pawn on rank 9, file a cannot stand there")]
    [InlineData("3k5/9/9/9/9/9/9/9/9/4K3 w", "rank 10 has 8 points, not 9")]
    [InlineData("rrrrrrrrr/rrrrrrrrr/rrrrrrrrr/rrrrrrrrr/9/9/9/9/9/4K4 b", "black has more than 2 rooks")]
    public void Positions_no_game_reaches_are_refused_with_their_fault(string fen, string fault)
    {
        using var h = new EngineHarness(2);
        h.Send($"position fen {fen} - - 0 1");
        List<string> lines = h.Sync();
        Assert.Contains("info string fen refused: " + fault, lines);
        Assert.Contains("fen_no_ok", lines);
    }

    [Fact]
    public void Announced_position_that_the_moves_do_not_reach_answers_fen_no_ok()
    {
        using var h = new EngineHarness(2);
        // Start is announced, but h2e2 leads away from it, so the two positions differ.
        h.Send($"necomfen fen {Start}", $"neposition fen {Start} moves h2e2");
        Assert.Contains("fen_no_ok", h.Sync());
        // The announcement holds for one position only.
        h.Send($"neposition fen {Start} moves h2e2");
        Assert.DoesNotContain("fen_no_ok", h.Sync());
    }

    [Fact]
    public void Banned_root_moves_are_never_chosen()
    {
        // The red rook takes the free black rook unless that capture is banned.
        const string fen = "r4k3/9/9/9/9/9/9/9/9/R2K5 w";
        using var h = new EngineHarness(2);
        h.Send($"neposition fen {fen}", "nego depth 4");
        Assert.Equal("a0a9", BestOf(h.Expect("bestmove")));
        // The ban is sent after the position and before the think it applies to.
        h.Send($"neposition fen {fen}", "nebanmoves a0a9", "nego depth 4");
        string other = BestOf(h.Expect("bestmove"));
        Assert.NotEqual("a0a9", other);
        Assert.NotEqual("(none)", other);
    }

    [Fact]
    public void All_moves_banned_gives_no_move()
    {
        // Red king alone with a single move.
        using var h = new EngineHarness(2);
        // The king can step to e1 or f0, while d0 would face the black king on the open d-file.
        // Both bans stand in the first list, so the second list must add to it and not replace it.
        h.Send("neposition fen 3k5/9/9/9/9/9/9/9/9/4K4 w", "nebanmoves e0e1,e0f0", "nebanmoves e0d0", "nego movetime 50");
        Assert.Equal("bestmove (none)", h.Expect("bestmove"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t\t")]
    [InlineData("garbage words here")]
    [InlineData("nego movetime banana")]
    [InlineData("nesetoption name Hash value -5")]
    [InlineData("nesetoption name Threads value 99999999999")]
    [InlineData("nesetoption name")]
    [InlineData("nesetoption randomness")]
    [InlineData("nebanmoves ,,, zz a")]
    [InlineData("necomfen")]
    [InlineData("necomfen fen")]
    [InlineData("nego movestogo 0 time -1")]
    public void Malformed_lines_do_not_stop_the_engine(string line)
    {
        using var h = new EngineHarness(2);
        h.Send(line);
        // Lets the malformed line be dealt with first, so that an answer to it, such as a bestmove
        // without a position, is not taken for the answer to the real think below.
        h.Sync();
        h.Send($"neposition fen {Start}", "nego movetime 30");
        Assert.NotEqual("(none)", BestOf(h.Expect("bestmove")));
    }

    [Fact]
    public void Over_long_line_is_dropped_and_engine_keeps_answering()
    {
        using var h = new EngineHarness(2);
        h.Send("neposition fen " + new string('1', 200_000));
        // This line is short enough to be parsed, but its number fits no integer type. No position
        // is loaded, so the answer does not wait for the time to pass.
        h.Send("nego movetime " + new string('9', 5000));
        h.Expect("bestmove");
        h.Sync();
    }

    [Fact]
    public void Commands_out_of_order_still_get_answers()
    {
        // Without waiting for ucciok the commands are sent while the engine may still be starting.
        using var h = new EngineHarness(2, waitUcciok: false);
        // Think before any position, think twice, position while thinking.
        h.Send("nego movetime 50", "nego movetime 50", $"neposition fen {Start}", "nego movetime 50");
        // Each of the three nego commands must get its own bestmove. The loop ends only after 3
        // seconds without another one, so an extra answer would be counted too.
        int answers = 0;
        while (h.TryExpect("bestmove", 3000) != null) answers++;
        Assert.Equal(3, answers);
        Assert.Contains("ucciok", h.Seen);
    }

    [Fact]
    public void Shutdown_says_bye_and_a_later_startup_runs_another_engine()
    {
        using var h = new EngineHarness(1);
        h.Send($"neposition fen {Start}", "nego movetime 60000");
        // Called during a 60 second think, which must not hold back the bye.
        h.Engine._shutdownEngine();
        h.Expect("bye");
        h.Engine._startupEngine(4);
        h.Expect("ucciok");
        h.Sync();
    }

    [Fact]
    public void After_engineFreeCallback_nothing_more_arrives()
    {
        var got = new List<string>();
        using var engine = new XiangqiEngine { DefaultHashMb = 8 };
        // The list is locked here and at the check because the callback may run on another thread.
        engine.engineInitCallback(l => { lock (got) got.Add(l); });
        engine._startupEngine(2);
        // The callback is removed before isready is sent, so a readyok in the list could only have
        // arrived after the removal.
        engine.engineFreeCallback();
        engine._sendEngine("isready");
        engine._shutdownEngine();
        lock (got) Assert.DoesNotContain("readyok", got);
    }

    [Fact]
    public void Unknown_engine_id_starts_nothing()
    {
        using var h = new EngineHarness(9, waitUcciok: false);
        h.Send("isready");
        // The empty prefix matches any line, so null means that nothing at all arrived in 300 ms.
        Assert.Null(h.TryExpect("", 300));
    }
}

public class ProtocolOrderTests
{
    [Fact]
    public void Level_options_during_a_think_do_not_cut_it_short()
    {
        using var h = new EngineHarness(2);
        h.Send("neposition fen rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w", "nego infinite",
            "nesetoption randomness small", "nesetoption name Skill Level value 12", "isready");
        // isready is sent after the options, so its answer marks the point from which the think
        // must still be running.
        h.Expect("readyok");
        Assert.Null(h.TryExpect("bestmove", 200));
        h.Send("stop");
        h.Expect("bestmove", 3000);
    }
}

public class ShutdownTests
{
    [Fact]
    public void Shutdown_drops_queued_commands_and_returns_promptly()
    {
        using var h = new EngineHarness(2);
        // Twenty thinks of 2 seconds would take 40 seconds, so returning within 3 seconds means
        // that the queue was dropped.
        for (int i = 0; i < 20; i++) h.Send("neposition fen rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w", "nego movetime 2000");
        var w = System.Diagnostics.Stopwatch.StartNew();
        h.Engine._shutdownEngine();
        Assert.True(w.ElapsedMilliseconds < 3000, $"{w.ElapsedMilliseconds} ms");
        h.Expect("bye");
        // Leaves room for thinks that had already finished or were cut off by the shutdown.
        Assert.True(h.Seen.Count(l => l.StartsWith("bestmove", StringComparison.Ordinal)) <= 2);
    }
}
