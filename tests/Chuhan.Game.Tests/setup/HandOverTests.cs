/*
 * Drives the setup board through a headless shell and checks what leaves it and what comes in.
 * Leaving means storing the position and opening the computer game or the puzzle screen; coming in
 * means a puzzle picked from the grid or text dropped on the window. Steps that open or close a
 * dialog are followed by Animate, and changes of screen by WaitFor or WaitStarted, because neither
 * is complete when the click returns.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Setup;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using static Chuhan.Game.ServiceShareData;

namespace Chuhan.Game.Tests.Setup;

/// <summary>Positions handed from the setup board to the other modes, the back key, and the desktop's text.</summary>
public sealed class HandOverTests
{
    /// <summary>
    /// A small legal-looking position with black to move, so a lost side-to-move field would show
    /// when the whole text is compared.
    /// </summary>
    private const string Position = "3k5/9/9/9/9/9/9/3R5/4A4/4K4 b - - 0 1";


    [Fact]
    public void Against_the_computer_and_as_a_puzzle_open_their_screens_with_the_position_stored()
    {
        using var rig = new SetupRig(open: false);
        Assert.True(rig.Shell.Shell.Start("ENSHRINE"));
        rig.WaitStarted();
        rig.Controller._LoadFen(Position, false);

        rig.Shell.ClickNode("BtnPlay");
        rig.Animate();
        rig.ClickIn("PopupMenuPlay", "BtnPlaySingle");
        // Checked before waiting for the new screen, because that screen takes its position from
        // this stored value.
        Assert.Equal(Position, GameData.GetCurrentEnshrine());
        rig.Shell.WaitFor("SINGLE_PLAYER");
        Assert.True(GameData._IsEnshrine());
        // The scene left behind is remembered, and the back step below depends on it to return to
        // the setup board.
        Assert.Equal(SceneType.ENSHRINE, rig.Shell.Scenes.preSceneType);

        // Back from the game goes straight to the setup board, where the puzzle button opens the puzzle screen.
        rig.Shell.Scenes._BackScene();
        rig.WaitStarted();
        Assert.Equal(Position, rig.Controller.CurrentFen);
        rig.Shell.ClickNode("BtnPlay");
        rig.Animate();
        rig.ClickIn("PopupMenuPlay", "BtnPlayPuzzle");
        rig.Shell.WaitFor("END_GAME");
        // The setup board's position is played as it stands: no puzzle of the collection, no menu over it.
        EndGameScreen puzzle = rig.Shell.Scenes.Current!.PartsAs<EndGameScreen>()!;
        Assert.Equal(Position, GameData.GetCurrentEnshrine());
        // Null shows that the screen took the stored position and did not pick a puzzle from the
        // collection.
        Assert.Null(puzzle.Board.endGameManager.CurrentEndGame);
        Assert.False(puzzle.Menu.IsOpen);
        // Both sides go through GetRawFen, so the comparison covers what that form keeps and not
        // the full text of the two records.
        Assert.Equal(Chuhan.Game.Rules.FenUtils.GetRawFen(Position), Chuhan.Game.Rules.FenUtils.GetRawFen(puzzle.Board.Record!.ListStates[0].Fen));
    }

    [Fact]
    public void A_mode_that_registers_its_new_game_dialog_gets_it_shown_before_its_screen()
    {
        using var rig = new SetupRig(open: false);
        SceneRegistry screens = rig.Shell.Shell.Screens;
        Action? start = null;
        screens.RegisterNewGameDialog(SceneType.SINGLE_PLAYER, (c, screen, go) =>
        {
            // Keeps the continuation so that the test decides when the dialog lets the game start.
            start = go;
            (Node frame, Node contents, Node bg) = DialogViews.Frame(screen, "LevelDialog", 400);
            return frame.AddComponent(new DialogManager(c.Runtime, contents, bg));
        });
        Assert.True(rig.Shell.Shell.Start("ENSHRINE"));
        rig.WaitStarted();
        rig.Controller._LoadFen(Position, false);
        rig.Controller._ShowDialogNewSinglePlayer();
        rig.Animate();
        Assert.True(rig.Host.Find<Node>("LevelDialog").Active);
        // The dialog is up but the scene has not changed; the switch happens when the stored
        // continuation is invoked below.
        Assert.Equal("ENSHRINE", rig.Shell.Scenes.CurrentName);
        start!();
        rig.Shell.WaitFor("SINGLE_PLAYER");
    }

    [Fact]
    public void A_puzzle_picked_from_the_grid_is_loaded_half_a_second_later()
    {
        using var rig = new SetupRig();
        EndGame puzzle = rig.Shell.Shell.Services.ChessDB.GetEndGameByIndex(1, 1, 1)!;
        // The expected board is worked out from the puzzle's own text, so the test does not depend
        // on which puzzle the collection holds at this index.
        var expected = new Chuhan.Game.Rules.ChessParser();
        Chuhan.Game.Rules.FenParser.Parser(expected, puzzle.FenDecode, false);
        rig.Host.Bus.Publish(MessagesID.MSG_ITEM_END_GAME_CLICK, 1);
        // Stops 0.1 seconds short of the delay, when the board must still be empty; the following
        // 0.2 seconds end 0.1 past it.
        rig.Host.Advance(EnshrineChess.PUZZLE_DELAY - 0.1);
        Assert.Equal("9/9/9/9/9/9/9/9/9/9", rig.BoardField());
        rig.Host.Advance(0.2);
        Assert.Equal(Chuhan.Game.Rules.FenParser.ToFen(expected), rig.BoardField());
    }

    [Fact]
    public void The_play_menu_offers_two_players_the_computer_and_the_puzzle_screen()
    {
        using var rig = new SetupRig();
        Assert.NotNull(rig.Host.Root.Find("BtnPlayTwo"));
        Assert.NotNull(rig.Host.Root.Find("BtnPlaySingle"));
        Assert.NotNull(rig.Host.Root.Find("BtnPlayPuzzle"));
    }

    [Fact]
    public void The_back_key_closes_a_dialog_first_then_asks_then_goes_home()
    {
        using var rig = new SetupRig();
        var key = (HeadlessBackKey)rig.Host.Services.BackKey;
        rig.Shell.ClickNode("BtnSave");
        rig.Animate();
        // The first press closes the save dialog and stays on the board; with no dialog open, the
        // second press brings up the confirmation.
        key.Press();
        rig.Animate();
        Assert.False(rig.Controller.dialogSaveFEN!.IsOpen);
        Assert.Equal("ENSHRINE", rig.Shell.Scenes.CurrentName);
        key.Press();
        rig.Animate();
        Assert.Equal(EnshrineChess.TEXT_CONFIRM_CLOSE_BOARD, rig.Controller.dialogConfirm!.Message);
        rig.ClickIn("DialogConfirm", "BtnOK");
        rig.Shell.WaitFor("HOME");
        // Going home resets the remembered scene to -1, so no earlier screen is left to return to.
        Assert.Equal(-1, GameData.preSceneType);
    }

    [Fact]
    public void Dropped_text_loads_like_pasted_text_but_not_while_a_dialog_is_open()
    {
        using var rig = new SetupRig();
        ITextInputTarget target = Assert.IsAssignableFrom<ITextInputTarget>(rig.Shell.Scenes.Current!.Scene);
        // The byte order mark and the line ending stand for text taken from a file; both must be
        // stripped for the position to load.
        target._OnTextDropped("\uFEFF" + Position + "\r\n");
        Assert.Equal(Position, rig.Controller.CurrentFen);
        target._OnTextDropped("not a position");
        Assert.Equal(FenTexts.TEXT_INVALID_FEN, rig.Controller.LastNotice);
        Assert.Equal(Position, rig.Controller.CurrentFen);
        rig.Animate();
        // The notice is a dialog too, so it is dismissed first; the refusal tested next then comes
        // from the save dialog.
        rig.ClickIn("DialogMessage", "BtnOK");
        rig.Animate();

        rig.Shell.ClickNode("BtnSave");
        rig.Animate();
        target._OnTextDropped("4k4/9/9/9/9/9/9/9/9/3K5 w - - 0 1");
        Assert.Equal(Position, rig.Controller.CurrentFen);

        // Typing goes to the open save dialog's name.
        rig.Controller.dialogSaveFEN!._Clear();
        // The control character is discarded, leaving "Mate in 1"; Backspace removes the 1 and
        // typing 2 gives "Mate in 2".
        target._OnTextTyped("Mate\u0007 in 1");
        target._OnTextKey(TextKey.Backspace);
        target._OnTextTyped("2");
        Assert.Equal("Mate in 2", rig.Controller.dialogSaveFEN.InputText);
        target._OnTextKey(TextKey.Enter);
        rig.Animate();
        // Enter saves the puzzle, and the stored name has lost its spaces although the input box
        // showed them.
        Assert.Equal("Matein2", rig.Shell.Shell.Services.ChessDB.GetMyPuzzleByIndex(0)!.Name);
    }
}
