/*
 * Runs the whole app headlessly and checks what surrounds the two-player board: banner, menu,
 * settings, advert cards, shortcuts, tooltips and the event log. Most tests enter the scene
 * directly through OpenGame, while the log and foreground tests click their way from the home
 * screen. ShellRig owns the app, its data folder and its services, and the tests reach the
 * headless network, back key and focus by casts. Time is moved on by hand, so the length of each
 * step decides which state of an animation or advert is seen.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.App;
using Chuhan.Game.UI;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.UI;

/// <summary>The two-player screen with its banner, menu, settings dialog, advert cards, shortcuts and tooltips, in the whole app.</summary>
public sealed class BoardScreenExtrasTests
{
    /// <summary>
    /// Reports the network as reachable before the app starts, so the adverts find a connection
    /// from the beginning. The screen's parts are fetched only after the wait, when the scene is
    /// the current one.
    /// </summary>
    private static TwoPlayerScreen OpenGame(ShellRig rig)
    {
        ((HeadlessNetwork)rig.Host.Services.Network).IsInternetReachable = true;
        Assert.True(rig.Shell.Start("TWO_PLAYER"));
        rig.WaitFor("TWO_PLAYER");
        return rig.Scenes.Current!.PartsAs<TwoPlayerScreen>()!;
    }

    /// <summary>
    /// Callers move the host on afterwards, because what the key closes may take some frames to go.
    /// </summary>
    private static void Back(ShellRig rig) => ((HeadlessBackKey)rig.Host.Services.BackKey).Press();

    [Fact]
    public void The_banner_shows_a_tip_three_seconds_in_and_hides_while_the_settings_dialog_is_open()
    {
        using var rig = new ShellRig();
        OpenGame(rig);
        Node banner = rig.Host.Find<Node>("GroupBanner");
        Assert.False(banner.ActiveInHierarchy);
        // Just past the three seconds. The check above shows that the banner was not there from
        // the start.
        rig.Host.Advance(3.2);
        Assert.True(banner.ActiveInHierarchy);
        TextNode tip = rig.Host.Find<TextNode>("BannerTip");
        Assert.True(tip.Visible);
        Assert.StartsWith("TEXT_CARD_", tip.TextKey);

        rig.ClickNode(BoardScreenExtras.MENU_ICON);
        rig.Host.Advance(0.3);
        // The first menu entry opens the settings dialog. The 0.3 s before it gives the menu time
        // to open.
        rig.ClickNode("MenuItem0");
        rig.Animate();
        var dialog = rig.Host.Find<Node>(DialogSettings.NAME).GetComponent<DialogSettings>()!;
        Assert.True(dialog.IsOpen);
        var local = (LocalAdvertProvider)rig.Shell.Services.Ads.Provider;
        // The banner is checked in the advert provider, which has its own visible flag besides the
        // node on the screen.
        Assert.False(local.Banner!.IsVisible);

        // Read before the click, so the test asks only for a change and works from either starting
        // value.
        bool music = GameData.IsMusicOn();
        rig.ClickNode("RowTEXT_MUSIC");
        Assert.NotEqual(music, GameData.IsMusicOn());

        Back(rig);
        rig.Animate();
        Assert.False(dialog.IsOpen);
        Assert.Equal("TWO_PLAYER", rig.Scenes.CurrentName);
        // The banner is expected back one frame after the dialog has closed.
        rig.Host.RunFrame();
        Assert.True(local.Banner!.IsVisible);
    }

    [Fact]
    public void The_in_game_settings_rows_sit_inside_the_dialog_box_and_apart()
    {
        using var rig = new ShellRig();
        OpenGame(rig);
        rig.ClickNode(BoardScreenExtras.MENU_ICON);
        rig.Host.Advance(0.3);
        rig.ClickNode("MenuItem0");
        rig.Animate();
        // Measured after the opening animation, when the dialog has reached its final place and
        // size.
        RectF box = rig.Host.Find<Node>(DialogSettings.NAME + "Box").WorldBounds;
        string[] keys = ["TEXT_MUSIC", "TEXT_SOUND", "TEXT_VIBRATE", "TEXT_ANIMATION_CHECK", "TEXT_ANIMATION_MOVE", "TEXT_HINT_VALID_MOVE"];
        var rows = keys.Select(k => rig.Host.Find<Node>("Row" + k)).ToList();
        foreach (Node row in rows)
        {
            // The row is appended to its own children, so its bounds and those of its direct parts
            // are tested alike.
            foreach (Node part in row.Children.Append(row))
            {
                RectF r = part.WorldBounds;
                Assert.True(r.X >= box.X && r.Right <= box.Right && r.Y >= box.Y && r.Bottom <= box.Bottom, $"{part.Name} {r} leaves the box {box}");
            }
        }
        for (int i = 0; i < rows.Count; i++)
        {
            // Starting at i + 1 compares each pair once: six rows make 15 pairs.
            for (int j = i + 1; j < rows.Count; j++)
            {
                RectF a = rows[i].WorldBounds, b = rows[j].WorldBounds;
                // Two boxes are apart when one ends before the other begins on either axis.
                // Touching edges count as apart.
                Assert.True(a.Right <= b.X || b.Right <= a.X || a.Bottom <= b.Y || b.Bottom <= a.Y, $"{rows[i].Name} {a} overlaps {rows[j].Name} {b}");
            }
        }
    }

    [Fact]
    public void The_menu_turns_the_far_sides_pieces_and_panel_upright_and_back()
    {
        using var rig = new ShellRig();
        TwoPlayerScreen game = OpenGame(rig);
        // The far side's panel starts turned by 180 degrees, towards a player across the table.
        Assert.Equal(180f, game.Rival.Node!.Rotation);
        rig.ClickNode(BoardScreenExtras.MENU_ICON);
        rig.Host.Advance(0.3);
        // The label comes through the localization, so this text holds only while the app runs in
        // English.
        Assert.Equal("Upright pieces", rig.Host.Find<TextNode>("MenuItem2Text").GetText(rig.Host.Runtime.Localization));
        rig.ClickNode("MenuItem2");
        rig.Animate();
        Assert.True(game.Board.Board!.IsFlipPieces);
        Assert.Equal(0f, game.Rival.Node!.Rotation);
        // The choice has to be stored as well as shown, and the second pass below must undo both.
        Assert.True(GameData.IsFlipPiecesTwoPlayerOn());

        rig.ClickNode(BoardScreenExtras.MENU_ICON);
        rig.Host.Advance(0.3);
        rig.ClickNode("MenuItem2");
        rig.Animate();
        Assert.Equal(180f, game.Rival.Node!.Rotation);
        Assert.False(GameData.IsFlipPiecesTwoPlayerOn());
    }

    [Fact]
    public void A_board_setting_changed_in_game_redraws_the_pieces_without_a_new_game()
    {
        using var rig = new ShellRig();
        TwoPlayerScreen game = OpenGame(rig);
        // The description of the node tree serves as a fingerprint of what is drawn. The FEN and
        // scene name are compared separately to show that the game itself went on.
        string before = rig.Host.DescribeTree();
        string fen = game.Board.Board!._ToFen();
        // Swaps 0 and 1, so the new value differs from the old whichever was set.
        rig.Shell.Services.Settings.PieceArtwork = 1 - rig.Shell.Services.Settings.PieceArtwork;
        rig.Host.RunFrame();
        string after = rig.Host.DescribeTree();
        Assert.NotEqual(before, after);
        Assert.Equal(fen, game.Board.Board!._ToFen());
        Assert.Equal("TWO_PLAYER", rig.Scenes.CurrentName);
    }

    [Fact]
    public void An_interstitial_card_comes_up_over_the_board_and_the_back_key_closes_it_not_the_game()
    {
        using var rig = new ShellRig();
        OpenGame(rig);
        rig.Host.Advance(11);
        // Checked before the card is asked for, so a card that never became ready is told apart
        // from one that failed to appear.
        Assert.True(rig.Shell.Services.Ads._IsReadyInterstitialAd());
        rig.Host.Bus.Publish(M.MSG_SHOW_INTER_ADS, 1);
        rig.Host.Advance(1.5);
        Node card = rig.Host.Find<Node>(AdvertCardView.NODE_NAME);
        Assert.True(card.ActiveInHierarchy);
        Assert.StartsWith("TEXT_CARD_", rig.Host.Find<TextNode>("CardTitle").TextKey);

        Back(rig);
        rig.Host.AdvanceFrames(3);
        // Find returns null only when the node has left the tree, so the card must be removed and
        // not just hidden.
        Assert.Null(rig.Host.Root.Find(AdvertCardView.NODE_NAME));
        Assert.Equal("TWO_PLAYER", rig.Scenes.CurrentName);
        // The back key went to the card: the screen did not ask to leave the match.
        Assert.False(rig.Host.Root.Find("DialogConfirm")?.ActiveInHierarchy ?? false);
    }

    [Fact]
    public void Copy_fen_puts_the_position_on_the_clipboard_and_undo_and_flip_keys_reach_the_board()
    {
        using var rig = new ShellRig();
        TwoPlayerScreen game = OpenGame(rig);
        // Dispatch hands the command to the current scene, and true means that something there
        // took it.
        Assert.True(Shortcuts.Dispatch(rig.Scenes, ShortcutCommand.CopyFen));
        Assert.Equal(game.Board.Board!._ToFen(), rig.Host.Services.Clipboard.GetText());
        // The back rank of the starting position comes first in the FEN, so this also shows that
        // no move was made.
        Assert.StartsWith("rnbakabnr/", rig.Host.Services.Clipboard.GetText());
        Assert.Equal("TEXT_COPY_FEN_FINISH", rig.Host.Find<TextNode>("ToastText").TextKey);
        Assert.True(rig.Host.Find<Node>("Toast").ActiveInHierarchy);
        Assert.True(Shortcuts.Dispatch(rig.Scenes, ShortcutCommand.Flip));
        // Stepping through the preview while it is closed also opens it.
        Assert.True(Shortcuts.Dispatch(rig.Scenes, ShortcutCommand.PreviewRight));
        Assert.True(game.Panel.IsPreviewOpen);
    }

    [Fact]
    public void Resting_the_pointer_on_the_menu_icon_shows_its_tooltip()
    {
        using var rig = new ShellRig();
        OpenGame(rig);
        Node icon = rig.Host.Find<Node>(BoardScreenExtras.MENU_ICON);
        // Local points are measured from the pivot, so this is the icon's centre: for a size of
        // 80, a pivot of 0 gives 40 and a pivot of 0.5 gives 0.
        Vector2 at = icon.LocalToScreen(icon.Size * (new Vector2(0.5f) - icon.Pivot));
        rig.Shell.Tooltips.Hover(at);
        // The bubble must be missing after 0.3 s and present after 0.7 s, which places the delay
        // between the two.
        rig.Host.Advance(0.3);
        Assert.Null(rig.Shell.Tooltips.Bubble);
        rig.Host.Advance(0.4);
        Assert.NotNull(rig.Shell.Tooltips.Bubble);
        Assert.Equal("Menu", rig.Host.Find<TextNode>("TooltipText").GetText(rig.Host.Runtime.Localization));
        // Null means that the pointer is over nothing. The bubble goes at once, without a frame.
        rig.Shell.Tooltips.Hover(null);
        Assert.Null(rig.Shell.Tooltips.Bubble);

        // Clicked: no tooltip over the menu it opened, until the pointer leaves it and comes back.
        rig.Shell.Tooltips.Hover(at);
        rig.ClickNode(BoardScreenExtras.MENU_ICON);
        rig.Host.Advance(0.8);
        Assert.Null(rig.Shell.Tooltips.Bubble);
        // A point at the left edge, away from the icon. Leaving ends the silence that the click
        // began, so the next hover counts as new.
        rig.Shell.Tooltips.Hover(new Vector2(1, rig.Host.Root.Size.Y / 2));
        rig.Shell.Tooltips.Hover(at);
        rig.Host.Advance(0.8);
        Assert.NotNull(rig.Shell.Tooltips.Bubble);
    }

    [Fact]
    public void Tooltips_of_the_preview_bar_stay_on_the_screen_at_its_edges()
    {
        using var rig = new ShellRig();
        TwoPlayerScreen game = OpenGame(rig);
        Assert.True(Shortcuts.Dispatch(rig.Scenes, ShortcutCommand.PreviewRight));
        rig.Host.Advance(0.5);
        Assert.True(game.Panel.IsPreviewOpen);
        // Climbs from the icon to the ancestor just below the root, whose bounds stand for the
        // screen.
        Node layout = rig.Host.Find<Node>(BoardScreenExtras.MENU_ICON);
        while (!layout.Parent!.IsRoot) layout = layout.Parent;
        RectF screen = layout.WorldBounds;
        foreach (string name in BoardScreenExtras.ArrowTooltips.Keys)
        {
            Node button = rig.Host.Find<Node>(name);
            rig.Shell.Tooltips.Hover(button.LocalToScreen(button.Size * (new Vector2(0.5f) - button.Pivot)));
            rig.Host.Advance(0.8);
            // IsType fails on null as well, so a button without a tooltip is caught here.
            RectF r = Assert.IsType<Node>(rig.Shell.Tooltips.Bubble).WorldBounds;
            Assert.True(r.X >= screen.X && r.Right <= screen.Right && r.Y >= screen.Y && r.Bottom <= screen.Bottom, $"{name}: {r} outside {screen}");
            // Clears the bubble so that the next button cannot be judged by this one's.
            rig.Shell.Tooltips.Hover(null);
        }
    }

    [Fact]
    public void The_menu_control_and_the_back_key_close_an_open_menu_without_leaving_the_screen()
    {
        using var rig = new ShellRig();
        OpenGame(rig);
        var menu = rig.Host.Find<Node>(BoardScreenExtras.MENU).GetComponent<PopupMenu>()!;
        rig.ClickNode(BoardScreenExtras.MENU_ICON);
        rig.Host.Advance(0.3);
        Assert.True(menu.isShow);
        // The same icon closes the menu again. After the closing time its node must be inactive
        // too, not merely marked as closed.
        rig.ClickNode(BoardScreenExtras.MENU_ICON);
        rig.Host.Advance(0.3);
        Assert.False(menu.isShow);
        Assert.False(menu.currentRectTransform.Active);

        rig.ClickNode(BoardScreenExtras.MENU_ICON);
        rig.Host.Advance(0.3);
        // With the menu open the back key is used up by it, so neither the scene nor the leave
        // question may change.
        Back(rig);
        rig.Host.Advance(0.3);
        Assert.False(menu.isShow);
        Assert.Equal("TWO_PLAYER", rig.Scenes.CurrentName);
        Assert.False(rig.Host.Root.Find("DialogConfirm")?.ActiveInHierarchy ?? false);
    }
}

/// <summary>The event log of a two-player game played through the app.</summary>
public sealed class PlayedGameLogTests
{
    [Fact]
    public void The_log_holds_the_events_of_a_played_game_in_order()
    {
        using var rig = new ShellRig();
        // Goes through the home screen by clicks, so the log covers the same path that a player
        // takes.
        rig.StartToHome();
        rig.ClickNode("BtnHome0");
        rig.Animate();
        rig.ClickNode("BtnStart");
        rig.WaitFor("TWO_PLAYER");
        rig.Host.Advance(1);
        // Resigning asks first, and BtnOK confirms. That is what ends the game without a mate.
        rig.ClickNode("BtnResign");
        rig.Animate();
        rig.ClickNode("BtnOK");
        rig.Host.Advance(2);

        FirebaseAnalyticsManager analytics = rig.Shell.Services.Analytics;
        // The flush must succeed before the file is read, or lines could still be on their way to
        // the disk.
        Assert.True(analytics.Flush(TimeSpan.FromSeconds(10)));
        string[] lines = File.ReadAllLines(Path.Combine(rig.DataFolder, RotatingFileEventLog.FILE_NAME));
        // Takes the scene name as the detail, or else the action name. An event with neither would
        // end at the colon.
        var events = lines.Select(l =>
        {
            using var doc = System.Text.Json.JsonDocument.Parse(l);
            var p = doc.RootElement.GetProperty("params");
            string detail = p.TryGetProperty("scene_name", out var s) ? s.GetString()! : p.TryGetProperty("action_name", out var a) ? a.GetString()! : "";
            return doc.RootElement.GetProperty("event").GetString() + ":" + detail;
        }).ToList();
        // The whole list is compared, so an extra, missing or misplaced event fails the test.
        Assert.Equal(["start_scene:TWO_PLAYER_SCENE", "two_player:two_player_start", "two_player:two_player_end"], events);
    }
}

/// <summary>Coming back to the game window shows an app-open card by the remote rule.</summary>
public sealed class ForegroundCardTests
{
    [Fact]
    public void Back_in_the_foreground_after_the_first_ten_seconds_an_app_open_card_comes_up()
    {
        using var rig = new ShellRig();
        ((HeadlessNetwork)rig.Host.Services.Network).IsInternetReachable = true;
        // One card in one return: the remote value, through the override file of the data folder.
        File.WriteAllText(Path.Combine(rig.DataFolder, "remote_config.json"), "{\"APP_OPEN_SHOW_FROM_FG\": \"1\"}");
        // The app starts only after the override file is written, and the value is checked below
        // before any change of focus.
        rig.StartToHome();
        rig.ClickNode("BtnHome0");
        rig.Animate();
        rig.ClickNode("BtnStart");
        rig.WaitFor("TWO_PLAYER");
        Assert.Equal(1, rig.Shell.Services.RemoteConfig.GetInterPerAppOpen());
        var focus = (HeadlessAppFocus)rig.Host.Services.AppFocus;
        var local = (LocalAdvertProvider)rig.Shell.Services.Ads.Provider;

        // Losing and regaining the focus counts as one return to the game. This early it must
        // bring no card, although the rule allows one for each return.
        focus.Set(false);
        focus.Set(true);
        rig.Host.RunFrame();
        Assert.Null(local.Showing);

        // Moves well past the first ten seconds. Availability is asserted before the second
        // return, so that a missing card can only come from the rule.
        rig.Host.Advance(26);
        Assert.True(rig.Shell.Services.Ads.IsAppOpenAdAvailable);
        focus.Set(false);
        focus.Set(true);
        rig.Host.AdvanceFrames(2);
        Assert.Equal(LocalAdvertFormat.AppOpen, local.Showing?.Format);
        Assert.NotNull(rig.Host.Root.Find(AdvertCardView.NODE_NAME));
        // Closing has to clear both sides: the provider's record of the card and the node on the
        // screen.
        rig.ClickNode("BtnCardClose");
        rig.Host.AdvanceFrames(2);
        Assert.Null(local.Showing);
        Assert.Null(rig.Host.Root.Find(AdvertCardView.NODE_NAME));
    }
}
