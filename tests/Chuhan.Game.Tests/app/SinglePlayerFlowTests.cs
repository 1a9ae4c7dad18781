using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.Engines;
using Chuhan.Game.UI;

namespace Chuhan.Game.Tests.App;

/// <summary>From home into a game against the computer: the level list, a locked level, a saved game.</summary>
public sealed class SinglePlayerFlowTests
{
    [Fact]
    public void Home_opens_the_level_list_a_locked_level_says_why_and_an_open_one_starts_the_game_there()
    {
        using var rig = new ShellRig();
        rig.StartToHome();
        Assert.Equal("TEXT_SINGLE_PLAYER", rig.Host.Find<TextNode>("BtnHome1Text").TextKey);

        rig.ClickNode("BtnHome1");
        rig.Animate();
        Assert.True(rig.Host.Find<Node>(SinglePlayerScene.DIALOG_NEW_GAME).Active);

        // A locked level shows the lock mark, an open one the open mark.
        foreach ((LEVEL level, bool open) in new[] { (LEVEL.BEGINNER_1, true), (LEVEL.AMATEUR, false), (LEVEL.INVINCIBLE, false) })
        {
            Node button = rig.Host.Find<Node>("BtnLevel" + (int)level);
            Assert.Equal((open, !open), (button.Find("Open")!.ActiveInHierarchy, button.Find("Lock")!.ActiveInHierarchy));
        }

        rig.ClickNode("BtnLevel" + (int)LEVEL.AMATEUR);
        rig.Animate();
        Assert.Equal("HOME", rig.Scenes.CurrentName);
        Assert.True(rig.Host.Find<Node>("DialogMessage").Active);
        // The message is in front of the level list: its button takes the click and the list stays open.
        rig.ClickNode("BtnOK", under: "DialogMessage");
        rig.Animate();
        Assert.False(rig.Host.Find<Node>("DialogMessage").Active);
        Assert.True(rig.Host.Find<Node>(SinglePlayerScene.DIALOG_NEW_GAME).Active);

        rig.ClickNode("BtnLevel" + (int)LEVEL.BEGINNER_2);
        rig.WaitFor("SINGLE_PLAYER");
        var screen = rig.Scenes.Current!.PartsAs<SinglePlayerScreen>()!;
        Assert.Equal(LEVEL.BEGINNER_2, screen.Board.Session.CLevel);
        Assert.Equal((int)LEVEL.BEGINNER_2, GameData.GetSinglePlayerLevel());
        Assert.True(screen.Board._IsReadyMove());
        Assert.True(screen.Panel.btnHintGame!.Active);

        // Ctrl+C copies the position shown and says so.
        Assert.True(Shortcuts.Dispatch(rig.Scenes, ShortcutCommand.CopyFen));
        Assert.Equal(screen.Board.Board!._ToFen(), rig.Host.Services.Clipboard.GetText());
        Assert.Equal("TEXT_COPY_FEN_FINISH", rig.Host.Find<TextNode>("ToastText").TextKey);
    }
}
