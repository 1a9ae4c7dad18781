/*
 * Checks what happens when the native engine stays silent, answers late or answers in time. The
 * constructor wires a ThinkChecker to bus handlers that play the game's part: a near-time-over
 * message stops the engine, and a fix-bug message repeats the request at a lower level for the
 * built-in searcher. ComputerMove sends a request and starts the watchdog, and the router callback
 * stops it once an answer arrives. Handlers and callback log to one event list, so the tests can
 * compare the exact order.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Native;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Engines;

/// <summary>
/// A computer move from request to answer with the watchdog running and a controller that reacts to its
/// messages the way the single-player game does.
/// </summary>
public sealed class FallbackLadderTests : IDisposable
{
    /// <summary>
    /// A null ThinkReply makes the scripted engine accept think requests without answering them.
    /// </summary>
    private readonly RouterRig r = new(new ScriptedEngineLibrary { ThinkReply = null });
    private readonly ThinkChecker checker;
    private readonly List<string> events = [];
    /// <summary>
    /// Set by a test before it calls ComputerMove, since the fix-bug handler derives the fallback
    /// level from it.
    /// </summary>
    private LEVEL level;

    public FallbackLadderTests()
    {
        checker = new ThinkChecker(r.Rig.Host) { Enabled = true };
        MessageBus bus = r.Rig.Runtime.Bus;
        bus.Subscribe(ServiceShareData.MessagesID.MSG_NEAR_TIME_OVER, _ =>
        {
            events.Add("near");
            r.Router._EngineStopThinking();
        });
        bus.Subscribe(ServiceShareData.MessagesID.MSG_FIX_BUG_ENGINE_MOVE, _ =>
        {
            events.Add("fix");
            LEVEL fallback = LevelUtils._GetLevelFixbug(level);
            // Passes 0 ms, so the search time does not come from the request that failed.
            r.Request(fallback, ThinkType.COMPUTER_THINK, 0, fixBug: true);
        });
        bus.Subscribe(ServiceShareData.MessagesID.MSG_COMPUTER_CANNOT_MOVE, _ => events.Add("cannot"));
        r.Router._InitCallback(move =>
        {
            events.Add("answer " + move._best);
            r.Delivered.Add(move);
            // Without this message the watchdog would go on counting after the move had been
            // delivered.
            bus.Publish(ServiceShareData.MessagesID.MSG_STOP_CHECK_OVER_TIME);
        });
    }

    public void Dispose()
    {
        // The checker was built on the rig's host, so it goes first.
        checker.Dispose();
        r.Dispose();
    }

    /// <summary>
    /// The same number of milliseconds goes to the router and to the watchdog, so both work to one
    /// limit.
    /// </summary>
    private void ComputerMove(int ms)
    {
        r.Request(level, ThinkType.COMPUTER_THINK, ms);
        r.Rig.Runtime.Bus.Publish(ServiceShareData.MessagesID.MSG_START_CHECK_OVER_TIME, ms);
        r.Pump();
    }

    [Fact]
    public void A_silent_engine_is_stopped_then_replaced_by_the_built_in_searcher_at_the_fallback_level()
    {
        level = LEVEL.MASTER;
        r.Start(level);
        r.Lib.Clear();

        ComputerMove(3540);
        // The warning comes about a tenth of a second past the requested time: for 3.54 s, nothing
        // has happened at 3.63 s and "near" is logged by 3.65 s.
        r.Advance(3.63);
        Assert.Empty(events);
        r.Advance(0.02);
        Assert.Equal(["near"], events);
        Assert.Equal("stop", r.Lib.Lines[^1]);

        // StopReply is null too, so the engine ignores the stop. That silence brings the "fix"
        // message, and h2e2 then comes from the built-in searcher.
        r.Advance(1.5);
        Assert.Equal(["near", "fix", "answer h2e2"], events);
        BestMove answer = Assert.Single(r.Delivered);
        Assert.Equal(ThinkType.COMPUTER_THINK, answer._type);
        // The fallback searched at the fallback level's strength and time.
        Assert.Equal(["level PRO_3", "search THINK_WITHOUT_BOOK 2"], r.Builtin.Calls.TakeLast(2));

        // The answer stopped the watchdog: no error report follows.
        r.Advance(10);
        Assert.DoesNotContain("cannot", events);
    }

    [Fact]
    public void A_late_native_answer_after_the_fallback_started_is_dropped()
    {
        level = LEVEL.PRO_1;
        r.Start(level);
        ComputerMove(840);
        // Long enough for the warning, at roughly 0.94 s, and the fallback answer after it.
        r.Advance(2.5);
        Assert.Single(r.Delivered);

        // The engine finally answers the first request.
        r.Lib.Emit("bestmove a0a1");
        r.Pump();

        Assert.Single(r.Delivered);
        // The bus carried both best moves but the callback received one, so the late move is
        // dropped by the router and not before it.
        Assert.Equal(2, r.Rig.BestMoves.Count);
    }

    [Fact]
    public void An_engine_that_answers_in_time_leaves_the_watchdog_silent()
    {
        level = LEVEL.PRO_1;
        r.Start(level);
        // Set after start-up and before the request, so the think command is answered at once.
        r.Lib.ThinkReply = "bestmove h0g2";

        ComputerMove(840);
        r.Advance(20);

        Assert.Equal(["answer h0g2"], events);
    }

    [Fact]
    public void The_app_wide_services_answer_a_request_and_shut_the_engine_down_at_exit()
    {
        var lib = new ScriptedEngineLibrary();
        var jobs = new ManualJobExecutor();
        var runtime = new GameRuntime(HeadlessPlatform.Create(r.Rig.Host.AssetFolder), jobs);
        var host = new EngineHost(runtime, r.Rig.Host.AssetFolder, ownProcessFlags: true) { WindDown = r.Rig.Host.WindDown };
        var services = EngineServices.Create(runtime, null, r.Rig.Host.AssetFolder, lib, host);
        var delivered = new List<BestMove>();
        // Replaced before start-up so that a fallback would use the fake searcher.
        services.myChessEngineManager.createBackupEngineManager =
            () => new BackupEngineManager { createEngine = (_, _) => new FakeBuiltinEngine() };
        services.myChessEngineManager._InitCallback(delivered.Add);
        try
        {
            services.myChessEngineManager._StartInitEngine(LEVEL.AMATEUR);
            // Sixty frames of 10 ms give 0.6 s of game time, enough for a readiness probe half a
            // second after the start. Each pass flushes commands to the library, then runs a
            // frame, then the queued jobs.
            for (int i = 0; i < 60 && !services.nativeEngineManager._IsReady(); i++)
            {
                services.chessEngine.Flush(TimeSpan.FromSeconds(5));
                runtime.Loop.RunFrame(0.01);
                jobs.RunAll();
            }
            Assert.True(services.nativeEngineManager._IsReady());

            services.myChessEngineManager._InputFen(RouterRig.START_FEN, RouterRig.START_FEN, null, false, false,
                ThinkType.HINT);
            services.myChessEngineManager._Thinking(LEVEL.AMATEUR, 0, ThinkType.HINT, false);
            // Draining the dispatcher is enough here: the scripted reply is immediate, so the
            // clock need not move.
            for (int i = 0; i < 10 && delivered.Count == 0; i++)
            {
                services.chessEngine.Flush(TimeSpan.FromSeconds(5));
                runtime.Dispatcher.Drain();
            }
            Assert.Equal("h2e2", Assert.Single(delivered)._best);
        }
        finally
        {
            services.Dispose();
        }
        // Checked after the finally block because Dispose is what sends the shutdown.
        Assert.Contains("shutdown", lib.Calls);
    }
}
