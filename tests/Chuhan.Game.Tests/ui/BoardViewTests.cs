/*
 * Drives the board screen headlessly and checks what it shows: piece views, move dots, markers,
 * sounds and texts. In BoardViewTests a test builds a BoardFixture from a position and options,
 * then taps or drags points given as row and column, where row 0 is black's back rank and row 9
 * red's. Input starts slides and move listings that finish later, so the host has to be stepped by
 * frames or seconds before the nodes and the rules board are read. BoardTextTests wires host,
 * screen and controller itself, so that it can supply its own localization table.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.UI;

public sealed class BoardViewTests
{
    // Red rook alone in the middle of an open board: 17 legal moves.
    private const string OpenRookFen = "3k5/9/9/9/4R4/9/9/9/9/4K4 w - - 0 1";

    [Fact]
    public void TheStartPositionUsesThe32PooledViewsAndACaptureComesBackWithoutANewView()
    {
        using var f = new BoardFixture();
        // 16 pieces a side make 32 views. The fixture's count and the manager's own count must
        // agree, and none may be spare at the start.
        Assert.Equal(32, f.CreatedAfterInit);
        Assert.Equal(32, f.Screen.ChessManager.CreatedCount);
        Assert.Equal(32, f.Screen.ChessManager.AllViews.Count(v => v.View.Active));

        // Red cannon takes the black horse: h3 (row 7, col 7) to h10 (row 0, col 7).
        f.Tap(7, 7);
        f.Host.Advance(0.3);
        f.Tap(0, 7);
        f.Host.Advance(2.0);
        // The captured horse's view is switched off but stays in AllViews, so the active count
        // drops to 31 while the created count can stay at 32.
        Assert.Equal(31, f.Screen.ChessManager.AllViews.Count(v => v.View.Active));
        Assert.Equal(PieceType.CANNON, f.Board._GetPieceAt(0, 7)!.PieceType);

        // Bringing the captured horse back takes its pooled view again.
        int blackHorse = PieceUtils.GetPieceId(PieceType.HORSE, ChessColor.BLACK);
        PieceMono back = f.Screen.ChessManager._GetViewById(GameType.TWO_PLAYER, f.Board, blackHorse, ChessColor.BLACK, false);
        Assert.Equal(32, f.Screen.ChessManager.CreatedCount);
        Assert.True(back.View.Active);

        // Reloading the position after a full unload creates nothing either.
        f.Controller._NewGame(null, false);
        Assert.Equal(32, f.Screen.ChessManager.CreatedCount);
    }

    [Fact]
    public void MoreThanFiveMovesGrowTheDotPoolAndTheExtraDotsAreKept()
    {
        using var f = new BoardFixture(OpenRookFen);
        // Read before the first tap, while the pool still has its starting size; the later checks
        // measure growth against it.
        int before = f.Screen.HintManager.poolObjectsStepMovesWhite!.Count;
        Assert.Equal(HintManager.STEP_MOVE_POOL, before);

        f.Tap(4, 4);
        f.Host.RunFrame();
        // The expected number comes from the rules' own generator, not from a literal. The rook's
        // empty row alone gives 8 targets, which is already more than 5.
        int moves = f.Board._GetPieceAt(4, 4)!.GenerateAllMove(f.Board).Count;
        Assert.True(moves > 5);
        Assert.Equal(moves, f.ShownWithKey(f.Screen.DynamicHintDown, ArtworkKeys.HINT_STEP_MOVE_WHITE).Count());
        // The pool grows to exactly the number needed, so a list longer than the move count would
        // mean surplus dots were made.
        Assert.Equal(moves, f.Screen.HintManager.poolObjectsStepMovesWhite.Count);

        // Remembered after the growth: hiding the dots and selecting the rook again must show the
        // full set without raising this count.
        int created = f.Screen.HintManager.CreatedCount;
        f.Controller._UnSelectPiece(true);
        Assert.Empty(f.Shown(f.Screen.DynamicHintDown));
        f.Tap(4, 4);
        f.Host.RunFrame();
        Assert.Equal(moves, f.Shown(f.Screen.DynamicHintDown).Count());
        Assert.Equal(created, f.Screen.HintManager.CreatedCount);
    }

    [Fact]
    public void WithMoveHintsOffASelectionShowsTheMarkerButNoDots()
    {
        using var f = new BoardFixture(OpenRookFen, moveHints: false);
        f.Tap(4, 4);
        f.Host.RunFrame();
        // The selection marker does not depend on the move-hint option; the dots do. The click
        // sound is also still played, once.
        Assert.True(f.Screen.HintManager.selectPieceAt!.Active);
        Assert.Empty(f.Shown(f.Screen.DynamicHintDown));
        Assert.Equal(1, f.PlayCount("Click"));
    }

    [Fact]
    public void ASelectionClearedBeforeItsListingEndsDrawsNoDots()
    {
        using var f = new BoardFixture(OpenRookFen);
        // Holds the move listing back as a pending job, so the selection can be cleared between
        // its start and its end. With jobs run automatically that gap would not be under the
        // test's control.
        f.Host.AutoRunJobs = false;
        f.Tap(4, 4);
        Assert.True(f.Screen.BoardHint.IsListingMoves);
        f.Controller._UnSelectPiece(true);
        // The listing finishes here, after its selection is gone. Its late result must be dropped,
        // or dots would appear for a piece nobody has selected.
        f.Host.RunJobs();
        f.Host.RunFrame();
        Assert.Empty(f.Shown(f.Screen.DynamicHintDown));
    }

    [Fact]
    public void TappingASecondPieceShrinksTheFirstBehindAndGrowsTheSecond()
    {
        using var f = new BoardFixture();
        // Both are red rooks, so the second tap changes the selection and is not taken as a move
        // or a capture.
        PieceMono first = f.View(9, 0), second = f.View(9, 8);
        f.Tap(9, 0);
        f.Host.Advance(0.3);
        Assert.True(first.isSelectPiece);
        Assert.Equal(PieceMono.SELECT_SCALE, first.View.Scale.X, 3);

        f.Tap(9, 8);
        f.Host.Advance(0.3);
        Assert.False(first.isSelectPiece);
        Assert.Equal(1f, first.View.Scale.X, 3);
        Assert.True(second.isSelectPiece);
        Assert.Equal(PieceMono.SELECT_SCALE, second.View.Scale.X, 3);
        // The deselected piece must lie under the new one and under the other active pieces. The
        // second check uses >= because the first piece is itself among the children compared.
        Assert.True(first.View.DrawOrder < second.View.DrawOrder);
        Assert.True(f.Screen.Pieces.Children.Where(n => n.Active).All(n => n.DrawOrder >= first.View.DrawOrder));
    }

    [Fact]
    public void ADragDroppedOnItsOwnPointPutsThePieceBackAndATapStillSelectsIt()
    {
        using var f = new BoardFixture(dragDrop: true);
        PieceMono rook = f.View(9, 0);
        // Taken before the press, since the drag moves this same view; it is the exact position
        // the piece has to return to.
        Vector2 home = rook.View.Position;
        Vector2 at = f.ScreenOf(9, 0);
        f.Host.Press(at);
        // Far enough to count as a drag, which the changed position below confirms. The pointer
        // then comes back to within (10, 5) of the start, so the drop resolves to the rook's own
        // point although it is slightly off centre.
        f.Host.MovePointer(at + new Vector2(40, -30));
        f.Host.RunFrame();
        Assert.NotEqual(home, rook.View.Position);
        f.Host.MovePointer(at + new Vector2(10, 5));
        f.Host.Release(at + new Vector2(10, 5));
        f.Host.RunFrame();
        Assert.Equal(home, rook.View.Position);
        // The drop must leave the piece clickable and nothing selected; otherwise the tap that
        // follows would be ignored or would act on a stale selection.
        Assert.True(rook.isValidClickPiece);
        Assert.False(f.Board._IsSelectedPiece());

        // A plain tap now selects it with its look and dots.
        f.Tap(9, 0);
        f.Host.Advance(0.3);
        Assert.True(rook.isSelectPiece);
        Assert.NotEmpty(f.Shown(f.Screen.DynamicHintDown));
    }

    [Fact]
    public void ADragDroppedOnAnIllegalPointReturnsThePieceAndClearsTheSelection()
    {
        using var f = new BoardFixture(dragDrop: true);
        PieceMono rook = f.View(9, 0);
        Vector2 home = rook.View.Position;
        // Row 5, column 5 shares neither row nor column with the rook at (9, 0), so no rook move
        // can reach it.
        f.Host.Drag(f.ScreenOf(9, 0), f.ScreenOf(5, 5));
        f.Host.Advance(0.3);
        Assert.Equal(home, rook.View.Position);
        Assert.False(f.Board._IsSelectedPiece());
        Assert.False(rook.isSelectPiece);
        Assert.Empty(f.Shown(f.Screen.DynamicHintDown));
        Assert.Equal(1, f.PlayCount("Wrong"));
    }

    [Fact]
    public void ALegalDragMovesThePieceOnceAndItsReleaseStartsNoSecondMove()
    {
        using var f = new BoardFixture(dragDrop: true);
        // Two points up column 0 is legal from the start position: (8, 0) and (7, 0) are empty,
        // and the red pawn stands further on at (6, 0).
        f.Host.Drag(f.ScreenOf(9, 0), f.ScreenOf(7, 0));
        f.Host.Advance(0.5);
        Assert.Equal(PieceType.ROOK, f.Board._GetPieceAt(7, 0)!.PieceType);
        Assert.Null(f.Board._GetPieceAt(9, 0));
        // The release that ends a drag could also be read as a tap on the target. The turn
        // standing at black, with the rook on (7, 0), shows that the drag made one move and
        // nothing followed it.
        Assert.Equal(ChessColor.BLACK, f.Board.CurrentSide);
        Assert.True(f.View(7, 0).IsValidPosition(7, 0));
        // Compares in screen space, because the view's position is local to the Pieces node. The X
        // values must agree to two decimals.
        Assert.Equal(f.ScreenOf(7, 0).X, f.Screen.Pieces.LocalToScreen(f.View(7, 0).View.Position).X, 2);
    }

    /// <summary>
    /// In a two-player game the icons of the side at the far end are turned by 180 degrees, and
    /// flipping the board swaps which side that is. With flip pieces on, or in the other game types
    /// listed, both colours stay upright.
    /// </summary>
    public static TheoryData<GameType, bool, bool, bool, float, float> Orientation => new()
    {
        // game type, player has black, board flipped, flip pieces → rotation of red's and of black's icons on screen
        { GameType.TWO_PLAYER, false, false, false, 0f, 180f },
        { GameType.TWO_PLAYER, false, true, false, 180f, 0f },
        { GameType.TWO_PLAYER, false, false, true, 0f, 0f },
        { GameType.TWO_PLAYER, false, true, true, 0f, 0f },
        { GameType.SINGLE_PLAYER, false, false, false, 0f, 0f },
        { GameType.SINGLE_PLAYER, true, false, false, 0f, 0f },
        { GameType.SINGLE_PLAYER, true, true, false, 0f, 0f },
        { GameType.END_GAME_PLAYER, true, false, false, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Orientation))]
    public void IconsFaceTheirPlayerOnlyInATwoPlayerGame(GameType type, bool playerHasBlack, bool flipped, bool flipPieces,
        float redOnScreen, float blackOnScreen)
    {
        using var f = new BoardFixture(gameType: type, beforeLoad: b =>
        {
            // Colours and flips are set in the callback before the position is loaded, so that the
            // views are placed with these values.
            b.MyColor = b.MyFirstColor = playerHasBlack ? ChessColor.BLACK : ChessColor.WHITE;
            b.IsFlipBoard = flipped;
            b.IsFlipPieces = flipPieces;
        });
        // The board itself turns when the player has black xor it is flipped; the views cancel that turn.
        f.Screen.BoardPivot.Rotation = f.Board.IsRotationBoard ? 180f : 0f;
        foreach (PieceMono v in f.Screen.ChessManager.AllViews.Where(v => v.View.Active))
        {
            // Brings the angle into 0 up to 360, since % keeps the sign in C#: -180 becomes 180,
            // and 360 becomes 0. Without it, equal directions could compare as different.
            float onScreen = ((v.View.Children[0].WorldRotation % 360f) + 360f) % 360f;
            Assert.Equal(v.pieceColor == ChessColor.WHITE ? redOnScreen : blackOnScreen, onScreen, 3);
        }
    }

    [Fact]
    public void AfterRedMovesBothLastMoveMarkersHaveRedsStyleAndBlacksCheckHasTheCheckMarker()
    {
        // Black's rook can check the red king along the open file.
        using var f = new BoardFixture("4k4/9/9/9/9/9/9/8r/4A4/3K5 w - - 0 1");
        // The advisor steps from (8, 4) to (9, 5). This quiet move passes the turn and leaves (8,
        // 3) empty, so the rook will have a clear line to the king.
        f.Tap(8, 4);
        f.Host.RunFrame();
        f.Tap(9, 5);
        f.Host.Advance(1.0);
        Assert.Single(f.ShownWithKey(f.Screen.StaticDownHint, ArtworkKeys.HINT_LAST_MOVE_FROM_WHITE));
        Assert.Single(f.ShownWithKey(f.Screen.StaticDownHint, ArtworkKeys.HINT_LAST_MOVE_TO_WHITE));
        // Both markers take the colour of the side that moved, so no black marker may exist before
        // black's first move.
        Assert.Empty(f.ShownWithKey(f.Screen.StaticDownHint, ArtworkKeys.HINT_LAST_MOVE_FROM_BLACK));

        // Black rook i3 → d3 (row 7, col 8 → row 7, col 3): check on the red king at d1.
        f.Tap(7, 8);
        f.Host.RunFrame();
        f.Tap(7, 3);
        f.Host.Advance(1.5);
        Node warning = Assert.Single(f.Shown(f.Screen.StaticUpHint));
        Assert.Equal(ArtworkKeys.HINT_CHECK, ((ImageNode)warning).ArtworkKey);
        // The expected place goes through the same two conversions, row and column to board units
        // and then to node space, for the king's point (9, 3), not the rook's.
        Assert.Equal(BoardTree.ToNodeSpace(ChessBoardUtils.ToBoard2DPoint(9, 3, BoardLayout.UNIT, BoardLayout.UNIT)), warning.Position);
        Assert.Single(f.ShownWithKey(f.Screen.StaticDownHint, ArtworkKeys.HINT_LAST_MOVE_TO_BLACK));
        Assert.Equal(1, f.PlayCount("KingCheck"));
    }

    [Fact]
    public void SwitchingThePieceSetReloadsEveryViewPooledOnesIncluded()
    {
        using var f = new BoardFixture("3k5/9/9/9/9/9/9/9/9/4K4 w - - 0 1");
        // Guards the premise: with two kings on the board, the remaining views must be inactive,
        // or the loop below would not cover pooled ones.
        Assert.Contains(f.Screen.ChessManager.AllViews, v => !v.View.Active);
        // The choices are stored before the message is published. It carries no data, so the views
        // have to read the new set from GameData.
        GameData.SetPieceType((int)BoardPieceType.PIECE_2);
        GameData.SetBGPiece((int)BoardBGPiece.BG_2);
        f.Host.Bus.Publish(MSG.MSG_RELOAD_PIECES_BOARD);
        foreach (PieceMono v in f.Screen.ChessManager.AllViews)
        {
            var icon = (ImageNode)v.View.Children[0];
            Assert.Equal(ArtworkKeys.Icon(BoardPieceType.PIECE_2, (int)v.pieceType, v.pieceColor == ChessColor.WHITE), icon.ArtworkKey);
            Assert.Equal(Chuhan.Game.UI.BoardUtils._GetColorOfPieces(BoardBGPiece.BG_2, v.pieceColor), icon.Color);
            Assert.Equal(1.14f, icon.Scale.X, 4);
        }
        // Backgrounds have their own message. They are checked on active views, whereas the icons
        // above are checked on pooled ones too.
        f.Host.Bus.Publish(MSG.MSG_RELOAD_BG_PIECE);
        Assert.All(f.Screen.ChessManager.AllViews.Where(v => v.View.Active),
            v => Assert.Equal(ArtworkKeys.PieceBackground(BoardBGPiece.BG_2, v.pieceColor == ChessColor.WHITE), ((ImageNode)v.View).ArtworkKey));
    }

    [Fact]
    public void ACaptureFliesToTheCapturersTrayAndTheTurnPassesAfterIt()
    {
        using var f = new BoardFixture();
        // Held from before the capture, because afterwards the cannon stands on this point and a
        // lookup would return the wrong view.
        PieceMono horse = f.View(0, 7);
        f.Tap(7, 7);
        f.Host.RunFrame();
        f.Tap(0, 7);
        // Slide (7 cells at 11 cells/s) plus its pause: the horse is still on its point.
        f.Host.Advance(0.4);
        Assert.True(horse.View.Active);
        // 7 cells at 11 cells/s take about 0.64 s. At 0.4 s the cannon is still sliding; at 0.8 s
        // the slide and pause are over and the horse is in flight under TopPieces.
        f.Host.Advance(0.4);
        Assert.Same(f.Screen.TopPieces, horse.View.Parent);
        f.Host.Advance(1.0);
        Assert.False(horse.View.Active);
        // After the flight the view goes back to its usual parent with position (-1, -1), which is
        // on no board point, so it can be reused like any other pooled view.
        Assert.Same(f.Screen.Pieces, horse.View.Parent);
        Assert.True(horse.IsValidPosition(-1, -1));
        Assert.Equal(1, f.PlayCount("Captured"));
        Assert.True(f.Controller.IsIdle);
    }
}

public sealed class BoardTextTests
{
    [Fact]
    public void ChangingTheLanguageReTranslatesTheBoardTexts()
    {
        var localization = new LocalizationTable();
        localization.AddTexts("en", new Dictionary<string, string> { ["TEXT_RED"] = "Red", ["TEXT_BLACK"] = "Black", ["TEXT_WHITE_MOVE"] = "Red to move" });
        localization.AddTexts("vi", new Dictionary<string, string> { ["TEXT_RED"] = "Đỏ", ["TEXT_BLACK"] = "Đen", ["TEXT_WHITE_MOVE"] = "Đỏ đi" });
        // Swaps in an in-memory preference store until disposal. It is declared before the host,
        // so it is disposed after it and outlasts the host's shutdown.
        using var store = Chuhan.Game.Storage.EncryptedPlayerPrefs.UseStore(new Chuhan.Game.Storage.InMemoryPreferenceStore());
        using var host = new HeadlessHost(localization: localization);
        BoardScreen screen = BoardScreen.Build(host.Runtime);
        host.Root.AddChild(screen.Root);
        var controller = screen.ControllerNode.AddComponent(new BoardPreviewController(host.Runtime, screen, null));
        controller._NewGame(null, false);
        Assert.Equal("1. Red to move", screen.InfoText.GetText(localization));
        Assert.Equal("Black", screen.TopName.GetText(localization));

        // Nothing is rebuilt between the two languages: the same nodes must give the new texts,
        // including the composed line with its move number.
        localization.SetLanguage("vi");
        Assert.Equal("1. Đỏ đi", screen.InfoText.GetText(localization));
        Assert.Equal("Đen", screen.TopName.GetText(localization));
        Assert.Equal("Đỏ", screen.BottomName.GetText(localization));

        // Once the screen is gone it no longer listens.
        screen.Root.Destroy();
        localization.SetLanguage("en");
        // The info line holds text composed at the last update. Still reading Vietnamese after a
        // switch to English therefore shows that the destroyed screen did not react.
        Assert.Equal("1. Đỏ đi", screen.InfoText.GetText(localization));
    }
}
