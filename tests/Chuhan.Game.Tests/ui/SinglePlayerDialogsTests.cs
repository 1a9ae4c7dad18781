/*
 * Checks the single-player dialogs and indicators: think time, hint ring, statistics, level locks,
 * first-move choice and the score dialog. Most tests attach a component to a bare headless host
 * with hand-made nodes, set GameData or publish a message, and read the nodes back. The score
 * dialog test uses a full SinglePlayerRig instead, because it has to click through a resigned
 * game. xUnit makes a new instance of the class for each test, so the store and host fields start
 * fresh.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.UI;

/// <summary>The single-player screen's small dialogs and indicators.</summary>
[Collection(Chuhan.Game.Tests.Play.ThinkTimeDefaultCollection.Name)]
public sealed class SinglePlayerDialogsTests : IDisposable
{
    /// <summary>
    /// Initialized before the host, as fields run in order, so the host already finds the in-memory
    /// store. Dispose goes the other way round.
    /// </summary>
    private readonly IDisposable store = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
    private readonly HeadlessHost host = new(localization: Chuhan.Game.Tests.Play.Texts.Load("en"));

    public void Dispose()
    {
        host.Dispose();
        store.Dispose();
    }

    /// <summary>
    /// Builds an inactive frame with a contents child and puts the dialog component on the frame.
    /// It starts closed, so a test has to show it first; make receives the contents node, not the
    /// frame.
    /// </summary>
    private T Dialog<T>(Func<Node, T> make) where T : AbsComponent
    {
        Node frame = host.Root.AddChild(new Node("dialog") { Active = false });
        Node contents = frame.AddChild(new Node("contents"));
        return frame.AddComponent(make(contents));
    }

    [Theory]
    // stored seconds, shown and stored after OK
    [InlineData(7, "7 s", 7)]
    [InlineData(35, "20 s", 20)]
    public void The_think_time_dialog_shows_the_stored_time_capped_and_stores_the_rounded_slider(int stored, string shown,
        int saved)
    {
        // Stored before the dialog is shown, because showing it is what loads the value. 35 is
        // above the 20 s limit, so 20 is displayed, and OK writes 20 back.
        GameData.SetTimeThinkInvisible(stored);
        var text = new TextNode("t");
        DialogTimeThink dialog = Dialog(c => new DialogTimeThink(host.Runtime, c) { textTimeResult = text });
        int ok = 0;
        dialog._ShowDialogTimeThink(() => ok++);
        Assert.Equal(shown, text.GetText(host.Runtime.Localization));
        dialog._OnButtonOKClick();
        Assert.Equal((saved, 1), (GameData.GetTimeThinkInvisible(), ok));

        // Halves go to the even neighbour; the reset goes back to the default.
        dialog._OnSliderChange(2.5f);
        Assert.Equal("2 s", text.GetText(host.Runtime.Localization));
        dialog._OnSliderChange(3.5f);
        Assert.Equal(4, dialog.Rounded);
        dialog._ResetDefault();
        Assert.Equal(GameData.DEFAULT_INVISIBLE_TIME, dialog.Rounded);
    }

    [Fact]
    public void The_hint_ring_cycles_every_three_and_a_third_seconds_until_the_hint_ends()
    {
        var bar = host.Root.AddChild(new ShapeNode(ShapeKind.Ring, "ring"));
        var ring = host.Root.AddComponent(new HintLoading(host.Runtime, bar));
        host.Bus.Publish(M.MSG_START_HINT);
        host.Advance(1.0);
        // One turn takes 3.33 s, so 1 s gives 1 / 3.33 = 0.30. After 3.5 s the ring is 0.17 s into
        // its second turn, about 0.05.
        Assert.InRange(bar.FillAmount, 0.28f, 0.32f);
        host.Advance(2.5);
        Assert.InRange(bar.FillAmount, 0.02f, 0.08f); // wrapped after 3.33 s
        host.Bus.Publish(M.MSG_FINISH_HINT);
        host.Advance(1.0);
        // Ending the hint empties the ring as well as stopping it; another second must not refill
        // it.
        Assert.Equal(0f, bar.FillAmount);
        Assert.False(ring.isStartLoadingHint);
    }

    [Fact]
    public void The_info_dialog_and_the_statistics_row_show_the_levels_counts()
    {
        GameData.SetSinglePlayerLevel((int)LEVEL.PRO_1);
        // Two wins and a draw at one level make 3 games, 2 won, 0 lost and 1 drawn, the numbers
        // expected below.
        SinglePlayerResults.Note(Chuhan.Game.Rules.GameState.WIN, LEVEL.PRO_1, -1, false);
        SinglePlayerResults.Note(Chuhan.Game.Rules.GameState.WIN, LEVEL.PRO_1, -1, false);
        SinglePlayerResults.Note(Chuhan.Game.Rules.GameState.DRAW, LEVEL.PRO_1, -1, false);
        TextNode title = new(), win = new(), lose = new(), draw = new();
        DialogInfoSinglePlayer info = Dialog(c => new DialogInfoSinglePlayer(host.Runtime, c)
            { textTitle = title, textWin = win, textLose = lose, textDraw = draw });
        info._ShowDialogInfo();
        ILocalization? l = host.Runtime.Localization;
        Assert.Equal(("2", "0", "1"), (win.GetText(l), lose.GetText(l), draw.GetText(l)));
        Assert.Equal("TEXT_LEVEL_PRO_1", title.TextKey);

        TextNode[] cells = [new(), new(), new(), new()];
        var row = host.Root.AddComponent(new StatiticsLevel(host.Runtime, LEVEL.PRO_1, new TextNode(), cells));
        // The cells are filled when the component is attached, in the order played, won, lost,
        // drawn.
        Assert.Equal(["3", "2", "0", "1"], cells.Select(c => c.GetText(l)));
        _ = row;
    }

    [Fact]
    public void A_locked_level_says_which_win_opens_it_and_an_open_one_starts_the_game()
    {
        var messages = new List<string>();
        int opened = 0;
        // Messages and scene openings are caught in the local list and counter, so a press can be
        // checked without a real scene.
        CheckUnlockLevel Button(LEVEL level) => host.Root.AddComponent(new CheckUnlockLevel(host.Runtime, level)
        {
            trLockLevel = new Node("lock"), imgText = new Node("img"), textLevelName = new TextNode("name"),
            showMessage = messages.Add, openSinglePlayerScene = () => opened++,
        });

        CheckUnlockLevel amateur = Button(LEVEL.AMATEUR);
        Assert.True(amateur.isBock);
        Assert.True(amateur.trLockLevel!.Active);
        amateur._NewGame();
        Assert.Equal(0, opened);
        string text = Assert.Single(messages);
        // The #LEVEL placeholder must have been replaced by the translated name of the level whose
        // win opens this one.
        Assert.DoesNotContain("#LEVEL", text);
        Assert.Contains(host.Runtime.Localization!.Get("TEXT_LEVEL_ENTRY_3"), text);

        CheckUnlockLevel beginner = Button(LEVEL.BEGINNER_2);
        Assert.False(beginner.isBock);
        Assert.Equal(CheckUnlockLevel.OPEN_COLOR, beginner.textLevelName!.Color);
        beginner._NewGame();
        // Starting an open level also stores it as the current one; the opened scene can then read
        // it.
        Assert.Equal((1, (int)LEVEL.BEGINNER_2), (opened, GameData.GetSinglePlayerLevel()));

        // A listed test device sees every level open.
        CheckUnlockLevel master = Button(LEVEL.MASTER);
        // The check is assigned after the component was attached, so the lock state has to be
        // worked out again by hand.
        master.isBonusDevice = () => true;
        master._UpdateState();
        Assert.False(master.isBock);
    }

    [Fact]
    public void The_move_first_choice_cycles_player_computer_either()
    {
        var text = new TextNode("mf");
        var content = host.Root.AddComponent(new DialogNewGameSinglePlayer(host.Runtime) { textMoveFist = text });
        // Gives the component time to start and set its first text before that is read.
        host.Advance(0.2);
        var seen = new List<string?> { text.TextKey };
        for (int i = 0; i < 3; i++)
        {
            content._OnMoveFistChange();
            seen.Add(text.TextKey);
        }
        // Three presses lead back to the first choice, which shows that the cycle wraps round.
        Assert.Equal(["TEXT_YOU", "TEXT_COMPUTER", "TEXT_AUTO", "TEXT_YOU"], seen);
    }
    [Fact]
    public void The_score_dialog_lists_every_levels_games_wins_losses_and_draws_and_counts_a_new_result()
    {
        using var rig = new Chuhan.Game.Tests.Play.SinglePlayerRig(_ =>
        {
            GameData.SetSinglePlayerLevel((int)LEVEL.PRO_1);
            SinglePlayerResults.Note(Chuhan.Game.Rules.GameState.WIN, LEVEL.PRO_1, -1, false);
            SinglePlayerResults.Note(Chuhan.Game.Rules.GameState.WIN, LEVEL.PRO_1, -1, false);
            SinglePlayerResults.Note(Chuhan.Game.Rules.GameState.DRAW, LEVEL.PRO_1, -1, false);
            SinglePlayerResults.Note(Chuhan.Game.Rules.GameState.LOSE, LEVEL.BEGINNER_2, -1, false);
        });
        ILocalization l = rig.Host.Runtime.Localization;
        // Reads the five cells of a level's row: name, games, wins, losses, draws. The row is
        // looked up again at each call, so it reflects what the dialog shows now.
        string[] Row(LEVEL level) => Enumerable.Range(0, 5)
            .Select(c => rig.Host.Find<Node>("StatsRow" + (int)level).Find("Cell" + c)!).Cast<TextNode>().Select(t => t.GetText(l)).ToArray();
        void Click(Node button)
        {
            // Size * (0.5 - Pivot) is the node's centre measured from its pivot: with width 200 it
            // is 100 for pivot 0, and 0 for pivot 0.5. This way the click hits the middle whatever
            // the pivot.
            rig.Host.Click(button.LocalToScreen(button.Size * (new System.Numerics.Vector2(0.5f) - button.Pivot)));
            rig.Host.Advance(0.6);
        }
        void OpenInfo()
        {
            Click(rig.Host.Find<Node>("BtnInfo"));
            Assert.True(rig.Screen.DialogInfo.Node!.ActiveInHierarchy);
        }

        OpenInfo();
        Assert.Equal(["Pro 1", "3", "2", "0", "1"], Row(LEVEL.PRO_1));
        Assert.Equal(["Beginner 2", "1", "0", "1", "0"], Row(LEVEL.BEGINNER_2));
        // A level without results still has a row, filled with zeros.
        Assert.Equal(["Invincible", "0", "0", "0", "0"], Row(LEVEL.INVINCIBLE));
        Assert.Equal("TEXT_STAT_PLAYED", rig.Host.Find<TextNode>("StatsHead1").TextKey);
        // The level being played stands out.
        Assert.Equal(DialogInfoSinglePlayer.CURRENT_ROW_COLOR, rig.Host.Find<Node>("StatsRow" + (int)LEVEL.PRO_1).Find("Cell0")!.Color);
        Assert.NotEqual(DialogInfoSinglePlayer.CURRENT_ROW_COLOR, rig.Host.Find<Node>("StatsRow" + (int)LEVEL.AMATEUR).Find("Cell0")!.Color);
        Click(rig.Host.Find<Node>("DialogInfoSingle").Find("BtnOK")!);
        Assert.False(rig.Screen.DialogInfo.Node!.ActiveInHierarchy);

        // A resigned game counts as a loss at the level, and the row shows it the next time.
        Click(rig.Host.Find<Node>("BtnResign"));
        Click(rig.Host.Find<Node>("DialogConfirm").Find("BtnOK")!);
        rig.Host.Advance(2);
        Assert.True(rig.Board._IsEndGame());
        // The loss dialog is closed and given a second to go before the info button is pressed
        // again.
        rig.Screen.DialogLose._HideDialog();
        rig.Host.Advance(1);
        OpenInfo();
        // The resignation adds one game and one loss: 3, 2, 0, 1 becomes 4, 2, 1, 1.
        Assert.Equal(["Pro 1", "4", "2", "1", "1"], Row(LEVEL.PRO_1));
        Click(rig.Host.Find<Node>("DialogInfoSingle").Find("BtnOK")!);

        // In a wide window the whole dialog, its OK included, stays on the screen.
        ((HeadlessScreen)rig.Host.Services.Screen).SetSize(1600, 900);
        // The new size needs frames to reach the layout, so IsWide is read after they have run.
        rig.Host.RunFrame();
        rig.Host.RunFrame();
        Assert.True(rig.Screen.Layout.IsWide);
        OpenInfo();
        foreach (string part in new[] { "DialogInfoSingleBox", "BtnOK", "Title" })
        {
            // World bounds are compared with the window's 1600 x 900, so a part that sticks out on
            // any side fails, with its name and rectangle in the message.
            RectF r = rig.Host.Find<Node>("DialogInfoSingle").Find(part)!.WorldBounds;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= 1600 && r.Bottom <= 900, $"{part} {r}");
        }
    }
}
