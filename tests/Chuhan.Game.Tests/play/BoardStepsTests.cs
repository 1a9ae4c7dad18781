/*
 * Drives a whole two-player board through simulated taps, clicks and game time, and checks the
 * position, the view, the in-memory record and the stored rows against each other. Each test
 * builds a TwoPlayerRig, plays moves in coordinate notation, then lets time pass so that slides
 * and dialogs finish before it asserts. The record holds the start position at index 0 and one
 * entry per move, so its count is one more than the moves played. Tests about resuming or failed
 * writes hand a DbFixture to the rig, so that the data can be read or altered outside the board.
 */
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.Play;

public class BoardStepsTests
{
    /// <summary>
    /// Rank r of the notation is row 9 - r and file a is column 0, so e2e6 lands on row 3, column
    /// 4, which the preview test looks up. Four moves leave red to move.
    /// </summary>
    private static readonly string[] Opening = ["h2e2", "h9g7", "e2e6", "b9c7"]; // the third move takes the centre pawn

    [Fact]
    public void Preview_goes_to_the_first_position_and_back_without_changing_the_record()
    {
        // Walks the live game back to index 0, forward to index 3 and back to 2, then closes the
        // preview from there, so the return to the live position can't come from the preview
        // already standing on it.
        using var rig = new TwoPlayerRig();
        rig.Play(Opening);
        // Taken before the preview starts, because rig.Position itself shows the previewed
        // positions from then on.
        string live = rig.Position._ToFen();
        rig.Click("BtnPreview");
        rig.Host.Advance(0.6);
        Assert.Equal(BoardManagerState.PREVIEW, rig.Board.State);
        Assert.False(rig.Screen.Panel.groupMenuBottom!.Active);
        Assert.True(rig.Screen.Panel.groupMenuPreview!.Active);

        rig.Click("BtnPreviewFirst");
        rig.Settle();
        Assert.Equal(ChessData.WHITE_BASE_FEN, rig.Position._ToFen());
        Assert.Equal(32, rig.View.Tokens.Count);
        Assert.Equal(0, rig.Board.Record!._GetCurrentIndex());
        rig.Click("BtnPreviewFirst"); // already there
        Assert.Equal(BoardManagerState.PREVIEW, rig.Board.State);

        // Forward over the capture removes the pawn without flying; back restores it.
        rig.Click("BtnPreviewRight");
        rig.Settle();
        rig.Click("BtnPreviewRight");
        rig.Settle();
        rig.Click("BtnPreviewRight");
        rig.Settle();
        Assert.Equal(31, rig.View.Tokens.Count);
        // Index 3 is the position after e2e6, so the stepped board has to match the stored FEN as
        // well as the token count of 32 - 1 = 31.
        Assert.Equal(rig.Board.Record._GetGameIndex(3)!.Fen, rig.Position._ToFen());
        rig.Click("BtnPreviewLeft");
        rig.Settle();
        Assert.Equal(32, rig.View.Tokens.Count);
        // Black piece ids are the type plus 8. Checking id, row and column shows that the captured
        // pawn itself is back on e6, which a count of 32 would not.
        Assert.Contains(rig.View.Tokens, t => t.PieceId == 8 + (int)PieceType.PAWN && t.Row == 3 && t.Col == 4);

        // No move while previewing.
        rig.Tap(9, 0);
        // The tap is on a0, where red's rook stands with red to move at index 2, so it is the
        // preview and not the turn that prevents a selection.
        Assert.Null(rig.Position._GetCurrentSelectPiece());

        rig.Click("BtnPreviewClose");
        rig.Settle(0.6);
        Assert.Equal(BoardManagerState.READY_MOVE, rig.Board.State);
        Assert.Equal(live, rig.Position._ToFen());
        Assert.Equal(5, rig.Board.Record._Count());
        Assert.True(rig.Screen.Panel.groupMenuBottom.Active);
        Assert.False(rig.Screen.Panel.groupMenuPreview.Active);
        // A real move has to work again, from the live position and with red to move.
        rig.Play("i0i1");
    }

    [Fact]
    public void Closing_the_preview_while_a_step_slides_still_returns_to_the_live_position()
    {
        using var rig = new TwoPlayerRig();
        // The cannon takes the horse on h9 and the rook recaptures. The first preview step is
        // therefore h2 to h9, which gives the long slide this test needs.
        rig.Play("h2h9", "i9h9");
        string live = rig.Position._ToFen();
        rig.Click("BtnPreview");
        rig.Host.Advance(0.6);
        rig.Click("BtnPreviewFirst");
        rig.Settle();
        rig.Click("BtnPreviewRight"); // a seven-point slide, longer than the bar's closing
        // A single frame starts the slide without finishing it; the state check below confirms
        // that the close really arrives in mid-step.
        rig.Host.RunFrame();
        Assert.Equal(BoardManagerState.PREVIEWING, rig.Board.State);
        rig.Click("BtnPreviewClose");
        rig.Host.Advance(0.55);
        rig.Settle(1.0);
        Assert.Equal(BoardManagerState.READY_MOVE, rig.Board.State);
        Assert.Equal(live, rig.Position._ToFen());
        // The current index must be back at the last entry, 3 - 1 = 2; the move played next then
        // makes the count 4 instead of branching from an earlier position.
        Assert.Equal(rig.Board.Record!._Count() - 1, rig.Board.Record._GetCurrentIndex());
        rig.Play("b0c2");
        Assert.Equal(4, rig.Board.Record._Count());
    }

    [Fact]
    public void A_new_game_started_while_a_move_slides_keeps_that_move_out_of_the_new_record()
    {
        using var rig = new TwoPlayerRig();
        rig.Play("h2e2");
        // The move h9g7 is made by two taps, without settling, so that it is still sliding when
        // the game is reloaded.
        rig.Tap(0, 7);
        rig.Tap(2, 6);
        Assert.Equal(BoardManagerState.MOVING, rig.Board.State);
        rig.Screen.Panel._ReloadTwoPlayerGame();
        // Two seconds give the abandoned slide time to land, so a late landing would show up in
        // the position or in the counts below.
        rig.Settle(2.0);
        Assert.Equal(ChessData.WHITE_BASE_FEN, rig.Position._ToFen());
        Assert.Equal(1, rig.Board.Record!._Count());
        // The stored game is checked apart from the record, since the old move could leak into
        // either one.
        Assert.Single(rig.Db.Db.GetCurrentTwoPlayerChessGame()!);
        Assert.Equal(BoardManagerState.READY_MOVE, rig.Board.State);
        rig.Play("b0c2");
        Assert.Equal(2, rig.Board.Record._Count());
    }

    [Fact]
    public void Flip_turns_the_view_and_swaps_the_panels_while_rows_and_columns_keep_their_meaning()
    {
        using var rig = new TwoPlayerRig();
        rig.Play("h2e2");
        Assert.Same(rig.Screen.You, rig.Board._GetPlayer(true));
        System.Numerics.Vector2 before = rig.Board.BoardPointToScreen(9, 0);
        // Black is to move after h2e2, so these seconds run on black's clock, and the two clocks
        // differ enough to tell which panel shows which.
        rig.Host.Advance(3);
        float blackClock = rig.Screen.Rival.CurrentTime;
        Assert.True(blackClock > 2f);
        rig.Click("BtnFlip");
        // The time follows the colour: what the rival panel showed for black is now on the other
        // panel, with 0.1 s of tolerance.
        Assert.Equal(blackClock, rig.Screen.You.CurrentTime, 0.1f);
        Assert.True(rig.Board._IsFlipBoard());
        Assert.Equal(180f, rig.View.BoardRotation);
        Assert.Same(rig.Screen.Rival, rig.Board._GetPlayer(true));
        Assert.Equal(1.0, rig.Host.Clock.TimeScale);
        // Red is now drawn at the top: the top panel shows red with red's clock, and a board point is
        // at the other end of the screen while a tap there still means the same row and column.
        Assert.Equal((ChessColor.BLACK, ChessColor.WHITE), (rig.Screen.You.Color, rig.Screen.Rival.Color));
        Assert.True(System.Numerics.Vector2.Distance(before, rig.Board.BoardPointToScreen(9, 0)) > 300);
        // Turning the view must not pass the turn; the next move uses the same notation on the
        // flipped board.
        Assert.Equal(ChessColor.BLACK, rig.Position.CurrentSide);
        rig.Play("h9g7");

        rig.Click("BtnFlip");
        Assert.False(rig.Board._IsFlipBoard());
        Assert.Equal(0f, rig.View.BoardRotation);
        Assert.True(System.Numerics.Vector2.Distance(before, rig.Board.BoardPointToScreen(9, 0)) < 0.01f);
        Assert.Same(rig.Screen.You, rig.Board._GetPlayer(true));
        Assert.Equal((ChessColor.WHITE, ChessColor.BLACK), (rig.Screen.You.Color, rig.Screen.Rival.Color));
    }

    [Fact]
    public void A_player_with_black_sees_the_board_turned_without_the_flip_flag()
    {
        // Colour and flip flag combine like an exclusive or: black unflipped gives 180 degrees and
        // black flipped gives 0, while the test above has red at 0 unflipped and 180 flipped.
        using var rig = new TwoPlayerRig(_ => GameData.SetTwoPlayerColor(ChessColor.BLACK));
        Assert.Equal(ChessColor.BLACK, rig.Board.Session.MyColor);
        Assert.False(rig.Board._IsFlipBoard());
        Assert.True(rig.Position.IsRotationBoard);
        Assert.Equal(180f, rig.View.BoardRotation);
        rig.Click("BtnFlip");
        Assert.Equal(0f, rig.View.BoardRotation);
    }

    /// <summary>
    /// Both rows share one cause, so the stored state is what separates a win from a draw.
    /// </summary>
    [Theory]
    [InlineData("resign", EndGameCause.USER_REQUEST, (int)GameState.WIN, "Red wins (Black resigned)")]
    [InlineData("draw", EndGameCause.USER_REQUEST, (int)GameState.DRAW, "Draw")]
    public void Resign_and_draw_by_agreement_store_the_replay_with_their_cause(string what, EndGameCause cause, int storedState, string dialogText)
    {
        using var rig = new TwoPlayerRig();
        // Three moves leave black to move, which makes black the side that resigns and red the
        // winner.
        rig.Play("h2e2", "h9g7", "b0c2");
        rig.Click(what == "resign" ? "BtnResign" : "BtnDraw");
        rig.ConfirmOk();
        rig.Host.Advance(2);
        Assert.True(rig.Board._IsEndGame());
        Review review = rig.Db.Db.GetReviewByIndex(0)!;
        Assert.Equal(((int)cause, storedState), (review.Cause, review.State));
        Assert.Equal(4, rig.Db.Db.GetReviewChessGame(review.ID).Count);
        // The list header goes to state 0 once the game is over; a game in progress has 1, as the
        // resume test checks.
        Assert.Equal(0, rig.Db.Db.GetChessListTwoPlayer()!.State);
        var dialog = what == "resign" ? rig.WinDialog : rig.DrawDialog;
        Assert.True(dialog.IsOpen);
        Assert.Equal(dialogText, dialog.FullMessage);
        if (what == "resign") Assert.Equal((1, 0), (rig.Screen.You.Win, rig.Screen.Rival.Win));
    }

    [Fact]
    public void The_result_dialogs_ok_starts_a_new_game_keeping_the_win_counts()
    {
        using var rig = new TwoPlayerRig();
        // This ends in checkmate: the cannon takes on c9 and checks the king over the advisor on
        // d9, while black's own rook on e8 blocks the king and both advisors.
        rig.Play("b2b4", "a9a8", "b4c4", "a8e8", "c4c9");
        rig.Host.Advance(2.5);
        Assert.True(rig.WinDialog.IsOpen);
        rig.Host.Click(rig.WinDialog.btnOK!.LocalToScreen(System.Numerics.Vector2.Zero));
        rig.Settle(2);
        Assert.False(rig.Board._IsEndGame());
        Assert.Equal(ChessData.WHITE_BASE_FEN, rig.Position._ToFen());
        Assert.Equal(1, rig.Board.Record!._Count());
        Assert.Equal(1, rig.Screen.You.Win);
        Assert.Single(rig.Db.Db.GetCurrentTwoPlayerChessGame()!);
        Assert.Single(rig.Host.MessagesWithId(M.MSG_SHOW_INTER_ADS));
        rig.Play("h2e2");
        // The stored header must agree with the panels: a running game again, with the win carried
        // over from the finished one.
        Assert.Equal((1, 1, 0), (rig.Db.Db.GetChessListTwoPlayer()!.State, rig.Db.Db.GetChessListTwoPlayer()!.YouWin,
            rig.Db.Db.GetChessListTwoPlayer()!.RivalWin));
    }

    [Fact]
    public void A_game_closed_mid_way_resumes_with_its_header_and_every_position()
    {
        using var db = new DbFixture();
        string[] fens;
        // The limit is in minutes: 10 gives each side 600 s, which is why a used clock is
        // recognised below by a value under 600.
        using (var rig = new TwoPlayerRig(_ => GameData.SetTwoPlayerTime(10), db))
        {
            rig.Play(Opening);
            rig.Host.Advance(3);
            // ToArray copies the FENs now; a lazy query would read the record after this rig has
            // been disposed.
            fens = rig.Board.Record!.ListStates.Select(g => g.Fen).ToArray();
            rig.Close();
            ChessList header = db.Db.GetChessListTwoPlayer()!;
            Assert.Equal((1, 10), (header.State, header.TotalTime));
            Assert.True(header.RivalTime < 600f || header.YouTime < 600f);
        }
        // A second rig on the same database has nothing from the first but what was stored.
        using var again = new TwoPlayerRig(db: db);
        Assert.Equal(fens, again.Board.Record!.ListStates.Select(g => g.Fen));
        Assert.Equal(fens[^1], again.Position._ToFen());
        Assert.Equal("b9c7", again.Position.PieceLastMove.ToString());
        Assert.Equal(10, again.Screen.You.TotalTime);
        Assert.True(again.Screen.You.IsCountDown);
        Assert.Equal(ChessColor.WHITE, again.Position.CurrentSide);
        again.Play("i0i1");
        Assert.Equal(fens.Length + 1, db.Db.GetCurrentTwoPlayerChessGame()!.Count);
    }

    [Fact]
    public void A_check_is_marked_on_the_king_and_cleared_by_the_reply()
    {
        using var db = new DbFixture();
        // Red's rook stands on i4 with an open file to i9, from where it checks the king on e9
        // along the back row, and e9e8 steps out of that row.
        Seed.TwoPlayerGame(db.Db, "4k4/9/9/9/9/8R/9/9/9/3K5 w - - 0 1");
        using var rig = new TwoPlayerRig(db: db);
        rig.Play("i4i9");
        Assert.Equal((ChessColor.BLACK, 0, 4), rig.View.Checking);
        Assert.Equal(new Move(5, 8, 0, 8).ToString(), rig.View.LastMove!.ToString());
        rig.Play("e9e8");
        Assert.Null(rig.View.Checking);
    }

    [Fact]
    public void A_finished_game_resumed_shows_its_last_position_and_accepts_no_moves()
    {
        using var db = new DbFixture();
        using (var rig = new TwoPlayerRig(db: db))
        {
            rig.Play("b2b4", "a9a8", "b4c4", "a8e8", "c4c9");
            rig.Host.Advance(2);
            rig.Close();
        }
        using var again = new TwoPlayerRig(db: db);
        Assert.True(again.Board._IsEndGame());
        Assert.Equal("c4c9", again.Position.PieceLastMove.ToString());
        Assert.Equal(again.Localization.Get("TEXT_RESULT_END_GAME"), again.Screen.Parts.textInfo!.GetText(again.Localization));
        again.Tap(9, 0);
        again.Tap(8, 0);
        again.Host.Advance(1);
        // Six entries are the start and the five moves, so the taps added nothing.
        Assert.Equal(6, again.Board.Record!._Count());
        // Loading a finished game must not count its win a second time.
        Assert.Equal(1, again.Screen.You.Win);
    }

    [Fact]
    public void A_process_killed_in_mid_slide_resumes_with_the_sliding_move()
    {
        using var db = new DbFixture();
        // Deliberately without using: the rig must not close or save before the second one has
        // loaded, so just its host is disposed at the very end.
        var rig = new TwoPlayerRig(db: db);
        rig.Play("h2e2", "h9g7");
        // The move is stored when it is made; the slide still on its way is only its picture.
        rig.Tap(9, 0);
        rig.Tap(8, 0);
        rig.Host.RunFrame();
        Assert.NotNull(rig.View.Sliding);
        db.Reopen();
        using var again = new TwoPlayerRig(db: db);
        Assert.Equal(["", "h2e2", "h9g7", "a0a1"], again.Board.Record!.ListStates.Select(g => g.LastMove));
        // Consecutive indices show that the move was stored once, with no gap or duplicate row.
        Assert.Equal([0, 1, 2, 3], db.Db.GetCurrentTwoPlayerChessGame()!.Select(g => g.Index));
        again.Play("a9a8");
        Assert.Equal([0, 1, 2, 3, 4], db.Db.GetCurrentTwoPlayerChessGame()!.Select(g => g.Index));
        rig.Host.Dispose();
    }

    [Fact]
    public void A_refused_write_is_followed_by_whole_game_rewrites_until_one_goes_in()
    {
        using var db = new DbFixture();
        using var rig = new TwoPlayerRig(db: db);
        rig.Play("h2e2");
        // The trigger refuses the row for the second move, h9g7, while rows with other indices
        // could still go in.
        db.Exec("CREATE TRIGGER refuse BEFORE INSERT ON ChessGame WHEN NEW.\"Index\" = 2 BEGIN SELECT RAISE(ABORT, 'refused'); END");
        rig.Play("h9g7");
        // The failed write brings up a message, which has to be closed before the next move is
        // played.
        rig.CloseMessage();
        rig.Play("b0c2");
        Assert.False(rig.Board.Record!.UpdateDBOK);
        // The write after b0c2 contains index 2 again and fails as a whole: index 3 is not stored
        // by itself, and the two earlier rows survive.
        Assert.Equal(2, db.Scalar("SELECT count(*) FROM ChessGame WHERE ChessListID = -88888"));
        db.Exec("DROP TRIGGER refuse");
        rig.Play("b9c7");
        Assert.True(rig.Board.Record.UpdateDBOK);
        Assert.Equal(["", "h2e2", "h9g7", "b0c2", "b9c7"], db.Db.GetCurrentTwoPlayerChessGame()!.Select(g => g.LastMove));
        // After the successful rewrite, one more move and the closing must neither repeat nor lose
        // a row.
        rig.Play("a0b0");
        rig.Close();
        Assert.Equal(["", "h2e2", "h9g7", "b0c2", "b9c7", "a0b0"], db.Db.GetCurrentTwoPlayerChessGame()!.Select(g => g.LastMove));
    }

    [Fact]
    public void Leaving_by_the_back_command_and_then_closing_saves_once()
    {
        using var db = new DbFixture();
        using var rig = new TwoPlayerRig(db: db);
        rig.Play("h2e2");
        db.Exec("CREATE TRIGGER refuse BEFORE INSERT ON ChessGame WHEN NEW.\"Index\" = 2 BEGIN SELECT RAISE(ABORT, 'refused'); END");
        rig.Play("h9g7");
        rig.CloseMessage();
        // With the trigger gone and h9g7 still unsaved, the save on leaving has something to write
        // and can succeed.
        db.Exec("DROP TRIGGER refuse");
        int left = 0;
        rig.Screen.Panel.backToPreviousScene = () => left++;
        rig.Click("BtnBack");
        rig.ConfirmOk();
        Assert.Equal(1, left);
        Assert.Equal(3, db.Db.GetCurrentTwoPlayerChessGame()!.Count);
        // Removing the row by hand makes a second save visible: if closing wrote the game again,
        // the count would return to 3.
        db.Exec("DELETE FROM ChessGame WHERE \"Index\" = 2");
        rig.Close();
        Assert.Equal(2, db.Db.GetCurrentTwoPlayerChessGame()!.Count);
    }
}
