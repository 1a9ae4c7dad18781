/*
 * Plays two-player games on a headless screen and checks clocks, undo, game end and stored data at
 * awkward moments, such as an open draw offer, a preview, a running undo or a move not yet judged.
 * Tests of a resume pass one DbFixture to two rigs in turn, so the second starts from what the
 * first stored; Close plays an orderly exit, and Reopen without it a killed process. The tests
 * step host time and frames themselves, which lets them stop in the middle of an action. The
 * second class covers the resign and draw buttons, their questions and the score.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.Play;

/// <summary>Clocks across a resume, the end paths once a game is over, and what the stored record keeps.</summary>
public class GameEndAndResumeTests
{
    /// <summary>
    /// Five half-moves ending in mate by red. The cannon takes on c9 and checks along the back rank
    /// over the advisor on d9, while black's own rook on e8 takes the king's only way out.
    /// Mate[..^1] stops just before the mating move.
    /// </summary>
    private static readonly string[] Mate = ["b2b4", "a9a8", "b4c4", "a8e8", "c4c9"];

    [Fact]
    public void A_new_games_first_mover_clock_runs_before_the_first_move()
    {
        using var rig = new TwoPlayerRig(_ => GameData.SetTwoPlayerTime(5));
        float red = rig.Screen.You.CurrentTime;
        rig.Host.Advance(10);
        // Five minutes are 300 s per side. Ten seconds without a move cost red ten, and black's
        // clock stands still.
        Assert.Equal(red - 10f, rig.Screen.You.CurrentTime, 0.1f);
        Assert.Equal(300f, rig.Screen.Rival.CurrentTime);
    }

    /// <summary>
    /// Five minutes gives clocks that run down, 0 an untimed game whose clocks count up. Each is
    /// resumed after an orderly close and after a kill.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(5, true)]
    [InlineData(0, false)]
    [InlineData(0, true)]
    public void A_resumed_game_goes_on_from_the_stored_times_with_the_side_to_moves_clock_running(int minutes, bool killed)
    {
        using var db = new DbFixture();
        // This rig is disposed by hand, not by a using, because it has to be gone before the
        // second rig opens on the same database.
        var first = new TwoPlayerRig(_ => GameData.SetTwoPlayerTime(minutes), db);
        first.Play("h2e2", "h9g7");
        first.Host.Advance(3);
        if (killed) db.Reopen();
        else first.Close();
        // The stored times are read before the second rig starts, so they are what the resume had
        // to work from.
        ChessList stored = db.Db.GetChessListTwoPlayer()!;
        first.Host.Dispose();

        using var again = new TwoPlayerRig(db: db);
        Assert.Equal(ChessColor.WHITE, again.Position.CurrentSide);
        float red = again.Screen.You.CurrentTime, black = again.Screen.Rival.CurrentTime;
        // The resume starts from what was stored (a killed process keeps the times of its last move).
        Assert.Equal(stored.YouTime, red, 1.5f);
        // Black's clock was not running when the first session ended, so its tolerance is far
        // tighter than red's.
        Assert.Equal(stored.RivalTime, black, 0.01f);
        again.Host.Advance(5);
        Assert.Equal(red + (minutes > 0 ? -5f : 5f), again.Screen.You.CurrentTime, 0.1f);
        Assert.Equal(black, again.Screen.Rival.CurrentTime);
    }

    [Fact]
    public void A_draw_offer_still_open_when_time_runs_out_stores_nothing_more()
    {
        using var rig = new TwoPlayerRig(_ => GameData.SetTwoPlayerTime(5));
        rig.Play("h2e2");
        rig.Click("BtnDraw");
        rig.Host.Advance(0.5);
        // The message is published directly instead of waiting for the clock to run out.
        rig.Host.Runtime.Bus.Publish(M.MSG_OVER_TIME, (int)ChessColor.BLACK);
        rig.Settle();
        // The result dialog covers the question; closing it leaves the question answerable.
        rig.Screen.DialogConfirm._OnButtonOKClick();
        // A fresh offer after the end must also come to nothing. One end message and one stored
        // review show that neither path ended the game a second time.
        rig.Board._RequestDrawGame();
        rig.Host.Advance(1);

        Assert.Single(rig.Host.MessagesWithId(M.MSG_END_GAME));
        Assert.Equal(1, rig.Db.Db.GetTotalRecordReview());
        Assert.Equal((int)EndGameCause.OVER_TIME, rig.Db.Db.GetReviewByIndex(0)!.Cause);
        Assert.False(rig.DrawDialog.IsOpen);
    }

    [Fact]
    public void A_new_game_killed_before_its_first_move_keeps_the_win_count_and_its_fresh_clocks()
    {
        using var db = new DbFixture();
        var rig = new TwoPlayerRig(_ => GameData.SetTwoPlayerTime(5), db);
        rig.Play(Mate);
        rig.Host.Advance(2);
        Assert.Equal(1, rig.Screen.You.Win);
        rig.Host.Runtime.Bus.Publish(M.MSG_NEW_GAME);
        // Wherever the process dies, the stored game holds the win counts.
        for (int i = 0; i < 60; i++)
        {
            rig.Host.RunFrame();
            // A missing record fails as well: the pair would be (null, null) and not (1, 0).
            ChessList? now = db.Db.GetChessListTwoPlayer();
            Assert.Equal((1, 0), (now?.YouWin, now?.RivalWin));
        }
        // The database is reopened without closing the screen, so nothing that an orderly exit
        // would save can help here.
        db.Reopen();
        ChessList header = db.Db.GetChessListTwoPlayer()!;
        Assert.Equal((1, 1, 0), (header.State, header.YouWin, header.RivalWin));
        // Both clocks are back at 300 s although the finished game had used some time.
        Assert.Equal((300f, 300f), (header.YouTime, header.RivalTime));
        rig.Host.Dispose();

        using var again = new TwoPlayerRig(db: db);
        Assert.Equal((1, 0), (again.Screen.You.Win, again.Screen.Rival.Win));
        Assert.False(again.Board._IsEndGame());
    }

    [Fact]
    public void A_time_out_during_the_preview_stores_the_live_position_as_the_final_one()
    {
        using var rig = new TwoPlayerRig(_ => GameData.SetTwoPlayerTime(5));
        rig.Play("h2e2", "h9g7", "b0c2");
        string live = rig.Position._ToFen();
        rig.Click("BtnPreview");
        rig.Host.Advance(0.5);
        rig.Click("BtnPreviewLeft");
        rig.Settle(1);
        // Makes sure the preview really shows an older position; otherwise the checks below would
        // pass without testing anything.
        Assert.NotEqual(live, rig.Position._ToFen());
        rig.Host.Runtime.Bus.Publish(M.MSG_OVER_TIME, (int)ChessColor.BLACK);
        rig.Host.Advance(1);

        Review review = rig.Db.Db.GetReviewByIndex(0)!;
        Assert.Equal(live, review.LastFen);
        // The last entry of the stored move list must agree with the review's final position.
        Assert.Equal(live, rig.Db.Db.GetReviewChessGame(review.ID)[^1].Fen);
    }

    [Fact]
    public void A_time_out_during_an_undo_stores_the_position_the_undo_goes_back_to()
    {
        using var rig = new TwoPlayerRig(_ => GameData.SetTwoPlayerTime(5));
        rig.Play("h2e2", "h9g7");
        // Entry 0 is the start position, so entry 1 is the position after h2e2, where an undo of
        // h9g7 ends.
        string back = rig.Board.Record!.ListStates[1].Fen;
        rig.Click("BtnUndo");
        // Three frames start the undo without finishing it; the state check below confirms that
        // the time-out falls inside it.
        rig.Host.AdvanceFrames(3);
        Assert.Equal(BoardManagerState.UNDO, rig.Board.State);
        rig.Host.Runtime.Bus.Publish(M.MSG_OVER_TIME, (int)ChessColor.BLACK);
        rig.Host.Advance(2);

        Review review = rig.Db.Db.GetReviewByIndex(0)!;
        Assert.Equal(back, review.LastFen);
        Assert.Equal(back, rig.Db.Db.GetReviewChessGame(review.ID)[^1].Fen);
        // The board on the screen must also finish at that position, not stop halfway.
        Assert.Equal(back, rig.Position._ToFen());
    }

    [Fact]
    public void An_undo_asked_while_the_last_move_is_judged_waits_for_the_judgement()
    {
        using var rig = new TwoPlayerRig();
        rig.Play(Mate[..^1]);
        // Rows count from black's side, so a square's row is 9 minus its rank: c4 is (5, 2) and c9
        // is (0, 2). Tapping leaves the test to step the frames itself.
        rig.Tap(5, 2);
        rig.Tap(0, 2);
        RunUntilJudged(rig);
        Assert.Equal("c4c9", rig.Position.PieceLastMove.ToString());
        // The move has landed but the game is not over yet, which is the gap the undo has to fall
        // into.
        Assert.False(rig.Board._IsEndGame());
        rig.Board._Undo();
        rig.Settle();
        rig.Host.Advance(1);

        // The mate was judged first; a finished game takes no undo.
        Assert.True(rig.Board._IsEndGame());
        // The start position and five moves make 6, so nothing was taken back.
        Assert.Equal(6, rig.Board.Record!._Count());
        Assert.Equal(rig.Board.Record.ListStates[^1].Fen, rig.Position._ToFen());
        Assert.Equal(1, rig.WinDialog.ShowCount);
    }

    [Fact]
    public void An_undo_asked_while_a_quiet_move_is_judged_runs_after_the_turn_passed()
    {
        using var rig = new TwoPlayerRig();
        // The taps play h2e2: rank 2 is row 7, file h is column 7 and file e is column 4.
        rig.Tap(7, 7);
        rig.Tap(7, 4);
        RunUntilJudged(rig);
        Assert.Equal("h2e2", rig.Position.PieceLastMove.ToString());
        rig.Board._Undo();
        rig.Settle();
        rig.Host.Advance(1);
        rig.Settle();

        // Only the start position is left, so the undo was delayed and not lost.
        Assert.Equal(1, rig.Board.Record!._Count());
        Assert.Equal(ChessData.WHITE_BASE_FEN, rig.Position._ToFen());
        Assert.Equal(ChessColor.WHITE, rig.Position.CurrentSide);
        Assert.True(rig.Board._IsReadyMove());
        // The turn had passed to black before the undo, so the clocks must change over again along
        // with the side to move.
        Assert.True(rig.Screen.You.IsStartCountTime);
        Assert.False(rig.Screen.Rival.IsStartCountTime);
    }

    /// <summary>Runs frames until the move has landed and its judgement is still out.</summary>
    private static void RunUntilJudged(TwoPlayerRig rig)
    {
        // The wanted moment has three signs: the board is ready again, touch is still locked and a
        // job is pending. The 300-frame limit turns a missed moment into a failure instead of an
        // endless loop.
        for (int i = 0; i < 300; i++)
        {
            rig.Host.RunFrame();
            if (rig.Board.State == BoardManagerState.READY_MOVE && !rig.Board.IsTouchReadyFlag && rig.Host.PendingJobs > 0) return;
        }
        throw new TimeoutException("the move was not judged");
    }

    [Fact]
    public void A_mating_move_shows_the_check_marker_and_sound_live_as_on_resume()
    {
        using var db = new DbFixture();
        using (var rig = new TwoPlayerRig(db: db, withAudio: true))
        {
            rig.Play(Mate);
            rig.Host.Advance(1);
            // Row 0, column 4 is e9, the square of the mated king.
            Assert.Equal((ChessColor.BLACK, 0, 4), rig.View.Checking);
            Assert.Equal(1, rig.PlayCount(MyAudioManager.KING_CHECK));
            // The game is closed and the rig disposed before the next one opens, so the marker
            // seen there comes from the stored game.
            rig.Close();
        }
        using var again = new TwoPlayerRig(db: db);
        Assert.Equal((ChessColor.BLACK, 0, 4), again.View.Checking);
    }
}

/// <summary>Resign, draw and the score: live only when they mean something, and naming the sides.</summary>
public class EndControlsTests
{
    /// <summary>
    /// Reads the text as shown in the rig's language, not the message key, so the wording itself is
    /// tested.
    /// </summary>
    private static string Question(TwoPlayerRig rig) => rig.Screen.DialogConfirm.textMessage!.GetText(rig.Localization);

    [Fact]
    public void A_draw_cannot_be_offered_before_the_first_move()
    {
        using var rig = new TwoPlayerRig();
        Assert.False(rig.Screen.Buttons["BtnDraw"].InputEnabled);
        Assert.True(rig.Screen.Buttons["BtnResign"].InputEnabled);
        rig.Click("BtnDraw");
        // The board is also called directly, past the dimmed button, because it has to refuse the
        // offer by itself.
        rig.Board._RequestDrawGame();
        rig.Host.Advance(0.5);
        Assert.False(rig.Screen.DialogConfirm.IsOpen);

        rig.Play("h2e2");
        Assert.True(rig.Screen.Buttons["BtnDraw"].InputEnabled);
        rig.Click("BtnDraw");
        rig.Host.Advance(0.5);
        Assert.Equal("Agree to a draw?", Question(rig));
    }

    [Fact]
    public void After_the_end_resign_and_draw_are_dimmed_and_open_nothing()
    {
        using var rig = new TwoPlayerRig();
        rig.Play("b2b4", "a9a8", "b4c4", "a8e8", "c4c9");
        rig.Host.Advance(1);
        foreach (string name in new[] { "BtnResign", "BtnDraw" })
        {
            Node button = rig.Screen.Buttons[name];
            Assert.False(button.InputEnabled);
            Assert.True(button.Alpha < 1f);
            // Both requests skip the buttons, so this tests the board's own refusal after the end
            // as well as the dimming.
            rig.Board._RequestResignGame();
            rig.Board._RequestDrawGame();
            rig.Host.Advance(0.5);
            Assert.False(rig.Screen.DialogConfirm.IsOpen);
        }
        // A new game has to make resigning possible again, with the button at full strength.
        rig.Host.Runtime.Bus.Publish(M.MSG_NEW_GAME);
        rig.Settle(1);
        Assert.True(rig.Screen.Buttons["BtnResign"].InputEnabled);
        Assert.Equal(1f, rig.Screen.Buttons["BtnResign"].Alpha);
    }

    [Theory]
    [InlineData("en", "Black resigns this game?", "Red 1 : 0 Black")]
    [InlineData("zh-Hans", "黑方认输这盘棋？", "红方 1 : 0 黑方")]
    public void The_resign_question_and_the_score_name_the_sides(string language, string question, string score)
    {
        using var rig = new TwoPlayerRig(language: language);
        // After red's move it is black's turn, so the question names black as the side resigning
        // and the point goes to red.
        rig.Play("h2e2");
        rig.Click("BtnResign");
        rig.Host.Advance(0.5);
        Assert.Equal(question, Question(rig));
        rig.ConfirmOk();
        rig.Host.Advance(2);
        Assert.Equal(ChessColor.WHITE, rig.WinDialog.WinColor);
        rig.Screen.DialogInfo._ShowDialogInfo();
        Assert.Equal(score, rig.Screen.DialogInfo.textResult!.GetText(rig.Localization));
    }
}
