using System.Globalization;
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using static Chuhan.Game.ServiceShareData;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Setup;

/// <summary>
/// The setup screen's controller: the grid, the pool, the menus and dialogs. A position is built piece by piece
/// or loaded from FEN text (checked first: text from outside is untrusted), saved under a name, copied out, and
/// handed to a game through the stored setup position and the screen switcher once it passes the checks.
/// </summary>
public sealed class EnshrineChess : BaseScene, ITextInputTarget, IShortcutTarget
{
    public const int MAX_ROW = 10, MAX_COL = 9;
    public const double MENU_DELAY = 0.1, MENU_SLIDE = 0.3, MENU_SETTLE = 1.0, LOAD_STORED_DELAY = 0.6;
    public const double DEFAULT_BOARD_DELAY = 0.5, SAVED_POSITION_DELAY = 0.1, PUZZLE_DELAY = 0.5;
    public const float MENU_DROP = 600f, TOAST_SECONDS = 1.5f, COPY_TOAST_SECONDS = 2f;
    public const int MAX_NAME = 24;
    public const string DEFAULT_NAME_FORMAT = "{0}_{1}";

    public const string TEXT_CONFIRM_RESET_BOARD = "TEXT_CONFIRM_RESET_BOARD";
    public const string TEXT_CONFIRM_DEFAULT_BOARD = "TEXT_CONFIRM_DEFAULT_BOARD";
    public const string TEXT_CONFIRM_CLOSE_BOARD = "TEXT_CONFIRM_CLOSE_BOARD";
    public const string TEXT_SAVE_SUCCEED = "TEXT_SAVE_SUCCEED";
    public const string TEXT_SAVE_FAIL = "TEXT_SAVE_FAIL";
    public const string TEXT_COPY_FEN_FINISH = "TEXT_COPY_FEN_FINISH";
    public const string TEXT_LOAD_FEN_FINISH = "TEXT_SETUP_LOADED";

    public bool IsOpenMenu;
    public bool IsBlock;
    public readonly ChessParser chessParser;
    public readonly PiecePuzzleManager piecePuzzleManager;
    public DialogConfirm? dialogConfirm;
    public DialogManager? popupMenuPlay;
    public DialogSaveFEN? dialogSaveFEN;
    public DialogListSavedPuzzles? dialogListSavedPuzzles;
    public ToastGUI? toastPuzzleGUI;
    public Node? parentPieceWhite, parentPieceBlack;
    public Node? bottomMenu;
    public TextNode? textSideToMove;

    /// <summary>A line under the title: whether the position may be played now, or the first reason it may not.</summary>
    public TextNode? textStatus;

    public static readonly RgbaColor StatusOk = new(170, 220, 140);
    public static readonly RgbaColor StatusFault = new(240, 170, 120);

    // The grid and side the status line was written for; compared each frame without allocating.
    private readonly int[] statusFor = Enumerable.Repeat(-1, MAX_ROW * MAX_COL + 1).ToArray();

    /// <summary>The category range whose puzzles the puzzle grid shows (the puzzle screen keeps the current difficulty).</summary>
    public (int From, int To) endGameCategories = (1, 1);

    private readonly SceneContext context;
    private readonly HandleSlot sequenceDelayLoadFen = new();
    private readonly HandleSlot sequenceDelayRestoreSaveFen = new();
    private readonly HandleSlot entrance = new();
    private readonly Dictionary<string, DialogManager> dialogs = new(StringComparer.Ordinal);

    public EnshrineChess(SceneContext context, Node screen, ChessParser chessParser, PiecePuzzleManager pool) : base(context.Runtime)
    {
        this.context = context;
        Screen = screen;
        this.chessParser = chessParser;
        piecePuzzleManager = pool;
        UseServices(context);
    }

    public Node Screen { get; }

    /// <summary>The last message shown by the screen (a refusal's reason or a toast), for the screen's script and tests.</summary>
    public string? LastNotice { get; private set; }

    /// <summary>The start is complete: the stored position is on the board and the pieces take input.</summary>
    public bool IsStarted { get; private set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        GameData.preSceneType = (int)SceneType.ENSHRINE;
        IsOpenMenu = false;
        IsStarted = false;
        Subscribe<PieceEnshrineInfo>(MSG.MSG_PIECE_REQUEST_CHECK_RESET_POS,
            info => Publish(MSG.MSG_PIECE_RESULT_CHECK_RESET_POS, piecePuzzleManager._CheckResetPosition(chessParser, info)));
        Subscribe<string>(MSG.MSG_ITEM_MY_PUZZLE_CLICK, fen =>
        {
            dialogListSavedPuzzles?._HideDialog();
            _DelayLoadFen(SAVED_POSITION_DELAY, fen);
        });
        Subscribe<int>(MSG.MSG_ITEM_END_GAME_CLICK, _LoadEndGameByIndex);

        GameSceneManager scenes = context.Scenes;
        if (scenes.IS_FROM_HOME_SCENE && bottomMenu != null)
        {
            Vector2 rest = bottomMenu.Position;
            bottomMenu.Position = rest + new Vector2(0, MENU_DROP);
            entrance.Set(NewSequence(bottomMenu).AppendInterval(MENU_DELAY).Append(bottomMenu.MoveTo(rest, MENU_SLIDE, Ease.OutQuad))
                .AppendInterval(MENU_SETTLE).OnComplete(StartComplete).Play());
        }
        else
        {
            StartComplete();
        }
        scenes.IS_FROM_HOME_SCENE = false;
    }

    protected override void OnDisable()
    {
        entrance.Cancel();
        sequenceDelayLoadFen.Cancel();
        sequenceDelayRestoreSaveFen.Cancel();
        _KeepScreenOff();
        base.OnDisable();
    }

    private void StartComplete()
    {
        chessParser.Reset();
        _KeepScreenOn();
        sequenceDelayRestoreSaveFen.Set(DelayedCall(LOAD_STORED_DELAY, () =>
        {
            _LoadFen(GameData.GetCurrentEnshrine(), false);
            piecePuzzleManager._ChangeDragPiece(false);
            IsStarted = true;
        }));
        _OnAnimationComplete();
    }

    protected internal override void Update(float deltaTime)
    {
        base.Update(deltaTime);
        if (textStatus == null) return;
        if (!StatusOutOfDate()) return;
        SetupCheck check = SetupRules.CheckPlayable(chessParser);
        textStatus.SetKey(check.IsValid ? TEXT_READY : check.TextKey);
        textStatus.Color = check.IsValid ? StatusOk : StatusFault;
    }

    public const string TEXT_READY = "TEXT_SETUP_READY";

    /// <summary>True (and the copy refreshed) when the grid or the side changed since the status line was written.</summary>
    private bool StatusOutOfDate()
    {
        bool changed = false;
        for (int i = 0; i < MAX_ROW * MAX_COL; i++)
        {
            int v = chessParser._GetBoardVal(i / MAX_COL, i % MAX_COL);
            if (statusFor[i] == v) continue;
            statusFor[i] = v;
            changed = true;
        }
        int side = (int)chessParser.CChessColor;
        if (statusFor[^1] != side)
        {
            statusFor[^1] = side;
            changed = true;
        }
        return changed;
    }

    // ---- the back key and the dialogs ----

    public override void _BackEvent()
    {
        foreach (DialogManager d in OpenDialogs())
        {
            d._HideDialog();
            return;
        }
        _ShowConfirmBackEvent();
    }

    private IEnumerable<DialogManager> OpenDialogs()
    {
        DialogManager?[] all = [dialogConfirm, dialogMessage, dialogSaveFEN, dialogListSavedPuzzles, popupMenuPlay, .. dialogs.Values];
        return all.Where(d => d is { IsOpen: true }).Cast<DialogManager>();
    }

    /// <summary>A dialog is opening or closing.</summary>
    public bool IsDialogAnimating
    {
        get
        {
            DialogManager?[] all = [dialogConfirm, dialogMessage, dialogSaveFEN, dialogListSavedPuzzles, popupMenuPlay, .. dialogs.Values];
            return all.Any(d => d != null && (!d.IsShowFinish || !d.IsHideFinish));
        }
    }

    /// <summary>A pop-up or dialog is open: the board takes no input meanwhile.</summary>
    public bool IsDialogOpen => OpenDialogs().Any();

    public void _ShowConfirmBackEvent()
        => dialogConfirm?._ShowDialogConfirm(TEXT_CONFIRM_CLOSE_BOARD, _BackScene, null);

    public void _ShowConfirmResetChessBoard()
        => dialogConfirm?._ShowDialogConfirm(TEXT_CONFIRM_RESET_BOARD, () => Publish(MSG.MSG_PIECE_RESTORE_ALL), null);

    public void _ShowConfirmDefaultChessBoard()
        => dialogConfirm?._ShowDialogConfirm(TEXT_CONFIRM_DEFAULT_BOARD, () =>
        {
            Publish(MSG.MSG_PIECE_RESTORE_ALL);
            _DelayLoadFen(DEFAULT_BOARD_DELAY, ChessData.WHITE_BASE_FEN);
        }, null);

    // ---- play ----

    public void _OnPlayButton()
    {
        if (IsOpenMenu) _CloseMenuPlayRight();
        else _OpenMenuPlayRight();
    }

    public void _OpenMenuPlayRight()
    {
        IsOpenMenu = true;
        popupMenuPlay?._ShowDialog();
    }

    public void _CloseMenuPlayRight()
    {
        IsOpenMenu = false;
        if (popupMenuPlay is { IsOpen: true }) popupMenuPlay._HideDialog();
    }

    public void _ShowDialogNewSinglePlayer()
    {
        _CloseMenuPlayRight();
        if (!_ProcessCheckValidFend()) return;
        if (context.Screens.NewGameDialogFor(SceneType.SINGLE_PLAYER) is { } dialog)
            Dialog(nameof(SceneType.SINGLE_PLAYER), screen => dialog(context, screen, () => OpenGame(SceneType.SINGLE_PLAYER)))._ShowDialog();
        else OpenGame(SceneType.SINGLE_PLAYER);
    }

    public void _ShowDialogNewTwoPlayer()
    {
        _CloseMenuPlayRight();
        if (!_ProcessCheckValidFend()) return;
        // The setup board's two-player dialog: the ordinary options, the ordinary start.
        Dialog("DialogNewGameTwoPlayerEnshrine",
            screen => DialogNewGameTwoPlayer.Build(Runtime, screen, audioManager, () => OpenGame(SceneType.TWO_PLAYER)).Frame)._ShowDialog();
    }

    public void _PlayEndGame()
    {
        _CloseMenuPlayRight();
        if (!_ProcessCheckValidFend()) return;
        OpenGame(SceneType.END_GAME);
    }

    /// <summary>Whether a game of <paramref name="type"/> can be opened from here (its screen is registered).</summary>
    public bool CanPlay(SceneType type) => context.Screens.Has(type);

    private void OpenGame(SceneType type)
    {
        if (!CanPlay(type)) return;
        context.Scenes._NextScene(type);
    }

    /// <summary>
    /// The checks before a position is played or saved; the first fault is shown by name and the position is not
    /// stored. A valid one is stored as the current setup position, the one game screens start from.
    /// </summary>
    public bool _ProcessCheckValidFend()
    {
        SetupCheck check = SetupRules.CheckPlayable(chessParser);
        if (!check.IsValid)
        {
            Notice(check.TextKey);
            dialogMessage?._ShowDialogMessage(check.TextKey);
            return false;
        }
        GameData.SetCurrentEnshrine(chessParser.ToFen());
        return true;
    }

    // ---- side to move ----

    public void _ToggleSideToMove()
    {
        chessParser.CChessColor = chessParser.CChessColor == ChessColor.WHITE ? ChessColor.BLACK : ChessColor.WHITE;
        ShowSideToMove();
    }

    private void ShowSideToMove()
        => textSideToMove?.SetKey(chessParser.CChessColor == ChessColor.WHITE ? "TEXT_WHITE_MOVE" : "TEXT_BLACK_MOVE");

    // ---- FEN in and out ----

    /// <summary>The position as FEN text (setup letters, side to move, " - - 0 1").</summary>
    public string CurrentFen => chessParser.ToFen();

    public void _CopyFenToClipboard()
    {
        Runtime.Services.Clipboard.SetText(FenUtils.ConvertToFENCMLO(chessParser.ToFen()) ?? "");
        ShowToast(TEXT_COPY_FEN_FINISH, COPY_TOAST_SECONDS);
    }

    public void _LoadFenFromClipboard() => _LoadUntrustedText(Runtime.Services.Clipboard.GetText());

    /// <summary>Text from outside (the clipboard, a dropped file): loaded when it passes every check, else refused by name.</summary>
    public bool _LoadUntrustedText(string? text)
    {
        ChessParser? grid = SetupRules.ReadUntrusted(text, out string refusal);
        if (grid == null)
        {
            Notice(refusal);
            dialogMessage?._ShowDialogMessage(refusal);
            return false;
        }
        Notice(TEXT_LOAD_FEN_FINISH);
        _LoadFen(grid.ToFen(), true);
        return true;
    }

    /// <summary>Replaces the board with a FEN the caller has checked (or that this board wrote).</summary>
    public void _LoadFen(string? fen, bool isAnimation)
    {
        if (string.IsNullOrWhiteSpace(fen)) return;
        bool animate = isAnimation && GameData.IsPieceAnimationMoveOn();
        if (animate) audioManager?._PlaySoundReplay();
        chessParser.Reset();
        FenParser.Parser(chessParser, fen, false);
        piecePuzzleManager._ResetPostion(false);
        piecePuzzleManager._LoadBoard(chessParser, animate);
        ShowSideToMove();
    }

    public void _DelayLoadFen(double delay, string? fen)
    {
        sequenceDelayLoadFen.Cancel();
        sequenceDelayLoadFen.Set(DelayedCall(delay, () =>
        {
            // Stored or collection text is checked like any other before it reaches the board.
            ChessParser? grid = SetupRules.ReadUntrusted(fen, out string refusal);
            if (grid == null)
            {
                Notice(refusal);
                dialogMessage?._ShowDialogMessage(refusal);
                return;
            }
            _LoadFen(grid.ToFen(), true);
        }));
    }

    private void _LoadEndGameByIndex(int index)
    {
        EndGame? endGame = chineseChessDB?.GetEndGameByIndex(endGameCategories.From, endGameCategories.To, index);
        if (endGame?.FenDecode is { } fen) _DelayLoadFen(PUZZLE_DELAY, fen);
    }

    // ---- saving ----

    public void _ShowDialogSavePuzzle()
    {
        if (!_ProcessCheckValidFend()) return;
        long t = DateTime.Now.Ticks;
        string name = string.Format(CultureInfo.InvariantCulture, DEFAULT_NAME_FORMAT, "Puzzle",
            new DateTime(t).ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture));
        dialogSaveFEN?._ShowDialogSaveFEN(t, name, _SaveMyPuzzle, null);
    }

    /// <summary>Saves the position under the name (blanks removed, at most 24 characters); a toast tells how it went.</summary>
    public bool _SaveMyPuzzle(long lTime, string name)
    {
        string clean = CleanName(name);
        bool ok = clean.Length > 0 && chineseChessDB != null && chineseChessDB.InsertMyPuzzle(clean, chessParser.ToFen(), lTime);
        ShowToast(ok ? TEXT_SAVE_SUCCEED : TEXT_SAVE_FAIL, TOAST_SECONDS);
        return ok;
    }

    public static string CleanName(string? name)
    {
        if (name == null) return "";
        string noBlanks = new(name.Where(c => !char.IsWhiteSpace(c) && !char.IsControl(c)).ToArray());
        // Cut on a whole character: a surrogate pair is never split.
        var info = new StringInfo(noBlanks);
        return info.LengthInTextElements <= MAX_NAME ? noBlanks : info.SubstringByTextElements(0, MAX_NAME);
    }

    public void _ShowListMyPuzzle() => dialogListSavedPuzzles?._ShowList();

    public void _ChangeDragPiece(bool isLock) => piecePuzzleManager._ChangeDragPiece(isLock);

    // ---- desktop text ----

    public void _OnTextDropped(string? text)
    {
        if (IsDialogOpen) return;
        _LoadUntrustedText(text);
    }

    /// <summary>Ctrl+C and Ctrl+V do what Copy and Paste do; while the name dialog is open Ctrl+V pastes into the name.</summary>
    public bool OnShortcut(ShortcutCommand command)
    {
        if (command is not (ShortcutCommand.CopyFen or ShortcutCommand.PasteFen)) return false;
        if (command == ShortcutCommand.PasteFen && dialogSaveFEN is { IsOpen: true } d)
        {
            d._Type(Runtime.Services.Clipboard.GetText() ?? "");
            return true;
        }
        if (IsDialogOpen) return false;
        if (command == ShortcutCommand.CopyFen) _CopyFenToClipboard();
        else _LoadFenFromClipboard();
        return true;
    }

    public void _OnTextTyped(string text) => (dialogSaveFEN is { IsOpen: true } d ? d : null)?._Type(text);

    public void _OnTextKey(TextKey key)
    {
        if (dialogSaveFEN is not { IsOpen: true } d) return;
        if (key == TextKey.Backspace) d._Backspace();
        else if (key == TextKey.Enter) d._OnButtonOKClick();
    }

    // ---- helpers ----

    private T Dialog<T>(string name, Func<Node, T> build) where T : DialogManager
    {
        if (!dialogs.TryGetValue(name, out DialogManager? dialog)) dialogs[name] = dialog = build(Screen);
        return (T)dialog;
    }

    private void ShowToast(string key, float seconds)
    {
        Notice(key);
        toastPuzzleGUI?._ShowToast(key, seconds);
    }

    private void Notice(string key) => LastNotice = key;
}
