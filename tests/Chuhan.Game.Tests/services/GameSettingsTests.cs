/*
 * Checks that game settings reach the preference store, post the right messages and can be read
 * back by a later run. The constructor installs a file-backed store as the one behind the static
 * EncryptedPlayerPrefs, then builds GameSettings on a headless host that records messages.
 * GameSettings and the static GameData share that store, so a test may write through one and read
 * through the other. A restart is imitated by AfterRestart, which saves the store and reads
 * through a second one opened on the same folder.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Rules.Notation;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.Services;

/// <summary>Every setting is stored the moment it changes, tells its views, and survives a restart.</summary>
public sealed class GameSettingsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly FilePreferenceStore prefs;
    private readonly IDisposable scope;
    private readonly HeadlessHost host = new();
    private readonly GameSettings settings;

    /// <summary>
    /// The store is installed before GameSettings is built, so whatever the settings object reads
    /// or writes lands in the temporary folder and not in a store left in place by other code.
    /// </summary>
    public GameSettingsTests()
    {
        prefs = new FilePreferenceStore(folder.Path);
        scope = EncryptedPlayerPrefs.UseStore(prefs);
        settings = new GameSettings(host.Runtime);
    }

    /// <summary>
    /// Releases in reverse order of dependence: the host that runs on the settings, then the scope
    /// that routes preferences to the store, and last the folder that holds the store's file.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        scope.Dispose();
        folder.Dispose();
    }

    /// <summary>What a new run reads from the saved settings file.</summary>
    private T AfterRestart<T>(Func<T> read)
    {
        // Without this save the second store could open a file that lacks the latest values. The
        // read runs before the using block ends, so it sees the second store, and the scope is
        // disposed even if the read throws.
        prefs.Save();
        using (EncryptedPlayerPrefs.UseStore(new FilePreferenceStore(folder.Path))) return read();
    }

    /// <summary>
    /// Pairs a property name with the id of the message its setter must post, or null where the
    /// setter must post nothing. A new switch needs a row here to be covered, because the test
    /// finds properties by name.
    /// </summary>
    public static TheoryData<string, int?> Switches => new()
    {
        { nameof(GameSettings.Music), null },
        { nameof(GameSettings.SoundFX), null },
        { nameof(GameSettings.Vibrate), null },
        { nameof(GameSettings.PieceAnimationCheck), M.MSG_CHANGE_CHECKING_SETTINGS },
        { nameof(GameSettings.PieceAnimationMove), null },
        { nameof(GameSettings.PieceHintValidMove), null },
        { nameof(GameSettings.PieceFastMove), null },
        { nameof(GameSettings.PieceDragDrop), null },
        { nameof(GameSettings.PieceHintCapture), null },
        { nameof(GameSettings.Analytics), null },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_is_stored_at_once_tells_its_view_and_survives_a_restart(string name, int? message)
    {
        var property = typeof(GameSettings).GetProperty(name)!;
        // Flipping the current value, not writing a fixed one, makes the test a real change
        // whichever default the switch has.
        bool before = (bool)property.GetValue(settings)!;
        property.SetValue(settings, !before);
        Assert.Equal(!before, (bool)property.GetValue(settings)!);
        // A switch with an id must post exactly one such message; a switch with null must leave
        // the host's whole message list empty.
        if (message is int id) Assert.Single(host.MessagesWithId(id));
        else Assert.Empty(host.Messages);
        // The new GameSettings is created inside the callback so that it reads while the second
        // store is installed; the existing object could answer from its own memory.
        Assert.Equal(!before, AfterRestart(() => (bool)property.GetValue(new GameSettings(host.Runtime))!));
    }

    [Fact]
    public void Vibration_on_the_desktop_is_a_stored_switch_only()
    {
        settings.Vibrate = true;
        Assert.True(GameData.IsVibrateOn());
        // The count stays at zero, so turning the switch on stores the choice without triggering
        // the vibrator.
        Assert.Equal(0, ((HeadlessVibrator)host.Services.Vibrator).Count);
    }

    [Theory]
    [InlineData(nameof(GameSettings.BoardBackground), 68)]
    [InlineData(nameof(GameSettings.PieceBackground), 69)]
    [InlineData(nameof(GameSettings.PieceArtwork), 63)]
    public void Each_two_choice_group_stores_its_choice_and_asks_the_board_to_reload(string name, int message)
    {
        var property = typeof(GameSettings).GetProperty(name)!;
        property.SetValue(settings, 1);
        // One message after the first change and two after the second show that going back to 0
        // also posts. The restarted GameSettings shares this host, so the count of two also proves
        // that constructing and reading it posts no reload.
        Assert.Single(host.MessagesWithId(message));
        Assert.Equal(1, AfterRestart(() => (int)property.GetValue(new GameSettings(host.Runtime))!));
        property.SetValue(settings, 0);
        Assert.Equal(0, (int)property.GetValue(settings)!);
        Assert.Equal(2, host.MessagesWithId(message).Count);
    }

    [Fact]
    public void A_stored_five_reads_as_the_first_board_and_the_second_piece_background()
    {
        // Writes the raw keys, past the property setters, to plant a value outside the 0 and 1
        // that the settings offer. The two readers treat it differently: 5 becomes 0 for the board
        // but 1 for the pieces.
        EncryptedPlayerPrefs.SetInt(ServiceShareData.KEYS.KEY_BG_BOARD, 5);
        EncryptedPlayerPrefs.SetInt(ServiceShareData.KEYS.KEY_BG_PIECE, 5);
        Assert.Equal(0, settings.BoardBackground);
        Assert.Equal(1, settings.PieceBackground);
    }

    [Theory]
    [InlineData(GameType.TWO_PLAYER)]
    [InlineData(GameType.SINGLE_PLAYER)]
    public void The_player_colour_is_kept_per_game_type(GameType type)
    {
        GameSettings.SetPlayerColor(type, ChessColor.BLACK);
        Assert.Equal(ChessColor.BLACK, GameSettings.PlayerColor(type));
        // The other type must still read WHITE, which shows that the two colours do not share one
        // key.
        GameType other = type == GameType.TWO_PLAYER ? GameType.SINGLE_PLAYER : GameType.TWO_PLAYER;
        Assert.Equal(ChessColor.WHITE, GameSettings.PlayerColor(other));
        // REVIEW has no stored colour of its own: setting BLACK is accepted without an exception,
        // yet reading it back gives WHITE.
        GameSettings.SetPlayerColor(GameType.REVIEW, ChessColor.BLACK);
        Assert.Equal(ChessColor.WHITE, GameSettings.PlayerColor(GameType.REVIEW));
    }

    [Fact]
    public void The_chosen_language_is_kept_across_restarts()
    {
        // With nothing stored the system culture decides. The second call gives another answer, so
        // asking for the start language does not itself fix a choice.
        Assert.Equal("en", GameSettings.StartLanguage("en-US"));
        Assert.Equal("vi", GameSettings.StartLanguage("vi-VN"));
        int changes = 0;
        host.Runtime.Localization.LanguageChanged += () => changes++;
        settings.Language = "zh-Hant";
        Assert.Equal("zh-Hant", host.Runtime.Localization.CurrentLanguage);
        Assert.Equal(1, changes);
        // A new run on an English system still starts in the chosen language.
        Assert.Equal("zh-Hant", AfterRestart(() => GameSettings.StartLanguage("en-GB")));
    }

    [Fact]
    public void An_unknown_stored_language_falls_back_to_the_systems()
    {
        // Stores the name through GameData, without going through the Language property, to
        // imitate a settings file that holds a language the game has no table for.
        GameData.SetLanguage("klingon");
        Assert.Equal("zh-Hans", GameSettings.StartLanguage("zh-CN"));
    }

    [Fact]
    public void The_move_notation_follows_the_language_until_one_is_chosen()
    {
        // Collects notations as they are announced. Setting "en" adds nothing, "vi" adds VI, and
        // choosing ICCS adds ICCS. Changing to "zh-Hans" while ICCS is chosen adds nothing, and
        // clearing the choice adds ZH_HANS. The event therefore follows the effective notation,
        // not each assignment.
        var told = new List<NotationStyle>();
        settings.NotationChanged += told.Add;
        settings.Language = "en";
        Assert.Null(settings.MoveNotationChoice);
        Assert.Equal(NotationStyle.EN, settings.MoveNotation);
        settings.Language = "vi";
        Assert.Equal(NotationStyle.VI, settings.MoveNotation);

        settings.MoveNotationChoice = NotationStyle.ICCS;
        settings.Language = "zh-Hans";
        Assert.Equal(NotationStyle.ICCS, settings.MoveNotation);
        Assert.Equal(NotationStyle.ICCS, AfterRestart(() => GameData.EffectiveMoveNotation("zh-Hans")));

        // Null means follow the language, so the notation moves at once to that of "zh-Hans", the
        // language set while the choice was in force.
        settings.MoveNotationChoice = null;
        Assert.Equal(NotationStyle.ZH_HANS, settings.MoveNotation);
        Assert.Equal([NotationStyle.VI, NotationStyle.ICCS, NotationStyle.ZH_HANS], told);
    }

    /// <summary>
    /// Accepts both language codes and English display names. Hong Kong and Taiwan share the
    /// traditional toggle, and an unsupported name such as "French" falls back to English.
    /// </summary>
    [Theory]
    [InlineData("English", ToggleLangType.TOGGLE_EN)]
    [InlineData("en", ToggleLangType.TOGGLE_EN)]
    [InlineData("Vietnamese", ToggleLangType.TOGGLE_VI)]
    [InlineData("Chinese (Hong Kong)", ToggleLangType.TOGGLE_TW)]
    [InlineData("Chinese (Taiwan)", ToggleLangType.TOGGLE_TW)]
    [InlineData("zh-Hant", ToggleLangType.TOGGLE_TW)]
    [InlineData("Chinese (Simplified)", ToggleLangType.TOGGLE_CN)]
    [InlineData("zh-Hans", ToggleLangType.TOGGLE_CN)]
    [InlineData("French", ToggleLangType.TOGGLE_EN)]
    public void The_language_toggle_of_a_language(string language, ToggleLangType toggle)
        => Assert.Equal(toggle, GameSettings.ToggleOfLanguage(language));

    [Fact]
    public void Choosing_the_traditional_toggle_sets_traditional_chinese()
        => Assert.Equal("zh-Hant", GameSettings.LanguageOfToggle(ToggleLangType.TOGGLE_TW));

    /// <summary>
    /// Interactive and PressFlips are separate answers: in the last row the switch accepts a press,
    /// yet the press changes neither stored rule.
    /// </summary>
    [Theory]
    [InlineData(true, GameType.END_GAME_PLAYER, false, false)]
    [InlineData(true, GameType.SINGLE_PLAYER, true, true)]
    [InlineData(false, GameType.SINGLE_PLAYER, false, false)]
    [InlineData(false, GameType.TWO_PLAYER, true, true)]
    [InlineData(false, GameType.END_GAME_PLAYER, true, false)]
    public void The_perpetual_checking_switch_by_screen(bool fromSetupBoard, GameType type, bool interactive, bool pressFlips)
    {
        // This is the state before the press, kept so that the value returned by the press can be
        // compared with it below.
        PerpetualCheckingSwitch s = GameSettings.PerpetualChecking(type, fromSetupBoard);
        Assert.Equal(interactive, s.Interactive);
        Assert.Equal(pressFlips, s.PressFlips);
        bool rule = GameData.IsPerpetualCheckingOn(), twoPlayer = GameData.IsPerpetualCheckingTwoPlayerOn();
        bool shows = GameSettings.PressPerpetualChecking(type, fromSetupBoard);
        // Two rules are stored, one general and one for two players. Watching both catches a press
        // that changes either of them, also where no change is expected.
        bool changed = GameData.IsPerpetualCheckingOn() != rule || GameData.IsPerpetualCheckingTwoPlayerOn() != twoPlayer;
        Assert.Equal(pressFlips, changed);
        // A press that flips must report the opposite of what was shown; any other press must
        // report the same state again.
        Assert.Equal(pressFlips ? !s.ShowsOn : s.ShowsOn, shows);
        if (fromSetupBoard && type == GameType.END_GAME_PLAYER) Assert.True(s.ShowsOn);
        if (!fromSetupBoard && type == GameType.SINGLE_PLAYER) Assert.False(s.ShowsOn);
    }

    [Fact]
    public void The_window_placement_is_kept_between_runs()
    {
        // A fresh store has no placement, and that is reported as null, not as a zero-sized
        // window.
        Assert.Null(GameData.GetWindowPlacement());
        GameData.SetWindowPlacement(new WindowPlacement(40, 60, 540, 960, true));
        Assert.Equal(new WindowPlacement(40, 60, 540, 960, true), AfterRestart(GameData.GetWindowPlacement));
    }
}
