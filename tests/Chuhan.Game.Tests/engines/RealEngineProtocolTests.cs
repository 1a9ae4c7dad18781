/*
 * Runs each computer level against a live engine and checks the exact text sent, the replies and
 * the published best move. Calls on rig.Native go through the recording library into the engine,
 * whose replies come back on other threads and take effect when the rig pumps. The rig's clock
 * moves only through Advance, so delays are stepped by hand while engine work is awaited with
 * PumpUntil. A test completes the handshake first, then gives a position, then thinks. Most clear
 * the recording in between to compare only later traffic.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Native;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Engines;

/// <summary>
/// The command sequences against our own engine, recorded by wrapping it. The engine answers from its
/// own threads, so the tests wait for its lines; thinks are kept to a few milliseconds.
/// </summary>
public sealed class RealEngineProtocolTests : IDisposable
{
    private const string START = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w";

    // The start position after a0a1 and i9i8.
    private const string AFTER_TWO = "rnbakabn1/8r/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/R8/1NBAKABNR w";

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no engine state or
    /// recording carries over from one case to the next.
    /// </summary>
    private readonly XiangqiEngineLibrary engine = new(new Chuhan.Engine.XiangqiEngine { DefaultHashMb = 4 });
    private readonly RecordingLibrary lib;
    private readonly EngineRig rig;

    public RealEngineProtocolTests()
    {
        lib = new RecordingLibrary(engine);
        rig = new EngineRig(lib);
    }

    /// <summary>
    /// The rig goes first because its library calls end in this engine, which must still exist
    /// while the rig shuts down.
    /// </summary>
    public void Dispose()
    {
        rig.Dispose();
        engine.Dispose();
    }

    /// <summary>Waits for the engine's line and lets the main thread handle it.</summary>
    private void WaitReply(string first)
    {
        rig.PumpUntil(() => lib.Replies.Any(r => r.StartsWith(first, StringComparison.Ordinal)));
        // The wait can end on a reply queued after the last pump. A reply is recorded only after
        // its delivery, so one more pump is sure to find it.
        rig.Pump();
    }

    private void LoadAndHandshake(LEVEL level)
    {
        rig.Native._LoadEngine(level);
        rig.Pump();
        WaitReply("ucciok");
        // The player sends isready half a second after ucciok, so without this step the wait below
        // would never see it ready.
        rig.Advance(0.5);
        rig.PumpUntil(() => rig.Native.computerPlayer is { isReady: true });
    }

    private BestMove ThinkBriefly(int ms)
    {
        // Counting first keeps a best move from an earlier think from ending the wait; the new one
        // is then the last in the list.
        int before = rig.BestMoves.Count;
        rig.Native._Think(ms);
        rig.PumpUntil(() => rig.BestMoves.Count > before);
        return rig.BestMoves[^1];
    }

    [Fact]
    public void Level_two_from_no_player_handshakes_then_sends_the_new_game_and_skill()
    {
        rig.Native._LoadEngine(LEVEL.AMATEUR);
        rig.Pump();
        Assert.Equal(["init", "startup 1"], lib.Calls);
        WaitReply("ucciok");

        // The two steps bracket the half-second delay: at 0.49 nothing may have been sent, and the
        // last 0.01 releases isready.
        rig.Advance(0.49);
        Assert.Empty(lib.Lines);
        rig.Advance(0.01);
        rig.PumpUntil(() => rig.Native._IsReady());

        Assert.Equal(["isready", "neucinewgame", "nesetoption name Skill Level value 8"], lib.Lines);
        Assert.Contains("readyok", lib.Replies);
    }

    [Fact]
    public void Same_level_again_sends_only_isready_and_the_new_game_follows_its_readyok()
    {
        LoadAndHandshake(LEVEL.AMATEUR);
        lib.Clear();

        rig.Native._LoadEngine(LEVEL.AMATEUR);
        rig.Pump();
        Assert.Empty(lib.Calls);
        rig.Advance(0.5);
        rig.PumpUntil(() => rig.Native._IsReady());

        // Calls are compared instead of Lines so that a second init or startup would fail the test
        // too.
        Assert.Equal(["send isready", "send neucinewgame", "send nesetoption name Skill Level value 8"], lib.Calls);
    }

    [Fact]
    public void Level_five_on_the_classic_engine_and_its_think_line()
    {
        LoadAndHandshake(LEVEL.PRO_2);
        // Calls also holds the "send" entries of the handshake, hence only the first two are
        // compared.
        Assert.Equal(["init", "startup 2"], lib.Calls.Take(2));
        Assert.Equal(["isready", "nesetoption newgame", "nesetoption usebook False", "nesetoption randomness large"],
            lib.Lines);
        lib.Clear();

        // The arguments are the base position, the moves played from it, separated by commas, and
        // the position they lead to. With no moves the first and last are equal, and the position
        // line carries no "moves" part.
        rig.Native._InputFen(START, "", START);
        rig.Native._Think(10000);
        // Cuts the ten-second think short, so the best move arrives without waiting out the time.
        rig.Native._StopThink();
        rig.PumpUntil(() => rig.BestMoves.Count > 0);

        Assert.Equal(["necomfen fen " + START, "neposition fen " + START, "nego time 10000 movestogo 108", "stop"],
            lib.Lines);
        Assert.Matches("^[a-i][0-9][a-i][0-9]$", rig.BestMoves[0]._best);
    }

    [Fact]
    public void Published_best_move_and_ponder_match_the_engine_line()
    {
        LoadAndHandshake(LEVEL.PRO_1);
        rig.Native._InputFen(START, "", START);
        // Sender id and think type are set before the think because the published move must carry
        // them.
        rig.Native._UpdateSenderId(77);
        rig.Native._UpdateThinkType(ThinkType.COMPUTER_THINK);

        BestMove move = ThinkBriefly(30);

        string line = lib.Replies.Last(r => r.StartsWith("bestmove", StringComparison.Ordinal));
        string[] words = line.Split(' ');
        Assert.Equal(words[1], move._best);
        // In "bestmove h2e2 ponder h9g7" the ponder move is the fourth word; a line without that
        // part must publish an empty string.
        Assert.Equal(words.Length >= 4 && words[2] == "ponder" ? words[3] : "", move._ponder);
        Assert.Equal(77, move._sender_id);
        Assert.Equal(ThinkType.COMPUTER_THINK, move._type);
    }

    [Fact]
    public void A_mating_move_has_no_reply_to_ponder_on()
    {
        // Red mates at once with b7b9 (the chariot on a8 holds the king's rank 8); black has no reply.
        const string MATE_IN_ONE = "4k4/R8/1R7/9/9/9/9/9/9/3K5 w";
        LoadAndHandshake(LEVEL.PRO_1);
        rig.Native._InputFen(MATE_IN_ONE, "", MATE_IN_ONE);

        BestMove move = ThinkBriefly(2000);

        Assert.Equal("b7b9", move._best);
        Assert.Equal("", move._ponder);
        // Comparing the whole line shows that the engine itself named no ponder move, so the empty
        // string was not made by the parser.
        Assert.Equal("bestmove b7b9", lib.Replies.Last(r => r.StartsWith("bestmove", StringComparison.Ordinal)).Trim());
    }

    [Fact]
    public void The_top_level_loads_the_shipped_evaluation_file_into_the_engine_and_plays_with_it()
    {
        // The file the build puts beside the binaries; no network, nothing downloaded.
        string shipped = NNueFileManager.ShippedFilePath(Path.Combine(AppContext.BaseDirectory, "assets"));
        rig.Native.nNueFileManager = new NNueFileManager(rig.Runtime, null, rig.Host.AssetFolder, shipped);
        Assert.Equal(NNueSource.SHIPPED, rig.Native.nNueFileManager.source);
        LoadAndHandshake(LEVEL.INVINCIBLE);
        Assert.Equal("startup 3", lib.Calls[1]);
        Assert.Contains("nesetoption name EvalFile value " + shipped, lib.Lines);

        // The evaluation file is named during the handshake, but the network is switched on only
        // after this delay; nnue_ok has to arrive before the finishing delay is stepped.
        rig.Advance(SComputerPlayer.TIME_ENABLE_NNUE);
        WaitReply("nnue_ok");
        rig.Advance(SComputerPlayer.TIME_FINISH_INIT_NNUE);
        Assert.True(rig.Native._IsReady());
        Assert.True(rig.Native._IsReadyNNue());
        Assert.DoesNotContain("nnue_error", lib.Replies);

        rig.Native._InputFen(START, "", START);
        BestMove move = ThinkBriefly(50);
        Assert.True(move._useNNue);
        Assert.NotEqual("", move._best);
    }

    [Fact]
    public void Think_zero_at_the_top_level_on_the_neural_engine_sends_nine_seconds()
    {
        ((HeadlessNetwork)rig.Runtime.Services.Network).IsInternetReachable = true;
        // The manager is marked ready by hand with a path to no file, so the neural engine starts
        // normally and fails only when it loads the network.
        rig.Native.nNueFileManager = new NNueFileManager(rig.Runtime, null, rig.Host.AssetFolder)
        {
            isReadyNNUE = true,
            readuNnuePath = Path.Combine(rig.Host.AssetFolder, "missing.nnue"),
        };
        LoadAndHandshake(LEVEL.INVINCIBLE);
        Assert.Equal("startup 3", lib.Calls[1]);
        lib.Clear();

        rig.Native._InputFen(START, "", START);
        rig.Native._Think(0);
        rig.Native._StopThink();
        rig.PumpUntil(() => rig.BestMoves.Count > 0);

        Assert.Contains("nego movetime 9000", lib.Lines);

        // The file named does not exist: the engine says so once the network is switched on, and the
        // top level goes on with the classic engine.
        rig.Advance(3);
        rig.PumpUntil(() => rig.Native.computerPlayer is EComputerPlayer);
        Assert.Contains("nnue_error", lib.Replies);
        // The recording was cleared after the handshake, so this startup can only come from the
        // switch to the classic engine.
        Assert.Contains("startup 2", lib.Calls);
    }

    [Theory]
    [InlineData(ENGINE_ID.E_CHALLENGER, "a0a1 i9i8")]
    [InlineData(ENGINE_ID.E_CLASSIC, "a0a1,i9i8")]
    [InlineData(ENGINE_ID.E_NEURAL, "a0a1 i9i8")]
    [InlineData(ENGINE_ID.E_NEURAL_NO_NNUE, "a0a1 i9i8")]
    public void Moves_reach_each_engine_in_its_own_form_and_are_accepted(ENGINE_ID id, string sent)
    {
        ComputerPlayer player = id switch
        {
            ENGINE_ID.E_CHALLENGER => new CComputerPlayer(rig.Engine, rig.Host),
            ENGINE_ID.E_CLASSIC => new EComputerPlayer(rig.Engine, rig.Host),
            _ => new SComputerPlayer(rig.Engine, rig.Host, id == ENGINE_ID.E_NEURAL),
        };
        // The player is installed directly, bypassing the choice by level, so each engine id can
        // be tested by itself.
        rig.Native.computerPlayer = player;
        player._StartEngine();
        rig.Pump();
        WaitReply("ucciok");
        rig.Advance(0.5);
        rig.PumpUntil(() => player.isReady);
        lib.Clear();

        rig.Native._InputFen(START, "a0a1,i9i8", AFTER_TWO);
        BestMove move = ThinkBriefly(20);

        // The resulting position is announced first, then the base position with its moves. Only
        // the classic engine takes the moves joined by a comma; the others need spaces.
        Assert.Equal(["necomfen fen " + AFTER_TWO, "neposition fen " + START + " moves " + sent], lib.Lines.Take(2));
        Assert.DoesNotContain("fen_no_ok", lib.Replies);
        Assert.Equal(0, rig.Count(ServiceShareData.MessagesID.MSG_FIX_BUG_ENGINE));
        Assert.Matches("^[a-i][0-9][a-i][0-9]$", move._best);
    }

    [Fact]
    public void A_position_that_does_not_match_its_announcement_reports_the_engine_error()
    {
        LoadAndHandshake(LEVEL.PRO_1);

        // After a0a1 alone the black rook still stands on i9 and black is to move, while the
        // announced position has it on i8 with red to move. The engine reports this without being
        // asked to think.
        rig.Native._InputFen(START, "a0a1", AFTER_TWO);
        rig.PumpUntil(() => rig.Count(ServiceShareData.MessagesID.MSG_FIX_BUG_ENGINE) == 1);

        Assert.Contains("fen_no_ok", lib.Replies);
    }
}
