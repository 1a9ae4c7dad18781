/*
 * Plays two-player games on a headless screen by taps, drags and button clicks, then compares the
 * board, view, clocks, dialogs and database. A TwoPlayerRig takes its settings before the board
 * starts and can resume a game that Seed has stored. Its Play completes whole moves, while Tap
 * leaves a move in progress so that a test can step in during the slide. Points are given as row
 * and column with row 0 at black's back rank, so h2 is row 7, column 7.
 */
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.Storage;
using K = Chuhan.Game.ServiceShareData.KEYS;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.Play;

public class TwoPlayerGameTests
{
    [Fact]
    public void A_game_played_by_taps_ends_in_mate_with_the_result_dialog_and_a_replay_record()
    {
        using var rig = new TwoPlayerRig();
        Assert.Equal(ChessData.WHITE_BASE_FEN, rig.Position._ToFen());
        Assert.Equal(32, rig.View.Tokens.Count);
        // Black's rook goes to e8 and fills the king's only free point. The cannon then jumps the
        // pawn on c6 to capture on c9 and gives check over the advisor on d9, which is mate.
        rig.Play("b2b4", "a9a8", "b4c4", "a8e8", "c4c9");

        Assert.True(rig.Board._IsEndGame());
        Assert.False(rig.Board.IsTouchReadyFlag);
        // The result dialog opens some time after the end of the game, so game time has to pass
        // first.
        rig.Host.Advance(2);
        Assert.True(rig.WinDialog.IsOpen);
        Assert.Equal(((int)GameState.WIN, EndGameCause.CAN_MOVE, ChessColor.WHITE),
            (rig.WinDialog.EndGameState, rig.WinDialog.CauseType, rig.WinDialog.WinColor));
        Assert.Equal("Red wins", rig.WinDialog.FullMessage);
        Assert.Equal(1, rig.Screen.You.Win);

        Review review = rig.Db.Db.GetReviewByIndex(0)!;
        Assert.Equal(((int)GameState.WIN, (int)GameType.TWO_PLAYER, (int)EndGameCause.CAN_MOVE), (review.State, review.Type, review.Cause));
        // The replay holds the starting position and the five moves, so six entries.
        Assert.Equal(6, rig.Db.Db.GetReviewChessGame(review.ID).Count);
        // State 0 marks the stored game as finished, so it will not be resumed; Seed writes 1 for
        // a running game.
        Assert.Equal(0, rig.Db.Db.GetChessListTwoPlayer()!.State);
        Assert.Single(rig.Host.MessagesWithId(M.MSG_END_GAME));

        // No move is accepted after the end.
        rig.Tap(9, 0);
        rig.Tap(8, 0);
        rig.Host.Advance(1);
        Assert.Equal("c4c9", rig.Position.PieceLastMove.ToString());
    }

    [Fact]
    public void Taps_follow_the_selection_rules()
    {
        using var rig = new TwoPlayerRig();
        rig.Tap(5, 4); // empty point, nothing selected
        Assert.Null(rig.Position._GetCurrentSelectPiece());
        rig.Tap(0, 0); // black rook, red to move
        Assert.Null(rig.Position._GetCurrentSelectPiece());

        rig.Tap(9, 0);
        Assert.Equal((9, 0), rig.View.Selection);
        rig.Host.Advance(0.1);
        // The rook on a0 is held in by its own pawn on a3 and horse on b0, so two points remain.
        Assert.Equal(["a0a1", "a0a2"], rig.View.MoveDots.Select(m => m.ToString()));
        rig.Tap(9, 0); // tapping the selected piece keeps it
        Assert.NotNull(rig.Position._GetCurrentSelectPiece());
        rig.Tap(5, 5); // unreachable: selection cleared, nothing moves
        Assert.Null(rig.Position._GetCurrentSelectPiece());
        Assert.Equal(BoardManagerState.READY_MOVE, rig.Board.State);
        // The record holds only the starting position, so none of these taps was played as a move.
        Assert.Single(rig.Board.Record!.ListStates);
    }

    [Fact]
    public void A_capture_flies_to_the_tray_before_the_turn_passes_and_undo_brings_it_back()
    {
        using var rig = new TwoPlayerRig();
        // The cannon on h2 jumps the black cannon on h7 and captures the horse on h9.
        rig.Play("h2h9");
        Assert.Equal(31, rig.View.Tokens.Count);
        Assert.Equal(1, rig.View.Captures);
        // The record stores a captured black piece as its type plus 8.
        Assert.Equal(8 + (int)PieceType.HORSE, rig.Board.Record!._GetCurrentGame()!.EatPiece);
        Assert.Equal(2, rig.Db.Db.GetCurrentTwoPlayerChessGame()!.Count);

        rig.Click("BtnUndo");
        // Undo is animated and has its own board state, so the position is checked only after
        // Settle.
        Assert.Equal(BoardManagerState.UNDO, rig.Board.State);
        rig.Settle();
        Assert.Equal(ChessData.WHITE_BASE_FEN, rig.Position._ToFen());
        Assert.Equal(32, rig.View.Tokens.Count);
        Assert.Contains(rig.View.Tokens, t => t.PieceId == 8 + (int)PieceType.HORSE && t.Row == 0 && t.Col == 7);
        Assert.Equal(1, rig.Board.Record._Count());
        Assert.Single(rig.Db.Db.GetCurrentTwoPlayerChessGame()!);
        Assert.Equal(ChessColor.WHITE, rig.Position.CurrentSide);

        rig.Click("BtnUndo"); // only the start is recorded: refused
        Assert.Equal(BoardManagerState.READY_MOVE, rig.Board.State);
        Assert.Equal(1, rig.Board.Record._Count());
    }

    [Fact]
    public void A_five_minute_clock_counts_down_and_the_side_out_of_time_loses()
    {
        using var rig = new TwoPlayerRig(_ => GameData.SetTwoPlayerTime(5));
        // Red's clock has been running since the start and is already below five minutes, while
        // black's has not begun.
        Assert.StartsWith("04:5", rig.Screen.You.Gui._Player_Time!.GetText(rig.Localization));
        Assert.Equal("05:00", rig.Screen.Rival.Gui._Player_Time!.GetText(rig.Localization));
        rig.Play("h2e2");
        // Red's time is kept to show that its clock stands still once the turn has passed to
        // black.
        float red = rig.Screen.You.CurrentTime;
        rig.Host.Advance(10);
        Assert.Equal(red, rig.Screen.You.CurrentTime, 0.05f);
        Assert.InRange(rig.Screen.Rival.CurrentTime, 285f, 291f);
        // With the 10 seconds before, this makes 305, which is more than the 300 black had.
        rig.Host.Advance(295);
        Assert.Equal("00:00", rig.Screen.Rival.Gui._Player_Time!.GetText(rig.Localization));
        Assert.Single(rig.Host.MessagesWithId(M.MSG_OVER_TIME));
        // The message carries the side whose time ran out, so the winner is the other one.
        Assert.Equal((int)ChessColor.BLACK, rig.Host.MessagesWithId(M.MSG_OVER_TIME)[0].data);
        Assert.True(rig.Board._IsEndGame());
        Assert.True(rig.WinDialog.IsOpen);
        Assert.Equal((EndGameCause.OVER_TIME, ChessColor.WHITE), (rig.WinDialog.CauseType, rig.WinDialog.WinColor));
        Assert.Equal("Red wins (Black: time is up)", rig.WinDialog.FullMessage);
        Assert.Equal((int)EndGameCause.OVER_TIME, rig.Db.Db.GetReviewByIndex(0)!.Cause);
        rig.Host.Advance(5);
        // The clock stops at zero and does not announce the timeout again.
        Assert.Equal(0f, rig.Screen.Rival.CurrentTime);
        Assert.Single(rig.Host.MessagesWithId(M.MSG_OVER_TIME));
    }

    [Fact]
    public void Time_running_out_while_a_move_slides_ends_the_game_and_the_board_stays_closed()
    {
        using var rig = new TwoPlayerRig(_ => GameData.SetTwoPlayerTime(5));
        // Two plain taps start the slide and return at once, which keeps the board in MOVING for
        // the next step.
        rig.Tap(7, 7);
        rig.Tap(7, 4);
        Assert.Equal(BoardManagerState.MOVING, rig.Board.State);
        // The timeout is published directly, so it arrives during the slide without five minutes
        // of game time being run.
        rig.Host.Runtime.Bus.Publish(M.MSG_OVER_TIME, (int)ChessColor.WHITE);
        rig.Settle();
        rig.Host.Advance(2);

        Assert.True(rig.Board._IsEndGame());
        Assert.False(rig.Board.IsTouchReadyFlag);
        Assert.Equal((EndGameCause.OVER_TIME, ChessColor.BLACK), (rig.WinDialog.CauseType, rig.WinDialog.WinColor));
        Assert.Equal(1, rig.WinDialog.ShowCount);
        Assert.Single(rig.Host.MessagesWithId(M.MSG_END_GAME));
        // These taps would play black's h9g7 on an open board; the last move must stay h2e2.
        rig.Tap(0, 7);
        rig.Tap(2, 6);
        rig.Host.Advance(1);
        Assert.Equal("h2e2", rig.Position.PieceLastMove.ToString());
    }

    [Fact]
    public void A_clock_running_out_just_after_its_move_landed_loses_for_that_side()
    {
        using var rig = new TwoPlayerRig(_ => GameData.SetTwoPlayerTime(5));
        rig.Tap(7, 7);
        rig.Tap(7, 4);
        // Single frames are run until the move lands, 200 at most, to stop in the short gap before
        // the turn change is announced.
        for (int i = 0; i < 200 && rig.Position.PieceLastMove.ToString() != "h2e2"; i++) rig.Host.RunFrame();
        Assert.Equal(ChessColor.BLACK, rig.Position.CurrentSide);
        // The first message belongs to the start of the game. No second one means that red's clock
        // has not been stopped, although the position already has black to move.
        Assert.Empty(rig.Host.MessagesWithId(M.MSG_CHANGE_PLAYER).Skip(1));
        rig.Host.Runtime.Bus.Publish(M.MSG_OVER_TIME, (int)ChessColor.WHITE); // red's clock, still running
        rig.Settle();
        rig.Host.Advance(2);
        Assert.True(rig.Board._IsEndGame());
        Assert.Equal((EndGameCause.OVER_TIME, ChessColor.BLACK), (rig.WinDialog.CauseType, rig.WinDialog.WinColor));
        Assert.Equal(1, rig.Screen.Rival.Win);
    }

    [Fact]
    public void Without_a_time_control_both_clocks_count_up_and_never_decide()
    {
        using var rig = new TwoPlayerRig();
        rig.Play("h2e2");
        rig.Host.Advance(400);
        Assert.InRange(rig.Screen.Rival.CurrentTime, 399f, 401f);
        Assert.Equal(TimeUtils._FormatTime(rig.Screen.Rival.CurrentTime), rig.Screen.Rival.Gui._Player_Time!.GetText(rig.Localization));
        // 400 seconds are 6 minutes 40, so the text starts with 06.
        Assert.StartsWith("06:", rig.Screen.Rival.Gui._Player_Time!.GetText(rig.Localization));
        Assert.Empty(rig.Host.MessagesWithId(M.MSG_OVER_TIME));
        Assert.False(rig.Board._IsEndGame());
    }

    [Fact]
    public void The_fifth_occurrence_of_a_position_draws_by_repetition()
    {
        using var rig = new TwoPlayerRig();
        // Four moves bring both horses home. The starting position counts once at the start and
        // once per round, so three rounds make four occurrences and the next round makes the
        // fifth.
        for (int i = 0; i < 3; i++) rig.Play("b0c2", "b9c7", "c2b0", "c7b9");
        Assert.False(rig.Board._IsEndGame());
        rig.Play("b0c2", "b9c7", "c2b0", "c7b9");
        Assert.True(rig.Board._IsEndGame());
        rig.Host.Advance(2);
        Assert.True(rig.DrawDialog.IsOpen);
        Assert.Equal(((int)GameState.DRAW, EndGameCause.LOOP_FEN), (rig.DrawDialog.EndGameState, rig.DrawDialog.CauseType));
        Assert.Equal("Draw (The same position came up five times)", rig.DrawDialog.FullMessage);
        Assert.Equal((int)EndGameCause.LOOP_FEN, rig.Db.Db.GetReviewByIndex(0)!.Cause);
        // The starting position and four rounds of four moves make 17 entries.
        Assert.Equal(17, rig.Db.Db.GetReviewChessGame(rig.Db.Db.GetReviewByIndex(0)!.ID).Count);
    }

    // The red rook chases the black king between e9 and e8, checking on every move.
    private const string ChaseFen = "4k4/9/9/9/9/8R/9/9/9/3K5 w - - 0 1";
    /// <summary>
    /// The first move enters the chase; the other four form a cycle that returns to the position
    /// after that first move.
    /// </summary>
    private static readonly string[] ChaseMoves = ["i4i9", "e9e8", "i9i8", "e8e9", "i8i9"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Perpetual_check_ends_the_game_only_while_the_two_player_rule_is_off(bool allowed)
    {
        using var db = new DbFixture();
        // The game is stored before the rig is built, so the board resumes it instead of starting
        // a new one.
        Seed.TwoPlayerGame(db.Db, ChaseFen);
        using var rig = new TwoPlayerRig(_ => GameData.SetPerpetualCheckingTwoPlayer(allowed), db);
        Assert.Equal(ChaseFen, rig.Position._ToFen());
        int plies = 0;
        // The limit of 40 keeps the loop finite if neither rule ends the game.
        while (!rig.Board._IsEndGame() && plies < 40)
        {
            // After the opening move the index runs through 1 to 4: plies 1 and 5 both give index
            // 1, e9e8.
            rig.Play(plies == 0 ? "i4i9" : ChaseMoves[1 + (plies - 1) % 4]);
            plies++;
        }
        rig.Host.Advance(2);
        if (!allowed)
        {
            // The seventh check in a row loses for red.
            Assert.Equal(13, plies);
            // Red checks on moves 1, 3, 5 and so on, so the seventh check is move 13, and black
            // wins by it.
            Assert.Equal((EndGameCause.INVALID_CAPTURE_KING, ChessColor.BLACK), (rig.WinDialog.CauseType, rig.WinDialog.WinColor));
            Assert.Equal("Black wins (Red: perpetual check is not allowed)", rig.WinDialog.FullMessage);
            Assert.Equal((int)EndGameCause.INVALID_CAPTURE_KING, db.Db.GetReviewByIndex(0)!.Cause);
        }
        else
        {
            // Checking goes on until the position after the first check has come up for the fifth time.
            Assert.Equal(17, plies);
            // The position after move 1 returns after moves 5, 9, 13 and 17, which makes five
            // occurrences.
            Assert.True(rig.DrawDialog.IsOpen);
            Assert.Equal(EndGameCause.LOOP_FEN, rig.DrawDialog.CauseType);
        }
    }
}

internal static class Seed
{
    /// <summary>A stored unfinished two-player game standing on <paramref name="fen"/>.</summary>
    public static void TwoPlayerGame(ChessDB db, string fen, int totalTime = 0)
    {
        // The insert is asserted so that a failed seed stops the test here, before it plays from
        // the wrong position.
        Assert.True(db.InserChessGame((int)GameType.TWO_PLAYER, new ChessGame { Fen = fen, Index = 0 }));
        // The total is in minutes and both clocks in seconds: 5 gives 300 for each side, and the
        // default 0 stores no time for either.
        db.UpdateChessListTwoPlayerState(1, ChessColor.WHITE, 111, totalTime, totalTime * 60, totalTime * 60, 0, 0);
    }
}

/// <summary>Each board reads the drag-and-drop setting when it starts, from its own settings store.</summary>
public class DragAndDropTests
{
    [Fact]
    public void A_drag_moves_the_piece_and_its_release_does_not_start_a_second_move()
    {
        using var rig = new TwoPlayerRig(_ => GameData.SetPieceDragDrop(true));
        Assert.True(rig.Board.canDragDropPiece);
        // The drag picks up on h2 and drops on e2; its release must not count as a tap that
        // selects or moves again.
        rig.Drag(7, 7, 7, 4);
        rig.Settle();
        Assert.Equal("h2e2", rig.Position.PieceLastMove.ToString());
        // Two entries are the starting position and one move, so the drag was played once.
        Assert.Equal(2, rig.Board.Record!._Count());

        rig.Drag(0, 7, 0, 7); // dropped on its own point: no move
        rig.Settle();
        Assert.Equal(2, rig.Board.Record._Count());
        // The horse that was dropped on its own point can still be dragged, so that drop cost
        // black neither the turn nor the piece's freedom to move.
        rig.Drag(0, 7, 2, 6);
        rig.Settle();
        Assert.Equal("h9g7", rig.Position.PieceLastMove.ToString());
    }

    [Fact]
    public void With_drag_and_drop_on_a_tap_still_selects_with_marker_and_dots_and_a_second_tap_moves()
    {
        using var rig = new TwoPlayerRig(_ => GameData.SetPieceDragDrop(true));
        rig.Tap(9, 0);
        rig.Host.Advance(0.1);
        Assert.Equal((9, 0), rig.View.Selection);
        Assert.Equal(["a0a1", "a0a2"], rig.View.MoveDots.Select(m => m.ToString()));
        // This tap lands on one of the two dots, so it completes the move that the first tap
        // began.
        rig.Tap(7, 0);
        rig.Settle();
        Assert.Equal("a0a2", rig.Position.PieceLastMove.ToString());
    }

}
