/*
 * Runs the app through a ShellRig and checks the settings panel and the card of keys from the home
 * scene. OpenPanel starts the app, presses the settings button and waits out the slide; the tests
 * then click rows and chips by node name and compare the stored GameData values, the published
 * messages and the visible texts. The panel moves through the states HIDE, MOVING and SHOW, so a
 * test has to call Animate before it relies on a finished slide.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Rules.Notation;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.App;
using Chuhan.Game.UI;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.UI;

/// <summary>The settings panel from home, through the whole app: every press is stored at once and shown at once.</summary>
public sealed class SettingsPanelTests
{
    private static PanelSettingsDialog OpenPanel(ShellRig rig)
    {
        HomeScene home = rig.StartToHome();
        // The button's node name is built from its place in the home list, so looking it up by
        // text key keeps this working when the buttons are reordered.
        int index = rig.Shell.Screens.HomeButtons.ToList().FindIndex(b => b.TextKey == "TEXT_SETTINGS");
        rig.ClickNode("BtnHome" + index);
        // The panel is still MOVING right after the click; the check for SHOW holds once the slide
        // has run.
        rig.Animate();
        PanelSettingsDialog panel = SettingsViews.PanelOf(home);
        Assert.Equal(DIALOG_STATE.SHOW, panel.dialogState);
        return panel;
    }

    [Fact]
    public void Each_switch_is_stored_at_the_press_and_the_back_key_closes_the_panel_not_home()
    {
        using var rig = new ShellRig();
        PanelSettingsDialog panel = OpenPanel(rig);
        (string row, Func<bool> stored)[] switches =
        [
            ("RowTEXT_MUSIC", GameData.IsMusicOn), ("RowTEXT_SOUND", GameData.IsSoundFXOn), ("RowTEXT_VIBRATE", GameData.IsVibrateOn),
            ("RowTEXT_ANIMATION_CHECK", GameData.IsPieceAnimationCheckOn), ("RowTEXT_ANIMATION_MOVE", GameData.IsPieceAnimationMoveOn),
            ("RowTEXT_HINT_VALID_MOVE", GameData.IsPieceHintValidMoveOn), ("RowTEXT_FAST_MOVE", GameData.IsPieceFastMoveOn),
            ("RowTEXT_DRAG_DROP", GameData.IsPieceDragDropOn), ("RowTEXT_EVENT_LOG", GameData.IsAnalyticsOn),
        ];
        // The stored value is compared with the one before the press, not with a fixed one, so the
        // defaults do not matter. The row name is the failure message that tells which switch
        // broke.
        foreach ((string row, Func<bool> stored) in switches)
        {
            bool before = stored();
            rig.ClickNode(row);
            Assert.True(before != stored(), row);
        }
        // Nine switches were pressed, yet this message may be published once.
        Assert.Single(rig.Host.MessagesWithId(M.MSG_CHANGE_CHECKING_SETTINGS));

        // Home has no game type: the perpetual-checking switch changes nothing there.
        bool rule = GameData.IsPerpetualCheckingOn(), ruleTwo = GameData.IsPerpetualCheckingTwoPlayerOn();
        rig.ClickNode("RowTEXT_RULE_PERPETUAL");
        // Both flags are compared as a pair, so a change to either one fails.
        Assert.Equal((rule, ruleTwo), (GameData.IsPerpetualCheckingOn(), GameData.IsPerpetualCheckingTwoPlayerOn()));

        ((HeadlessBackKey)rig.Host.Services.BackKey).Press();
        rig.Animate();
        Assert.Equal(DIALOG_STATE.HIDE, panel.dialogState);
        Assert.False(panel.cTransfrom.Active);
        Assert.Equal("HOME", rig.Scenes.CurrentName);
        // The panel has to use up the back key: it slides out while home stays current and no quit
        // is requested.
        Assert.False(rig.Lifetime.QuitRequested);
    }

    [Fact]
    public void Showing_while_shown_or_sliding_and_closing_while_hidden_do_nothing()
    {
        using var rig = new ShellRig();
        HomeScene home = rig.StartToHome();
        PanelSettingsDialog panel = SettingsViews.PanelOf(home);
        // The panel starts hidden, so this close must leave it in HIDE and start no slide.
        panel._CloseDialog();
        Assert.Equal(DIALOG_STATE.HIDE, panel.dialogState);
        panel._ShowDialog();
        Assert.Equal(DIALOG_STATE.MOVING, panel.dialogState);
        // Both calls arrive during the opening slide and must be ignored. If the close were queued
        // or obeyed, the panel would not end in SHOW at X = 0.
        panel._ShowDialog();
        panel._CloseDialog();
        rig.Animate();
        Assert.Equal(DIALOG_STATE.SHOW, panel.dialogState);
        Assert.Equal(0f, panel.cTransfrom.Position.X);
        panel._ShowDialog();
        Assert.Equal(DIALOG_STATE.SHOW, panel.dialogState);
    }

    [Fact]
    public void The_toggle_groups_store_their_choice_and_a_language_change_redraws_the_texts_and_is_kept()
    {
        using var rig = new ShellRig();
        OpenPanel(rig);
        ILocalization texts = rig.Host.Runtime.Localization;
        // The same node is kept across the language change, so the later check proves that the
        // shown title was translated in place.
        TextNode title = rig.Host.Find<TextNode>("PanelTitle");
        Assert.Equal("Settings", title.GetText(texts));

        (string group, string chip, Func<int> stored, int message)[] chips =
        [
            ("board", TwoChoiceToggleGroup.P2, GameData.GetBGBoard, M.MSG_RELOAD_BG_BOARD),
        ];
        foreach (var c in chips)
        {
            rig.ClickNode(c.chip);
            // The stored choice counts from zero, so the second chip, P2, gives 1.
            Assert.Equal(1, c.stored());
            Assert.Single(rig.Host.MessagesWithId(c.message));
        }

        rig.ClickNode(ToggleGroupControl.NameOf(ToggleLangType.TOGGLE_VI));
        Assert.Equal("vi", texts.CurrentLanguage);
        Assert.Equal("vi", GameData.GetLanguage());
        Assert.Equal("Cài đặt", title.GetText(texts));
        // The stored language wins over the system language passed in, so the choice survives the
        // next start.
        Assert.Equal("vi", GameSettings.StartLanguage("en-US"));

        rig.ClickNode(ToggleGroupNotation.NameOf(NotationStyle.ICCS));
        Assert.Equal(NotationStyle.ICCS, GameData.GetMoveNotation());
        rig.ClickNode(ToggleGroupNotation.AUTO);
        // Choosing automatic stores no style: null here means that no notation has been picked.
        Assert.Null(GameData.GetMoveNotation());
    }

    [Fact]
    public void F1_shows_and_hides_the_card_of_keys_on_any_screen()
    {
        using var rig = new ShellRig();
        rig.StartToHome();
        // Dispatch returns whether the command was handled: true for help on home, false for undo
        // at the end of the test.
        Assert.True(Shortcuts.Dispatch(rig.Scenes, ShortcutCommand.Help));
        TextNode keys = rig.Host.Find<TextNode>("HelpKeys");
        Assert.Contains("Ctrl+Z", keys.GetText(rig.Host.Runtime.Localization));
        Shortcuts.Dispatch(rig.Scenes, ShortcutCommand.Help);
        // The second press takes the card out of the tree, so Find gives null and not an inactive
        // node.
        Assert.Null(rig.Host.Root.Find(Shortcuts.HELP_CARD));

        // The back key closes the card first; home does not ask to quit.
        Shortcuts.Dispatch(rig.Scenes, ShortcutCommand.Help);
        ((HeadlessBackKey)rig.Host.Services.BackKey).Press();
        rig.Host.RunFrame();
        Assert.Null(rig.Host.Root.Find(Shortcuts.HELP_CARD));
        // A confirm dialog that was never built and one that is inactive both count as not shown.
        Assert.False(rig.Host.Root.Find("DialogConfirm")?.ActiveInHierarchy ?? false);
        Assert.False(rig.Scenes.isShowDialog);
        // Home has no board: the board's keys do nothing there.
        Assert.False(Shortcuts.Dispatch(rig.Scenes, ShortcutCommand.Undo));
    }
}
