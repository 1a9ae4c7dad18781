/*
 * Drives the two-player screen's dialogs, toast and new-game options on a headless host and checks
 * their texts, sizes, callbacks and stored settings. Dialogs open and close over host time, so the
 * tests advance the host before they read the screen or expect a frame to be gone. Most layout and
 * flow checks use the full screen from TwoPlayerRig, while a few build just the nodes one dialog
 * needs. The second class sends the back-key message and checks that an open dialog uses up the
 * key before the exit question can appear.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;

namespace Chuhan.Game.Tests.Play;

public class DialogsTests
{
    /// <summary>
    /// The rows sit on the edges of each step: four words give 100, five and eight give 180, nine
    /// give 360. In the third row the comma and semicolon must not add to its eight words, or the
    /// box would jump to 360.
    /// </summary>
    [Theory]
    [InlineData("one two three four", 100f)]
    [InlineData("one two three four five", 180f)]
    [InlineData("one, two; three four five six seven eight", 180f)]
    [InlineData("one two three four five six seven eight nine", 360f)]
    public void The_message_box_grows_with_the_word_count(string message, float height)
        => Assert.Equal(height, DialogWinLose.BoxHeight(message));

    [Fact]
    public void A_result_dialog_runs_ok_then_the_ad_action_and_closes()
    {
        using var host = new HeadlessHost(localization: Texts.Load("en"));
        // The frame starts inactive, so the later check on Active proves that showing the dialog
        // switched it on.
        var frame = host.Root.AddChild(new Node("d") { Active = false });
        var box = frame.AddChild(new ShapeNode(ShapeKind.Rectangle, "box"));
        var text = box.AddChild(new TextNode("msg"));
        var dialog = frame.AddComponent(new DialogWinLose(host.Runtime, GameType.TWO_PLAYER) { bg_text_msg = box, textMessage = text, dialogWidth = 1000 });
        var order = new List<string>();
        dialog._ShowDialogWinLose(() => order.Add("ok"), () => order.Add("cancel"), () => order.Add("ads"), 1, false, EndGameCause.OVER_TIME, ChessColor.BLACK);
        Assert.True(frame.Active);
        Assert.Equal(new Vector2(920, 180), box.Size); // "Black wins (Red: time is up)": 6 words
        host.Advance(0.2);
        // This call comes 0.2 s after the first. If it were accepted, the text would change and
        // "other" would replace "ok" in the order list.
        dialog._ShowDialogWinLose(() => order.Add("other"), null, null, 0, false, EndGameCause.NORMAL, ChessColor.WHITE); // dropped while opening
        host.Advance(1.5);
        Assert.Equal("Black wins (Red: time is up)", text.GetText(host.Runtime.Localization));
        dialog._OnButtonOKClick();
        // The exact list also shows that the cancel callback stays unused when OK is pressed.
        Assert.Equal(["ok", "ads"], order);
        host.Advance(0.5);
        Assert.False(frame.Active);
    }

    /// <summary>
    /// The rows produce the three box heights, 100, 180 and 360, so the layout is tried with the
    /// shortest and the tallest text.
    /// </summary>
    [Theory]
    [InlineData("en", 1, EndGameCause.CAN_MOVE, 100f)]
    [InlineData("en", 1, EndGameCause.OVER_TIME, 180f)]
    [InlineData("vi", 0, EndGameCause.LOOP_FEN, 360f)]
    public void The_result_box_stays_inside_the_panel_and_above_the_ok_button(string lang, int state, EndGameCause cause, float height)
    {
        using var rig = new TwoPlayerRig(language: lang);
        DialogWinLose dialog = rig.DrawDialog;
        dialog._ShowDialogWinLose(null, null, null, state, false, cause, ChessColor.BLACK);
        rig.Host.Advance(2);
        Node box = dialog.bg_text_msg!;
        Assert.Equal(height, box.Size.Y);
        // Y grows downwards here: a smaller Y is higher on the screen, and the expected order from
        // the top is icon, box, button.
        RectF b = box.WorldBounds, ok = dialog.btnOK!.WorldBounds, icon = dialog.wl_icon!.WorldBounds;
        RectF panel = rig.Host.Find<Node>("DialogDrawPanel").WorldBounds;
        Assert.True(b.Bottom < ok.Y, $"box bottom {b.Bottom} reaches the button at {ok.Y}");
        Assert.True(b.Y >= icon.Bottom, $"box top {b.Y} reaches the icon ending at {icon.Bottom}");
        Assert.True(icon.Y >= panel.Y && ok.Bottom <= panel.Bottom, "content leaves the panel");
        // The text has to stay centred in the box whatever its height, within one unit.
        Assert.Equal(b.Y + b.Height / 2, dialog.textMessage!.WorldBounds.Y + dialog.textMessage.WorldBounds.Height / 2, 1f);
    }

    [Fact]
    public void A_draw_shows_both_kings_and_a_win_the_winners()
    {
        using var rig = new TwoPlayerRig();
        // State 0 brings up the draw dialog, so the icons are looked up under DialogDraw.
        rig.DrawDialog._ShowDialogWinLose(null, null, null, 0, false, EndGameCause.NORMAL, ChessColor.WHITE);
        rig.Host.Advance(2);
        Node draw = rig.Host.Find<Node>("DialogDraw");
        var icons = new[] { "ResultIcon", "ResultIconBlack" }.Select(n => Assert.IsType<ImageNode>(draw.Find(n))).ToList();
        Assert.All(icons, i => Assert.True(i.ActiveInHierarchy && i.WorldAlpha > 0.9f, i.Name));
        // The first two player logos must appear in the same order as the icons, left to right.
        Assert.Equal(BoardScreenKit.PlayerLogos[..2], icons.Select(i => i.ArtworkKey));
        Assert.True(icons[0].WorldBounds.Right <= icons[1].WorldBounds.X, "the kings overlap");
        // The win dialog has a single icon; the second node must be absent there, not merely
        // hidden.
        Assert.Null(rig.Host.Find<Node>("DialogWin").Find("ResultIconBlack"));
    }

    [Fact]
    public void A_confirmation_takes_the_newest_request_and_runs_its_ok()
    {
        using var rig = new TwoPlayerRig();
        var confirm = rig.Screen.DialogConfirm;
        int first = 0, second = 0;
        confirm._ShowDialogConfirm("TEXT_RESIGN_CONFIRM", () => first++, null);
        rig.Host.Advance(0.1);
        // Unlike the result dialog, which keeps its first call, the confirmation lets a later
        // request replace both the message and the callbacks. The count (0, 1) below proves that
        // the first OK action is gone.
        confirm._ShowDialogConfirm("TEXT_DRAW_CONFIRM", () => second++, null);
        Assert.Equal("TEXT_DRAW_CONFIRM", confirm.Message);
        rig.ConfirmOk();
        Assert.Equal((0, 1), (first, second));
        Assert.False(rig.Host.Find<Node>("DialogConfirm").Active);
    }

    [Fact]
    public void A_toast_of_two_seconds_is_shown_for_three()
    {
        using var rig = new TwoPlayerRig();
        rig.Board._CopyFEN();
        Assert.Equal(ChessData.WHITE_BASE_FEN, rig.Host.Services.Clipboard.GetText());
        Node toast = rig.Host.Find<Node>("Toast");
        // 2.9 s is past the nominal two seconds yet short of three, so the toast must still be
        // visible at its place on the screen.
        rig.Host.Advance(2.9);
        Assert.True(toast.Alpha > 0f);
        Assert.Equal(new Vector2(540, 1500), toast.Position);
        rig.Host.Advance(0.2);
        // At 3.1 s the toast is back at its resting place, y 2400.
        Assert.Equal(new Vector2(540, 2400), toast.Position);
    }

    [Fact]
    public void The_info_dialog_shows_red_then_black_wins()
    {
        using var rig = new TwoPlayerRig();
        // The counts are set before the dialog opens, since it reads them from the players to
        // build its text. You supplies the red number and Rival the black one.
        rig.Screen.You.Win = 3;
        rig.Screen.Rival.Win = 1;
        rig.Click("BtnInfo");
        Assert.Equal("Red 3 : 1 Black", rig.Host.Find<TextNode>("Result").GetText(rig.Localization));
    }

    [Fact]
    public void The_new_game_options_cycle()
    {
        var times = new List<int>();
        int t = 0;
        // Zero is both the start and the end of the cycle, so the step has to run before the test.
        // The loop ends only if NextTime comes round to 0 again.
        do
        {
            t = DialogNewGameTwoPlayer.NextTime(t);
            times.Add(t);
        }
        while (t != 0);
        Assert.Equal([5, 10, 15, 20, 25, 30, 45, 60, 90, 120, 0], times);
        Assert.Equal(MOVE_FIRST_TP.BLACK, DialogNewGameTwoPlayer.NextMoveFirst(MOVE_FIRST_TP.WHITE));
        Assert.Equal(MOVE_FIRST_TP.AUTO, DialogNewGameTwoPlayer.NextMoveFirst(MOVE_FIRST_TP.BLACK));
        Assert.Equal(MOVE_FIRST_TP.WHITE, DialogNewGameTwoPlayer.NextMoveFirst(MOVE_FIRST_TP.AUTO));

        using var rig = new TwoPlayerRig();
        var node = rig.Host.Root.AddChild(new Node("NewGame"));
        var time = node.AddChild(new TextNode("t"));
        var first = node.AddChild(new TextNode("f"));
        var dialog = node.AddComponent(new DialogNewGameTwoPlayer(rig.Host.Runtime) { textTime = time, textMoveFirst = first });
        // The component needs some host time to start and fill in its texts before they are read.
        rig.Host.Advance(0.2);
        // A time of 0 is shown as dashes, not as a number.
        Assert.Equal("--", time.GetText(rig.Localization));
        Assert.Equal(rig.Localization.Get("TEXT_RED"), first.GetText(rig.Localization));
        dialog._OnChangeTime();
        // Two steps lead from WHITE over BLACK to AUTO.
        dialog._OnMoveFistChange();
        dialog._OnMoveFistChange();
        Assert.Equal("5", time.GetText(rig.Localization));
        Assert.Equal(rig.Localization.Get("TEXT_AUTO"), first.GetText(rig.Localization));
        // Each change is stored without a confirming button: five minutes, and 3 for AUTO.
        Assert.Equal((5, 3), (GameData.GetTwoPlayerTime(), GameData.GetMoveFirstTwoPlayer()));
    }

    /// <summary>
    /// Settings 1 and 2 give both games to the same side, while 3 alternates: red opens the first
    /// game and black the second.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { ChessColor.WHITE, ChessColor.WHITE })]
    [InlineData(2, new[] { ChessColor.BLACK, ChessColor.BLACK })]
    [InlineData(3, new[] { ChessColor.WHITE, ChessColor.BLACK })]
    public void Who_moves_first(int moveFirst, ChessColor[] firstMovers)
    {
        // The setting is passed in through the rig's setup callback because the first game already
        // depends on it; changing it afterwards would reach only the second game.
        using var rig = new TwoPlayerRig(_ => GameData.SetMoveFistTwoPlayer(moveFirst));
        Assert.Equal(firstMovers[0], rig.Position.CurrentSide);
        rig.Board._NewGame(true);
        rig.Settle(2);
        Assert.Equal(firstMovers[1], rig.Position.CurrentSide);
        // The record keeps its own idea of who opened, and it must agree with the side to move on
        // the board.
        Assert.Equal(firstMovers[1], rig.Board.Record!._CheckPlayFirst());
    }
}

/// <summary>The back key (Escape, the mouse's back button) on the two-player screen.</summary>
public class BackKeyOnDialogsTests
{
    /// <summary>What the shell's keyboard handler sends for the back key.</summary>
    private static void Back(TwoPlayerRig rig)
    {
        rig.Host.Runtime.Bus.Publish(Chuhan.Game.ServiceShareData.MessagesID.MSG_BACK_PRESS);
        // The wait gives a dialog time to finish opening or closing before its state is checked.
        rig.Host.Advance(0.6);
    }

    [Theory]
    [InlineData("exit question")]
    [InlineData("resign question")]
    [InlineData("score")]
    [InlineData("message")]
    [InlineData("result")]
    public void The_back_key_closes_the_open_dialog_and_asks_nothing(string which)
    {
        using var rig = new TwoPlayerRig();
        rig.Play("h2e2");
        IBackClosable dialog;
        switch (which)
        {
            case "exit question":
                // The exit question is itself opened by the back key, so in this case the key is
                // sent once to open it and once more to close it.
                Back(rig);
                dialog = rig.Screen.DialogConfirm;
                Assert.Equal("TEXT_CONFIRM_EXIT_THIS_MATCH", rig.Screen.DialogConfirm.Message);
                break;
            case "resign question":
                rig.Click("BtnResign");
                dialog = rig.Screen.DialogConfirm;
                break;
            case "score":
                rig.Click("BtnInfo");
                dialog = rig.Screen.DialogInfo;
                break;
            case "message":
                rig.Board._ShowDialogMessage("TEXT_INVALID_FEN");
                dialog = rig.Host.Root.Find("DialogMessage")!.GetComponent<DialogMessage>()!;
                break;
            default:
                // The result dialog is reached by a real resignation: the question is confirmed,
                // then two seconds pass for the dialog to come up.
                rig.Click("BtnResign");
                rig.ConfirmOk();
                rig.Host.Advance(2);
                dialog = rig.WinDialog;
                break;
        }
        rig.Host.Advance(0.6);
        Assert.True(dialog.IsOpen);
        int left = 0;
        // Leaving the screen is replaced by a counter, so the test can tell a closed dialog from
        // an abandoned match.
        rig.Screen.Panel.backToPreviousScene = () => left++;
        Back(rig);
        Assert.False(dialog.IsOpen);
        // One key press must not both close the dialog and raise the exit question.
        Assert.False(rig.Screen.DialogConfirm.IsOpen);
        Assert.Equal(0, left);
        // With nothing open the back key asks before leaving.
        Back(rig);
        Assert.True(rig.Screen.DialogConfirm.IsOpen);
        Assert.Equal("TEXT_CONFIRM_EXIT_THIS_MATCH", rig.Screen.DialogConfirm.Message);
    }
}
