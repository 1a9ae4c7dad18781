using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.UI;

/// <summary>The single-player screen's small dialogs and indicators.</summary>
public sealed class SinglePlayerDialogsTests : IDisposable
{
    private readonly IDisposable store = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
    private readonly HeadlessHost host = new(localization: Chuhan.Game.Tests.Play.Texts.Load("en"));

    public void Dispose()
    {
        host.Dispose();
        store.Dispose();
    }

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
        Assert.InRange(bar.FillAmount, 0.28f, 0.32f);
        host.Advance(2.5);
        Assert.InRange(bar.FillAmount, 0.02f, 0.08f); // wrapped after 3.33 s
        host.Bus.Publish(M.MSG_FINISH_HINT);
        host.Advance(1.0);
        Assert.Equal(0f, bar.FillAmount);
        Assert.False(ring.isStartLoadingHint);
    }

    [Fact]
    public void The_info_dialog_and_the_statistics_row_show_the_levels_counts()
    {
        GameData.SetSinglePlayerLevel((int)LEVEL.PRO_1);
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
        Assert.Equal(["3", "2", "0", "1"], cells.Select(c => c.GetText(l)));
        _ = row;
    }

    [Fact]
    public void A_locked_level_says_which_win_opens_it_and_an_open_one_starts_the_game()
    {
        var messages = new List<string>();
        int opened = 0;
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
        Assert.DoesNotContain("#LEVEL", text);
        Assert.Contains(host.Runtime.Localization!.Get("TEXT_LEVEL_ENTRY_3"), text);

        CheckUnlockLevel beginner = Button(LEVEL.BEGINNER_2);
        Assert.False(beginner.isBock);
        Assert.Equal(CheckUnlockLevel.OPEN_COLOR, beginner.textLevelName!.Color);
        beginner._NewGame();
        Assert.Equal((1, (int)LEVEL.BEGINNER_2), (opened, GameData.GetSinglePlayerLevel()));

        // A listed test device sees every level open.
        CheckUnlockLevel master = Button(LEVEL.MASTER);
        master.isBonusDevice = () => true;
        master._UpdateState();
        Assert.False(master.isBock);
    }

    [Fact]
    public void The_move_first_choice_cycles_player_computer_either()
    {
        var text = new TextNode("mf");
        var content = host.Root.AddComponent(new DialogNewGameSinglePlayer(host.Runtime) { textMoveFist = text });
        host.Advance(0.2);
        var seen = new List<string?> { text.TextKey };
        for (int i = 0; i < 3; i++)
        {
            content._OnMoveFistChange();
            seen.Add(text.TextKey);
        }
        Assert.Equal(["TEXT_YOU", "TEXT_COMPUTER", "TEXT_AUTO", "TEXT_YOU"], seen);
    }
}
