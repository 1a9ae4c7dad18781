/*
 * Plays the setup board through SetupRig: pieces are dragged or tapped at screen points, and the
 * result is read back from the grid, the pool's pieces and the board field, which have to agree.
 * Row 0 is black's back rank and row 9 red's, with columns 0 to 8 from the left as in a FEN.
 * BoardField also asserts that grid and pool match, so calling it is a check even when its text is
 * dropped. Dialogs and the default position need the host's clock moved on before the next step.
 * The review tests at the end use no mouse and load a position straight into the pool.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Setup;
using Chuhan.Game.Storage;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.Setup;

/// <summary>Pieces moved by the mouse between trays and board: where they land, where they go back, what the grid holds.</summary>
public sealed class PiecePlacementTests
{
    /// <summary>
    /// The cells follow the rules of xiangqi. A black pawn that has not crossed the river (rows 3
    /// and 4) can stand only on even columns, so (3, 1) fails and (3, 2) holds, while at row 6 it
    /// has crossed and any column will do. Red's elephant can reach (7, 4) but not (8, 4), red's
    /// advisor the palace corner (9, 5) but not (9, 4), and a horse may stand anywhere.
    /// </summary>
    [Theory]
    [InlineData(CHESS_PIECE.B_PAWN_P, 3, 1, false)]
    [InlineData(CHESS_PIECE.B_PAWN_P, 3, 2, true)]
    [InlineData(CHESS_PIECE.B_PAWN_P, 6, 1, true)]
    [InlineData(CHESS_PIECE.R_ELEPHANT_E, 7, 4, true)]
    [InlineData(CHESS_PIECE.R_ELEPHANT_E, 8, 4, false)]
    [InlineData(CHESS_PIECE.R_ADVISOR_A, 9, 5, true)]
    [InlineData(CHESS_PIECE.R_ADVISOR_A, 9, 4, false)]
    [InlineData(CHESS_PIECE.B_HORSE_H, 9, 0, true)]
    public void A_piece_from_the_tray_lands_in_its_zone_or_goes_back_unselected(CHESS_PIECE code, int row, int col, bool lands)
    {
        using var rig = new SetupRig();
        rig.Place(code, row, col);
        Assert.Equal(lands ? (int)code : 0, rig.Grid._GetBoardVal(row, col));
        // PieceOn gives null for an empty cell, and null never equals a code, so the one line
        // covers landing and refusal.
        Assert.Equal(lands, rig.PieceOn(row, col)?.chessType == code);
        if (!lands)
        {
            // Pieces of one kind share a tray slot, so the test can't tell which of them was
            // dragged and checks them all.
            Assert.All(rig.Pool.Pieces.Where(p => p.chessType == code), piece =>
            {
                Assert.True(piece.IsBase);
                Assert.False(piece.IsSelected);
                Assert.Equal(piece.basePos, piece.View.Position);
            });
        }
        // Called for its asserts alone: after a refused drop, too, the grid and the pool must
        // agree.
        rig.BoardField();
    }

    /// <summary>
    /// A refused drop returns a piece to where the drag began. From the tray that means its slot,
    /// unselected; from the board it means its cell, still selected, so a following tap can move
    /// it.
    /// </summary>
    [Fact]
    public void A_board_piece_dropped_outside_its_zone_goes_back_to_its_cell_still_selected()
    {
        using var rig = new SetupRig();
        rig.Place(CHESS_PIECE.B_PAWN_P, 3, 2);
        BaseEnshrinePiece pawn = rig.PieceOn(3, 2)!;
        rig.Drag(rig.Cell(3, 2), rig.Cell(3, 1));
        Assert.Same(pawn, rig.PieceOn(3, 2));
        Assert.True(pawn.IsSelected);
        Assert.Equal("9/9/9/2p6/9/9/9/9/9/9", rig.BoardField());
        // The grid and the pool would agree even if the picture stayed where the mouse let go, so
        // the view's position is checked by itself.
        Assert.Equal(rig.Geometry.CellPoint(3, 2), pawn.View.Position);
    }

    [Fact]
    public void Dropping_on_an_occupied_cell_sends_the_occupant_back_to_its_tray()
    {
        using var rig = new SetupRig();
        rig.Place(CHESS_PIECE.R_ROOK_R, 4, 4);
        // Kept before the second drop, because afterwards PieceOn(4, 4) finds the cannon.
        BaseEnshrinePiece rook = rig.PieceOn(4, 4)!;
        rig.Place(CHESS_PIECE.B_CANNON_C, 4, 4);
        Assert.Equal((int)CHESS_PIECE.B_CANNON_C, rig.Grid._GetBoardVal(4, 4));
        Assert.True(rook.IsBase);
        Assert.Equal("9/9/9/9/4c4/9/9/9/9/9", rig.BoardField());

        // And a board piece moved onto another.
        rig.Place(CHESS_PIECE.R_HORSE_H, 0, 0);
        // The expected field also shows (0, 0) empty, so the horse has left its old cell, and
        // BoardField's piece count holds only if the cannon has gone off the board as well.
        rig.Drag(rig.Cell(0, 0), rig.Cell(4, 4));
        Assert.Equal("9/9/9/9/4H4/9/9/9/9/9", rig.BoardField());
    }

    [Fact]
    public void A_piece_dropped_on_its_own_tray_slot_goes_home_on_another_kinds_slot_it_goes_back()
    {
        using var rig = new SetupRig();
        rig.Place(CHESS_PIECE.R_ROOK_R, 5, 5);
        BaseEnshrinePiece rook = rig.PieceOn(5, 5)!;
        // The slot of another kind counts as a refused drop, so the rook returns to (5, 5) and its
        // grid value stays. Only its own slot takes it home and clears the selection.
        rig.Drag(rig.Cell(5, 5), rig.Slot(CHESS_PIECE.R_HORSE_H));
        Assert.Same(rook, rig.PieceOn(5, 5));
        Assert.Equal((int)CHESS_PIECE.R_ROOK_R, rig.Grid._GetBoardVal(5, 5));

        rig.Drag(rig.Cell(5, 5), rig.Slot(CHESS_PIECE.R_ROOK_R));
        Assert.True(rook.IsBase);
        Assert.False(rook.IsSelected);
        Assert.Equal("9/9/9/9/9/9/9/9/9/9", rig.BoardField());
    }

    [Fact]
    public void Tap_a_piece_then_a_cell_moves_it_a_tap_beside_the_board_sends_it_back()
    {
        using var rig = new SetupRig();
        rig.Tap(rig.Slot(CHESS_PIECE.R_CANNON_C));
        // Both cannons have the same type, so the selection tells which one the tap picked up.
        BaseEnshrinePiece cannon = rig.Pool.Pieces.First(p => p.chessType == CHESS_PIECE.R_CANNON_C && p.IsSelected);
        rig.Tap(rig.Cell(7, 1));
        Assert.Same(cannon, rig.PieceOn(7, 1));
        // Each move takes two taps, first the piece on its present cell and then the target.
        rig.Tap(rig.Cell(7, 1));
        rig.Tap(rig.Cell(2, 7));
        Assert.Same(cannon, rig.PieceOn(2, 7));
        Assert.Equal("9/9/7C1/9/9/9/9/9/9/9", rig.BoardField());

        // Tapping the area around the board sends the chosen piece home.
        rig.Tap(rig.Cell(2, 7));
        Assert.True(cannon.IsSelected);
        // A point on the screen near the corner, not row 5 and column 5.
        rig.Tap(new System.Numerics.Vector2(5, 5));
        Assert.True(cannon.IsBase);
        Assert.Equal("9/9/9/9/9/9/9/9/9/9", rig.BoardField());
    }

    [Fact]
    public void The_secondary_button_sends_a_board_piece_back_to_its_tray()
    {
        using var rig = new SetupRig();
        rig.Place(CHESS_PIECE.B_KING_K, 1, 4);
        BaseEnshrinePiece king = rig.PieceOn(1, 4)!;
        // The hit test has to find the king itself at its cell before its handler is called
        // directly.
        var target = Chuhan.Game.UI.BoardTree.ComponentOf<Chuhan.Game.UI.ISecondaryClickTarget>(rig.Host.Runtime.Pointer.HitTest(rig.Cell(1, 4)));
        Assert.Same(king, target);
        target!.OnSecondaryClick();
        Assert.True(king.IsBase);
        Assert.Equal("9/9/9/9/9/9/9/9/9/9", rig.BoardField());
    }

    [Fact]
    public void Reset_empties_the_board_and_default_shows_the_start_position_half_a_second_later()
    {
        using var rig = new SetupRig();
        rig.Place(CHESS_PIECE.B_KING_K, 1, 4);
        rig.Controller._ShowConfirmResetChessBoard();
        rig.Animate();
        rig.ClickIn("DialogConfirm", "BtnOK");
        Assert.Equal("9/9/9/9/9/9/9/9/9/9", rig.BoardField());
        // The same DialogConfirm frame serves the next question, so the first one is given time to
        // close.
        rig.Animate();

        rig.Controller._ShowConfirmDefaultChessBoard();
        rig.Animate();
        rig.ClickIn("DialogConfirm", "BtnOK");
        // The board is looked at 0.1 seconds before the delay ends and again about 0.1 seconds
        // after, which pins the delay down without relying on an exact frame.
        rig.Host.Advance(EnshrineChess.DEFAULT_BOARD_DELAY - 0.1);
        Assert.Equal("9/9/9/9/9/9/9/9/9/9", rig.BoardField());
        rig.Host.Advance(0.2);
        // Both sides go through the same conversion, so only the positions are compared and not
        // the way they are written.
        Assert.Equal(FenUtils.ConvertToFENCMLO(ChessData.RAW_FEN), FenUtils.ConvertToFENCMLO(rig.BoardField()));
        rig.Host.Advance(1);
        // Every piece of the pool is in play in the start position, so each has a cell to be
        // compared with, once the extra second has let the views come to rest.
        Assert.All(rig.Pool.Pieces, p => Assert.Equal(rig.Geometry.CellPoint(p.pos.Row, p.pos.Col), p.View.Position));
    }

    [Fact]
    public void A_tray_holds_a_count_of_its_waiting_pieces_and_the_pool_keeps_its_order()
    {
        using var rig = new SetupRig();
        int[] order = rig.Pool.Pieces.Select(p => (int)p.chessType).ToArray();
        // Sixteen codes for one side, then the same sixteen in the same order with 7 added: 2
        // becomes 9, 1 becomes 8 and 7 becomes 14. The comparison is by position, so reordering
        // the pool fails here even if the pieces stay the same.
        Assert.Equal([2, 3, 6, 5, 1, 5, 6, 3, 2, 4, 4, 7, 7, 7, 7, 7, 9, 10, 13, 12, 8, 12, 13, 10, 9, 11, 11, 14, 14, 14, 14, 14], order);
        // Each piece wears its own colour's disc and icon, and waits in its own colour's tray.
        Assert.All(rig.Pool.Pieces, p =>
        {
            // The colour the code calls WHITE is named red in the artwork keys. The view carries
            // the disc, and its first child the icon.
            string word = p.Color == ChessColor.WHITE ? "red" : "black";
            Assert.Contains("_" + word + "_", ((Chuhan.Game.Framework.ImageNode)p.View.Children[0]).ArtworkKey);
            Assert.EndsWith("_" + word, p.View.ArtworkKey);
            Assert.Same(p.Color == ChessColor.WHITE ? rig.Controller.parentPieceWhite : rig.Controller.parentPieceBlack, p.View.Parent);
        });
        var counts = rig.Host.Root.Find("TrayCounts")!.GetComponent<TrayCounts>()!;
        rig.Host.RunFrame();
        Assert.Equal(5, counts.Shown(ChessColor.WHITE, PieceType.PAWN));
        rig.Place(CHESS_PIECE.R_PAWN_P, 3, 3);
        rig.Place(CHESS_PIECE.R_PAWN_P, 3, 4);
        rig.Host.RunFrame();
        // Two of the five pawns have left. Both cells lie across the river for red, so
        // neighbouring columns are allowed.
        Assert.Equal(3, counts.Shown(ChessColor.WHITE, PieceType.PAWN));
        rig.Place(CHESS_PIECE.R_ROOK_R, 3, 5);
        rig.Host.RunFrame();
        // One of the two rooks still waits, yet the number shown is 0: a lone piece is given no
        // count.
        Assert.Equal(0, counts.Shown(ChessColor.WHITE, PieceType.ROOK));
    }

    /// <summary>
    /// Only one problem is shown at a time, and each step removes the one just named. The kings on
    /// column 4 face each other until the rook at (5, 4) comes between them; that rook then checks
    /// black while red is to move, which is refused. Giving black the move makes the position
    /// playable. A frame runs before each reading so that the line can catch up.
    /// </summary>
    [Fact]
    public void The_status_line_follows_the_board_and_the_side_to_move()
    {
        using var rig = new SetupRig();
        TextNode status = rig.Controller.textStatus!;
        rig.Host.RunFrame();
        Assert.Equal(SetupRules.TEXT_NO_RED_KING, status.TextKey);
        rig.Place(CHESS_PIECE.R_KING_K, 9, 4);
        rig.Host.RunFrame();
        Assert.Equal(SetupRules.TEXT_NO_BLACK_KING, status.TextKey);
        rig.Place(CHESS_PIECE.B_KING_K, 0, 4);
        rig.Host.RunFrame();
        Assert.Equal(SetupRules.TEXT_KINGS_FACING, status.TextKey);
        rig.Place(CHESS_PIECE.R_ROOK_R, 5, 4);
        rig.Host.RunFrame();
        Assert.Equal(SetupRules.TEXT_IN_CHECK, status.TextKey);
        rig.Shell.ClickNode("BtnSide");
        rig.Host.RunFrame();
        Assert.Equal(EnshrineChess.TEXT_READY, status.TextKey);
        Assert.Equal(EnshrineChess.StatusOk, status.Color);
    }

    [Fact]
    public void Pieces_ignore_the_mouse_until_the_start_completes()
    {
        // The scene is started but not waited for, so its pieces exist while they are still
        // locked. The same drag is made twice, and only the one after WaitStarted reaches the
        // grid.
        using var rig = new SetupRig(open: false);
        Assert.True(rig.Shell.Shell.Start("ENSHRINE"));
        rig.Host.RunFrame();
        Assert.All(rig.Pool.Pieces, p => Assert.True(p.LockDrag));
        rig.Place(CHESS_PIECE.R_ROOK_R, 3, 5);
        Assert.Equal(0, rig.Grid._GetBoardVal(3, 5));
        rig.WaitStarted();
        rig.Place(CHESS_PIECE.R_ROOK_R, 3, 5);
        Assert.Equal((int)CHESS_PIECE.R_ROOK_R, rig.Grid._GetBoardVal(3, 5));
    }

    /// <summary>
    /// Blanks are removed before the name is cut. The second name has 26 letters and two blanks:
    /// removing the blanks first leaves 26, cut to 24 and ending in x, while cutting first would
    /// keep only 22 letters and end in v. A name of blanks alone becomes empty, which the save
    /// dialog refuses.
    /// </summary>
    [Theory]
    [InlineData("My first position", "Myfirstposition")]
    [InlineData("abcdefghij klmnopqrst uvwxyz", "abcdefghijklmnopqrstuvwx")]
    [InlineData("  \t ", "")]
    public void A_name_loses_its_blanks_and_keeps_at_most_24_characters(string name, string stored)
        => Assert.Equal(stored, EnshrineChess.CleanName(name));

    [Fact]
    public void The_save_dialog_refuses_a_blank_name_and_a_black_to_move_position_is_stored_so()
    {
        using var rig = new SetupRig();
        rig.Controller._LoadFen("4k4/9/9/9/9/9/9/9/9/3K5 b - - 0 1", false);
        rig.Shell.ClickNode("BtnSave");
        rig.Animate();
        DialogSaveFEN save = rig.Controller.dialogSaveFEN!;
        Assert.StartsWith("Puzzle_", save.InputText);
        // The dialog opens with a suggested name, which must go first or the blanks would only be
        // added to it.
        save._Clear();
        save._Type("   ");
        rig.Shell.ClickNode("BtnSaveOK");
        rig.Animate();
        Assert.True(save.IsOpen);
        ChessDB db = rig.Shell.Shell.Services.ChessDB;
        Assert.Equal(0, db.GetTotalMyPuzzle());
        // Any blanks still in the field do no harm, since cleaning drops them and endgame is
        // stored.
        save._Type("end game");
        rig.Shell.ClickNode("BtnSaveOK");
        rig.Animate();
        Assert.False(save.IsOpen);
        MyPuzzle row = db.GetMyPuzzleByIndex(0)!;
        Assert.Equal("endgame", row.Name);
        Assert.EndsWith(" b - - 0 1", row.FEN);
        Assert.Equal(EnshrineChess.TEXT_SAVE_SUCCEED, rig.Controller.LastNotice);

        // Playing stores it as the current setup position with its side.
        rig.Controller._ShowDialogNewTwoPlayer();
        Assert.Equal("4k4/9/9/9/9/9/9/9/9/3K5 b - - 0 1", GameData.GetCurrentEnshrine());
    }

    [Fact]
    public void An_invalid_position_is_neither_saved_nor_stored_for_play()
    {
        using var rig = new SetupRig();
        // GameData is static and outlives a test, so it is reset here; the last check can then
        // show that the refused play wrote nothing.
        GameData.SetCurrentEnshrine("");
        rig.Place(CHESS_PIECE.B_KING_K, 1, 4);
        rig.Shell.ClickNode("BtnSave");
        rig.Animate();
        Assert.False(rig.Controller.dialogSaveFEN!.IsOpen);
        Assert.Equal(SetupRules.TEXT_NO_RED_KING, rig.Controller.dialogMessage!.Message);
        rig.Controller._ShowDialogNewTwoPlayer();
        Assert.Equal("", GameData.GetCurrentEnshrine());
    }

    /// <summary>
    /// A drop on a tray is settled by two messages: the piece asks whether it may go home, and the
    /// controller answers with a bool, false here because a rook was dropped on the cannon's slot.
    /// Messages are cleared before the rook is placed, so Single also shows that its landing on a
    /// cell sent no such request.
    /// </summary>
    [Fact]
    public void A_tray_drop_is_answered_by_the_controller_through_the_bus()
    {
        using var rig = new SetupRig();
        rig.Host.ClearMessages();
        rig.Place(CHESS_PIECE.R_ROOK_R, 5, 5);
        rig.Drag(rig.Cell(5, 5), rig.Slot(CHESS_PIECE.R_CANNON_C));
        Assert.Single(rig.Host.MessagesWithId(MSG.MSG_PIECE_REQUEST_CHECK_RESET_POS));
        Assert.False((bool)rig.Host.MessagesWithId(MSG.MSG_PIECE_RESULT_CHECK_RESET_POS).Single().data!);
    }
}

/// <summary>The pool showing a finished game's last position (the review dialog's board).</summary>
public sealed class ReviewBoardTests
{
    /// <summary>
    /// The board is turned when the player is black, and every piece view then stands at 180. The
    /// icon has a rotation of its own inside the piece, 180 only for the opponent in a two-player
    /// game: red's icons when black is mine, black's when white is mine. In a single-player game
    /// both stay at 0.
    /// </summary>
    [Theory]
    [InlineData(GameType.TWO_PLAYER, ChessColor.BLACK, 180f, 0f, 180f)]
    [InlineData(GameType.TWO_PLAYER, ChessColor.WHITE, 0f, 180f, 0f)]
    [InlineData(GameType.SINGLE_PLAYER, ChessColor.BLACK, 180f, 0f, 0f)]
    public void Pieces_turn_with_the_board_and_only_a_two_player_opponents_icons_turn_over(GameType type, ChessColor mine,
        float pieceTurn, float blackIconTurn, float redIconTurn)
    {
        using var rig = new SetupRig();
        var grid = new ChessParser();
        FenParser.Parser(grid, "3k5/9/9/9/9/9/9/3R5/4A4/4K4 b - - 0 1", true);
        // Positions and rotations are reset before the load, so the pieces in the board afterwards
        // are the four of this position: two kings, a rook and an advisor.
        rig.Pool._ResetPostion(true);
        rig.Pool._ResetRotationPieces(grid);
        rig.Pool._LoadBoardReview(type, mine, grid, mine == ChessColor.BLACK, false);
        BaseEnshrinePiece[] shown = rig.Pool.Pieces.Where(p => p.isInBoard).ToArray();
        Assert.Equal(4, shown.Length);
        Assert.All(shown, p =>
        {
            Assert.False(p.canAction);
            Assert.Equal(pieceTurn, p.View.Rotation);
            Assert.Equal(p.Color == ChessColor.BLACK ? blackIconTurn : redIconTurn, p.View.Children[0].Rotation);
        });
    }
}
