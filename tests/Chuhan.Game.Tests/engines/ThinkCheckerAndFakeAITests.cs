/*
 * Checks two helpers that surround the engines. The think watchdog is driven only through bus
 * messages for start and stop, and what it raises is noted with the rig's clock time. The fake AI,
 * which supplies a ready-made first move for black, is called directly and its answers are
 * compared with its move list and with the rules of the board.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Rules;

namespace Chuhan.Game.Tests.Engines;

public sealed class ThinkCheckerTests : IDisposable
{
    private readonly EngineRig rig = new(new ScriptedEngineLibrary());
    private readonly ThinkChecker checker;
    /// <summary>
    /// Filled by the subscriptions in the constructor, in the order the messages are raised.
    /// </summary>
    private readonly List<(double At, string What)> seen = [];

    public ThinkCheckerTests()
    {
        // It must be enabled to react to a start; a disabled one raises nothing.
        checker = new ThinkChecker(rig.Host) { Enabled = true };
        rig.Runtime.Bus.Subscribe(ServiceShareData.MessagesID.MSG_NEAR_TIME_OVER, _ => seen.Add((rig.Now, "near")));
        rig.Runtime.Bus.Subscribe(ServiceShareData.MessagesID.MSG_FIX_BUG_ENGINE_MOVE, _ => seen.Add((rig.Now, "fix")));
        rig.Runtime.Bus.Subscribe(ServiceShareData.MessagesID.MSG_COMPUTER_CANNOT_MOVE, _ => seen.Add((rig.Now, "cannot")));
    }

    public void Dispose()
    {
        checker.Dispose();
        rig.Dispose();
    }

    private void Start(int ms) => rig.Runtime.Bus.Publish(ServiceShareData.MessagesID.MSG_START_CHECK_OVER_TIME, ms);

    private void Stop() => rig.Runtime.Bus.Publish(ServiceShareData.MessagesID.MSG_STOP_CHECK_OVER_TIME);

    /// <summary>What was raised, with the clock rounded to the 10 ms frame it fired in.</summary>
    private List<(double, string)> Seen => seen.Select(s => (Math.Round(s.At, 2), s.What)).ToList();

    [Fact]
    public void Silence_raises_the_three_messages_at_the_set_times()
    {
        Start(1000);

        // Each message is bracketed by a step ending 10 ms before it and one that reaches it. For
        // a think of 1000 ms the first is due 0.1 s after the time is up, at 1.1 s, the second 1.5
        // s later at 2.6 s, and the third 6.5 s after that at 9.1 s.
        rig.Advance(1.09);
        Assert.Empty(seen);
        rig.Advance(0.01);
        Assert.Equal([(1.1, "near")], Seen);
        rig.Advance(1.49);
        Assert.Single(seen);
        rig.Advance(0.01);
        Assert.Equal(2, seen.Count);
        rig.Advance(6.49);
        Assert.Equal(2, seen.Count);
        rig.Advance(0.01);

        Assert.Equal([(1.1, "near"), (2.6, "fix"), (9.1, "cannot")], Seen);
        Assert.False(checker.IsCounting);
        // The count is over after the third message and does not start again by itself.
        rig.Advance(20);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Stop_before_the_time_cancels_everything()
    {
        Start(500);
        // The first message would be due at 0.6 s, so this stop comes 0.1 s before it.
        rig.Advance(0.5);
        Stop();
        rig.Advance(30);

        Assert.Empty(seen);
        Assert.False(checker.IsCounting);
    }

    [Fact]
    public void Stop_between_messages_cancels_the_rest()
    {
        // With zero time the first message comes at 0.1 s and the second would follow at 1.6 s;
        // the stop at 0.2 s falls between them.
        Start(0);
        rig.Advance(0.2);
        Stop();
        rig.Advance(30);

        Assert.Equal(["near"], seen.Select(s => s.What));
    }

    [Fact]
    public void A_new_start_restarts_the_schedule()
    {
        Start(1000);
        rig.Advance(1.0);
        // Comes 0.1 s before the first schedule would fire. The new one counts from here: 1.0 +
        // 2.0 + 0.1 = 3.1 s. A single "near" shows that the old count is gone.
        Start(2000);
        rig.Advance(30);

        Assert.Equal([(3.1, "near"), (4.6, "fix"), (11.1, "cannot")], Seen);
    }

    [Fact]
    public void Disabling_the_watchdog_cancels_its_count()
    {
        Start(100);
        checker.Enabled = false;
        rig.Advance(30);

        Assert.Empty(seen);

        // Enabled again it listens once more.
        checker.Enabled = true;
        // One message, not two: the cancelled count does not come back, and enabling again does
        // not make it listen twice.
        Start(100);
        rig.Advance(0.2);
        Assert.Single(seen);
    }
}

public sealed class FakeAITests
{
    private const string BLACK_START = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR b - - 0 1";

    private readonly FakeAI fakeAI = new();

    [Fact]
    public void Black_opening_the_standard_position_gets_one_of_the_listed_moves()
    {
        var seen = new HashSet<string>();
        // The chance that a given move is missing is 0.95 to the power 400, so for all twenty
        // together a false failure is about one in forty million.
        for (int i = 0; i < 400; i++)
        {
            string? move = fakeAI._GetFakeMove(false, 1, BLACK_START);
            Assert.NotNull(move);
            Assert.Contains(move, fakeAI.listFirstMove);
            seen.Add(move);
        }
        // Uniform over twenty moves: all of them turn up in 400 draws.
        Assert.Equal(20, seen.Count);
    }

    [Fact]
    public void Every_listed_move_is_legal_for_black_in_the_start_position()
    {
        // The list holds plain text, so each entry is compared with the text form of the moves the
        // board generates.
        using var board = new BoardState();
        board.FromFen(BLACK_START);
        var legal = board._GenerateAllMoves(ChessColor.BLACK).Select(m => m.ToString()).ToHashSet();

        Assert.All(fakeAI.listFirstMove, m => Assert.Contains(m, legal));
    }

    /// <summary>
    /// Each row changes one thing in the accepted call (false, 1, BLACK_START): red first, a count
    /// other than 1, a red cannon on e2 instead of h2, or no start position.
    /// </summary>
    [Theory]
    [InlineData(true, 1, BLACK_START)]
    [InlineData(false, 2, BLACK_START)]
    [InlineData(false, 0, BLACK_START)]
    [InlineData(false, 1, "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C2C4/9/RNBAKABNR b - - 0 1")]
    [InlineData(false, 1, null)]
    public void No_move_after_the_first_for_a_custom_start_or_when_red_moves_first(bool whiteFirst, int count,
        string? firstFen)
        => Assert.Null(fakeAI._GetFakeMove(whiteFirst, count, firstFen));

    private sealed class Record(int count, string? first) : IFakeAIGameRecord
    {
        public int Count { get; } = count;
        public string? FirstFen { get; } = first;
    }

    [Fact]
    public void Reads_the_board_and_the_game_record()
    {
        using var board = new BoardState { IsWhitePlayFirst = false };

        // This overload takes who moves first from the board and the rest from the record, so the
        // board needs no position loaded.
        Assert.NotNull(fakeAI._GetFakeMove(board, new Record(1, BLACK_START)));
        board.IsWhitePlayFirst = true;
        Assert.Null(fakeAI._GetFakeMove(board, new Record(1, BLACK_START)));
    }
}
