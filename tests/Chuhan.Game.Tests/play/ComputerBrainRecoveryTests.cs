using Chuhan.Game.Engines;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Tests.Engines;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.Play;

/// <summary>An engine that never answers, and the moves the engine is told not to play.</summary>
public sealed class ComputerBrainRecoveryTests : IDisposable
{
    private readonly BrainRig r = new(new ScriptedEngineLibrary { ThinkReply = null });

    public void Dispose() => r.Dispose();

    /// <summary>At <paramref name="expected"/>, or within the next few 10 ms frames.</summary>
    private static void At(double expected, double actual) => Assert.InRange(actual, expected - 0.001, expected + 0.035);

    /// <summary>The player opens; returns the game time at which the computer's request went out.</summary>
    private double ComputerAsked()
    {
        r.Start(LEVEL.PRO_1, ChessColor.WHITE);
        r.HandOver();
        r.Board.PlayerMove("h2e2");
        r.Advance(0.65);
        return Assert.Single(r.TimesOf(M.MSG_START_CHECK_OVER_TIME));
    }

    [Fact]
    public void A_silent_engine_is_stopped_then_the_built_in_searcher_plays_for_it()
    {
        // The built-in searcher answers h9g7 ("7062" in its own notation).
        r.Builtin.SearchMove = "7062";
        double asked = ComputerAsked();
        double near = asked + 0.84 + 0.1;

        r.Advance(near - r.Now + 0.015);
        At(near, Assert.Single(r.TimesOf(M.MSG_NEAR_TIME_OVER)));
        Assert.Equal("stop", r.Lines[^1]);
        Assert.Empty(r.Board.ComputerMoves);

        r.Advance(1.5 + ComputerBrain.DELAY_MOVE_PIECE + 0.05);
        At(near + 1.5, Assert.Single(r.TimesOf(M.MSG_FIX_BUG_ENGINE_MOVE)));
        Assert.Equal(["h9g7"], r.Board.ComputerMoves);
        At(near + 1.5 + ComputerBrain.DELAY_MOVE_PIECE, r.Board.TimeOf("move h9g7"));
        // The fallback searched at PRO_1's fallback level (itself) for its fallback time of 2 s.
        Assert.Equal(["level PRO_1", "search THINK_WITHOUT_BOOK 2"], r.Builtin.Calls.TakeLast(2));

        r.Advance(10);
        Assert.Empty(r.TimesOf(M.MSG_COMPUTER_CANNOT_MOVE));
        Assert.DoesNotContain(r.Board.Calls, c => c.What == "problem");
    }

    [Fact]
    public void When_the_fallback_finds_nothing_either_the_problem_dialog_comes_after_the_last_step()
    {
        r.Builtin.SearchMove = "";
        double asked = ComputerAsked();
        double cannot = asked + 0.84 + 0.1 + 1.5 + 6.5;

        r.Advance(cannot - r.Now - 0.05);
        Assert.DoesNotContain(r.Board.Calls, c => c.What == "problem");
        r.Advance(0.1);

        At(cannot, r.Board.TimeOf("problem"));
        Assert.Empty(r.Board.ComputerMoves);
        // Nothing is outstanding any more: a late answer would be dropped.
        Assert.Equal(-1, r.Router.handlerComputerThinkId);
        Assert.Equal(AIState.NONE, r.Brain.stateThinkAI);
    }

    [Fact]
    public void A_repeating_position_bans_the_move_that_would_start_the_cycle_again()
    {
        // Red shuffles a0a1 a1a0, black a9a8 a8a9; after red's third shuffle black's a9a8 would repeat again.
        r.Start(LEVEL.PRO_1, ChessColor.WHITE, null, "a0a1", "a9a8", "a1a0", "a8a9", "a0a1");
        r.Brain._CheckAddBLMoves(false);

        Assert.Equal(["a9a8"], r.Brain.blMoves);
        Assert.False(r.Brain.isInValidCaptureKing);
    }

    [Fact]
    public void One_check_short_of_losing_by_perpetual_check_bans_the_checking_moves_and_shortens_the_history()
    {
        // The computer has red: its rook has checked six times in a row; a seventh would lose.
        r.Start(LEVEL.PRO_1, ChessColor.BLACK, "4k4/9/9/9/9/9/9/9/R8/3K5 w - - 0 1",
            "a1e1", "e9f9", "e1f1", "f9e9", "f1e1", "e9f9", "e1f1", "f9e9", "f1e1", "e9f9", "e1f1", "f9e9");
        Assert.True(r.Brain._CheckAddBLMoves(false));

        using BoardState board = r.Board.Board();
        foreach (string move in r.Brain.blMoves)
        {
            using BoardState after = board.Clone();
            after._MovePieceWithoutUpdateGui(after._CheckCanMove(move)!);
            Assert.True(after._IsCheckMate(ChessColor.BLACK), move + " does not check");
        }
        Assert.Contains("f1e1", r.Brain.blMoves);

        // The request then carries the bans, 8 positions of history and no book.
        r.HandOver();
        r.Advance(1.2);
        Assert.Contains(r.Lines, l => l.StartsWith("nebanmoves", StringComparison.Ordinal) && l.Contains("f1e1"));
    }

    [Theory]
    // custom seconds, engine time in the opening, engine time later, announced time
    [InlineData(-1, 2000, 0, 10000)]
    [InlineData(1, 1000, 1000, 1000)]
    [InlineData(5, 2000, 5000, 5000)]
    public void The_top_levels_think_time_follows_the_custom_choice(int custom, int opening, int later, int announced)
    {
        r.Board.CustomThinkSeconds = custom;
        r.Start(LEVEL.INVINCIBLE, ChessColor.BLACK);
        Assert.Equal(opening, r.Brain._ChangeCustomThinkMilliSeconds(LEVEL.INVINCIBLE));
        Assert.True(r.Brain.isValidFastThink);
        Assert.Equal(announced, r.Brain._CustomThinkMilliSeconds());

        // Past the second full move the opening allowance is over.
        r.Board.Moves.AddRange(["h2e2", "h9g7", "h0g2", "i9h9", "i0h0"]);
        r.Brain.Update(r.Board.Snapshot());
        Assert.Equal(later, r.Brain._ChangeCustomThinkMilliSeconds(LEVEL.INVINCIBLE));
        Assert.False(r.Brain.isValidFastThink);
        // Below the top level the engine always gets the level's own time.
        Assert.Equal(0, r.Brain._ChangeCustomThinkMilliSeconds(LEVEL.GRAND_MASTER));
    }

    [Fact]
    public void When_the_computer_opens_with_black_from_the_start_position_it_plays_a_book_reply_without_an_engine()
    {
        // Black moves first: the computer's opening is one of the instant replies.
        r.Start(LEVEL.MASTER, ChessColor.WHITE, ChessData.WHITE_BASE_FEN.Replace(" w", " b", StringComparison.Ordinal));
        int negos = r.Lines.Count(l => l.StartsWith("nego", StringComparison.Ordinal));
        double start = r.Now;
        r.HandOver();
        r.Advance(2);

        string move = Assert.Single(r.Board.ComputerMoves);
        Assert.Contains(move, r.Brain.fakeAI.listFirstMove);
        Assert.Equal(negos, r.Lines.Count(l => l.StartsWith("nego", StringComparison.Ordinal)));
        At(start + 0.1 + ComputerBrain.DELAY_FIRST_THINK + ComputerBrain.DELAY_MOVE_PIECE, r.Board.TimeOf("move " + move));
    }

    [Fact]
    public void An_answer_about_another_position_is_not_played_even_when_its_move_is_legal_now()
    {
        ComputerAsked();
        string now = r.Board.Board()._ToFen();
        string before = new ComputerTurnSnapshot(r.Board.FirstFen, [], r.Board.PlayerColor, LEVEL.PRO_1).Replay().Board._ToFen();
        // h9g7 is legal now, but this answer was computed for the position before the person's move.
        r.Brain._CallbackBestMove(new Chuhan.Game.Engines.Native.BestMove("h9g7", "", false, false,
            Chuhan.Game.Engines.Native.ThinkType.COMPUTER_THINK, 1, false, false, before));
        r.Advance(0.5);
        Assert.Empty(r.Board.ComputerMoves);

        r.Brain._CallbackBestMove(new Chuhan.Game.Engines.Native.BestMove("h9g7", "", false, false,
            Chuhan.Game.Engines.Native.ThinkType.COMPUTER_THINK, 1, false, false, now));
        r.Advance(0.5);
        Assert.Equal(["h9g7"], r.Board.ComputerMoves);
    }
}
