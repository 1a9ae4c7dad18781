/*
 * Checks which commands the native engine layer sends and what it publishes for each reply, using
 * a scripted library that records its calls. A test asks for a load, pumps the rig so that queued
 * work runs, and then advances the rig's clock past the half-second probe delay, after which the
 * player is ready. Replies are emitted by hand and take effect with the next pump. Calls records
 * start, stop and "send" entries in order, while Lines has only the text sent, and tests clear
 * both after the handshake to see just what follows.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Native;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Engines;

/// <summary>Command lines, handshake and reply dispatch of the native side, against a scripted library.</summary>
public sealed class NativeEngineProtocolTests : IDisposable
{
    // Thinks get no automatic answer here; each test emits the reply it is about.
    private readonly EngineRig rig = new(new ScriptedEngineLibrary { ThinkReply = null });

    public void Dispose() => rig.Dispose();

    private ScriptedEngineLibrary Lib => rig.Scripted;

    /// <summary>
    /// The order matters: the pump starts the engine, which brings "ucciok", and the half second
    /// then fires the probe and the new-game commands. Without the advance the player would not be
    /// ready.
    /// </summary>
    private void LoadAndHandshake(LEVEL level)
    {
        rig.Native._LoadEngine(level);
        rig.Pump();
        rig.Advance(0.5);
    }

    [Fact]
    public void Level_two_from_no_player_starts_engine_one_and_probes_only_after_ucciok()
    {
        rig.Native._LoadEngine(LEVEL.AMATEUR);
        rig.Pump();

        Assert.IsType<CComputerPlayer>(rig.Native.computerPlayer);
        Assert.Equal(["init", "startup 1"], Lib.Calls);

        // The probe waits half a second after "ucciok".
        rig.Advance(0.49);
        Assert.Empty(Lib.Lines);
        // 0.49 + 0.01 reaches exactly 0.5 seconds, so the two steps check both sides of the delay.
        rig.Advance(0.01);

        Assert.Equal(["isready", "neucinewgame", "nesetoption name Skill Level value 8"], Lib.Lines);
        Assert.True(rig.Native._IsReady());
        Assert.Equal(330, rig.Native.timeByLevel);
    }

    [Fact]
    public void A_load_asked_from_a_worker_runs_on_the_main_thread()
    {
        var worker = new Thread(() => rig.Native._LoadEngine(LEVEL.AMATEUR));
        worker.Start();
        // Joining first means the load call has returned before the checks. An empty player then
        // shows that the work was queued, not that the worker was slow.
        worker.Join();

        Assert.Null(rig.Native.computerPlayer);
        Assert.Empty(Lib.Calls);
        rig.Pump();

        Assert.IsType<CComputerPlayer>(rig.Native.computerPlayer);
        Assert.Equal(["init", "startup 1"], Lib.Calls);
    }

    /// <summary>
    /// Nothing has been pumped between the two requests, so the second overtakes the first. Engine
    /// 1 is never started and so needs no shutdown either, which is why only "startup 2" appears.
    /// </summary>
    [Fact]
    public void Two_loads_before_the_first_switch_finished_start_only_the_last_engine()
    {
        rig.Native._LoadEngine(LEVEL.AMATEUR);
        rig.Native._LoadEngine(LEVEL.PRO_1);
        rig.Pump();

        Assert.IsType<EComputerPlayer>(rig.Native.computerPlayer);
        Assert.Equal(["init", "startup 2"], Lib.Calls);
    }

    /// <summary>Holds jobs until the test runs each, on whatever thread and in whatever order it likes.</summary>
    private sealed class HeldJobs : IJobExecutor
    {
        /// <summary>
        /// Jobs are never removed, so an index is the order of submission: 0 is the first job
        /// handed over and stays 0 after it has run.
        /// </summary>
        private readonly List<Func<Task>> jobs = [];

        public void Execute(Func<Task> work)
        {
            lock (jobs) jobs.Add(work);
        }

        public void Run(int index)
        {
            Func<Task> job;
            lock (jobs) job = jobs[index];
            // Runs outside the lock, because a job may wait for another one and holding the list
            // would block Execute and Run meanwhile. GetResult waits for the end and rethrows the
            // job's own exception.
            job().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Runs the jobs of two quick switches in the wrong order. Job 0 is the first load, job 1 the
    /// switch to PRO_1 and job 2 the switch back to AMATEUR. Job 2 must wait for job 1, or engine 1
    /// would be started before its earlier shutdown.
    /// </summary>
    [Fact]
    public void A_switch_that_finishes_its_job_early_still_starts_after_the_earlier_shutdown()
    {
        var held = new HeldJobs();
        var lib = new ScriptedEngineLibrary { ThinkReply = null };
        // A runtime of its own is needed so that HeldJobs gets the work. The asset folder and the
        // wind-down are borrowed from the rig.
        var runtime = new GameRuntime(HeadlessPlatform.Create(rig.Host.AssetFolder), held);
        var host = new EngineHost(runtime, rig.Host.AssetFolder, ownProcessFlags: true) { WindDown = rig.Host.WindDown };
        using var engine = new ChessEngine(lib, runtime.Bus);
        using var native = new NativeEngineManager(host, engine, null) { Enabled = true };

        native._LoadEngine(LEVEL.AMATEUR);
        held.Run(0);
        runtime.Dispatcher.Drain();
        Assert.IsType<CComputerPlayer>(native.computerPlayer);
        // Waits until the engine has worked off its calls, so that the first start is recorded
        // before Clear and cannot show up in the final list.
        Assert.True(engine.Flush(TimeSpan.FromSeconds(10)));
        lib.Clear();

        // Two quick switches: to the classic engine (shuts engine 1 down), then back to level 2.
        native._LoadEngine(LEVEL.PRO_1);
        native._LoadEngine(LEVEL.AMATEUR);
        runtime.Dispatcher.Drain();

        // The thread pool happens to run the second job first.
        var second = new Thread(() => held.Run(2));
        second.Start();
        // It waits for the earlier switch's turn.
        Assert.True(SpinWait.SpinUntil(() => second.ThreadState.HasFlag(ThreadState.WaitSleepJoin), TimeSpan.FromSeconds(10)));
        // Gives a start that came too early the chance to happen now, before job 1, where it would
        // upset the order of calls checked below.
        runtime.Dispatcher.Drain();
        held.Run(1);
        Assert.True(second.Join(TimeSpan.FromSeconds(10)));
        runtime.Dispatcher.Drain();
        Assert.True(engine.Flush(TimeSpan.FromSeconds(10)));

        Assert.IsType<CComputerPlayer>(native.computerPlayer);
        // There is one shutdown and one start. "startup 2" is missing because the switch to PRO_1
        // was overtaken before its engine was started.
        Assert.Equal(["shutdown", "free", "init", "startup 1"], lib.Calls);
        Assert.Equal(ENGINE_ID.E_CHALLENGER, engine.cEngineId);
    }

    [Fact]
    public void Without_ucciok_no_probe_is_sent_and_the_player_never_gets_ready()
    {
        Lib.AnswerUcciok = false;
        rig.Native._LoadEngine(LEVEL.AMATEUR);
        rig.Pump();
        // Five seconds is ten times the probe delay, so an empty list means that no probe was set
        // up, not that it is late.
        rig.Advance(5);

        Assert.Empty(Lib.Lines);
        Assert.False(rig.Native._IsReady());
    }

    [Fact]
    public void Same_engine_and_level_again_sends_only_isready_then_the_new_game_commands()
    {
        LoadAndHandshake(LEVEL.AMATEUR);
        ComputerPlayer first = rig.Native.computerPlayer!;
        Lib.Clear();

        rig.Native._LoadEngine(LEVEL.AMATEUR);
        rig.Pump();
        Assert.Empty(Lib.Calls);
        // The player object is kept, but its ready flag is taken back until the new probe has been
        // answered.
        Assert.False(first.isReady);
        rig.Advance(0.5);

        Assert.Same(first, rig.Native.computerPlayer);
        // Dropping five characters removes the "send " prefix, so "send isready" becomes
        // "isready". Comparing Calls and not Lines means that a restart of the library would be
        // noticed too.
        Assert.Equal(["isready", "neucinewgame", "nesetoption name Skill Level value 8"], Lib.Calls.Select(c => c[5..]));
    }

    [Fact]
    public void Same_engine_at_another_level_makes_a_new_player_without_restarting_the_library()
    {
        LoadAndHandshake(LEVEL.AMATEUR);
        ComputerPlayer first = rig.Native.computerPlayer!;
        Lib.Clear();

        rig.Native._LoadEngine(LEVEL.BEGINNER_3);
        rig.Pump();
        rig.Advance(0.5);

        Assert.NotSame(first, rig.Native.computerPlayer);
        Assert.Equal(["send isready", "send neucinewgame", "send nesetoption name Skill Level value 4"], Lib.Calls);
    }

    /// <summary>
    /// After 0.2 seconds the first player's probe is still pending and would be due 0.3 seconds
    /// later. The advance of 2 seconds covers that moment and the second player's 0.5, so a count
    /// of one shows that the old probe was dropped.
    /// </summary>
    [Fact]
    public void A_player_replaced_before_its_probe_fired_leaves_one_probe()
    {
        rig.Native._LoadEngine(LEVEL.PRO_1);
        rig.Pump();
        rig.Advance(0.2);
        Assert.Empty(Lib.Lines);

        // Same engine, another level: a new player, whose own probe is the only one.
        rig.Native._LoadEngine(LEVEL.PRO_2);
        rig.Pump();
        rig.Advance(2);

        Assert.Equal(1, Lib.Lines.Count(l => l == "isready"));
        Assert.Equal(1, Lib.Lines.Count(l => l == "nesetoption newgame"));
        Assert.Equal("nesetoption randomness large", Lib.Lines[^1]);
    }

    [Fact]
    public void After_a_shutdown_from_a_worker_no_pending_call_of_the_player_acts()
    {
        SComputerPlayer player = rig.StartPlayer(new SComputerPlayer(rig.Engine, rig.Host, false));
        // New-game commands sent; the settling timer is pending. A new probe is pending too.
        Assert.False(player.isFinishInit);
        player._DelaySyncReadyUCI();
        Lib.Clear();

        var worker = new Thread(player._ShutdownEngine);
        worker.Start();
        worker.Join();
        // Goes past the half second of the pending probe. Had a pending call survived the
        // shutdown, it would add a line after "free" or set one of the flags.
        rig.Advance(1);

        Assert.Equal(["shutdown", "free"], Lib.Calls);
        Assert.False(player.isFinishInit);
        Assert.False(player._IsReady());
    }

    [Fact]
    public void Level_five_on_the_classic_engine()
    {
        LoadAndHandshake(LEVEL.PRO_2);

        Assert.IsType<EComputerPlayer>(rig.Native.computerPlayer);
        // Only the first two entries are compared, because the lines sent during the handshake
        // follow them in the same list.
        Assert.Equal(["init", "startup 2"], Lib.Calls.Take(2));
        Assert.Equal(["isready", "nesetoption newgame", "nesetoption usebook False", "nesetoption randomness large"],
            Lib.Lines);
        Lib.Clear();

        rig.Native._Think(10000);
        rig.Pump();
        // The classic engine is given a time and a number of moves to go, while the engine of
        // level 2 gets a plain "movetime".
        Assert.Equal(["nego time 10000 movestogo 108"], Lib.Lines);
    }

    [Fact]
    public void Switching_engines_shuts_the_old_one_down_first()
    {
        LoadAndHandshake(LEVEL.AMATEUR);
        Lib.Clear();

        rig.Native._LoadEngine(LEVEL.PRO_1);
        rig.Pump();

        Assert.Equal(["shutdown", "free", "init", "startup 2"], Lib.Calls);
        // The list covers the whole test, so both waits belong to the switch, and the first load,
        // with no engine to stop, added none.
        Assert.Equal([200, 100], rig.WindDowns);
        Assert.IsType<EComputerPlayer>(rig.Native.computerPlayer);
        Assert.Equal(ENGINE_ID.E_CLASSIC, rig.Engine.cEngineId);
        Assert.Equal(10000, rig.Native.timeByLevel);
    }

    /// <summary>
    /// Runs of spaces count as one separator. A second move is taken only after the word "ponder",
    /// so with "nonsense" in its place the best move is still published and the ponder is empty.
    /// </summary>
    [Theory]
    [InlineData("bestmove h2e2 ponder h9g7", "h2e2", "h9g7")]
    [InlineData("bestmove h2e2", "h2e2", "")]
    [InlineData("  bestmove   h2e2   ponder   h9g7  ", "h2e2", "h9g7")]
    [InlineData("bestmove h2e2 nonsense h9g7", "h2e2", "")]
    public void Bestmove_lines_publish_the_move_and_the_ponder(string line, string best, string ponder)
    {
        LoadAndHandshake(LEVEL.AMATEUR);
        rig.Native._UpdateThinkType(ThinkType.HINT);
        rig.Native._UpdateSenderId(42);
        rig.Native._Think(100);

        Lib.Emit(line);
        rig.Pump();

        BestMove move = Assert.Single(rig.BestMoves);
        Assert.Equal(best, move._best);
        Assert.Equal(ponder, move._ponder);
        Assert.Equal(ThinkType.HINT, move._type);
        Assert.Equal(42, move._sender_id);
        Assert.False(move._isBook);
        Assert.False(move._useNNue);
        Assert.True(move._canDelay);
        // The search is over.
        Assert.False(rig.Native.isThink);
    }

    /// <summary>
    /// Replies are matched to searches in the order in which the searches were started. The first
    /// reply takes request 7 and the second takes 8, where "(none)" is published as an empty move.
    /// The third finds no search waiting and is dropped. Request 9 never shows up because no think
    /// was started for it.
    /// </summary>
    [Fact]
    public void Each_reply_carries_the_request_of_the_search_it_ends_whatever_request_is_being_set_up()
    {
        LoadAndHandshake(LEVEL.AMATEUR);
        rig.Native._UpdateThinkType(ThinkType.PRE_THINK);
        rig.Native._UpdateSenderId(7);
        rig.Native._InputFen("fen-a w", "", "fen-a w");
        rig.Native._Think(100);
        rig.Native._UpdateThinkType(ThinkType.COMPUTER_THINK);
        rig.Native._UpdateSenderId(8);
        rig.Native._InputFen("fen-b b", "", "fen-b b");
        rig.Native._Think(100);
        // A third request is being prepared when the replies arrive.
        rig.Native._UpdateThinkType(ThinkType.HINT);
        rig.Native._UpdateSenderId(9);

        Lib.Emit("bestmove a0a1");
        Lib.Emit("bestmove (none)");
        Lib.Emit("bestmove i9h9");
        rig.Pump();

        Assert.Equal([(ThinkType.PRE_THINK, 7, "fen-a w", "a0a1"), (ThinkType.COMPUTER_THINK, 8, "fen-b b", "")],
            rig.BestMoves.Select(b => (b._type, b._sender_id, b._fen, b._best)));
        Assert.False(rig.Native.isThink);
    }

    [Theory]
    [InlineData("bestmove")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("info depth 5 score 20")]
    [InlineData("fen_ok")]
    public void Lines_without_a_move_publish_nothing(string line)
    {
        LoadAndHandshake(LEVEL.AMATEUR);
        rig.Native._Think(100);
        // Cleared after the think, so that anything published up to then does not count against
        // the line under test.
        rig.Published.Clear();

        Lib.Emit(line);
        rig.Pump();

        Assert.Empty(rig.BestMoves);
        Assert.Empty(rig.Published);
        // A line without a move does not end the search, so the engine is still counted as
        // thinking.
        Assert.True(rig.Native.isThink);
    }

    [Fact]
    public void Bestmove_is_dropped_while_engine_answers_are_blocked()
    {
        LoadAndHandshake(LEVEL.AMATEUR);
        rig.Host.IsBlockEngine = true;
        try
        {
            rig.Native._Think(100);
            Lib.Emit("bestmove h2e2");
            rig.Pump();

            Assert.Empty(rig.BestMoves);
            // The search ended all the same: its reply is not waited for.
            Assert.Equal(0, rig.Native.PendingSearchCount);
        }
        finally
        {
            // Runs after a failed assert too, so the block is lifted before the rig is disposed.
            rig.Host.IsBlockEngine = false;
        }
    }

    [Fact]
    public void Bye_drops_the_player_back_to_not_ready()
    {
        LoadAndHandshake(LEVEL.AMATEUR);
        // Shows that the handshake had worked, so the loss of readiness below comes from "bye".
        Assert.True(rig.Native._IsReady());

        Lib.Emit("bye");
        rig.Pump();

        Assert.False(rig.Native._IsReady());
    }

    [Fact]
    public void Fen_no_ok_publishes_the_engine_error()
    {
        LoadAndHandshake(LEVEL.PRO_1);

        Lib.Emit("fen_no_ok");
        rig.Pump();

        Assert.Equal(1, rig.Count(ServiceShareData.MessagesID.MSG_FIX_BUG_ENGINE));
    }

    [Fact]
    public void Stop_is_sent_only_while_thinking()
    {
        LoadAndHandshake(LEVEL.AMATEUR);
        Lib.Clear();

        rig.Native._StopThink();
        rig.Pump();
        Assert.Empty(Lib.Lines);

        // The search goes out with 330, the value that timeByLevel holds at this level, although
        // zero was passed.
        rig.Native._Think(0);
        rig.Native._StopThink();
        rig.Pump();
        Assert.Equal(["nego movetime 330", "stop"], Lib.Lines);
    }

    [Fact]
    public void Update_level_applies_only_to_a_ready_player_and_a_new_level()
    {
        LoadAndHandshake(LEVEL.AMATEUR);
        Lib.Clear();

        // This is the level already loaded, so it sends nothing. Only the second call changes
        // something, and a single option line is expected for the two.
        rig.Native._UpdateLevel(LEVEL.AMATEUR);
        rig.Native._UpdateLevel(LEVEL.BEGINNER_2);
        rig.Pump();

        Assert.Equal(["nesetoption name Skill Level value 2"], Lib.Lines);
        Assert.Equal(LEVEL.BEGINNER_2, rig.Native.cLevel);
        // The think time stays that of the level loaded.
        Assert.Equal(330, rig.Native.timeByLevel);
    }

    [Fact]
    public void Malformed_reply_lines_never_throw_and_only_bestmove_lines_publish()
    {
        LoadAndHandshake(LEVEL.AMATEUR);
        // The fixed seed gives the same 3000 lines on each run, so a failure can be repeated.
        var random = new Random(20261223);
        string[] words = ["bestmove", "ponder", "readyok", "bye", "ucciok", "fen_no_ok", "nnue_ok", "nnue_error",
            "info", "depth", "h2e2", "", " ", "\t", "\u0000", "\u00e9", "(none)", "bestmove\tx"];
        int expected = 0;
        for (int i = 0; i < 3000; i++)
        {
            int n = random.Next(0, 6);
            var line = string.Join(random.Next(2) == 0 ? " " : "  ",
                Enumerable.Range(0, n).Select(_ => words[random.Next(words.Length)]));
            // Repeats the expected rule: split at any white space, drop empty parts, and count a
            // line whose first token is "bestmove" and which has a second one. So "bestmove\tx"
            // counts from a single word, and "bestmove bye" counts as well. A null character is
            // not white space and stands as a token.
            string[] tokens = line.Trim().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length >= 2 && tokens[0] == "bestmove" && !rig.Host.IsBlockEngine) expected++;
            // Every line may be the answer to a search: one is always waiting.
            rig.Native._Think(100);
            // Handed straight to the handler instead of through the library. With a new search
            // started before each line, even "bestmove (none)" finds a request to answer and is
            // published.
            rig.Native._ProcessMessageInGui(line);
        }
        // One pump delivers what all the lines have queued, so the count is compared only after
        // it.
        rig.Pump();

        Assert.Equal(expected, rig.BestMoves.Count);
    }
}
