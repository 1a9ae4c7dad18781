/*
 * Checks the option screens' toggle groups from a click to the stored setting. Each test builds
 * toggles on nodes under the headless host's root, gives them to a group, calls OnEnable and
 * clicks through the host. It then reads back the stored value, the messages sent and the toggles'
 * state. Preferences live in an in-memory store that is swapped in for the life of one test, so a
 * setting written by a group can be read by a second group in the same test. Groups must be
 * enabled before their clicks count.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.UI;

/// <summary>The toggle groups and the toggle lock on bare nodes, clicked through the pointer router.</summary>
public sealed class ToggleGroupTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the in-memory store is in place before the host
    /// is built.
    /// </summary>
    private readonly IDisposable store = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
    private readonly HeadlessHost host = new();
    private readonly GameSettings settings;

    /// <summary>
    /// An instance field initialiser cannot read another instance field, so the settings are made
    /// here, once host exists.
    /// </summary>
    public ToggleGroupTests() => settings = new GameSettings(host.Runtime);

    /// <summary>
    /// Undone in reverse order: the host goes first, while the replaced preference store is still
    /// in force.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        store.Dispose();
    }

    private List<SettingToggle> Toggles(params string[] names)
    {
        var list = new List<SettingToggle>();
        for (int i = 0; i < names.Length; i++)
        {
            // Nodes are 150 wide at steps of 200, which leaves a gap of 50, so a click meets one
            // toggle of the row. A second call in the same test puts its nodes on the same places;
            // tests that do so read IsOn on the new row instead of clicking it.
            Node n = host.Root.AddChild(new Node(names[i]) { Position = new Vector2(100 + i * 200, 100), Size = new Vector2(150, 80), Interactive = true });
            list.Add(new SettingToggle(n));
        }
        return list;
    }

    private void Click(SettingToggle t) => host.Click(t.Node.WorldPosition);

    [Fact]
    public void The_board_group_stores_nothing_until_first_shown_then_stores_and_reloads_the_board()
    {
        var toggles = Toggles(TwoChoiceToggleGroup.P1, TwoChoiceToggleGroup.P2);
        var group = new ToggleGroupBoard(settings, toggles);
        Assert.True(group.blockNotify);
        // The group has not been enabled and blockNotify is still set, so this click must leave
        // both the stored board and the message list alone.
        Click(toggles[1]);
        Assert.Equal(0, GameData.GetBGBoard());
        Assert.Empty(host.MessagesWithId(M.MSG_RELOAD_BG_BOARD));

        group.OnEnable();
        Assert.False(group.blockNotify);
        // The stored 0 decides the selection, not the click made before the group was shown.
        Assert.Same(toggles[0], group.currentSelection);
        Click(toggles[1]);
        Assert.Equal(1, GameData.GetBGBoard());
        Assert.Single(host.MessagesWithId(M.MSG_RELOAD_BG_BOARD));
        Assert.False(toggles[0].IsOn);
        // Clicking the toggle that is on changes nothing.
        Click(toggles[1]);
        Assert.Single(host.MessagesWithId(M.MSG_RELOAD_BG_BOARD));
    }

    /// <summary>
    /// The value 5 is neither choice, and the groups differ on it: the board group falls back to
    /// its first toggle, the piece group to its second. 0 and 1 read the same in both.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(0, 0, 0)]
    public void A_stored_value_selects_its_toggle_as_each_group_reads_it(int stored, int boardToggle, int pieceToggle)
    {
        EncryptedPlayerPrefs.SetInt(ServiceShareData.KEYS.KEY_BG_BOARD, stored);
        EncryptedPlayerPrefs.SetInt(ServiceShareData.KEYS.KEY_BG_PIECE, stored);
        var board = Toggles(TwoChoiceToggleGroup.P1, TwoChoiceToggleGroup.P2);
        var piece = Toggles(TwoChoiceToggleGroup.P1, TwoChoiceToggleGroup.P2);
        new ToggleGroupBoard(settings, board).OnEnable();
        new ToggleGroupPieceStyle(settings, piece).OnEnable();
        Assert.True(board[boardToggle].IsOn);
        Assert.True(piece[pieceToggle].IsOn);
    }

    [Theory]
    [InlineData(GameType.TWO_PLAYER)]
    [InlineData(GameType.SINGLE_PLAYER)]
    public void The_colour_group_keeps_the_colour_of_its_game_type(GameType type)
    {
        var toggles = Toggles(ToggleGroupPieceColor.WHITE, ToggleGroupPieceColor.BLACK);
        var group = new ToggleGroupPieceColor(settings, toggles, type);
        group.OnEnable();
        Assert.Same(toggles[0], group.currentSelection);
        Click(toggles[1]);
        Assert.Equal(ChessColor.BLACK, GameSettings.PlayerColor(type));
        // A fresh row and a fresh group share nothing with the first pair but the stored colour,
        // so the selection below must come from storage.
        var again = Toggles(ToggleGroupPieceColor.WHITE, ToggleGroupPieceColor.BLACK);
        new ToggleGroupPieceColor(settings, again, type).OnEnable();
        Assert.True(again[1].IsOn);
    }

    [Fact]
    public void The_language_group_selects_the_current_language_and_sets_the_chosen_one()
    {
        host.Runtime.Localization.SetLanguage("zh-Hant");
        ToggleLangType[] types = [ToggleLangType.TOGGLE_EN, ToggleLangType.TOGGLE_VI, ToggleLangType.TOGGLE_CN, ToggleLangType.TOGGLE_TW];
        var toggles = Toggles(types.Select(ToggleGroupControl.NameOf).ToArray());
        var group = new ToggleGroupControl(settings, toggles);
        group.OnEnable();
        Assert.Same(toggles[3], group.currentSelection);
        Assert.Equal("", GameData.GetLanguage());

        Click(toggles[1]);
        Assert.Equal("vi", host.Runtime.Localization.CurrentLanguage);
        // Selecting by type in code must have the same effect as a click: both the running
        // language and the stored one change.
        group.SelectToggle(ToggleLangType.TOGGLE_CN);
        Assert.Equal("zh-Hans", host.Runtime.Localization.CurrentLanguage);
        Assert.Equal("zh-Hans", GameData.GetLanguage());
    }

    [Fact]
    public void Two_releases_within_the_lock_start_one_lock_and_a_locked_toggle_ignores_clicks()
    {
        var toggles = Toggles(TwoChoiceToggleGroup.P1, TwoChoiceToggleGroup.P2);
        var group = new ToggleGroupPieceStyle(settings, toggles);
        group.OnEnable();
        // The assignment inside the lambda attaches the manager to its toggle and also yields it.
        // ToArray runs the lambda once per toggle, here and now, so the managers are in place
        // before the first click.
        ToggleManager[] managers = toggles.Select(t => t.Manager = t.Node.AddComponent(new ToggleManager(host.Runtime, t.Node, null))).ToArray();

        Click(toggles[1]);
        host.Advance(0.1);
        Click(toggles[1]);
        Assert.Equal(1, managers[1].Locks);
        Assert.True(managers[1].block);
        // The clock now stands at 0.25 after the first click, and the toggle must be shut. At
        // 0.45, after the later step of 0.2, it must be open again, and a new click starts lock
        // number two.
        host.Advance(0.15);
        Assert.False(managers[1].interactable);

        // While locked the other toggle still takes its click; this one does not.
        Click(toggles[0]);
        Assert.Equal(0, GameData.GetBGPiece());
        Click(toggles[1]);
        Assert.Equal(0, GameData.GetBGPiece());
        Assert.False(toggles[1].IsOn);
        host.Advance(0.2);
        Assert.True(managers[1].interactable);
        Assert.False(managers[1].block);
        Click(toggles[1]);
        Assert.Equal(1, GameData.GetBGPiece());
        Assert.Equal(2, managers[1].Locks);
    }
}
