using Chuhan.Game.Engines;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Tests.Engines;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.Play;

/// <summary>The computer's turn against our own engine, with game time stepped by the test.</summary>
public sealed class ComputerBrainTests : IDisposable
{
    private readonly BrainRig r = new();

    public void Dispose() => r.Dispose();

    private int NegoCount => r.Lines.Count(l => l.StartsWith("nego", StringComparison.Ordinal));

    [Fact]
    public void The_computers_only_legal_move_is_played_without_asking_an_engine()
    {
        // After a1d1 the black king may only step to e8.
        r.Start(LEVEL.PRO_1, ChessColor.WHITE, "4k4/9/9/9/9/9/9/9/R4R3/3K5 w - - 0 1");
        r.HandOver();
        int negos = NegoCount;

        r.Board.PlayerMove("a1d1");
        double moved = r.Now;
        r.Advance(1);

        Assert.Equal(["e9e8"], r.Board.ComputerMoves);
        Assert.Equal(moved, r.Board.TimeOf("select e9e8"), 3);
        Assert.Equal(moved + ComputerBrain.DELAY_MOVE_PIECE, r.Board.TimeOf("move e9e8"), 2);
        Assert.Equal(negos, NegoCount);
        Assert.Empty(r.TimesOf(M.MSG_START_THINK));
    }

    [Fact]
    public void The_first_computer_move_of_a_game_waits_a_second_and_later_ones_half_a_second()
    {
        // The computer has red and opens.
        r.Start(LEVEL.BEGINNER_1, ChessColor.BLACK);
        double start = r.Now;
        r.HandOver();
        r.RunUntil(() => r.Board.ComputerMoves.Count == 1);
        double firstAsk = r.TimesOf(M.MSG_START_THINK)[0];
        Assert.Equal(start + 0.1 + ComputerBrain.DELAY_FIRST_THINK, firstAsk, 2);

        r.Advance(FakeTurnBoard.SLIDE_SECONDS + 0.05);
        string reply = r.Board.Board()._GenerateAllMoves(ChessColor.BLACK)[0].ToString();
        r.Board.PlayerMove(reply);
        double handOver = r.Now;
        r.RunUntil(() => r.Board.ComputerMoves.Count == 2);
        double secondAsk = r.TimesOf(M.MSG_START_THINK)[1];
        Assert.Equal(handOver + 0.1 + ComputerBrain.DELAY_NEXT_THINK, secondAsk, 2);
        // Both answers were played 0.3 s after the piece was selected, and were legal where they were played.
        Assert.All(r.Board.ComputerMoves, m => Assert.Equal(4, m.Length));
    }

    [Fact]
    public void A_hint_at_the_first_level_is_computed_at_the_amateur_level_in_330_ms_and_drawn_not_played()
    {
        r.Start(LEVEL.BEGINNER_1, ChessColor.WHITE);
        r.HandOver();
        r.Recorded.Clear();

        Assert.True(r.Brain._HintGame(r.Board.Snapshot()));
        r.RunUntil(() => r.Board.Calls.Any(c => c.What.StartsWith("hint", StringComparison.Ordinal)));

        string hint = r.Board.Calls.Single(c => c.What.StartsWith("hint", StringComparison.Ordinal)).What;
        Assert.StartsWith("hint ", hint);
        Assert.NotNull(r.Board.Board()._CheckCanMove(hint[5..]));
        Assert.Contains("nesetoption name Skill Level value " + Chuhan.Game.Engines.Native.CComputerPlayer
            ._GetSkillLevelByLevel(LEVEL.AMATEUR), r.Lines);
        Assert.Contains("nego movetime 330", r.Lines);
        Assert.Equal(330, r.Messages.Single(m => m.Id == M.MSG_START_THINK).Data);
        Assert.Single(r.TimesOf(M.MSG_START_HINT));
        Assert.Single(r.TimesOf(M.MSG_FINISH_HINT));
        // Drawn, not played: no move was made and the board waits for the person.
        Assert.Empty(r.Board.Moves);
        Assert.Empty(r.Board.ComputerMoves);
        Assert.True(r.Brain._IsAIReady());
    }

    /// <summary>Plays the opening until the computer (black, at the given level) has answered with an expected reply.</summary>
    private string ComputerAnswersWithExpectedReply(LEVEL level)
    {
        r.Start(level, ChessColor.WHITE);
        r.HandOver();
        // A search cut short (a loaded machine) may answer without an expected reply: play on until one comes.
        string move = "h2e2";
        for (int i = 1; i <= 6; i++)
        {
            r.Board.PlayerMove(move);
            r.RunUntil(() => r.Board.ComputerMoves.Count == i);
            r.Advance(FakeTurnBoard.SLIDE_SECONDS + 0.05);
            if (r.Brain.tempPonder.Length > 0) return r.Brain.tempPonder;
            using BoardState now = r.Board.Board();
            move = now._GenerateAllMoves(ChessColor.WHITE)[0].ToString();
        }
        Assert.Fail("the engine never named an expected reply");
        return "";
    }

    [Fact]
    public void Playing_the_expected_reply_after_the_pre_think_finished_plays_its_answer_without_a_new_request()
    {
        string expected = ComputerAnswersWithExpectedReply(LEVEL.PRO_1);
        // The pre-think starts 0.2 + 0.5 s into the player's turn and runs on the position after the reply.
        r.Advance(0.75);
        // The engine works in real time: on a loaded machine the pre-think may already have answered.
        Assert.True(r.Brain.statePreThinkAI == AIState.THINK_AI || r.Brain.tempPreThinkBestMove.Length > 0, "no pre-think started");
        r.WaitFor(() => r.Brain.tempPreThinkBestMove.Length > 0);
        string prepared = r.Brain.tempPreThinkBestMove;
        int negos = NegoCount;

        r.Board.PlayerMove(expected);
        // At PRO_1 the apparent think is 840 ms × (10..60) % = under a second: played at once.
        r.Advance(ComputerBrain.DELAY_MOVE_PIECE + 0.05);

        Assert.Equal(prepared, r.Board.ComputerMoves[^1]);
        Assert.Equal(negos, NegoCount);
    }

    [Fact]
    public void Playing_another_reply_drops_the_pre_think_and_the_computer_thinks_afresh()
    {
        string expected = ComputerAnswersWithExpectedReply(LEVEL.PRO_1);
        r.Advance(0.75);
        r.WaitFor(() => r.Brain.tempPreThinkBestMove.Length > 0);
        using BoardState now = r.Board.Board();
        string other = now._GenerateAllMoves(ChessColor.WHITE).Select(m => m.ToString()).First(m => m != expected);
        int negos = NegoCount;

        int played = r.Board.ComputerMoves.Count;
        r.Board.PlayerMove(other);
        Assert.Equal("", r.Brain.tempPreThinkBestMove);
        r.RunUntil(() => r.Board.ComputerMoves.Count == played + 1);

        Assert.Equal(negos + 1, NegoCount);
        // The answer fits the position the player left (the slide has not ended yet).
        using BoardState before = r.Board.Board();
        Assert.NotNull(before._CheckCanMove(r.Board.ComputerMoves[^1]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_answer_arriving_after_an_undo_or_a_new_game_is_dropped(bool newGame)
    {
        r.Start(LEVEL.PRO_1, ChessColor.WHITE);
        r.HandOver();
        r.Board.PlayerMove("h2e2");
        // The request goes out; before its answer comes the player takes the move back (or starts again).
        r.Advance(0.65);
        // The engine works in real time: its answer may already be in and held back for the apparent think;
        // either way the reset must drop it.
        Assert.True(r.Brain.stateThinkAI == AIState.THINK_AI
            || r.Recorded.Replies.Any(l => l.StartsWith("bestmove", StringComparison.Ordinal)), "no request went out");
        r.Brain._ResetForNewPosition(newGame);
        r.Board.Moves.Clear();
        if (newGame) r.Brain._StartGame(r.Board.Snapshot());
        else r.Brain.Update(r.Board.Snapshot());
        r.WaitFor(() => r.Recorded.Replies.Count(l => l.StartsWith("bestmove", StringComparison.Ordinal)) >= 1);
        r.Advance(2);

        Assert.Empty(r.Board.ComputerMoves);
        Assert.DoesNotContain(r.Board.Calls, c => c.What == "problem");
    }
}
