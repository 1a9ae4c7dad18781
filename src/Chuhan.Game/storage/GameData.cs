using System.Globalization;
using Chuhan.Game.Rules;
using K = Chuhan.Game.ServiceShareData.KEYS;

namespace Chuhan.Game.Storage;

/// <summary>
/// Every stored setting, statistic and flag, one reader and writer per value, all through the guarded
/// preference store; plus the few process-wide values that cross screens and are never stored.
/// </summary>
public static partial class GameData
{
    /// <summary>`SceneType` value of the position-setup screen.</summary>
    public const int ENSHRINE_SCENE = 4;

    public const string FIRST_OPEN_FORMAT = "MM/dd/yyyy HH:mm:ss";

    /// <summary>Stored last app versions older than this clear the stored games in progress.</summary>
    public const string CLEAN_UP_BEFORE_VERSION = "3.1.6";

    public const string DEFAULT_LAST_APP_VERSION = "0.0.0";

    // Process-wide values, reset at every start. The scene flow's own values (IS_FROM_LOADING_SCENE,
    // IS_FROM_HOME_SCENE, isShowDialog) live on the run's GameSceneManager.
    public static bool isPlayBGMusic = false;
    private static int sharedPreSceneType;
    private static readonly AsyncLocal<System.Runtime.CompilerServices.StrongBox<int>?> scopedPreSceneType = new();

    /// <summary>The screen the current game was entered from (the setup screen's value while it counts as a setup game).</summary>
    public static int preSceneType
    {
        get => scopedPreSceneType.Value is { } box ? box.Value : sharedPreSceneType;
        set
        {
            if (scopedPreSceneType.Value is { } box) box.Value = value;
            else sharedPreSceneType = value;
        }
    }

    /// <summary>Gives the calling flow its own <see cref="preSceneType"/> (tests that run apps side by side).</summary>
    public static IDisposable UseSceneFlowScope()
    {
        var previous = scopedPreSceneType.Value;
        scopedPreSceneType.Value = new System.Runtime.CompilerServices.StrongBox<int>(0);
        return new Framework.DisposableAction(() => scopedPreSceneType.Value = previous);
    }
    public static bool isKeepScreenOn = false;
    public static int DEFAULT_INVISIBLE_TIME = 7;
    public static bool isBlockTouch = false;
    public static bool isBlockEngine = false;
    public static bool isDeleteNNueFile = false;

    /// <summary>True while the game on the board was started from the position-setup screen.</summary>
    public static bool _IsEnshrine() => _IsEnshrine(preSceneType);

    /// <summary>Whether a <see cref="preSceneType"/> value read when a screen started marks the setup board.</summary>
    public static bool _IsEnshrine(int sceneType) => sceneType == ENSHRINE_SCENE;

    // Switches.
    public static bool IsMusicOn() => EncryptedPlayerPrefs.GetBool(K.KEY_MUSIC, false);
    public static void SetMusic(bool on) => EncryptedPlayerPrefs.SetBool(K.KEY_MUSIC, on);
    public static bool IsSoundFXOn() => EncryptedPlayerPrefs.GetBool(K.KEY_SOUND_FX, true);
    public static void SetSoundFX(bool on) => EncryptedPlayerPrefs.SetBool(K.KEY_SOUND_FX, on);
    public static bool IsVibrateOn() => EncryptedPlayerPrefs.GetBool(K.KEY_VIBRATE, false);
    public static void SetVibrate(bool on) => EncryptedPlayerPrefs.SetBool(K.KEY_VIBRATE, on);
    public static bool IsPieceAnimationCheckOn() => EncryptedPlayerPrefs.GetBool(K.KEY_PIECE_ANIMATION_CHECK, true);
    public static void SetPieceAnimationCheck(bool on) => EncryptedPlayerPrefs.SetBool(K.KEY_PIECE_ANIMATION_CHECK, on);
    public static bool IsPieceAnimationMoveOn() => EncryptedPlayerPrefs.GetBool(K.KEY_PIECE_ANIMATION_MOVE, true);
    public static void SetPieceAnimationMove(bool on) => EncryptedPlayerPrefs.SetBool(K.KEY_PIECE_ANIMATION_MOVE, on);

    /// <summary>Stored for the settings panels; no feature reads it.</summary>
    public static void SetPieceHintCapture(bool on) => EncryptedPlayerPrefs.SetBool(K.KEY_PIECE_HINT_CAPTURE, on);

    public static bool IsPieceHintCaptureOn() => EncryptedPlayerPrefs.GetBool(K.KEY_PIECE_HINT_CAPTURE, true);
    public static bool IsPieceHintValidMoveOn() => EncryptedPlayerPrefs.GetBool(K.KEY_PIECE_HINT_VALID_MOVE, true);
    public static void SetPieceHintValidMove(bool on) => EncryptedPlayerPrefs.SetBool(K.KEY_PIECE_HINT_VALID_MOVE, on);
    public static bool IsPieceFastMoveOn() => EncryptedPlayerPrefs.GetBool(K.KEY_PIECE_FAST_MOVE, false);
    public static void SetPieceFastMove(bool on) => EncryptedPlayerPrefs.SetBool(K.KEY_PIECE_FAST_MOVE, on);
    public static bool IsPieceDragDropOn() => EncryptedPlayerPrefs.GetBool(K.KEY_PIECE_DRAG_DROP, false);

    /// <summary>Stores the switch and applies it to the board input at once.</summary>
    public static void SetPieceDragDrop(bool on)
    {
        EncryptedPlayerPrefs.SetBool(K.KEY_PIECE_DRAG_DROP, on);
        DragDropChanged?.Invoke(on);
    }

    /// <summary>Two-player board: the far side's pieces and panel upright too (one person at a screen), instead of facing across.</summary>
    public static bool IsFlipPiecesTwoPlayerOn() => EncryptedPlayerPrefs.GetBool(K.KEY_FLIP_PIECES_TWO_PLAYER, false);
    public static void SetFlipPiecesTwoPlayer(bool on) => EncryptedPlayerPrefs.SetBool(K.KEY_FLIP_PIECES_TWO_PLAYER, on);

    public static bool IsPerpetualCheckingOn() => EncryptedPlayerPrefs.GetBool(K.KEY_RULE_P_CHECKING, true);
    public static void SetPerpetualChecking(bool on) => EncryptedPlayerPrefs.SetBool(K.KEY_RULE_P_CHECKING, on);

    public static bool IsPerpetualCheckingTwoPlayerOn()
        => EncryptedPlayerPrefs.GetBool(K.KEY_RULE_P_CHECKING_TWO_PLAYER, false);

    public static void SetPerpetualCheckingTwoPlayer(bool on)
        => EncryptedPlayerPrefs.SetBool(K.KEY_RULE_P_CHECKING_TWO_PLAYER, on);

    public static bool IsDeleteNNue() => EncryptedPlayerPrefs.GetBool(K.KEY_DELETE_NNUE, false);
    public static void SetDeleteNNue(bool isDeleteNNue) => EncryptedPlayerPrefs.SetBool(K.KEY_DELETE_NNUE, isDeleteNNue);

    public static bool IsRated() => EncryptedPlayerPrefs.GetBool(K.KEY_IS_RATED, false);
    public static void SetRated() => EncryptedPlayerPrefs.SetBool(K.KEY_IS_RATED, true);
    public static bool IsShowFinalWin() => EncryptedPlayerPrefs.GetBool(K.KEY_SHOW_FINAL_WIN, false);
    public static void SetShowFinalWin() => EncryptedPlayerPrefs.SetBool(K.KEY_SHOW_FINAL_WIN, true);

    // Numbers.
    public static int GetSinglePlayerLevel() => EncryptedPlayerPrefs.GetInt(K.KEY_SINGLE_PLAYER_LEVEL, 1);
    public static void SetSinglePlayerLevel(int level) => EncryptedPlayerPrefs.SetInt(K.KEY_SINGLE_PLAYER_LEVEL, level);
    public static int GetSinglePlayerTime() => EncryptedPlayerPrefs.GetInt(K.KEY_SINGLE_PLAYER_TIME, 0);
    public static int GetTwoPlayerTime() => EncryptedPlayerPrefs.GetInt(K.KEY_TWO_PLAYER_TIME, 0);
    public static void SetTwoPlayerTime(int time) => EncryptedPlayerPrefs.SetInt(K.KEY_TWO_PLAYER_TIME, time);

    public static int GetTimeThinkInvisible()
        => EncryptedPlayerPrefs.GetInt(K.KEY_TIME_THINK_INVISIBLE, DEFAULT_INVISIBLE_TIME);

    public static void SetTimeThinkInvisible(int time) => EncryptedPlayerPrefs.SetInt(K.KEY_TIME_THINK_INVISIBLE, time);
    public static int CountOpenGame() => EncryptedPlayerPrefs.GetInt(K.KEY_COUNT_OPEN, 0);

    /// <summary>The user's colour: stored 1 is black, anything else red.</summary>
    public static ChessColor GetSinglePlayerColor() => ColorOf(EncryptedPlayerPrefs.GetInt(K.KEY_SINGLE_PLAYER_COLOR, 0));

    public static void SetSinglePlayerColor(ChessColor chessColor)
        => EncryptedPlayerPrefs.SetInt(K.KEY_SINGLE_PLAYER_COLOR, (int)chessColor);

    public static ChessColor GetTwoPlayerColor() => ColorOf(EncryptedPlayerPrefs.GetInt(K.KEY_TWO_PLAYER_COLOR, 0));

    public static void SetTwoPlayerColor(ChessColor chessColor)
        => EncryptedPlayerPrefs.SetInt(K.KEY_TWO_PLAYER_COLOR, (int)chessColor);

    /// <summary>`MOVE_FIRST_SP`: 1 player, 2 computer, 3 either; any other stored value is 1.</summary>
    public static int GetMoveFirstSinglePlayer() => MoveFirstOf(EncryptedPlayerPrefs.GetInt(K.KEY_MOVE_FIST_SP, 1));

    public static void SetMoveFistSinglePlayer(int mf) => EncryptedPlayerPrefs.SetInt(K.KEY_MOVE_FIST_SP, mf);

    /// <summary>`MOVE_FIRST_TP`: 1 red, 2 black, 3 either; any other stored value is 1.</summary>
    public static int GetMoveFirstTwoPlayer() => MoveFirstOf(EncryptedPlayerPrefs.GetInt(K.KEY_MOVE_FIST_TP, 1));

    public static void SetMoveFistTwoPlayer(int mf) => EncryptedPlayerPrefs.SetInt(K.KEY_MOVE_FIST_TP, mf);

    /// <summary>`BoardBGType`: stored 1 is 1, anything else 0.</summary>
    public static int GetBGBoard() => EncryptedPlayerPrefs.GetInt(K.KEY_BG_BOARD, 0) == 1 ? 1 : 0;

    public static void SetBGBoard(int boardType) => EncryptedPlayerPrefs.SetInt(K.KEY_BG_BOARD, boardType);

    /// <summary>`BoardBGPiece`: any non-zero stored value is 1.</summary>
    public static int GetBGPiece() => EncryptedPlayerPrefs.GetInt(K.KEY_BG_PIECE, 0) != 0 ? 1 : 0;

    public static void SetBGPiece(int _bgPiece) => EncryptedPlayerPrefs.SetInt(K.KEY_BG_PIECE, _bgPiece);

    /// <summary>`BoardPieceType`: any non-zero stored value is 1.</summary>
    public static int GetPieceType() => EncryptedPlayerPrefs.GetInt(K.KEY_PIECE_TYPE, 0) != 0 ? 1 : 0;

    public static void SetPieceType(int _pieceType) => EncryptedPlayerPrefs.SetInt(K.KEY_PIECE_TYPE, _pieceType);

    public static float GetScrollNewGamePos() => EncryptedPlayerPrefs.GetFloat(K.KEY_SCROLL_NEW_GAME_POS, 1f);
    public static void SaveScrollNewGamePos(float pos) => EncryptedPlayerPrefs.SetFloat(K.KEY_SCROLL_NEW_GAME_POS, pos);

    public static float GetDatabaseVersion() => EncryptedPlayerPrefs.GetFloat(K.KEY_DATABASE_VERSION, 0f);

    /// <summary>Stores the schema version; versions ≤ 0 are ignored.</summary>
    public static void UpdateDatabaseVersion(float version)
    {
        if (version <= 0) return;
        EncryptedPlayerPrefs.SetFloat(K.KEY_DATABASE_VERSION, version);
    }

    // Texts.
    public static string GetCurrentEnshrine() => EncryptedPlayerPrefs.GetString(K.KEY_CURRENT_ENSHRINE, "");
    public static void SetCurrentEnshrine(string? fen) => EncryptedPlayerPrefs.SetString(K.KEY_CURRENT_ENSHRINE, fen ?? "");

    /// <summary>The stored position up to its first blank, trimmed.</summary>
    public static string GetRawFenEnshrine()
    {
        string fen = GetCurrentEnshrine();
        int blank = fen.IndexOf(' ', StringComparison.Ordinal);
        return (blank >= 0 ? fen[..blank] : fen).Trim();
    }

    public static string GetLastGameVersion()
        => EncryptedPlayerPrefs.GetString(K.KEY_LAST_APP_VERSION, DEFAULT_LAST_APP_VERSION);

    public static void SetLastGameVersion(string version) => EncryptedPlayerPrefs.SetString(K.KEY_LAST_APP_VERSION, version);

    /// <summary>The cloud book's base URL; <paramref name="defaultUrl"/> until one is stored. Empty means off.</summary>
    public static string GetCloudBookUrl(string defaultUrl) => EncryptedPlayerPrefs.GetString(K.KEY_CLOUD_BOOK_URL, defaultUrl);

    public static void SetCloudBookUrl(string? url) => EncryptedPlayerPrefs.SetString(K.KEY_CLOUD_BOOK_URL, url?.Trim() ?? "");

    // Unlock flags.
    public static string UnlockLevelKey(int level)
        => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", K.KEY_UNLOCK_LEVEL, level);

    public static bool IsUnlockLevel(int level)
    {
        string key = UnlockLevelKey(level);
        return EncryptedPlayerPrefs.HasKey(key) && EncryptedPlayerPrefs.GetBool(key, false);
    }

    public static void SetUnlockLevel(int level) => EncryptedPlayerPrefs.SetBool(UnlockLevelKey(level), true);

    public static string UnlockEndGameKey(int level, int index)
        => string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", K.KEY_UNLOCK_ITEM_END_GAME, level, index);

    public static bool IsUnlockEndGame(int level, int index) => EncryptedPlayerPrefs.GetBool(UnlockEndGameKey(level, index), false);
    public static void SetUnlockEndGame(int level, int index) => EncryptedPlayerPrefs.SetBool(UnlockEndGameKey(level, index), true);

    /// <summary>Raised by <see cref="SetPieceDragDrop"/> so the board input follows the setting at once.</summary>
    public static event Action<bool>? DragDropChanged;

    private static ChessColor ColorOf(int stored) => stored == 1 ? ChessColor.BLACK : ChessColor.WHITE;

    private static int MoveFirstOf(int stored) => stored is 2 or 3 ? stored : 1;
}
