using System.Numerics;
using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Play;

/// <summary>The collaborators a board screen hands its controller; everything but the runtime may be absent.</summary>
public sealed class BoardScreenParts
{
    public ChessDB? chessDB;
    public IBoardView? boardView;
    public MyAudioManager? audioManager;
    public FirbaseRemoteConfigManager? remoteConfig;

    /// <summary>The pieces area: its local origin is the point of row 0, column 0 (y down in the node).</summary>
    public Node? piecesArea;

    /// <summary>The turning board (pieces area inside it); the pieces area itself when absent.</summary>
    public Node? boardTransform;

    /// <summary>Where presses and releases on the board are taken; the pieces area when absent.</summary>
    public Node? touchArea;

    public Node? infoPanel;
    public TextNode? textInfo;
    public TextNode? textMoveNum;
    public IDialogConfirm? dialogConfirm;
    public IDialogMessage? dialogMessage;
    public IDialogWinLose? dialogWin;
    public IDialogWinLose? dialogLose;
    public IDialogWinLose? dialogDraw;
    public IDialogWinLose? dialogFinalWin;
    public IToast? toast;
}

/// <summary>
/// Controller of one game on the board screen and base of the mode controllers. Moves come from a move
/// source per side (the touch input by default) and run one turn cycle: legality, the view's slide,
/// the board and the record, judging, the hand-over. The same cycle, without clocks, recording or
/// judging, drives the plain board (see the UI's preview controller).
/// </summary>
public partial class BoardManager : AbsComponent
{
    protected GameSession gameSession;
    protected BoardState? boardState;
    protected ChessStateList? chessStateList;
    protected AbsPlayer? you;
    protected AbsPlayer? rival;
    protected readonly IBoardView chessManager;
    protected readonly ChessDB? chessDB;

    /// <summary>The database as this screen writes it (through the database's one writer queue); none without a database.</summary>
    protected readonly GameRecordStore? recordStore;
    protected readonly MyAudioManager? audioManager;
    protected readonly FirbaseRemoteConfigManager? remoteConfig;
    protected readonly BoardScreenParts parts;
    protected float widthOfUnit = -1f;
    protected float heightOfUnit = -1f;
    protected bool isTouchReady = true;
    protected double tempTimeScale = 1;
    protected BoardManagerState boardManagerState = BoardManagerState.READY_MOVE;
    protected bool isSaveBackGame;
    protected bool isLoadPieceFinish;
    protected bool isCustomTimeThinkInvisible;
    protected int timeSecondThinkInvisible = -1;
    private readonly HandleSlot pendingLose = new();
    private readonly HandleSlot pendingDraw = new();
    private readonly HandleSlot pendingLoad = new();
    private readonly HandleSlot pendingGame = new();
    private readonly HandleSlot pendingLogStart = new();
    private readonly HandleSlot pendingLogLevel = new();
    private BoardInput? input;
    private bool started;

    /// <summary>The side whose clock ran out, as the clock reported it (none before any time-out).</summary>
    protected ChessColor? overTimeColor;

    public BoardManager(GameRuntime runtime, GameSession session, BoardScreenParts? screenParts = null,
        AbsPlayer? you = null, AbsPlayer? rival = null) : base(runtime)
    {
        gameSession = session;
        parts = screenParts ?? new BoardScreenParts();
        chessManager = parts.boardView ?? new HeadlessBoardView(runtime);
        chessDB = parts.chessDB;
        recordStore = chessDB == null ? null : new GameRecordStore(chessDB, runtime);
        audioManager = parts.audioManager;
        remoteConfig = parts.remoteConfig;
        this.you = you;
        this.rival = rival;
        if (you != null) you.BoardManager = this;
        if (rival != null) rival.BoardManager = this;
    }

    // ---- read-outs for panels and tests ----

    public GameSession Session => gameSession;
    public BoardState? Board => boardState;
    public ChessStateList? Record => chessStateList;
    public IBoardView View => chessManager;
    public BoardManagerState State => boardManagerState;
    public bool IsTouchReadyFlag => isTouchReady;
    public bool IsLoadPieceFinish => isLoadPieceFinish;
    public AbsPlayer? You => you;
    public AbsPlayer? Rival => rival;
    public float WidthOfUnit => widthOfUnit;
    public float HeightOfUnit => heightOfUnit;

    /// <summary>Drag and drop on this screen, read from the settings once when it started.</summary>
    public bool canDragDropPiece { get; private set; }

    // ---- lifecycle ----

    /// <summary>The start step, run once when the board screen starts.</summary>
    public virtual void Start()
    {
        if (started) return;
        started = true;
        boardState?._UnSelectPieces();
        boardState = new BoardState();
        chessStateList = new ChessStateList(Runtime.Bus);
        _UpdateHintGame(true);
        canDragDropPiece = GameData.IsPieceDragDropOn();
        input = new BoardInput(this, chessManager, canDragDropPiece);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Start();
        Node? touch = parts.touchArea ?? parts.piecesArea;
        if (touch != null) input?.Attach(touch);
        _RegisterEvents();
    }

    protected override void OnDisable()
    {
        _SaveChessState();
        input?.Detach();
        Runtime.Localization.LanguageChanged -= OnChangeLocalizeEvent;
        base.OnDisable();
    }

    protected override void _OnDispose()
    {
        pendingLose.Cancel();
        pendingDraw.Cancel();
        pendingStep.Cancel();
        pendingLoad.Cancel();
        pendingGame.Cancel();
        _CancelTurn();
        chessManager.ClearHints(false);
        pendingLogStart.Cancel();
        pendingLogLevel.Cancel();
        base._OnDispose();
    }

    protected virtual void _RegisterEvents()
    {
        Subscribe(M.MSG_PREVIEW, _ => _OpenPreview());
        Subscribe(M.MSG_CLOSE_PREVIEW, _ => _ClosePreviewToLive());
        Subscribe(M.MSG_OVER_TIME, m =>
        {
            overTimeColor = m.data is int c ? (ChessColor)c : null;
            _ProcessWinLose(WinLoseType.OVER_TIME);
        });
        Subscribe(M.MSG_CHANGE_CHECKING_SETTINGS, _ => _ProcessInValidCaptureKing(true));
        Subscribe(M.MSG_ADD_STEP_MOVE_FINISH, _ => _ProcessUpdateChessListState());
        Subscribe<string>(M.MSG_SAVE_FAILED, _TellSaveFailed);
        // A record the disk refused is kept in memory and offered again until it goes in.
        RepeatCall(SAVE_RETRY_SECONDS, () => chessStateList?._RetrySave());
        Runtime.Localization.LanguageChanged -= OnChangeLocalizeEvent;
        Runtime.Localization.LanguageChanged += OnChangeLocalizeEvent;
    }

    protected virtual void OnChangeLocalizeEvent()
    {
        RestartPopupText();
        _UpdateTextInfoMove();
    }

    protected virtual void RestartPopupText()
    {
        if (you == null || rival == null) return;
        int t = IsCustomTimeThink() ? timeSecondThinkInvisible : -1;
        rival.SetName(gameSession.GameType, t);
        you.SetName(gameSession.GameType, t);
    }

    // ---- commands ----

    public virtual void _NewGame(bool _isNew) => _StartNewGame(0.5f, !_isNew);

    public void _ShowDialogMessage(string msg) => parts.dialogMessage?._ShowDialogMessage(msg);

    /// <summary>How often a record the disk refused is offered again, in seconds.</summary>
    public const double SAVE_RETRY_SECONDS = 5.0;

    /// <summary>Saving fails: the player is told why (the store says so once per spell of failures).</summary>
    protected virtual void _TellSaveFailed(string textKey)
    {
        if (parts.dialogMessage != null) parts.dialogMessage._ShowDialogMessage(textKey);
        else parts.toast?._ShowToast(textKey, 4f);
    }

    public void _CopyFEN()
    {
        string fen = boardState?._ToFen() ?? string.Empty;
        if (fen.Length == 0) return;
        Runtime.Services.Clipboard.SetText(fen);
        parts.toast?._ShowToast("TEXT_COPY_FEN_FINISH", 2f);
    }

    /// <summary>Whether resigning means anything now: a running game not from the setup board.</summary>
    public bool _CanRequestResign() => gameSession.GameState == ChineseChessState.PLAYING && !GameData._IsEnshrine() && boardState != null;

    /// <summary>A draw needs a game under way: before the first move there is nothing to agree on.</summary>
    public bool _CanRequestDraw() => _CanRequestResign() && (chessStateList?._Count() ?? 0) > 1;

    public void _RequestResignGame()
    {
        if (!_CanRequestResign()) return;
        if (_ResigningSide() is ChessColor side)
        {
            string name = Runtime.Localization.Get(side == ChessColor.WHITE ? "TEXT_RED" : "TEXT_BLACK");
            parts.dialogConfirm?._ShowDialogConfirmWith("TEXT_RESIGN_CONFIRM_SIDE", [name], _CheckRequestResignGame, null);
        }
        else
        {
            parts.dialogConfirm?._ShowDialogConfirm("TEXT_RESIGN_CONFIRM", _CheckRequestResignGame, null);
        }
    }

    /// <summary>The side a resignation gives up for, when the question must name it (two people at one board).</summary>
    protected virtual ChessColor? _ResigningSide() => null;

    public void _RequestDrawGame()
    {
        if (!_CanRequestDraw()) return;
        parts.dialogConfirm?._ShowDialogConfirm("TEXT_DRAW_CONFIRM", _CheckRequestDrawGame, null);
    }

    public void _BackGame()
    {
        _SaveChessState();
        isSaveBackGame = true;
    }

    public void _CheckEndGame()
    {
        isTouchReady = false;
        _CheckLose();
    }

    public void _ProcessEndGame() => _CheckEndGame();

    public void _CallbackProcessEndGame() => _CheckEndGame();

    public void _ChangeTimeThinkInvisible()
    {
        timeSecondThinkInvisible = GameData.GetTimeThinkInvisible();
        isCustomTimeThinkInvisible = timeSecondThinkInvisible != GameData.DEFAULT_INVISIBLE_TIME;
    }

    public void _BonusRewardNextLevel()
    {
        if (gameSession.GameType != GameType.SINGLE_PLAYER || GameData._IsEnshrine()) return;
        LEVEL next = LevelUtils._GetNextLevel(gameSession.CLevel);
        GameData.SetUnlockLevel((int)next);
        GameData.SetSinglePlayerLevel((int)next);
        _LogEventLevelUp(true);
        _CallbackNewGame();
    }

    // ---- queries ----

    public virtual bool _IsTouchReady() => isTouchReady && boardManagerState == BoardManagerState.READY_MOVE;

    public bool _IsReadyMove() => _IsTouchReady() && isLoadPieceFinish;

    public virtual bool _CanTouchMove(Position position)
    {
        if (!isTouchReady || boardManagerState != BoardManagerState.READY_MOVE || !isLoadPieceFinish || !_IsTouchReady()) return false;
        Piece? p = boardState?._GetPieceAt(position._row, position._col);
        return p != null && p.PieceColor == boardState!.CurrentSide;
    }

    public virtual bool _IsRivalSlide() => boardState != null && boardState.CurrentSide != boardState.MyColor;

    public bool _IsCPlayerYou() => boardState != null && boardState.CurrentSide == gameSession.MyColor;

    public virtual bool _IsComputerSlide() => false;

    public bool _IsEndGame() => gameSession.GameState == ChineseChessState.END_GAME;

    public GameType _GetGameType() => gameSession.GameType;

    public LEVEL _GetCurrentLevel() => gameSession.CLevel;

    public ChessColor _GetCurrentSide() => boardState?.CurrentSide ?? ChessColor.WHITE;

    public ChessColor CurrentSlide() => _GetCurrentSide();

    public static bool GetChineseChessState(int state) => state == 1;

    public virtual bool _IsAIReady() => !_IsHintEndGame() && boardManagerState == BoardManagerState.READY_MOVE;

    public virtual AbsPlayer? _GetPlayer(bool isYou)
    {
        bool flipped = boardState?.IsFlipBoard ?? false;
        return flipped ? (isYou ? rival : you) : (isYou ? you : rival);
    }

    public AbsPlayer? _GetPlayerByColor(ChessColor color) => you != null && you.Color == color ? you : rival;

    public virtual Vector2 _GetEatLocation(bool isYou) => _GetPlayer(isYou)?.EatLocation ?? Vector2.Zero;

    /// <summary>Whether perpetual checking is allowed in this game.</summary>
    public bool _CanInvalidCaptureKing()
    {
        if (GameData._IsEnshrine())
            return gameSession.GameType == GameType.END_GAME_PLAYER || GameData.IsPerpetualCheckingOn();
        return gameSession.GameType == GameType.TWO_PLAYER && GameData.IsPerpetualCheckingTwoPlayerOn();
    }

    public virtual bool _IsHintEndGame() => false;

    // ---- state setters and tests ----

    public void _ChangeStateReadyMove() => boardManagerState = BoardManagerState.READY_MOVE;
    public void _ChangeStateMoving() => boardManagerState = BoardManagerState.MOVING;
    public void _ChangeStatePreview() => boardManagerState = BoardManagerState.PREVIEW;
    public void _ChangeStatePreviewing() => boardManagerState = BoardManagerState.PREVIEWING;
    public void _ChangeStateUndo() => boardManagerState = BoardManagerState.UNDO;
    public void _ChangeStateProcessBestMove() => boardManagerState = BoardManagerState.PROCESS_BEST_MOVE;
    public void _ChangeBoardGameState(BoardManagerState state) => boardManagerState = state;
    public void _ChangeStateTouchReady(bool ready) => isTouchReady = ready;
    public virtual bool _IsPreviewState() => boardManagerState == BoardManagerState.PREVIEW;
    public virtual bool _IsPreviewingState() => boardManagerState == BoardManagerState.PREVIEWING;
    public virtual bool _IsMovingState() => boardManagerState == BoardManagerState.MOVING;
    public virtual bool _IsUndoState() => boardManagerState == BoardManagerState.UNDO;

    // ---- hooks with empty bases ----

    protected virtual void _UpdateHintGame(bool isStart)
    {
    }

    protected virtual void _StartGame()
    {
    }

    protected virtual void _ReloadReview()
    {
    }

    protected virtual void _LoadBookOnline()
    {
    }

    protected virtual void _BeginNextSlide()
    {
    }

    protected virtual void _ProcessNextSlide()
    {
    }

    protected virtual void _HintGame()
    {
    }

    protected virtual void _HintEndGame()
    {
    }

    protected virtual void _ProcessWinLose(WinLoseType winLoseType)
    {
    }

    protected virtual void _NoteDraw()
    {
    }

    protected virtual void _CheckRequestResignGame()
    {
    }

    protected virtual void _AddMove(string move)
    {
    }

    protected virtual void _UndoMove()
    {
    }

    protected virtual string? _GetNextSolution() => null;

    protected virtual bool _IsValidSolution() => false;

    protected virtual bool _CheckFinishEndGame() => false;

    protected virtual int GetDefaultTimeThinkInvisible() => 15;

    protected virtual bool IsCustomTimeThink() => false;

    protected virtual bool _CanShowDialogRatingGame() => false;

    protected virtual void _ShowDialogRatingGame()
    {
    }

    protected virtual bool _CheckShowAdsEnshrine() => !GameData._IsEnshrine() || RandomUtils._NextInt(1, 3) == 1;

    public string _ToRCFen() => boardState?._ToFen() ?? string.Empty;

    // ---- info texts ----

    protected void _UpdateFullMoveNum()
        => parts.textMoveNum?.SetLiteral((boardState?.FullmoveNumber ?? 1).ToString(System.Globalization.CultureInfo.InvariantCulture));

    protected void _UpdateTextInfoMove()
    {
        if (parts.textInfo == null || boardState == null) return;
        string side = Runtime.Localization.Get(boardState.CurrentSide == ChessColor.BLACK ? "TEXT_BLACK_MOVE" : "TEXT_WHITE_MOVE");
        string text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}. {1}", boardState.FullmoveNumber, side);
        // The side to move in check is told in words too, not only by the marker.
        if (boardState._IsCheckMate(boardState.CurrentSide)) text += " · " + Runtime.Localization.Get("TEXT_IN_CHECK");
        parts.textInfo.SetLiteral(text);
    }

    protected void _UpdateEndGameInfo(GameType _gameType, GameState _gameState, ChessColor _color, EndGameCause _cause)
        => parts.textInfo?.SetLiteral(MyCommon._GetWinLoseInfo(Runtime.Localization, _gameType, _gameState, _color, _cause));

    protected virtual void _UpdateGameIsOver() => parts.textInfo?.SetKey("TEXT_RESULT_END_GAME");

    protected void _UpdateGameInfo(string str) => parts.textInfo?.SetLiteral(str);

    // ---- sounds ----

    protected void PlaySound(Action<MyAudioManager> play)
    {
        if (audioManager != null) play(audioManager);
    }

    protected void Vibrate()
    {
        if (GameData.IsVibrateOn()) Runtime.Services.Vibrator.Vibrate();
    }
}
