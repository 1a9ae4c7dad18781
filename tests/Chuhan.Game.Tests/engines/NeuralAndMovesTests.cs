/*
 * Drives the engine manager and the separate player classes against a scripted engine library,
 * then compares the calls and command lines that library recorded. Time is a hand-driven clock:
 * Pump carries out queued work and Advance moves the clock, so a delay is checked by stopping just
 * before it ends. Tests that load a level go in the order network file, _LoadEngine, Pump,
 * Advance(0.5), because the handshake lines go out only after that half second. Replies such as
 * nnue_ok are injected with Emit and take effect at the next Pump. The later tests build players
 * directly on the rig's engine to compare what each one sends for the same input.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Native;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Engines;

/// <summary>The neural engine's network handshake, its fallback, and how each engine gets its moves.</summary>
public sealed class NeuralAndMovesTests : IDisposable
{
    /// <summary>
    /// Only has to come back unchanged in the EvalFile option line; the scripted library gets it as
    /// text.
    /// </summary>
    private const string NNUE_PATH = "/data/nxiangqi-nnue.nnue";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the recorded calls, the
    /// clock and the manager start afresh every time.
    /// </summary>
    private readonly EngineRig rig = new(new ScriptedEngineLibrary { ThinkReply = null });

    public void Dispose() => rig.Dispose();

    private ScriptedEngineLibrary Lib => rig.Scripted;

    /// <summary>Gives the manager a network file that counts as ready.</summary>
    private void NetworkFileReady()
    {
        ((HeadlessNetwork)rig.Runtime.Services.Network).IsInternetReachable = true;
        // Must be in place before _LoadEngine: the top level picks its engine while loading, and
        // without this manager the same load ends with an EComputerPlayer.
        rig.Native.nNueFileManager = new NNueFileManager(rig.Runtime, null, rig.Host.AssetFolder)
        {
            isReadyNNUE = true,
            readuNnuePath = NNUE_PATH,
        };
    }

    [Fact]
    public void Top_level_with_the_network_file_loads_it_and_is_ready_two_seconds_after_nnue_ok()
    {
        NetworkFileReady();
        rig.Native._LoadEngine(LEVEL.INVINCIBLE);
        rig.Pump();
        rig.Advance(0.5);

        var player = Assert.IsType<SComputerPlayer>(rig.Native.computerPlayer);
        // Take(2) leaves out what is recorded after the startup. Number 3 starts the neural engine
        // with a network; the variant without one starts as 4.
        Assert.Equal(["init", "startup 3"], Lib.Calls.Take(2));
        // The network option is sent as false first, and the file path and skill follow. It is
        // switched on only later, so the engine has the path before it is told to use the network.
        Assert.Equal([
            "isready", "neucinewgame", "nesetoption name Use NNUE value false",
            "nesetoption name EvalFile value " + NNUE_PATH, "nesetoption name Skill Level value 20",
        ], Lib.Lines);
        Assert.False(rig.Native._IsReady());

        // Within these three seconds the option is sent again as true. That alone does not make
        // the manager ready, since it still waits for the engine's own report.
        rig.Advance(3);
        Assert.Equal("nesetoption name Use NNUE value true", Lib.Lines[^1]);
        Assert.False(rig.Native._IsReady());

        // The report sets the network flag at once, but general readiness comes two seconds later:
        // still false at 1.9 s, true at 2.0 s.
        Lib.Emit("nnue_ok");
        rig.Pump();
        Assert.True(player.isReadyNNue);
        Assert.True(rig.Native._IsReadyNNue());
        rig.Advance(1.9);
        Assert.False(rig.Native._IsReady());
        rig.Advance(0.1);
        Assert.True(rig.Native._IsReady());
    }

    [Fact]
    public void Think_zero_at_the_top_level_on_the_neural_engine_sends_nine_seconds()
    {
        NetworkFileReady();
        rig.Native._LoadEngine(LEVEL.INVINCIBLE);
        rig.Pump();
        rig.Advance(0.5);
        // Drops the handshake lines so that the list below holds the think line alone.
        Lib.Clear();

        // The same steps leave _IsReady false in the test above, so the think goes out before the
        // network has settled.
        rig.Native._Think(0);
        rig.Pump();

        // Zero means the level's own time. The manager reports 10000 ms for it, while the engine
        // is told 9000, one second less.
        Assert.Equal(["nego movetime 9000"], Lib.Lines);
        Assert.Equal(10000, rig.Native._GetTimeThink(0));
    }

    [Fact]
    public void Top_level_without_the_network_file_plays_the_classic_engine_with_its_full_time()
    {
        rig.Native._LoadEngine(LEVEL.INVINCIBLE);
        rig.Pump();
        rig.Advance(0.5);
        Lib.Clear();

        rig.Native._Think(0);
        rig.Pump();

        Assert.IsType<EComputerPlayer>(rig.Native.computerPlayer);
        // The classic engine gets the whole level time, 10060 ms, and 1 as moves to go, which is
        // the top level's entry in its table.
        Assert.Equal(["nego time 10060 movestogo 1"], Lib.Lines);
    }

    [Fact]
    public void Nnue_error_switches_to_the_classic_engine()
    {
        NetworkFileReady();
        rig.Native._LoadEngine(LEVEL.INVINCIBLE);
        rig.Pump();
        rig.Advance(0.5);
        // The network is reported good first, so the test shows that an error arriving after that
        // still causes the switch.
        Lib.Emit("nnue_ok");
        rig.Pump();
        Lib.Clear();

        Lib.Emit("nnue_error");
        rig.Pump();

        Assert.Equal(1, rig.Count(ServiceShareData.MessagesID.MSG_FIX_NNUE_ERROR));
        // The old engine is shut down and its callback freed before the new one is set up. No
        // command lines appear because the clock has not moved since the switch.
        Assert.Equal(["shutdown", "free", "init", "startup 2"], Lib.Calls);
        Assert.IsType<EComputerPlayer>(rig.Native.computerPlayer);
        // Only the engine choice changes. The level stays at the top, and the time becomes the
        // classic engine's 10060 ms.
        Assert.Equal(ENGINE_ID.E_CLASSIC, rig.Native.T_ENGINE_BY_LEVEL);
        Assert.Equal(LEVEL.INVINCIBLE, rig.Native.cLevel);
        Assert.Equal(10060, rig.Native.timeByLevel);
        // The new player goes through its own half-second handshake. Its network flag is false,
        // although the neural player before it had reported nnue_ok.
        rig.Advance(0.5);
        Assert.True(rig.Native._IsReady());
        Assert.False(rig.Native._IsReadyNNue());
    }

    [Fact]
    public void Neural_engine_without_the_network_settles_half_a_second_after_the_new_game()
    {
        // The last argument turns the network off, so neither an EvalFile line nor a later switch
        // to true is expected. Skill 1 is the value the level table below gives BEGINNER_1 on this
        // engine.
        SComputerPlayer player = rig.StartPlayer(new SComputerPlayer(rig.Engine, rig.Host, false));

        Assert.Equal(["init", "startup 4"], Lib.Calls.Take(2));
        Assert.Equal(["isready", "neucinewgame", "nesetoption name Use NNUE value false",
            "nesetoption name Skill Level value 1"], Lib.Lines);
        Assert.False(player._IsReady());
        rig.Advance(0.5);
        Assert.True(player._IsReady());

        // Load reports mean nothing to it.
        Lib.Emit("nnue_error");
        rig.Pump();
        Assert.Equal(0, rig.Count(ServiceShareData.MessagesID.MSG_FIX_NNUE_ERROR));
        Assert.False(player._IsReadyNNue());
    }

    /// <summary>
    /// The input is the same comma-separated pair in each row; the classic engine alone keeps the
    /// comma.
    /// </summary>
    public static TheoryData<ENGINE_ID, string> MovesByEngine => new()
    {
        { ENGINE_ID.E_CHALLENGER, "a0a1 i9i8" },
        { ENGINE_ID.E_CLASSIC, "a0a1,i9i8" },
        { ENGINE_ID.E_NEURAL, "a0a1 i9i8" },
        { ENGINE_ID.E_NEURAL_NO_NNUE, "a0a1 i9i8" },
    };

    /// <summary>
    /// The last arm takes E_NEURAL_NO_NNUE but also any id not listed above it. The id check in the
    /// test that uses MovesByEngine would catch a new engine falling through to it.
    /// </summary>
    private ComputerPlayer PlayerFor(ENGINE_ID id) => id switch
    {
        ENGINE_ID.E_CHALLENGER => new CComputerPlayer(rig.Engine, rig.Host),
        ENGINE_ID.E_CLASSIC => new EComputerPlayer(rig.Engine, rig.Host),
        ENGINE_ID.E_NEURAL => new SComputerPlayer(rig.Engine, rig.Host, true),
        _ => new SComputerPlayer(rig.Engine, rig.Host, false),
    };

    [Theory]
    [MemberData(nameof(MovesByEngine))]
    public void Moves_are_joined_by_space_or_comma_per_engine(ENGINE_ID id, string sentMoves)
    {
        ComputerPlayer player = PlayerFor(id);
        Assert.Equal(id, player._GetEngineId());

        // The third argument is announced first with necomfen, then the base position follows with
        // its moves. With an empty move list the word "moves" is left out as well, not sent with
        // nothing behind it.
        player._InputFenAPI("BASE w", "a0a1,i9i8", "LAST b");
        player._InputFenAPI("BASE w", "", "LAST b");
        rig.Pump();

        Assert.Equal(["necomfen fen LAST b", "neposition fen BASE w moves " + sentMoves,
            "necomfen fen LAST b", "neposition fen BASE w"], Lib.Lines);
    }

    /// <summary>
    /// Commas become spaces before runs are collapsed: "a0a1,  i9i8" turns into three spaces and
    /// then one. The classic engine gets the text untouched.
    /// </summary>
    [Theory]
    [InlineData(ENGINE_ID.E_CHALLENGER, "a0a1,  i9i8", "a0a1 i9i8")]
    [InlineData(ENGINE_ID.E_CLASSIC, "a0a1,  i9i8", "a0a1,  i9i8")]
    [InlineData(ENGINE_ID.E_NEURAL, "a0a1 ,i9i8", "a0a1 i9i8")]
    public void Runs_of_white_space_in_moves_collapse_except_for_the_classic_engine(ENGINE_ID id, string moves,
        string sentMoves)
    {
        PlayerFor(id)._InputFenAPI("BASE w", moves, "LAST b");
        rig.Pump();

        Assert.Equal("neposition fen BASE w moves " + sentMoves, Lib.Lines[^1]);
    }

    [Theory]
    [InlineData(ENGINE_ID.E_CHALLENGER)]
    [InlineData(ENGINE_ID.E_CLASSIC)]
    [InlineData(ENGINE_ID.E_NEURAL)]
    public void Banned_moves_are_sent_with_single_spaces_and_only_when_there_are_some(ENGINE_ID id)
    {
        ComputerPlayer player = PlayerFor(id);

        // The empty call must send nothing, which is why exactly one line is expected after both
        // calls.
        player._AddBLMoves("");
        player._AddBLMoves("h2e2   b0c2");
        rig.Pump();

        Assert.Equal(["nebanmoves h2e2 b0c2"], Lib.Lines);
    }

    [Theory]
    // level, challenger skill, neural skill, classic randomness, classic moves to go
    [InlineData(LEVEL.BEGINNER_1, 0, 1, "huge", 999)]
    [InlineData(LEVEL.BEGINNER_2, 2, 2, "huge", 999)]
    [InlineData(LEVEL.BEGINNER_3, 4, 5, "huge", 999)]
    [InlineData(LEVEL.AMATEUR, 8, 7, "huge", 486)]
    [InlineData(LEVEL.PRO_1, 11, 10, "large", 162)]
    [InlineData(LEVEL.PRO_2, 13, 12, "large", 108)]
    [InlineData(LEVEL.PRO_3, 15, 14, "large", 72)]
    [InlineData(LEVEL.MASTER, 17, 16, "small", 36)]
    [InlineData(LEVEL.GRAND_MASTER, 19, 18, "small", 6)]
    [InlineData(LEVEL.INVINCIBLE, 20, 20, "medium", 1)]
    public void Level_options_per_engine(LEVEL level, int cSkill, int sSkill, string randomness, int movesToGo)
    {
        // The three players share one engine, so their lines arrive in the order of these calls.
        // Moves to go is not sent by _SetLevel but shows up in the think line, hence the extra
        // _ThinkAPI. AMATEUR gives skill 8, skill 7, randomness huge and "nego time 500 movestogo
        // 486".
        new CComputerPlayer(rig.Engine, rig.Host)._SetLevel(level);
        new SComputerPlayer(rig.Engine, rig.Host, true)._SetLevel(level);
        var classic = new EComputerPlayer(rig.Engine, rig.Host);
        classic._SetLevel(level);
        classic._ThinkAPI(500);
        rig.Pump();

        Assert.Equal([
            "nesetoption name Skill Level value " + cSkill, "nesetoption name Skill Level value " + sSkill,
            "nesetoption randomness " + randomness, $"nego time 500 movestogo {movesToGo}",
        ], Lib.Lines);
    }

    /// <summary>
    /// Numbers without an entry, negative ones included, get 999, the same value the three beginner
    /// levels have.
    /// </summary>
    [Theory]
    [InlineData(3, 999)]
    [InlineData(7, 999)]
    [InlineData(111, 999)]
    [InlineData(-1, 999)]
    [InlineData(11, 999)]
    public void Moves_to_go_outside_the_table_is_999(int level, int expected)
        => Assert.Equal(expected, EComputerPlayer._GetMovesToGo(level));

    [Fact]
    public void A_player_without_an_engine_sends_nothing()
    {
        // With a null engine the send returns false, and starting must neither throw nor mark the
        // player ready.
        var player = new CComputerPlayer(null, rig.Host);

        Assert.False(player._SendCommand("isready"));
        player._StartEngine();
        Assert.False(player.isReady);
    }

    [Fact]
    public void A_failed_hand_over_makes_the_player_not_ready()
    {
        // isReady is set to true by hand so that its drop to false can be seen; disposing the
        // engine is what makes the send fail.
        var player = new CComputerPlayer(rig.Engine, rig.Host) { isReady = true };
        rig.Engine.Dispose();

        Assert.False(player._SendCommand("isready"));
        Assert.False(player.isReady);
    }
}
