using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Rules.Notation;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Play;

public enum REVIEW_SPEED
{
    NORMAL = 0,
    FAST = 1,
    FASTEST = 2,
}

/// <summary>Which game the replay screen shows: a stored review by id, or a game read from a file (kept for this run only).</summary>
public sealed class ReplayChoice
{
    /// <summary>The review to open; −1 when none.</summary>
    public int currentReviewId = -1;

    /// <summary>A game imported from a file or the clipboard; replayed instead of a stored review while set.</summary>
    public ReplayGame? imported;

    public void ChooseReview(int id)
    {
        currentReviewId = id;
        imported = null;
    }

    public void ChooseImported(ReplayGame game)
    {
        imported = game;
        currentReviewId = -1;
    }
}

/// <summary>
/// The replay screen's controller: the stored record is loaded whole and walked with the base's preview
/// steps, by hand or automatically at one of three speeds (the global time scale). Nothing is moved by
/// touch, nothing is saved.
/// </summary>
public sealed class BoardReviewManager : BoardManager
{
    public const double STEP_DELAY = 0.8;
    public static readonly double[] SPEED_SCALES = [1.0, 1.2, 1.5];

    private readonly ReplayChoice choice;
    private bool autoPlayReview;
    private REVIEW_SPEED currentSpeed = REVIEW_SPEED.NORMAL;
    private readonly HandleSlot sequenceNextPreview = new();
    private Review? review;
    private ReplayGame? shown;

    /// <summary>The progress text: shown ply and number of plies.</summary>
    public TextNode? textGameCount;

    /// <summary>Told after every change of the playing state or speed (the panel swaps its button captions).</summary>
    public event Action? ControlsChanged;

    public BoardReviewManager(GameRuntime runtime, BoardScreenParts? parts, AbsPlayer you, AbsPlayer rival, ReplayChoice choice)
        : base(runtime, new GameSession(GameType.REVIEW), parts, you, rival)
    {
        this.choice = choice;
    }

    public bool IsAutoPlay => autoPlayReview;
    public REVIEW_SPEED CurrentSpeed => currentSpeed;
    public Review? ShownReview => review;

    /// <summary>The game on the board (from the database or a file); none before it loaded.</summary>
    public ReplayGame? ShownGame => shown;

    /// <summary>Plies of the record and the one shown.</summary>
    public int PlyCount => Math.Max(0, (chessStateList?._Count() ?? 1) - 1);
    public int ShownPly => chessStateList?._GetCurrentIndex() ?? 0;

    public override void Start()
    {
        base.Start();
        _ChangeStatePreview();
        SetSpeed(REVIEW_SPEED.NORMAL);
        parts.textInfo?.SetLiteral("");
        textGameCount?.SetLiteral("");
    }

    protected override int ReviewIdToLoad => choice.currentReviewId;

    protected override void _StartNewGame(float delaySecond, bool isLoadFromDB)
    {
        // A game from a file is already in memory: it is loaded as a stored one would be, without the fetch.
        if (choice.imported is { } game && boardState != null && chessStateList != null)
        {
            _ResetTurnCycle();
            isLoadPieceFinish = false;
            _ClearAllHint(true);
            chessManager.UnloadPieces();
            chessStateList._ClearState();
            review = null;
            shown = game;
            chessStateList._LoadStateReview(GameType.REVIEW, NoRecord.Instance, game.Entries, boardState);
            _InitNewGame(delaySecond, true);
            return;
        }
        base._StartNewGame(delaySecond, isLoadFromDB);
    }

    protected override void _LoadStateFromDB(StoredGame stored)
    {
        review = stored.Review;
        chessStateList!._LoadStateReview(GameType.REVIEW, recordStore, stored.Entries, boardState!);
    }

    protected override void LoadListGameState(ref ChineseChessState gameState, ref ChessColor chessColor, ref LEVEL level,
        ref int totalTime, ref float youTime, ref float rivalTime, ref int youWin, ref int rivalWin)
    {
        StopAutoPlay();
        gameState = ChineseChessState.END_GAME;
        youWin = rivalWin = 0;
        if (choice.imported == null)
        {
            if (review != null)
            {
                shown = new ReplayGame
                {
                    Entries = chessStateList!._SnapshotEntries(), Result = GameFiles.ResultOf(review),
                    Red = MyCommon._GetName(Runtime.Localization, review, review.Color == 0),
                    Black = MyCommon._GetName(Runtime.Localization, review, review.Color != 0),
                };
            }
        }
        if (review == null) return;
        chessColor = review.Color != 0 ? ChessColor.BLACK : ChessColor.WHITE;
        level = (LEVEL)review.Level;
        totalTime = (int)review.TotalTime;
        youTime = review.YouTime;
        rivalTime = review.RivalTime;
    }

    protected override void _InitNewGame(float delaySecond, bool isLoadFromDB)
    {
        base._InitNewGame(delaySecond, isLoadFromDB);
        chessStateList?._SetFirstIndex();
        isTouchReady = false;
        _ChangeStatePreview();
        _UpdateGameInfo();
        _ShowResult();
        RefreshProgress();
    }

    /// <summary>The panels: names and times of the stored game (a file's games name their players).</summary>
    private void _UpdateGameInfo()
    {
        AbsPlayer? a = _GetPlayer(true), b = _GetPlayer(false);
        if (a == null || b == null) return;
        if (review != null)
        {
            a.Gui._Player_Name?.SetLiteral(MyCommon._GetName(Runtime.Localization, review, true));
            b.Gui._Player_Name?.SetLiteral(MyCommon._GetName(Runtime.Localization, review, false));
            a.Gui._Player_Time?.SetLiteral(TimeUtils._FormatTime(review.YouTime));
            b.Gui._Player_Time?.SetLiteral(TimeUtils._FormatTime(review.RivalTime));
            return;
        }
        ReplayGame? game = shown;
        string red = game is { Red.Length: > 0 } ? game.Red : Runtime.Localization.Get("TEXT_RED");
        string black = game is { Black.Length: > 0 } ? game.Black : Runtime.Localization.Get("TEXT_BLACK");
        (AbsPlayer redPanel, AbsPlayer blackPanel) = a.Color == ChessColor.BLACK ? (b, a) : (a, b);
        redPanel.Gui._Player_Name?.SetLiteral(red);
        blackPanel.Gui._Player_Name?.SetLiteral(black);
        a.Gui._Player_Time?.SetLiteral("");
        b.Gui._Player_Time?.SetLiteral("");
    }

    /// <summary>The result line: the stored game's result with its cause, or a file's result token.</summary>
    public string ResultText()
    {
        if (review != null) return MyCommon._GetWinLoseInfo(Runtime.Localization, review);
        return shown?.Result switch
        {
            PgnGame.RESULT_RED_WINS => Runtime.Localization.Get("TEXT_RED_WIN"),
            PgnGame.RESULT_BLACK_WINS => Runtime.Localization.Get("TEXT_BACK_WIN"),
            PgnGame.RESULT_DRAW => Runtime.Localization.Get("TEXT_DRAW"),
            _ => "",
        };
    }

    private void _ShowResult() => parts.textInfo?.SetLiteral(ResultText());

    // ---- hooks that do nothing on a replay ----

    protected override void _UpdateChessListState(bool isEndGame)
    {
    }

    protected override void _UpdateInfo(ChessColor myChessColor)
    {
    }

    public override bool _CanFlipBoard() => true;

    public override bool _IsComputerSlide() => false;

    protected override void _UpdateReviewEndGame(GameState gameState, EndGameCause endGameCause)
    {
    }

    protected override void RestartPopupText()
    {
    }

    protected override void _UpdateGameIsOver()
    {
    }

    protected override void _ChangePlayerFlipBoard()
    {
    }

    protected override void _ReloadReview()
    {
        _ChangeStatePreview();
        StopAutoPlay();
        SetSpeed(REVIEW_SPEED.NORMAL);
        _GoPreviewFirst();
        parts.textInfo?.SetLiteral("");
        RefreshProgress();
    }

    /// <summary>Back to the first position (the panel asks first).</summary>
    public void ReloadReview() => _ReloadReview();

    // ---- stepping ----

    protected override void _OnPreviewProcessFinish()
    {
        base._OnPreviewProcessFinish();
        if (boardManagerState != BoardManagerState.PREVIEW) return;
        RefreshProgress();
        ChessStateList? record = chessStateList;
        if (record == null) return;
        if (record._IsCLastGame())
        {
            StopAutoPlay();
            _ShowResult();
        }
        else if (autoPlayReview)
        {
            sequenceNextPreview.Set(DelayedCall(STEP_DELAY, _GoPreviewRight));
        }
    }

    /// <summary>The progress text, and the side to move of the shown position blinks (the players' own reaction to MSG_CHANGE_PLAYER; no clock runs on a replay).</summary>
    private void RefreshProgress()
    {
        textGameCount?.SetLiteral(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", ShownPly, PlyCount));
        Publish(ServiceShareData.MessagesID.MSG_CHANGE_PLAYER);
    }

    /// <summary>The play button: stops a running replay, or starts one (from the first position when at the end).</summary>
    public void _OnButtonPlayClick()
    {
        if (!isLoadPieceFinish) return;
        if (autoPlayReview)
        {
            StopAutoPlay();
            return;
        }
        if (!_CheckCanNextPreview())
        {
            _GoPreviewFirst();
            parts.textInfo?.SetLiteral("");
        }
        autoPlayReview = true;
        ControlsChanged?.Invoke();
        _GoPreviewRight();
    }

    /// <summary>The speed button: normal → fast → fastest → normal.</summary>
    public void _OnChangeSpeed() => SetSpeed((REVIEW_SPEED)(((int)currentSpeed + 1) % SPEED_SCALES.Length));

    public void SetSpeed(REVIEW_SPEED speed)
    {
        currentSpeed = speed;
        Runtime.Clock.TimeScale = SPEED_SCALES[(int)speed];
        ControlsChanged?.Invoke();
    }

    private void StopAutoPlay()
    {
        sequenceNextPreview.Cancel();
        if (!autoPlayReview) return;
        autoPlayReview = false;
        ControlsChanged?.Invoke();
    }

    /// <summary>Jumps to the position after <paramref name="ply"/> plies (the move list's click).</summary>
    public void GoToPly(int ply)
    {
        StopAutoPlay();
        _GoPreviewToPly(ply);
        if (chessStateList?._IsCLastGame() == true) _ShowResult();
        else parts.textInfo?.SetLiteral("");
        RefreshProgress();
    }

    protected override void _OnDispose()
    {
        sequenceNextPreview.Cancel();
        autoPlayReview = false;
        // Leaving the replay puts every animation back to normal speed.
        Runtime.Clock.TimeScale = 1.0;
        base._OnDispose();
    }

    /// <summary>A replay writes nothing: the sink of a record loaded from a file.</summary>
    private sealed class NoRecord : IGameRecordSink
    {
        public static readonly NoRecord Instance = new();

        public void InsertEntry(GameType gameType, ChessGame entry, Action<bool> done) => done(true);
        public void DeleteEntry(GameType gameType, int index, Action<bool> done) => done(true);
        public void ReplaceEntries(GameType gameType, IReadOnlyList<ChessGame> entries, Action<bool>? done = null) => done?.Invoke(true);
        public void ClearEntries(GameType gameType, Action<bool>? done = null) => done?.Invoke(true);
        public void SaveFinishedEntries(int chessListId, IReadOnlyList<ChessGame> entries) { }
    }
}
