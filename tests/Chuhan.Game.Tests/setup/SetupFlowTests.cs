using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Setup;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.App;
using Chuhan.Game.UI;
using static Chuhan.Game.ServiceShareData;

namespace Chuhan.Game.Tests.Setup;

/// <summary>The setup board as a player meets it, from home to a game, on the real screens.</summary>
public sealed class SetupFlowTests
{
    // The position asked for has a black advisor in red's palace, where no advisor of black's can stand, and red
    // to move with black in check; the board refuses both and the nearest position it allows is played instead:
    // the advisor red's, black to move (out of the rook's check).
    private const string Asked = "3k5/9/9/9/9/9/9/3R5/4a4/4K4 w - - 0 1";
    private const string Target = "3k5/9/9/9/9/9/9/3R5/4A4/4K4 b - - 0 1";

    [Fact]
    public void Home_to_setup_build_by_mouse_save_copy_clear_paste_and_play_two_players()
    {
        using var rig = new SetupRig(open: false);
        ShellRig shell = rig.Shell;
        shell.StartToHome();
        int setupButton = shell.Shell.Screens.HomeButtons.ToList().FindIndex(b => b.TextKey == EnshrineScene.TEXT_SETUP_BOARD);
        shell.ClickNode("BtnHome" + setupButton);
        Assert.Equal("LOADING_DELAY", shell.Scenes.CurrentName);
        rig.WaitStarted();
        Assert.Equal(GameData.ENSHRINE_SCENE, GameData.preSceneType);
        Assert.Equal("9/9/9/9/9/9/9/9/9/9", rig.BoardField());

        rig.Place(CHESS_PIECE.B_KING_K, 0, 3);
        rig.Place(CHESS_PIECE.R_ROOK_R, 7, 3);
        rig.Place(CHESS_PIECE.B_ADVISOR_A, 8, 4);
        rig.Place(CHESS_PIECE.R_KING_K, 9, 4);
        Assert.Equal("3k5/9/9/9/9/9/9/3R5/9/4K4", rig.BoardField());
        Assert.True(rig.Pool._GetPieceAt((int)CHESS_PIECE.B_ADVISOR_A)!.IsBase);

        // With red to move, black stands in check: refused by name.
        rig.Place(CHESS_PIECE.R_ADVISOR_A, 8, 4);
        Assert.Equal(Asked.Replace("4a4", "4A4"), rig.Controller.CurrentFen);
        shell.ClickNode("BtnPlay");
        rig.Animate();
        shell.ClickNode("BtnPlayTwo");
        rig.Animate();
        Assert.Equal(SetupRules.TEXT_IN_CHECK, rig.Controller.dialogMessage!.Message);
        rig.ClickIn("DialogMessage", "BtnOK");
        rig.Animate();
        shell.ClickNode("BtnSide");
        Assert.Equal(Target, rig.Controller.CurrentFen);

        // Saved under a name through the dialog.
        shell.ClickNode("BtnSave");
        rig.Animate();
        var save = rig.Controller.dialogSaveFEN!;
        Assert.True(save.IsOpen);
        save._Clear();
        save._Type("Rook and king");
        shell.ClickNode("BtnSaveOK");
        rig.Animate();
        ChessDB db = shell.Shell.Services.ChessDB;
        MyPuzzle saved = db.GetMyPuzzleByIndex(0)!;
        Assert.Equal("Rookandking", saved.Name);
        Assert.Equal(Target, saved.FEN);

        // Copied, cleared, pasted back.
        shell.ClickNode("BtnCopy");
        Assert.Equal(FenUtils.ConvertToFENCMLO(Target), shell.Host.Services.Clipboard.GetText());
        shell.ClickNode("BtnClear");
        rig.Animate();
        rig.ClickIn("DialogConfirm", "BtnOK");
        rig.Animate();
        Assert.Equal("9/9/9/9/9/9/9/9/9/9", rig.BoardField());
        shell.ClickNode("BtnPaste");
        rig.Animate();
        Assert.Equal("3k5/9/9/9/9/9/9/3R5/4A4/4K4", rig.BoardField());
        Assert.Equal(Target, rig.Controller.CurrentFen);

        // Played with two players: the game starts from this position, and nothing of it is stored.
        shell.ClickNode("BtnPlay");
        rig.Animate();
        shell.ClickNode("BtnPlayTwo");
        rig.Animate();
        shell.ClickNode("BtnStart");
        shell.WaitFor("TWO_PLAYER");
        TwoPlayerScreen game = shell.Scenes.Current!.PartsAs<TwoPlayerScreen>()!;
        Assert.Equal(FenUtils.ConvertToFENCMLO(Target), game.Board.Board!._ToFen());
        Assert.True(GameData._IsEnshrine());
        // Black, in check, steps aside by two taps; the game goes on from the set-up position.
        Move step = ChessBoardUtils.StringToMove("d9e9")!;
        shell.Host.Click(game.Board.BoardPointToScreen(step.fromRow, step.fromCol));
        shell.Host.RunFrame();
        shell.Host.Click(game.Board.BoardPointToScreen(step.toRow, step.toCol));
        shell.Host.Advance(1.0);
        Assert.Equal("d9e9", game.Board.Board!.PieceLastMove.ToString());

        // Back from the game returns straight to the setup board, which shows the position played.
        ((HeadlessBackKey)shell.Host.Services.BackKey).Press();
        rig.Animate();
        rig.ClickIn("DialogConfirm", "BtnOK");
        shell.WaitFor("ENSHRINE");
        Assert.Equal("3k5/9/9/9/9/9/9/3R5/4A4/4K4", rig.BoardField());
        Assert.Equal(Target, rig.Controller.CurrentFen);

        // Home again: the game played from the setup board left nothing to resume.
        ((HeadlessBackKey)shell.Host.Services.BackKey).Press();
        rig.Animate();
        rig.ClickIn("DialogConfirm", "BtnOK");
        shell.WaitFor("HOME");
        Assert.False(GameData._IsEnshrine());
        Assert.Equal(0, db.GetCurrentTwoPlayerChessGame()?.Count ?? 0);
    }
    [Fact]
    public void Ctrl_c_and_ctrl_v_copy_and_paste_the_position_as_the_buttons_do()
    {
        using var rig = new SetupRig();
        ShellRig shell = rig.Shell;
        IClipboardService clipboard = shell.Host.Services.Clipboard;
        rig.Place(CHESS_PIECE.B_KING_K, 0, 3);
        rig.Place(CHESS_PIECE.R_ROOK_R, 7, 3);
        rig.Place(CHESS_PIECE.R_ADVISOR_A, 8, 4);
        rig.Place(CHESS_PIECE.R_KING_K, 9, 4);
        shell.ClickNode("BtnSide");

        Assert.True(Shortcuts.Dispatch(shell.Scenes, ShortcutCommand.CopyFen));
        Assert.Equal(FenUtils.ConvertToFENCMLO(Target), clipboard.GetText());
        Assert.Equal("TEXT_COPY_FEN_FINISH", shell.Host.Find<TextNode>("ToastText").TextKey);

        // Cleared, then pasted back with the key; the side to move comes back too.
        shell.ClickNode("BtnClear");
        rig.Animate();
        rig.ClickIn("DialogConfirm", "BtnOK");
        rig.Animate();
        Assert.Equal("9/9/9/9/9/9/9/9/9/9", rig.BoardField());
        Assert.True(Shortcuts.Dispatch(shell.Scenes, ShortcutCommand.PasteFen));
        rig.Animate();
        Assert.Equal("3k5/9/9/9/9/9/9/3R5/4A4/4K4", rig.BoardField());
        Assert.Equal(Target, rig.Controller.CurrentFen);

        // Text that is no position is refused by name and the board stays.
        clipboard.SetText("hello");
        Assert.True(Shortcuts.Dispatch(shell.Scenes, ShortcutCommand.PasteFen));
        rig.Animate();
        Assert.Equal(FenTexts.TEXT_INVALID_FEN, rig.Controller.dialogMessage!.Message);
        Assert.Equal(Target, rig.Controller.CurrentFen);
        // Under an open dialog the board takes no paste.
        clipboard.SetText(ChessData.WHITE_BASE_FEN);
        Assert.False(Shortcuts.Dispatch(shell.Scenes, ShortcutCommand.PasteFen));
        rig.ClickIn("DialogMessage", "BtnOK");
        rig.Animate();
        Assert.Equal(Target, rig.Controller.CurrentFen);

        // In the name dialog Ctrl+V types the clipboard into the name, not onto the board.
        shell.ClickNode("BtnSave");
        rig.Animate();
        DialogSaveFEN save = rig.Controller.dialogSaveFEN!;
        save._Clear();
        clipboard.SetText("Rook ending");
        Assert.True(Shortcuts.Dispatch(shell.Scenes, ShortcutCommand.PasteFen));
        Assert.Equal("Rook ending", save.InputText);
        Assert.Equal(Target, rig.Controller.CurrentFen);
    }
}
