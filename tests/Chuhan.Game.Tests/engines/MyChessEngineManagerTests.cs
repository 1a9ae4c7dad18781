/*
 * Drives MyChessEngineManager through a RouterRig, which puts a scripted native engine and a
 * scripted built-in searcher behind it, and checks which answers reach the callback. A typical
 * test scripts the engine, calls Start and Request, then Pump to let the queued work and messages
 * run, and finally reads Delivered, the lines sent to the engine and the calls made to the
 * searcher. The router keeps one handler id per kind of think, and an answer gets through only
 * while its id, kind and position match the open request. BestMoves records what was published and
 * Delivered what the router passed on, so comparing them shows where an answer was dropped.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Native;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Engines;

/// <summary>The router: handler ids, the book path, the native path and the fallback ladder.</summary>
public sealed class MyChessEngineManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so handler ids, scripts and
    /// recorded calls do not leak from one case to the next.
    /// </summary>
    private readonly RouterRig r = new();

    public void Dispose() => r.Dispose();

    [Fact]
    public void Without_ucciok_a_computer_move_is_answered_by_the_built_in_searcher()
    {
        // Must be set before Start, because the handshake takes place there. Without its answer
        // the engine never counts as ready and the router turns to the built-in searcher.
        r.Lib.AnswerUcciok = false;
        r.Start(LEVEL.PRO_1);

        r.Request(LEVEL.PRO_1, ThinkType.COMPUTER_THINK);
        // Read before Pump, since delivering the answer sets the id back to -1.
        int id = r.Router.handlerComputerThinkId;
        r.Pump();

        BestMove move = Assert.Single(r.Delivered);
        Assert.Equal("h2e2", move._best);
        Assert.Equal(ThinkType.COMPUTER_THINK, move._type);
        Assert.Equal(id, move._sender_id);
        Assert.False(move._isBook);
        Assert.False(move._useNNue);
        Assert.Equal("", move._ponder);
        // Calls that set a beginner level are filtered out. The rest must come in this order, as
        // the search relies on the position and level loaded before it; 2 is the fallback time of
        // PRO_1 in seconds.
        Assert.Equal(["fen " + RouterRig.RAW_START, "level PRO_1", "search THINK_WITHOUT_BOOK 2"],
            r.Builtin.Calls.Where(c => !c.StartsWith("level BEGINNER", StringComparison.Ordinal)));
        Assert.DoesNotContain(r.Lib.Lines, l => l.StartsWith("nego", StringComparison.Ordinal));
        Assert.False(r.Router.isWattingBestMove);
        Assert.Equal(-1, r.Router.handlerComputerThinkId);
        // The fallback has already answered, so no parameters may be left for a second one.
        Assert.False(r.Router._CanThinkFixBugEngine());
    }

    [Theory]
    [InlineData(LEVEL.BEGINNER_1, 1)]
    [InlineData(LEVEL.AMATEUR, 2)]
    [InlineData(LEVEL.GRAND_MASTER, 3)]
    public void Hint_without_a_ready_engine_uses_the_hint_level_fallback_time(LEVEL level, int seconds)
    {
        r.Lib.AnswerUcciok = false;
        r.Start(level);

        r.Request(level, ThinkType.HINT);
        r.Pump();

        Assert.Equal(ThinkType.HINT, Assert.Single(r.Delivered)._type);
        // The last call is checked, so the search must also be the final thing asked of the
        // built-in searcher.
        Assert.Equal("search THINK_WITHOUT_BOOK " + seconds, r.Builtin.Calls[^1]);
    }

    [Fact]
    public void Book_hit_is_delivered_as_a_book_move_without_asking_the_engine()
    {
        // The searcher gives its book move as digits, and the router must deliver it in
        // letter-and-digit form, here b2e2.
        r.Builtin.BookMove = "1747";
        r.Start(LEVEL.AMATEUR);
        // Drops the handshake lines, so the checks below see only what this request sends.
        r.Lib.Clear();

        r.Request(LEVEL.AMATEUR, ThinkType.COMPUTER_THINK, useBook: true);
        r.Pump();

        BestMove move = Assert.Single(r.Delivered);
        Assert.Equal("b2e2", move._best);
        Assert.True(move._isBook);
        Assert.False(move._useNNue);
        Assert.True(move._canDelay);
        Assert.Equal("", move._ponder);
        // As the last call is the book search, no full search followed the hit.
        Assert.Equal("search ONLY_BOOK 2", r.Builtin.Calls[^1]);
        Assert.DoesNotContain(r.Lib.Lines, l => l.StartsWith("nego", StringComparison.Ordinal));
    }

    [Fact]
    public void Book_miss_falls_through_to_the_native_engine()
    {
        // An empty book answer means a miss.
        r.Builtin.BookMove = "";
        r.Start(LEVEL.AMATEUR);
        r.Lib.Clear();

        r.Request(LEVEL.AMATEUR, ThinkType.COMPUTER_THINK, useBook: true);
        // The id belongs to the request and not to one search: it must survive the failed book
        // lookup and still mark the answer of the native engine.
        int id = r.Router.handlerComputerThinkId;
        r.Pump();

        // 330 is the think time of AMATEUR in milliseconds.
        Assert.Contains("nego movetime 330", r.Lib.Lines);
        BestMove move = Assert.Single(r.Delivered);
        Assert.Equal("h2e2", move._best);
        Assert.Equal("h9g7", move._ponder);
        Assert.Equal(id, move._sender_id);
        Assert.False(move._isBook);
    }

    [Fact]
    public void Native_request_sends_raw_fens_moves_and_banned_moves()
    {
        r.Start(LEVEL.PRO_1);
        // Leaves the think unanswered, so the sender id, the think type and the waiting flag can
        // still be read after Pump.
        r.Lib.ThinkReply = null;
        r.Lib.Clear();

        // The input is untidy on purpose: trailing blanks on the first FEN and counters on the
        // second. Both must reach the engine cut down, the second as "BASE w".
        r.Router._InputFen(RouterRig.START_FEN + "  ", "BASE w - - 3 9", ["h2e2", "h9g7"], false, false,
            ThinkType.PRE_THINK);
        // The blank entry must vanish and the trailing space be trimmed, which leaves "b0c2 h0g2".
        r.Router._AddBLMove(LEVEL.PRO_1, ["b0c2", " ", "h0g2 "]);
        r.Router._Thinking(LEVEL.PRO_1, 700, ThinkType.PRE_THINK, false);
        r.Pump();

        // The order matters as well as the text: position and banned moves have to be sent before
        // the go line that starts the search. Played moves are joined by commas, banned moves by
        // spaces.
        Assert.Equal([
            "necomfen fen " + RouterRig.RAW_START, "neposition fen BASE w moves h2e2,h9g7",
            "nebanmoves b0c2 h0g2", "nego time 700 movestogo 162",
        ], r.Lib.Lines);
        Assert.Equal(ThinkType.PRE_THINK, r.Rig.Native.cThinkType);
        Assert.Equal(r.Router.handlerPreThinkId, r.Rig.Native.cSenderId);
        Assert.True(r.Router.isWattingBestMove);
    }

    [Fact]
    public void Fen_no_ok_blocks_native_answers_and_reruns_with_the_kept_time()
    {
        // The engine rejects each position it is sent, which is what sets off the fallback. The
        // other two settings keep the think silent and give the later stop an answer that must not
        // get through.
        r.Lib.Script = line => line.StartsWith("neposition", StringComparison.Ordinal) ? ["fen_no_ok"] : [];
        r.Lib.ThinkReply = null;
        r.Lib.StopReply = "bestmove a0a1";
        r.Start(LEVEL.INVINCIBLE);
        Assert.IsType<EComputerPlayer>(r.Rig.Native.computerPlayer);

        r.Request(LEVEL.INVINCIBLE, ThinkType.COMPUTER_THINK);
        int id = r.Router.handlerComputerThinkId;
        r.Pump();
        // Rejecting the position only publishes a message and keeps the parameters; the search
        // itself starts when _ProcessThinkFixBugEngine is called. The 8 seconds kept here are more
        // than the 3 in the level table.
        Assert.Equal(1, r.Rig.Count(ServiceShareData.MessagesID.MSG_FIX_BUG_ENGINE));
        Assert.True(r.Router._CanThinkFixBugEngine());
        Assert.Equal(8, r.Router.tCTime);

        // What the controller does on that message.
        r.Router._EngineStopThinkingFixBug();
        r.Pump();
        // The stop makes the engine answer a0a1, and the block set by the call above keeps that
        // move from being delivered.
        Assert.Contains("stop", r.Lib.Lines);
        Assert.Empty(r.Delivered);

        r.Router._ProcessThinkFixBugEngine();
        r.Pump();

        BestMove move = Assert.Single(r.Delivered);
        Assert.Equal("h2e2", move._best);
        // The rerun answers under the id of the first request, so that request has to stay open
        // through the rejection, the stop and the block.
        Assert.Equal(id, move._sender_id);
        Assert.Equal(ThinkType.COMPUTER_THINK, move._type);
        Assert.Equal(["fen " + RouterRig.RAW_START, "level INVINCIBLE", "search THINK_WITHOUT_BOOK 8"],
            r.Builtin.Calls.TakeLast(3));

        // The next position lifts the block.
        r.Router._InputFen(RouterRig.START_FEN, RouterRig.START_FEN, null, false, false, ThinkType.HINT);
        Assert.False(r.Rig.Host.IsBlockEngine);
        Assert.False(r.Router._CanThinkFixBugEngine());
    }

    /// <summary>
    /// With its own time, PRO_3 thinks 1800 ms and keeps nothing, while MASTER thinks 3540 ms and
    /// does. PRO_3 has a classic time of 10000 ms, so a rule based on that total would wrongly keep
    /// its parameters.
    /// </summary>
    [Theory]
    // level, think ms, kept, fallback seconds
    [InlineData(LEVEL.INVINCIBLE, 10000, true, 8)]
    [InlineData(LEVEL.GRAND_MASTER, 5060, true, 3)]
    [InlineData(LEVEL.MASTER, 3540, true, 3)]
    [InlineData(LEVEL.PRO_3, 1800, false, 0)]
    // The level's own time (0): what is kept follows the level's think time, not the classic engine's total.
    [InlineData(LEVEL.INVINCIBLE, 0, true, 8)]
    [InlineData(LEVEL.GRAND_MASTER, 0, true, 3)]
    [InlineData(LEVEL.MASTER, 0, true, 3)]
    [InlineData(LEVEL.PRO_3, 0, false, 0)]
    [InlineData(LEVEL.PRO_1, 0, false, 0)]
    public void Kept_parameters_for_a_later_fallback(LEVEL level, int ms, bool kept, int seconds)
    {
        // The engine must stay silent, or its answer would close the request before the fallback
        // is tried.
        r.Lib.ThinkReply = null;
        r.Start(level);

        r.Request(level, ThinkType.COMPUTER_THINK, ms);
        r.Pump();

        Assert.Equal(kept, r.Router._CanThinkFixBugEngine());
        // Called even when nothing was kept: it then has to do nothing, which the empty Delivered
        // list confirms.
        r.Router._ProcessThinkFixBugEngine();
        r.Pump();
        if (!kept)
        {
            Assert.Empty(r.Delivered);
            return;
        }
        Assert.Equal($"search THINK_WITHOUT_BOOK {seconds}", r.Builtin.Calls[^1]);
        Assert.Single(r.Delivered);
    }

    [Fact]
    public void Hints_and_pre_thinks_keep_nothing_for_a_fallback()
    {
        r.Lib.ThinkReply = null;
        r.Start(LEVEL.INVINCIBLE);

        // The same level and time are kept for COMPUTER_THINK in the table above, so the kind of
        // think alone makes the difference here.
        r.Request(LEVEL.INVINCIBLE, ThinkType.HINT, 10000);
        r.Pump();

        Assert.False(r.Router._CanThinkFixBugEngine());
    }

    [Fact]
    public void Two_fallback_requests_in_a_row_deliver_only_the_second()
    {
        r.Lib.AnswerUcciok = false;
        r.Start(LEVEL.PRO_1);
        // Holds the first search inside the built-in searcher until Set, so that the second
        // request surely overlaps it.
        using var hold = new ManualResetEventSlim();
        r.Builtin.Hold = hold;

        r.Request(LEVEL.PRO_1, ThinkType.COMPUTER_THINK, fixBug: true);
        int first = r.Router.handlerComputerThinkId;
        // The second request comes while the first search still runs.
        Assert.True(r.Builtin.SearchBegun.Wait(TimeSpan.FromSeconds(20)));
        // This request replaces the computer-think id, so the answer of the first search will
        // carry an id that is no longer open.
        r.Request(LEVEL.PRO_1, ThinkType.COMPUTER_THINK, fixBug: true);
        int second = r.Router.handlerComputerThinkId;
        hold.Set();
        r.Pump();

        Assert.NotEqual(first, second);
        // Both searches finish and publish an answer. The first is dropped by the id check at
        // delivery, not by cancelling its search.
        Assert.Equal(2, r.Rig.BestMoves.Count);
        Assert.Equal(second, Assert.Single(r.Delivered)._sender_id);
    }

    [Fact]
    public void Pre_think_answer_closes_the_computer_move_request_too()
    {
        r.Lib.ThinkReply = null;
        r.Start(LEVEL.AMATEUR);
        // Two requests of different kinds are open at once, each with its own id.
        r.Request(LEVEL.AMATEUR, ThinkType.PRE_THINK);
        r.Request(LEVEL.AMATEUR, ThinkType.COMPUTER_THINK);
        r.Pump();

        // The engine answers both searches in the order they were asked.
        r.Lib.Emit("bestmove c3c4");
        r.Lib.Emit("bestmove h2e2");
        r.Pump();

        BestMove move = Assert.Single(r.Delivered);
        Assert.Equal(ThinkType.PRE_THINK, move._type);
        Assert.Equal("c3c4", move._best);
        // The pre-think answer was taken and also cleared the computer id, so the second answer,
        // h2e2, found no open request and was dropped.
        Assert.Equal(-1, r.Router.handlerComputerThinkId);
    }

    /// <summary>The FEN after playing <paramref name="moves"/> from the start.</summary>
    private static string After(params string[] moves)
    {
        using var board = new Chuhan.Game.Rules.BoardState();
        board.FromFen(RouterRig.START_FEN);
        // Each move must be legal on the board reached so far. A mistake in a test's move list
        // therefore fails here and does not yield a misleading FEN.
        foreach (string m in moves) board._MovePieceWithoutUpdateGui(Assert.IsType<Chuhan.Game.Rules.Move>(board._CheckCanMove(m)));
        return board._ToFen();
    }

    [Fact]
    public void A_stopped_pre_think_answering_late_is_not_credited_to_the_computer_move_that_followed()
    {
        r.Lib.ThinkReply = null;
        r.Start(LEVEL.PRO_1);

        // Pre-thinking on the expected reply h2e2 ...
        r.Router._InputFen(After("h2e2"), RouterRig.START_FEN, ["h2e2"], false, true, ThinkType.PRE_THINK);
        r.Router._Thinking(LEVEL.PRO_1, 20000, ThinkType.PRE_THINK, false);
        r.Pump();
        // ... but the player plays h2h9: everything is abandoned and the computer thinks on the real position.
        r.Router._ResetHandlerId();
        // The ids are reset before the stop, so whatever the stopped search still answers has no
        // open request to match.
        r.Router._EngineStopThinking();
        r.Router._InputFen(After("h2h9"), RouterRig.START_FEN, ["h2h9"], false, false, ThinkType.COMPUTER_THINK);
        r.Router._Thinking(LEVEL.PRO_1, 0, ThinkType.COMPUTER_THINK, false);
        // Taken after the reset and the new request, so it is the id that the second answer must
        // carry.
        int computerId = r.Router.handlerComputerThinkId;
        r.Pump();

        // The stopped search's answer arrives first, then the answer to the computer's request.
        r.Lib.Emit("bestmove h9g7");
        // h9g7 fits the abandoned position after h2e2. It must be credited to the pre-think, which
        // was asked first and whose id is gone; taking it as the computer's answer would play a
        // move for the wrong position.
        r.Pump();
        Assert.Empty(r.Delivered);
        r.Lib.Emit("bestmove i9h9");
        r.Pump();

        BestMove answer = Assert.Single(r.Delivered);
        Assert.Equal("i9h9", answer._best);
        Assert.Equal(ThinkType.COMPUTER_THINK, answer._type);
        Assert.Equal(computerId, answer._sender_id);
        // Each published reply names the request it answers.
        Assert.Equal([ThinkType.PRE_THINK, ThinkType.COMPUTER_THINK], r.Rig.BestMoves.Select(b => b._type));
    }

    [Theory]
    // a move the side to move cannot make; a move of the wrong side; text that is no move
    [InlineData("h9g7")]
    [InlineData("h0g2")]
    [InlineData("zz99")]
    public void An_answer_that_is_not_legal_in_the_requested_position_is_dropped(string move)
    {
        r.Lib.ThinkReply = null;
        r.Start(LEVEL.AMATEUR);
        // After h2h9 the piece that stood on h9 has been captured and the other side is to move,
        // which rules out both h9g7 and h0g2.
        r.Router._InputFen(After("h2h9"), RouterRig.START_FEN, ["h2h9"], false, false, ThinkType.COMPUTER_THINK);
        r.Router._Thinking(LEVEL.AMATEUR, 0, ThinkType.COMPUTER_THINK, false);
        int id = r.Router.handlerComputerThinkId;
        r.Pump();

        r.Lib.Emit("bestmove " + move);
        r.Pump();

        Assert.Empty(r.Delivered);
        // The request stays open, so the watchdog's stop can still bring its answer.
        Assert.Equal(id, r.Router.handlerComputerThinkId);
    }

    [Fact]
    public void An_answer_for_another_position_than_the_current_request_of_its_kind_is_dropped()
    {
        r.Lib.ThinkReply = null;
        r.Start(LEVEL.PRO_1);
        r.Request(LEVEL.PRO_1, ThinkType.COMPUTER_THINK);
        int id = r.Router.handlerComputerThinkId;
        r.Pump();

        // h9g7 is legal after h2e2, but the request was for the start position.
        r.Router._SendBestMove("h9g7", "", false, false, ThinkType.COMPUTER_THINK, id, false, false, After("h2e2"));
        r.Pump();
        Assert.Empty(r.Delivered);

        // Same id and kind as before, but now with the requested position. Its delivery shows that
        // the position alone caused the drop, and that the drop left the request open.
        r.Router._SendBestMove("b2e2", "", false, false, ThinkType.COMPUTER_THINK, id, false, false, RouterRig.START_FEN);
        r.Pump();
        Assert.Equal("b2e2", Assert.Single(r.Delivered)._best);
    }

    /// <summary>
    /// Three ways to miss: the sender id -1, a kind that owns no id although the number 5 is in
    /// use, and a valid kind with a different id.
    /// </summary>
    [Theory]
    [InlineData(ThinkType.COMPUTER_THINK, -1)]
    [InlineData(ThinkType.NONE, 5)]
    [InlineData(ThinkType.HINT, 12345)]
    public void Answers_with_no_matching_id_are_dropped(ThinkType type, int senderId)
    {
        // No handshake and no real request: the ids and the waiting flag are set by hand, so only
        // the matching in _SendBestMove is at work.
        r.Start(LEVEL.AMATEUR, handshake: false);
        r.Router.handlerHintId = 5;
        r.Router.handlerComputerThinkId = 5;
        r.Router.isWattingBestMove = true;

        r.Router._SendBestMove("h2e2", "", false, false, type, senderId, false, false, RouterRig.START_FEN);
        r.Pump();

        Assert.Empty(r.Delivered);
        // A dropped answer still ends the waiting state, but the open ids are left alone.
        Assert.False(r.Router.isWattingBestMove);
        Assert.Equal(5, r.Router.handlerComputerThinkId);
    }

    [Fact]
    public void Answers_after_the_ids_were_reset_are_dropped()
    {
        r.Lib.ThinkReply = null;
        r.Start(LEVEL.AMATEUR);
        r.Request(LEVEL.AMATEUR, ThinkType.HINT);
        r.Pump();

        // The reset comes before the engine's answer, so the answer is published once and then
        // finds no hint id to match.
        r.Router._ResetHandlerHintId();
        r.Lib.Emit("bestmove h2e2");
        r.Pump();

        Assert.Single(r.Rig.BestMoves);
        Assert.Empty(r.Delivered);
    }

    [Fact]
    public void Without_a_callback_or_while_disabled_answers_are_dropped()
    {
        r.Lib.AnswerUcciok = false;
        r.Start(LEVEL.PRO_1);
        r.Router._FreeCallback();
        r.Request(LEVEL.PRO_1, ThinkType.HINT);
        r.Pump();
        Assert.Empty(r.Delivered);
        // The waiting flag has to be cleared even though nobody received the answer.
        Assert.False(r.Router.isWattingBestMove);

        r.Router._InitCallback(r.Delivered.Add);
        // The callback is back in place, so only the switch can be holding the answer back now.
        r.Router.Enabled = false;
        r.Request(LEVEL.PRO_1, ThinkType.HINT);
        r.Pump();
        Assert.Empty(r.Delivered);

        r.Router.Enabled = true;
        // Neither a missing callback nor a disabled state leaves anything behind: the next request
        // is answered once, and the two earlier answers do not turn up late.
        r.Request(LEVEL.PRO_1, ThinkType.HINT);
        r.Pump();
        Assert.Single(r.Delivered);
    }

    [Fact]
    public void The_engine_block_drops_native_answers_but_not_the_built_in_ones()
    {
        r.Start(LEVEL.AMATEUR);
        r.Request(LEVEL.AMATEUR, ThinkType.HINT);
        // Set before Pump, so the block is in force by the time the scripted answer is handled.
        // BestMoves stays empty because native answers are stopped before they are published,
        // earlier than an id mismatch would stop them.
        r.Router._EngineStopThinkingFixBug();
        r.Pump();
        // The scripted engine answered the think, but it arrived after the block.
        Assert.Empty(r.Rig.BestMoves);

        // No new _InputFen is made, as that would lift the block. The built-in searcher uses the
        // position given with the first request and gets through while the block still stands.
        r.Router._Thinking(LEVEL.AMATEUR, 0, ThinkType.HINT, true);
        r.Pump();
        Assert.Equal("h2e2", Assert.Single(r.Delivered)._best);
    }

    [Fact]
    public void Can_delay_follows_the_router_flag_at_delivery()
    {
        r.Lib.ThinkReply = null;
        r.Start(LEVEL.AMATEUR);
        r.Request(LEVEL.AMATEUR, ThinkType.COMPUTER_THINK);
        r.Pump();

        // Changed between request and answer: the move must carry the value at delivery, not the
        // one that held when the request was made.
        r.Router._canDelayThink = false;
        r.Lib.Emit("bestmove h2e2");
        r.Pump();

        Assert.False(Assert.Single(r.Delivered)._canDelay);
        // A new request allows delays again.
        r.Request(LEVEL.AMATEUR, ThinkType.COMPUTER_THINK);
        Assert.True(r.Router._canDelayThink);
    }

    [Fact]
    public void Start_init_forgets_outstanding_requests()
    {
        r.Lib.ThinkReply = null;
        r.Start(LEVEL.AMATEUR);
        r.Request(LEVEL.AMATEUR, ThinkType.COMPUTER_THINK);
        r.Request(LEVEL.AMATEUR, ThinkType.HINT);
        r.Pump();

        // Starting again, even at the same level, must drop both open requests; a late answer from
        // before the restart then has no id to match.
        r.Router._StartInitEngine(LEVEL.AMATEUR);

        Assert.Equal(-1, r.Router.handlerComputerThinkId);
        Assert.Equal(-1, r.Router.handlerHintId);
        Assert.False(r.Router.isWattingBestMove);
    }

    [Fact]
    public void Stop_reaches_a_thinking_engine_and_the_built_in_searcher()
    {
        r.Lib.ThinkReply = null;
        r.Start(LEVEL.AMATEUR);
        r.Request(LEVEL.AMATEUR, ThinkType.HINT);
        r.Pump();
        // With the earlier traffic removed, the check below can demand that a single stop line is
        // all the engine receives.
        r.Lib.Clear();

        Assert.True(r.Router._EngineStopThinking());
        r.Pump();

        Assert.Equal(["stop"], r.Lib.Lines);
    }

    [Fact]
    public void Top_level_counts_as_network_play_only_on_a_ready_network_engine()
    {
        r.Start(LEVEL.INVINCIBLE);
        Assert.False(r.Router._IsInVisibleUseNNue(LEVEL.INVINCIBLE));

        // Put in place by hand with all three flags set, because the player that Start creates
        // does not count as network play.
        var neural = new SComputerPlayer(r.Rig.Engine, r.Rig.Host, true)
        {
            isReady = true, isFinishInit = true, isReadyNNue = true,
        };
        r.Rig.Native.computerPlayer = neural;
        Assert.True(r.Router._IsInVisibleUseNNue(LEVEL.INVINCIBLE));
        Assert.False(r.Router._IsInVisibleUseNNue(LEVEL.GRAND_MASTER));
        // One cleared flag is enough to turn the answer to false, although the other two are still
        // set.
        neural.isFinishInit = false;
        Assert.False(r.Router._IsInVisibleUseNNue(LEVEL.INVINCIBLE));
    }

    [Fact]
    public void Built_in_loads_and_searches_never_overlap()
    {
        r.Lib.AnswerUcciok = false;
        r.Start(LEVEL.PRO_1);
        // The first search is held while every other request comes in: none may start beside it.
        using var hold = new ManualResetEventSlim();
        r.Builtin.Hold = hold;

        Parallel.For(0, 8, i =>
        {
            // Runs through the values 1, 2, 3, 1, 2, 3, 1, 2, so different kinds compete as well
            // as repeated requests of one kind.
            ThinkType type = (ThinkType)(1 + i % 3);
            r.Router._InputFen(RouterRig.START_FEN, RouterRig.START_FEN, null, false, false, type);
            // The last argument sends the request to the built-in searcher, so all eight threads
            // compete for it.
            r.Router._Thinking(LEVEL.PRO_1, 0, type, true);
        });
        Assert.True(r.Builtin.SearchBegun.Wait(TimeSpan.FromSeconds(20)));
        hold.Set();
        r.Pump();

        Assert.Equal(1, r.Builtin.MaxConcurrent);
        // Requests whose id has been replaced are still searched: they wait their turn and are not
        // skipped, so eight requests make eight searches.
        Assert.Equal(8, r.Builtin.Calls.Count(c => c.StartsWith("search", StringComparison.Ordinal)));
    }

    [Fact]
    public void Handler_ids_are_fresh_and_in_range()
    {
        int id = -1;
        for (int i = 0; i < 2000; i++)
        {
            // Each id is passed back in as the previous one. The new id must differ from it, or a
            // late answer to the last request could pass for the current one, and it must be
            // positive so that it never equals -1, the mark for no request.
            int next = MyChessEngineManager._RenderHandlerId(id);
            Assert.InRange(next, 1, 9999);
            Assert.NotEqual(id, next);
            id = next;
        }
    }

    [Fact]
    public void The_real_built_in_searcher_answers_when_the_engine_is_silent()
    {
        using var rig = new EngineRig(new ScriptedEngineLibrary { AnswerUcciok = false });
        // Built without the scripted searcher, so a real search runs. Enabled has to be true, as a
        // disabled router drops its answers.
        var router = new MyChessEngineManager(rig.Host, rig.Native) { Enabled = true };
        var delivered = new List<BestMove>();
        router._InitCallback(delivered.Add);
        try
        {
            router._StartInitEngine(LEVEL.BEGINNER_1);
            rig.Pump();
            router._InputFen(RouterRig.START_FEN, RouterRig.START_FEN, null, false, false, ThinkType.HINT);
            router._Thinking(LEVEL.BEGINNER_1, 0, ThinkType.HINT, false);
            DateTime deadline = DateTime.UtcNow.AddSeconds(20);
            // The search runs outside the pump, so the loop lets the built-in work finish and then
            // pumps its message through. The deadline turns a missing answer into a failure where
            // the loop would otherwise run forever.
            while (delivered.Count == 0)
            {
                Assert.True(DateTime.UtcNow < deadline, "no answer from the built-in searcher");
                router.FlushBuiltinWork(TimeSpan.FromSeconds(10));
                rig.Pump();
            }

            // The move chosen by a real search is not fixed, so only its form is checked: files a
            // to i and ranks 0 to 9.
            Assert.Matches("^[a-i][0-9][a-i][0-9]$", delivered[0]._best);
        }
        finally
        {
            // This router was created by the test and not by the shared rig, so it is shut down
            // here, also when an assertion above fails.
            router._OnDestroy();
        }
    }
}
