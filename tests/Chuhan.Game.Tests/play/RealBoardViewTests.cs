/*
 * Checks that what the real board view draws agrees with the board's position through play, undo,
 * preview and reopening. Tests drive the two-player rig with taps and button clicks, let the
 * animations finish, and then compare the piece views or hint markers with the state behind them.
 * Most comparisons need the board settled first, because the position changes at once while the
 * views are still moving. The later classes cover turning black's pieces upright and the marker
 * and words that announce a check.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.Storage;
using Chuhan.Game.UI;

namespace Chuhan.Game.Tests.Play;

/// <summary>The two-player screen with the board's piece views and hint layer.</summary>
public class RealBoardViewTests
{
    /// <summary>
    /// Describes the visible views as a sorted list of piece and point, in the same form as Pieces.
    /// Sorting makes the order of the two collections irrelevant, and a missing, extra or misplaced
    /// view makes the strings differ.
    /// </summary>
    private static string Views(TwoPlayerRig rig)
        => string.Join(" ", rig.RealView.Screen.ChessManager.AllViews.Where(v => v.View.Active)
            .Select(v => $"{PieceUtils.GetPieceId(v.pieceType, v.pieceColor)}@{v.PiecePosition._row},{v.PiecePosition._col}").Order());

    private static string Pieces(BoardState b)
        => string.Join(" ", b.ListPieces.Select(p => $"{p.PieceId}@{p.Row},{p.Col}").Order());

    [Fact]
    public void Taps_on_the_piece_views_play_a_game_to_mate()
    {
        using var rig = new TwoPlayerRig(realView: true);
        Assert.Equal(32, rig.RealView.Screen.ChessManager.AllViews.Count(v => v.View.Active));
        Assert.Equal(Pieces(rig.Position), Views(rig));
        rig.Play("b2b4", "a9a8", "b4c4", "a8e8");
        Assert.Equal(Pieces(rig.Position), Views(rig));
        // The cannon jumps the pawn on c6 to take on c9 and gives check across the advisor on d9.
        // Black's own rook on e8 blocks the king and both advisors, so this is mate.
        rig.Play("c4c9");
        Assert.Equal(Pieces(rig.Position), Views(rig));
        Assert.True(rig.Board._IsEndGame());
        rig.Host.Advance(2);
        Assert.True(rig.WinDialog.IsOpen);
        // CAN_MOVE is the cause reported for a mate.
        Assert.Equal(EndGameCause.CAN_MOVE, rig.WinDialog.CauseType);
    }

    [Fact]
    public void Undo_of_a_capture_brings_the_captured_view_back_on_its_point()
    {
        using var rig = new TwoPlayerRig(realView: true);
        // The cannon takes the horse on h9 by jumping the cannon on h7, which leaves 31 of the 32
        // views active.
        rig.Play("h2h9");
        Assert.Equal(31, rig.RealView.Screen.ChessManager.AllViews.Count(v => v.View.Active));
        Assert.Equal(Pieces(rig.Position), Views(rig));
        rig.Click("BtnUndo");
        rig.Settle();
        Assert.Equal(ChessData.WHITE_BASE_FEN, rig.Position._ToFen());
        Assert.Equal(Pieces(rig.Position), Views(rig));
    }

    [Fact]
    public void Preview_to_the_first_position_and_back_keeps_views_and_position_in_step()
    {
        using var rig = new TwoPlayerRig(realView: true);
        rig.Play("h2e2", "h9g7", "e2e6");
        rig.Click("BtnPreview");
        rig.Host.Advance(0.6);
        rig.Click("BtnPreviewFirst");
        rig.Settle();
        Assert.Equal(Pieces(rig.Position), Views(rig));
        // Three steps to the right replay the three moves one at a time. The last is the capture
        // on e6, so a view must also vanish correctly while stepping forward.
        for (int i = 0; i < 3; i++)
        {
            rig.Click("BtnPreviewRight");
            rig.Settle();
            Assert.Equal(Pieces(rig.Position), Views(rig));
        }
        rig.Click("BtnPreviewClose");
        rig.Settle(0.6);
        // Playing on after the preview closes shows that the board is back at the live position,
        // with black to move.
        rig.Play("b9c7");
        Assert.Equal(Pieces(rig.Position), Views(rig));
    }

    /// <summary>
    /// A marker that is null counts as not shown, just like an inactive one.
    /// </summary>
    private static bool Shown(Node? marker) => marker is { Active: true };

    private static bool CheckShown(TwoPlayerRig rig)
        => Shown(rig.RealView.Screen.HintManager.warringCheckingWhite) || Shown(rig.RealView.Screen.HintManager.warringCheckingBlack);

    private static bool LastMoveShown(TwoPlayerRig rig)
    {
        HintManager h = rig.RealView.Screen.HintManager;
        return Shown(h.lastMoveFromWhite) || Shown(h.lastMoveFromBlack) || Shown(h.lastMoveToWhite) || Shown(h.lastMoveToBlack);
    }

    [Fact]
    public void Undo_back_to_the_start_leaves_no_last_move_marker()
    {
        using var rig = new TwoPlayerRig(realView: true);
        rig.Play("h2e2");
        Assert.True(LastMoveShown(rig));
        rig.Click("BtnUndo");
        rig.Settle();
        Assert.Equal(ChessData.WHITE_BASE_FEN, rig.Position._ToFen());
        Assert.False(LastMoveShown(rig));
    }

    [Fact]
    public void Preview_back_onto_a_check_shows_the_check_marker_with_the_last_move()
    {
        using var db = new DbFixture();
        // The game must be in the database before the rig is built, since the screen picks up the
        // stored game when it opens.
        Seed.TwoPlayerGame(db.Db, "4k4/9/9/9/9/8R/9/9/9/3K5 w - - 0 1");
        using var rig = new TwoPlayerRig(db: db, realView: true);
        // The rook checks along the back rank from i9, and the king steps out of it to e8. The
        // live position therefore has no check, and one step back in the preview does.
        rig.Play("i4i9", "e9e8");
        Assert.False(CheckShown(rig));
        rig.Click("BtnPreview");
        rig.Host.Advance(0.6);
        rig.Click("BtnPreviewLeft");
        rig.Settle();
        Assert.Equal("i4i9", rig.Position.PieceLastMove.ToString());
        Assert.True(CheckShown(rig));
        Assert.True(LastMoveShown(rig));
        rig.Click("BtnPreviewFirst");
        rig.Settle();
        Assert.False(CheckShown(rig));
        Assert.False(LastMoveShown(rig));
    }

    [Fact]
    public void A_captured_piece_flies_to_the_icon_of_the_side_that_took_it()
    {
        using var rig = new TwoPlayerRig(realView: true);
        Node pieces = rig.RealView.Screen.Pieces;
        foreach (var p in new[] { rig.Screen.You, rig.Screen.Rival })
        {
            // EatLocation is in board coordinates, so it is converted to node space and then to
            // the screen before it can be compared with the icon's position.
            System.Numerics.Vector2 target = pieces.LocalToScreen(BoardTree.ToNodeSpace(p.EatLocation));
            Assert.True(System.Numerics.Vector2.Distance(target, p.Gui._Player_Icon!.WorldPosition) < 1f,
                $"flies to {target}, icon at {p.Gui._Player_Icon.WorldPosition}");
        }
        // The flight itself ends on red's icon (red took the horse).
        PieceMono horse = rig.RealView.Screen.ChessManager.AllViews.First(v => v.View.Active && v.IsValidPosition(0, 7));
        rig.Tap(7, 7);
        rig.Tap(0, 7);
        System.Numerics.Vector2 icon = rig.Screen.You.Gui._Player_Icon!.WorldPosition;
        float closest = float.MaxValue;
        // The closest approach is tracked over the whole flight, because the view is switched off
        // at the end and its position in any single frame may be short of the icon. The 120 frames
        // are an upper limit.
        for (int i = 0; i < 120 && horse.View.Active; i++)
        {
            rig.Host.RunFrame();
            closest = MathF.Min(closest, System.Numerics.Vector2.Distance(horse.View.WorldPosition, icon));
        }
        Assert.True(closest < 40f, $"closest approach {closest}");
    }
}

/// <summary>One person at a screen: black's pieces and panel turned upright, and the choice kept.</summary>
public class UprightPiecesTests
{
    /// <summary>
    /// The rotation is read from the view's first child, which carries the piece's picture, and
    /// captured pieces are left out.
    /// </summary>
    private static IEnumerable<float> IconTurns(TwoPlayerRig rig, ChessColor color)
        => rig.RealView.Screen.ChessManager.AllViews.Where(v => v.View.Active && v.pieceColor == color).Select(v => v.View.Children[0].Rotation);

    [Fact]
    public void The_upright_control_turns_the_far_sides_pieces_and_panel_and_is_remembered()
    {
        using var rig = new TwoPlayerRig(realView: true);
        Assert.All(IconTurns(rig, ChessColor.BLACK), r => Assert.Equal(180f, r));
        Assert.Equal(180f, rig.Screen.Rival.Node!.Rotation);

        // The control is a toggle: this call turns black's side upright and stores the choice, and
        // the second call further down undoes both.
        rig.Board._FlipPieces();
        rig.Host.RunFrame();
        Assert.All(IconTurns(rig, ChessColor.BLACK), r => Assert.Equal(0f, r));
        Assert.All(IconTurns(rig, ChessColor.WHITE), r => Assert.Equal(0f, r));
        Assert.Equal(0f, rig.Screen.Rival.Node!.Rotation);
        Assert.Equal(0f, rig.Screen.BoardScreen.TopName.Rotation);
        Assert.True(GameData.IsFlipPiecesTwoPlayerOn());

        // A new game and a reopened screen keep the choice.
        rig.Play("h2e2");
        rig.Host.Runtime.Bus.Publish(Chuhan.Game.ServiceShareData.MessagesID.MSG_NEW_GAME);
        rig.Settle(1);
        Assert.All(IconTurns(rig, ChessColor.BLACK), r => Assert.Equal(0f, r));
        // Closing and opening the screen builds it anew, so the rotation can only come from the
        // stored setting.
        rig.Close();
        rig.Open();
        Assert.All(IconTurns(rig, ChessColor.BLACK), r => Assert.Equal(0f, r));
        Assert.Equal(0f, rig.Screen.Rival.Node!.Rotation);

        rig.Board._FlipPieces();
        rig.Host.RunFrame();
        Assert.All(IconTurns(rig, ChessColor.BLACK), r => Assert.Equal(180f, r));
        Assert.Equal(180f, rig.Screen.Rival.Node!.Rotation);
        Assert.False(GameData.IsFlipPiecesTwoPlayerOn());
    }
}

/// <summary>Check is unmistakable: a marker of its own that stays through a selection, and the words on the panel.</summary>
public class CheckShownTests
{
    private static Node? ShownCheckMarker(TwoPlayerRig rig)
    {
        // SingleOrDefault throws when both markers are active, so using this helper also asserts
        // that at most one side is shown in check.
        HintManager hints = rig.RealView.Screen.BoardHint.hintManager;
        return new[] { hints.warringCheckingWhite, hints.warringCheckingBlack }.SingleOrDefault(n => n is { Active: true });
    }

    [Fact]
    public void A_check_has_its_own_marker_that_stays_while_pieces_are_selected_and_the_panel_says_so()
    {
        using var db = new DbFixture();
        Seed.TwoPlayerGame(db.Db, "3ak4/9/9/9/9/8R/9/9/9/3K5 w - - 0 1");
        using var rig = new TwoPlayerRig(db: db, realView: true);
        Assert.Null(ShownCheckMarker(rig));
        rig.Play("i4i9");
        Node marker = ShownCheckMarker(rig)!;
        Assert.Equal(ArtworkKeys.HINT_CHECK, ((ImageNode)marker).ArtworkKey);
        // A fresh HintObject supplies the artwork of the other hints, to prove that none of them
        // shares the check's picture and could be confused with it.
        var others = new HintObject();
        Assert.DoesNotContain(ArtworkKeys.HINT_CHECK, new[]
        {
            others.HintLastMoveFromWhite, others.HintLastMoveFromBlack, others.HintLastMoveToWhite, others.HintLastMoveToBlack,
            others.HintStepMoveWhite, others.HintStepMoveBlack, others.HintWarringCaptureWhite, others.HintWarringCaptureBlack,
            others.HintSelectPieceAt, others.HintArrow,
        }.Select(t => t.ArtworkKey));
        // The number is that of the full move: it stays at 1 for black's reply and becomes 2 once
        // black has moved.
        Assert.Equal("1. Black to move · Check!", rig.Screen.Parts.textInfo!.GetText(rig.Localization));

        rig.Tap(0, 3); // the advisor
        rig.Host.Advance(0.2);
        // The same node is required, not merely some active marker, so selecting a piece may not
        // replace the check marker with the other side's.
        Assert.Same(marker, ShownCheckMarker(rig));
        rig.Tap(0, 4); // the king
        rig.Host.Advance(0.2);
        Assert.Same(marker, ShownCheckMarker(rig));
        rig.Tap(5, 5); // a point the king cannot reach: the selection goes, the check stays
        rig.Host.Advance(0.2);
        Assert.Null(rig.Position._GetCurrentSelectPiece());
        Assert.Same(marker, ShownCheckMarker(rig));

        rig.Play("e9e8");
        Assert.Null(ShownCheckMarker(rig));
        Assert.Equal("2. Red to move", rig.Screen.Parts.textInfo!.GetText(rig.Localization));
    }
}
