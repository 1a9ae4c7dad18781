using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Play;

/// <summary>
/// The board controller of a puzzle: the player is red and moves by touch; black's moves come from
/// <see cref="EndGamePlayer"/>, which plays the stored solution while the player follows it and hands
/// over to the engine as soon as the player leaves it. A hint makes red a computer side too, so the
/// puzzle plays itself out. Solved marks are kept in the settings; nothing of a puzzle attempt goes
/// into the game records (the saved game against the computer stays as it is).
/// </summary>
public class BoardEndGameManager : BoardManager
{
    /// <summary>Solution-recording mode: plays the collection through in hint mode, without dialogs.</summary>
    public bool isTestEndGame;

    /// <summary>In recording mode, store a played line as the puzzle's solution.</summary>
    public bool isUpdateDB;

    public LEVEL endGameLevel = LEVEL.INVINCIBLE;

    /// <summary>Moves (both sides) a puzzle may take; one more and the attempt has failed.</summary>
    public int maxValidMoveEndGame = 50;

    /// <summary>Recording mode: the offset of the puzzle within <see cref="fromCatId"/>..<see cref="toCatId"/>.</summary>
    public int index;

    public int fromCatId = ToolEncrypt.FIRST_CATEGORY;
    public int toCatId = ToolEncrypt.LAST_CATEGORY;

    /// <summary>The advertisement mark on the hint button.</summary>
    public Node? icShowAds;

    public readonly EndGameManager endGameManager;

    /// <summary>Recording mode: the ID of the puzzle being recorded.</summary>
    public int endGameId;

    protected List<string> listSolutionMoves = [];
    protected readonly List<string> listCurrentMoves = [];
    protected bool isValid = true;
    private readonly HandleSlot disposableLoadSolution = new();
    private readonly HandleSlot pendingTest = new();

    /// <summary>Recording mode: the first attempt at the current puzzle.</summary>
    public bool IsTestSolution = true;

    protected bool isHintEndGame;
    protected bool isBonusWatchVideo;
    private readonly ChessDB? puzzleDB;
    private readonly EndGamePlayer defender;

    /// <param name="puzzleDB">The database the collection is read from; the board's own parts carry none, so no game record is written.</param>
    public BoardEndGameManager(GameRuntime runtime, BoardScreenParts? parts, AbsPlayer you, EndGamePlayer rival,
        EndGameManager endGameManager, ChessDB? puzzleDB)
        : base(runtime, new GameSession(GameType.END_GAME_PLAYER), parts, you, rival)
    {
        this.endGameManager = endGameManager;
        this.puzzleDB = puzzleDB;
        defender = rival;
    }

    /// <summary>Puzzle events for the event log: (name, "start" | "win" | "lose").</summary>
    public Action<string, string>? puzzleEvent;

    // ---- read-outs ----

    public IReadOnlyList<string> SolutionMoves => listSolutionMoves;
    public IReadOnlyList<string> CurrentMoves => listCurrentMoves;
    public bool IsHintMode => isHintEndGame;
    public bool HintUsed => isBonusWatchVideo;

    /// <summary>The stored solution is still being read.</summary>
    public bool IsSolutionPending => disposableLoadSolution.IsActive;

    /// <summary>The solution's move for the position reached; none once the player left the solution or it is used up.</summary>
    public string? NextSolutionMove => _IsValidSolution() ? _GetNextSolution() : null;

    /// <summary>The puzzle was solved or failed in this attempt (null while it runs).</summary>
    public bool? Solved { get; private set; }

    public override void Start()
    {
        base.Start();
        SetMoveSource(ChessColor.BLACK, defender);
    }

    // ---- starting ----

    protected override void _StartNewGame(float delaySecond, bool isLoadFromDB)
    {
        pendingTest.Cancel();
        isHintEndGame = false;
        Publish(M.MSG_FINISH_HINT);
        isBonusWatchVideo = false;
        listSolutionMoves = [];
        listCurrentMoves.Clear();
        isValid = true;
        Solved = null;
        SetMoveSource(ChessColor.WHITE, null);
        string raw = FenUtils.GetRawFen(GetCurrentFenEnshrine()) ?? "";
        if (isTestEndGame)
        {
            EndGameUtils._LoadCurrentEndGame(puzzleDB, endGameManager, raw, fromCatId, toCatId);
            endGameId = endGameManager.CurrentEndGame?.ID ?? -1;
        }
        else
        {
            EndGameUtils._LoadCurrentEndGame(puzzleDB, endGameManager, raw);
        }
        if (icShowAds != null) icShowAds.Active = !endGameManager.CheckFreeHint();
        base._StartNewGame(delaySecond, isLoadFromDB);
    }

    /// <summary>A puzzle always starts from its own position, wherever the screen was opened from.</summary>
    protected override string _CheckEnshrine(GameType gameType, ChessColor myChessColor) => GetCurrentFenEnshrine();

    protected override string GetCurrentFenEnshrine()
    {
        if (!isTestEndGame) return GameData.GetCurrentEnshrine();
        return EndGameUtils.FullFen(puzzleDB?.GetEndGameByIndex(fromCatId, toCatId, index)) ?? "";
    }

    protected override void NewGameState(ref ChessColor chessColor, ref LEVEL level, ref int totalTime, ref float youTime,
        ref float rivalTime, ref int youWin, ref int rivalWin)
    {
        base.NewGameState(ref chessColor, ref level, ref totalTime, ref youTime, ref rivalTime, ref youWin, ref rivalWin);
        chessColor = ChessColor.WHITE;
        level = endGameLevel;
        totalTime = 0;
    }

    protected override void _CheckMoveFirst(bool isLoadFromDB, ChessColor myColor, ChessColor lastPlayColor, ref ChessColor playColor)
        => playColor = ChessColor.WHITE;

    protected override void _InitNewGame(float delaySecond, bool isLoadFromDB)
    {
        base._InitNewGame(delaySecond, isLoadFromDB);
        defender.Prepare();
        listCurrentMoves.Clear();
        string raw = FenUtils.GetRawFen(GetCurrentFenEnshrine()) ?? "";
        ChessDB? db = puzzleDB;
        disposableLoadSolution.Set(RunJob(_ => db?.GetSolutionMove(raw) ?? [], moves =>
        {
            listSolutionMoves = [.. moves];
            if (listSolutionMoves.Count == 0) IsTestSolution = false;
        }));
        if (endGameManager.CurrentEndGame is { } puzzle) puzzleEvent?.Invoke(PuzzleName(puzzle), "start");
    }

    protected override void _StartGame()
    {
        isTouchReady = false;
        _CheckEndGame();
    }

    // ---- playing ----

    protected override void _AddMove(string move)
    {
        listCurrentMoves.Add(move.Trim());
        isValid = listCurrentMoves.Count <= listSolutionMoves.Count
                  && listCurrentMoves.Select((m, i) => string.Equals(m, listSolutionMoves[i].Trim(), StringComparison.OrdinalIgnoreCase)).All(same => same);
    }

    protected override void _UndoMove()
    {
        if (listCurrentMoves.Count > 0) listCurrentMoves.RemoveAt(listCurrentMoves.Count - 1);
    }

    protected override string? _GetNextSolution()
        => listCurrentMoves.Count < listSolutionMoves.Count ? listSolutionMoves[listCurrentMoves.Count] : null;

    protected override bool _IsValidSolution() => isValid;

    public override bool _IsTouchReady() => _IsAIReady() && !isHintEndGame && base._IsTouchReady();

    public override bool _IsHintEndGame() => isHintEndGame && gameSession.GameState == ChineseChessState.PLAYING;

    public override bool _IsComputerSlide() => boardState != null && (isHintEndGame || boardState.CurrentSide != ChessColor.WHITE);

    /// <summary>Perpetual checking never ends a puzzle; the check is still shown.</summary>
    protected override bool _CheckInvalidCaptureKing()
    {
        _ProcessInValidCaptureKing(false);
        return false;
    }

    /// <summary>One move past the limit, the attempt has failed (the judge found no result for the position).</summary>
    protected override void _ProcessNextSlide()
    {
        if (listCurrentMoves.Count > maxValidMoveEndGame) _FinishPuzzle(false, true);
    }

    // ---- the hint ----

    /// <summary>The hint granted (free or paid): the puzzle plays itself out.</summary>
    public void _RequestHintEndGame() => _HintEndGame();

    /// <summary>Plays the puzzle out: both sides become computer sides until the attempt ends.</summary>
    protected override void _HintEndGame()
    {
        if (isHintEndGame || !_IsAIReady() || _IsEndGame()) return;
        _ClearAllHint(false);
        isHintEndGame = true;
        Publish(M.MSG_START_HINT);
        isBonusWatchVideo = true;
        SetMoveSource(ChessColor.WHITE, defender);
        if (boardState?.CurrentSide == ChessColor.WHITE && CurrentTurn != null)
        {
            _UnSelectPiece(true);
            _BeginTurn();
        }
    }

    // ---- the end ----

    protected override void _ProcessWinLose(WinLoseType winLoseType)
    {
        if (boardState == null || _IsEndGame()) return;
        ChessColor toMove = boardState.CurrentSide;
        bool playerToMove = toMove == ChessColor.WHITE;
        bool solved = winLoseType == WinLoseType.COMPUTER_CANT_MOVE
                      || (winLoseType == WinLoseType.CANT_MOVE && !playerToMove)
                      || (winLoseType == WinLoseType.CURRENT_WIN && playerToMove);
        _FinishPuzzle(solved, false);
    }

    /// <summary>Every draw is a failed attempt.</summary>
    protected override void _ProcessDraw(DrawType drawType)
    {
        if (_IsEndGame()) return;
        _FinishPuzzle(false, false);
    }

    protected override void _NoteDraw()
    {
    }

    private void _FinishPuzzle(bool solved, bool overLimit)
    {
        isTouchReady = false;
        Solved = solved;
        bool wasHint = isHintEndGame;
        EndGameMore? puzzle = endGameManager.CurrentEndGame;
        if (isTestEndGame)
        {
            _RecordSolution(solved, overLimit);
        }
        else if (solved)
        {
            if (puzzle != null) GameData.SetUnlockEndGame((int)endGameManager.CurrentLevel, puzzle.GameIndex);
            PlaySound(a => a._PlaySoundWin());
            Action? ads = isBonusWatchVideo ? null : _CallBackEndGameWin;
            parts.dialogWin?._ShowDialogWinLose(_CallbackNextEndGame, null, ads, (int)GameState.WIN, true, EndGameCause.NORMAL, ChessColor.WHITE);
            _UpdateGameInfo(MessageUtils._GetMsgWinDialogByEndGameStatePuzzle(Runtime.Localization, GameState.WIN));
            if (puzzle != null) puzzleEvent?.Invoke(PuzzleName(puzzle), "win");
        }
        else
        {
            parts.dialogLose?._ShowDialogWinLose(_CallbackNewGame, null, _CallbackAdsLose, (int)GameState.LOSE, false, EndGameCause.NORMAL, ChessColor.BLACK);
            if (!wasHint) PlaySound(a => a._PlaySoundLose());
            _UpdateGameInfo(MessageUtils._GetMsgWinDialogByEndGameStatePuzzle(Runtime.Localization, GameState.LOSE));
            if (puzzle != null) puzzleEvent?.Invoke(PuzzleName(puzzle), "lose");
        }
        isHintEndGame = false;
        Publish(M.MSG_FINISH_HINT);
        _UpdateChessListState(true);
    }

    private void _CallbackNextEndGame() => Publish(M.MSG_NEXT_GAME);

    private void _CallBackEndGameWin()
    {
        if (_CheckShowAdsEnshrine()) Publish(M.MSG_SHOW_INTER_ADS, remoteConfig?.GetInterPerEndGameWin() ?? 1);
    }

    private static string PuzzleName(EndGameMore puzzle)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, "end_game_{0}_{1}", puzzle.CatId, puzzle.GameIndex);

    // ---- solution-recording mode ----

    /// <summary>Last puzzle offset the recording walks to.</summary>
    public const int LAST_TEST_INDEX = ToolEncrypt.LAST_INDEX;

    private void _RecordSolution(bool solved, bool overLimit)
    {
        if (overLimit)
        {
            index++;
        }
        else if (solved)
        {
            MyDebug.Log(index + ".Win:" + IsTestSolution);
            if (!isValid && isUpdateDB && endGameId > 0)
            {
                // Stored enciphered like every shipped solution, so the game can read it back.
                string solution = string.Join(" ", listCurrentMoves);
                puzzleDB?.UpdateEndGameSolution(endGameId, EncryptUtils.EncryptString(solution));
            }
            index++;
            IsTestSolution = true;
        }
        else if (IsTestSolution)
        {
            IsTestSolution = false;
        }
        else
        {
            IsTestSolution = true;
            index++;
        }
        if (index > LAST_TEST_INDEX || puzzleDB?.GetEndGameByIndex(fromCatId, toCatId, index) == null) return;
        pendingTest.Set(DelayedCall(0.5, () =>
        {
            _StartNewGame(0.5f, false);
            isHintEndGame = true;
            isBonusWatchVideo = true;
            SetMoveSource(ChessColor.WHITE, defender);
            Publish(M.MSG_START_HINT);
        }));
    }

    protected override void _OnDispose()
    {
        disposableLoadSolution.Cancel();
        pendingTest.Cancel();
        base._OnDispose();
    }
}
