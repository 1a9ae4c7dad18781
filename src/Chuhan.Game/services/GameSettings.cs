using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Rules.Notation;
using Chuhan.Game.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Services;

public enum ToggleLangType
{
    TOGGLE_EN = 0,
    TOGGLE_VI = 1,
    TOGGLE_CN = 2,
    TOGGLE_TW = 3,
}

/// <summary>How the perpetual-checking switch looks and acts on one screen.</summary>
public readonly record struct PerpetualCheckingSwitch(bool ShowsOn, bool Interactive, bool PressFlips);

/// <summary>
/// The player's settings as the panels, dialogs and toggle groups change them: every change is stored at
/// once through <see cref="GameData"/> and told to the views that show it (bus messages for the board,
/// the localisation's own event for the language, <see cref="NotationChanged"/> for the move list).
/// Nothing is kept here; every getter reads the stored value.
/// </summary>
public sealed class GameSettings
{
    private readonly GameRuntime runtime;
    private readonly MyAudioManager? audio;
    private readonly FirbaseRemoteConfigManager? remoteConfig;

    public GameSettings(GameRuntime runtime, MyAudioManager? audio = null, FirbaseRemoteConfigManager? remoteConfig = null)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.audio = audio;
        this.remoteConfig = remoteConfig;
    }

    /// <summary>Raised after the move list's notation changed, by choice or with the language.</summary>
    public event Action<NotationStyle>? NotationChanged;

    // Switches.

    public bool Music
    {
        get => GameData.IsMusicOn();
        set
        {
            GameData.SetMusic(value);
            if (audio != null && remoteConfig != null) audio._CheckPlayBGMusicManual(remoteConfig, value);
        }
    }

    public bool SoundFX
    {
        get => GameData.IsSoundFXOn();
        set => GameData.SetSoundFX(value);
    }

    /// <summary>Stored and honoured where the device can vibrate; the desktop cannot, so there it changes nothing else.</summary>
    public bool Vibrate
    {
        get => GameData.IsVibrateOn();
        set => GameData.SetVibrate(value);
    }

    public bool PieceAnimationCheck
    {
        get => GameData.IsPieceAnimationCheckOn();
        set
        {
            GameData.SetPieceAnimationCheck(value);
            runtime.Bus.Publish(M.MSG_CHANGE_CHECKING_SETTINGS);
        }
    }

    public bool PieceAnimationMove
    {
        get => GameData.IsPieceAnimationMoveOn();
        set => GameData.SetPieceAnimationMove(value);
    }

    public bool PieceHintValidMove
    {
        get => GameData.IsPieceHintValidMoveOn();
        set => GameData.SetPieceHintValidMove(value);
    }

    public bool PieceFastMove
    {
        get => GameData.IsPieceFastMoveOn();
        set => GameData.SetPieceFastMove(value);
    }

    public bool PieceDragDrop
    {
        get => GameData.IsPieceDragDropOn();
        set => GameData.SetPieceDragDrop(value);
    }

    public bool PieceHintCapture
    {
        get => GameData.IsPieceHintCaptureOn();
        set => GameData.SetPieceHintCapture(value);
    }

    public bool Analytics
    {
        get => GameData.IsAnalyticsOn();
        set => GameData.SetAnalytics(value);
    }

    // The perpetual-checking rule, which depends on the screen.

    /// <summary>The switch on a screen of <paramref name="gameType"/>; on means perpetual checking is allowed.</summary>
    public static PerpetualCheckingSwitch PerpetualChecking(GameType gameType, bool fromSetupBoard, bool shownBefore = false)
    {
        if (fromSetupBoard)
            return gameType == GameType.END_GAME_PLAYER
                ? new PerpetualCheckingSwitch(true, false, false)
                : new PerpetualCheckingSwitch(GameData.IsPerpetualCheckingOn(), true, true);
        return gameType switch
        {
            GameType.SINGLE_PLAYER => new PerpetualCheckingSwitch(false, false, false),
            GameType.TWO_PLAYER => new PerpetualCheckingSwitch(GameData.IsPerpetualCheckingTwoPlayerOn(), true, true),
            _ => new PerpetualCheckingSwitch(shownBefore, true, false),
        };
    }

    /// <summary>A press on the switch: flips the stored rule where the screen allows it; returns what the switch shows now.</summary>
    public static bool PressPerpetualChecking(GameType gameType, bool fromSetupBoard, bool shownBefore = false)
    {
        PerpetualCheckingSwitch now = PerpetualChecking(gameType, fromSetupBoard, shownBefore);
        if (!now.Interactive || !now.PressFlips) return now.ShowsOn;
        if (fromSetupBoard) GameData.SetPerpetualChecking(!now.ShowsOn);
        else GameData.SetPerpetualCheckingTwoPlayer(!now.ShowsOn);
        return !now.ShowsOn;
    }

    // The two-choice groups: stored 0 or 1.

    public int BoardBackground
    {
        get => GameData.GetBGBoard();
        set
        {
            GameData.SetBGBoard(value);
            runtime.Bus.Publish(M.MSG_RELOAD_BG_BOARD);
        }
    }

    public int PieceBackground
    {
        get => GameData.GetBGPiece();
        set
        {
            GameData.SetBGPiece(value);
            runtime.Bus.Publish(M.MSG_RELOAD_BG_PIECE);
        }
    }

    public int PieceArtwork
    {
        get => GameData.GetPieceType();
        set
        {
            GameData.SetPieceType(value);
            runtime.Bus.Publish(M.MSG_RELOAD_PIECES_BOARD);
        }
    }

    /// <summary>The player's colour in the new-game dialog of <paramref name="gameType"/>; red for other types.</summary>
    public static ChessColor PlayerColor(GameType gameType) => gameType switch
    {
        GameType.TWO_PLAYER => GameData.GetTwoPlayerColor(),
        GameType.SINGLE_PLAYER => GameData.GetSinglePlayerColor(),
        _ => ChessColor.WHITE,
    };

    /// <summary>Stores the colour for the two-player or single-player dialog; other types store nothing.</summary>
    public static void SetPlayerColor(GameType gameType, ChessColor color)
    {
        if (gameType == GameType.TWO_PLAYER) GameData.SetTwoPlayerColor(color);
        else if (gameType == GameType.SINGLE_PLAYER) GameData.SetSinglePlayerColor(color);
    }

    // Language and notation.

    public string Language
    {
        get => runtime.Localization.CurrentLanguage;
        set
        {
            NotationStyle before = MoveNotation;
            GameData.SetLanguage(value);
            runtime.Localization.SetLanguage(value);
            if (MoveNotation != before) NotationChanged?.Invoke(MoveNotation);
        }
    }

    /// <summary>The move list's notation: the chosen one, else the language's own.</summary>
    public NotationStyle MoveNotation => GameData.EffectiveMoveNotation(runtime.Localization.CurrentLanguage);

    /// <summary>The stored choice; null is the language's own.</summary>
    public NotationStyle? MoveNotationChoice
    {
        get => GameData.GetMoveNotation();
        set
        {
            NotationStyle before = MoveNotation;
            GameData.SetMoveNotation(value);
            if (MoveNotation != before) NotationChanged?.Invoke(MoveNotation);
        }
    }

    /// <summary>At start-up: the stored language when there is one the tables know, else the system's.</summary>
    public static string StartLanguage(string systemCulture)
    {
        string stored = GameData.GetLanguage();
        return LocalizationTables.Languages.Contains(stored) ? stored : LocalizationTables.LanguageForCulture(systemCulture);
    }

    /// <summary>The language toggle of a language, by code or by its English name.</summary>
    public static ToggleLangType ToggleOfLanguage(string? language)
    {
        string l = language ?? "";
        if (l == LocalizationTables.ENGLISH || l.Contains("English", StringComparison.Ordinal)) return ToggleLangType.TOGGLE_EN;
        if (l == LocalizationTables.VIETNAMESE || l.Contains("Vietnamese", StringComparison.Ordinal)) return ToggleLangType.TOGGLE_VI;
        if (l == LocalizationTables.CHINESE_TRADITIONAL || l.Contains("Chinese (Hong Kong)", StringComparison.Ordinal)
            || l.Contains("Chinese (Taiwan)", StringComparison.Ordinal))
            return ToggleLangType.TOGGLE_TW;
        if (l == LocalizationTables.CHINESE_SIMPLIFIED || l.Contains("Chinese", StringComparison.Ordinal)) return ToggleLangType.TOGGLE_CN;
        return ToggleLangType.TOGGLE_EN;
    }

    public static string LanguageOfToggle(ToggleLangType toggle) => toggle switch
    {
        ToggleLangType.TOGGLE_VI => LocalizationTables.VIETNAMESE,
        ToggleLangType.TOGGLE_CN => LocalizationTables.CHINESE_SIMPLIFIED,
        ToggleLangType.TOGGLE_TW => LocalizationTables.CHINESE_TRADITIONAL,
        _ => LocalizationTables.ENGLISH,
    };
}
