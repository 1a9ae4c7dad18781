/*
 * Runs a game between a person and the computer on the base controller's turn cycle. The
 * controller hands ComputerBrain a snapshot of the game at set-up, after a move or an undo and at
 * each hand-over, and the brain answers through IComputerTurnHost: it selects a piece, plays a
 * move, or shows a hint or an error. A computer move goes through ComputerMoveSource into the open
 * turn request, so it meets the same cycle as a touch move. Whenever the position is replaced or
 * the game ends, the brain is reset, so that it does not go on with a position the board has left.
 * Results are judged and counted by SinglePlayerResults, and this controller adds sounds, logs and
 * dialogs around them.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Cloud;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Play;

/// <summary>What a game against the computer needs beyond the board: the engines, the cloud book, the hint arrow.</summary>
public sealed class SinglePlayerServices
{
    public required MyChessEngineManager chessEngineManager { get; init; }
    public PonderManager? ponderManager { get; init; }
    public NNueFileManager? nNueFileManager { get; init; }

    /// <summary>Draws the hint of a move on a position (the board's hint layer): selection, target and arrow.</summary>
    public Action<BoardState, Move>? drawHint { get; init; }

    /// <summary>The store pages; the rating prompt's button opens the app's.</summary>
    public AppRating? appRating { get; init; }
}

/// <summary>
/// The game against the computer. The person plays through the board's touch input and the computer
/// through a move source fed by <see cref="ComputerBrain"/>, both on the one turn cycle; this controller
/// adds the set-up, undo, flip, the results with their statistics and level offers, and tells the brain
/// about every change of the game.
/// </summary>
public class BoardSinglePlayerManager : BoardManager, IComputerTurnHost
{
    public readonly ComputerBrain computerBrain;
    private readonly SinglePlayerServices services;
    /// <summary>
    /// One source serves all games of this controller; _InitNewGame attaches it to whichever side
    /// the computer has.
    /// </summary>
    private readonly ComputerMoveSource computerSource = new();
    /// <summary>
    /// True until the first set-up has finished; it makes the AUTO rule in _CheckMoveFirst open
    /// with WHITE instead of alternating.
    /// </summary>
    private bool enteredScene = true;

    public BoardSinglePlayerManager(GameRuntime runtime, BoardScreenParts? parts, AbsPlayer you, AbsPlayer rival,
        SinglePlayerServices services) : base(runtime, new GameSession(GameType.SINGLE_PLAYER), parts, you, rival)
    {
        this.services = services;
        // The online book setting is passed as a function and read again whenever the brain calls
        // it, while the engine setting is read once here. Without a remote configuration they
        // count as false and true.
        computerBrain = new ComputerBrain(runtime, this, services.chessEngineManager, services.ponderManager,
            services.nNueFileManager, () => remoteConfig?.useBookOnline() ?? false, remoteConfig?.usePriEngineOnline() ?? true);
    }

    public ComputerMoveSource ComputerSource => computerSource;

    protected override void OnEnable()
    {
        // The base runs the start step, attaches touch and subscribes to messages first, so the
        // brain is enabled only on a board that has its state and record.
        base.OnEnable();
        computerBrain.Enabled = true;
    }

    protected override void OnDisable()
    {
        // Switched off in the reverse order: the brain stops before the base saves the game and
        // detaches the input.
        computerBrain.Enabled = false;
        base.OnDisable();
    }

    protected override void _OnDispose()
    {
        computerBrain.Dispose();
        base._OnDispose();
    }

    /// <summary>The game as the brain reads it.</summary>
    public ComputerTurnSnapshot Snapshot()
        => ComputerTurnSnapshot.Of(chessStateList!, gameSession.MyColor, gameSession.CLevel, gameSession.GameType,
            !_IsEndGame(), _CanInvalidCaptureKing(), IsCustomTimeThink() ? timeSecondThinkInvisible : -1);

    // ---- set-up ----

    protected override void LoadListGameState(ref ChineseChessState gameState, ref ChessColor chessColor, ref LEVEL level,
        ref int totalTime, ref float youTime, ref float rivalTime, ref int youWin, ref int rivalWin)
    {
        base.LoadListGameState(ref gameState, ref chessColor, ref level, ref totalTime, ref youTime, ref rivalTime, ref youWin, ref rivalWin);
        // The stored header's level wins over what the base filled in; without a header the base's
        // value stays.
        if (loadedHeader is { } list) level = LevelUtils._GetLevel(list.Level);
    }

    protected override void NewGameState(ref ChessColor chessColor, ref LEVEL level, ref int totalTime, ref float youTime,
        ref float rivalTime, ref int youWin, ref int rivalWin)
    {
        // The base fills everything first and the lines below overwrite colour, total time, level
        // and both clocks. The win counts stay as the base leaves them.
        base.NewGameState(ref chessColor, ref level, ref totalTime, ref youTime, ref rivalTime, ref youWin, ref rivalWin);
        chessColor = GameData.GetSinglePlayerColor();
        totalTime = GameData.GetSinglePlayerTime();
        level = LevelUtils._GetLevel(GameData.GetSinglePlayerLevel());
        youTime = rivalTime = 0f;
    }

    protected override void _CheckMoveFirst(bool isLoadFromDB, ChessColor myColor, ChessColor lastPlayColor, ref ChessColor playColor)
    {
        // Any setting other than AI and AUTO lets the person begin. AUTO alternates only between
        // games of one visit: after a game with lastPlayColor WHITE the next gives BLACK, but the
        // first game on the screen or a loaded one gives WHITE.
        playColor = (MOVE_FIRST_SP)GameData.GetMoveFirstSinglePlayer() switch
        {
            MOVE_FIRST_SP.AI => PieceUtils.Other(myColor),
            MOVE_FIRST_SP.AUTO => enteredScene || isLoadFromDB ? ChessColor.WHITE : PieceUtils.Other(lastPlayColor),
            _ => myColor,
        };
    }

    protected override void _InitNewGame(float delaySecond, bool isLoadFromDB)
    {
        // Read before the base set-up runs, so the later steps still judge by the record as it was
        // on entry. A missing record counts as not new.
        bool isNew = chessStateList != null && chessStateList._Count() == 0;
        computerBrain._ResetForNewPosition(isNew);
        base._InitNewGame(delaySecond, isLoadFromDB);
        // Cleared only after the base set-up, so a _CheckMoveFirst run during it still sees the
        // first game as the first.
        enteredScene = false;
        // The computer plays the side the person does not.
        SetMoveSource(PieceUtils.Other(gameSession.MyColor), computerSource);
        // Both sides are set each time because the person's colour can change between games;
        // otherwise the computer's source could stay on the side the person now plays. Null leaves
        // that side to the default touch input.
        SetMoveSource(gameSession.MyColor, null);
        if (chessStateList != null) computerBrain.Update(Snapshot());
        if (!isNew)
        {
            // The panel names the stored level: a resumed game's level becomes it again.
            GameData.SetSinglePlayerLevel((int)gameSession.CLevel);
            RestartPopupText();
            // A game resumed mid-way goes on with both clocks running, as it was left.
            if (chessStateList?._Count() > 1 && !_IsEndGame())
            {
                // The record's first entry is the starting position, so a count above 1 means at
                // least one move was played. With only the start recorded, no clock is started
                // here.
                you?._StartCounter();
                rival?._StartCounter();
            }
        }
        // Only a game whose record was empty on entry is logged as a level start, so resuming one
        // does not log it again.
        if (isNew && !GameData._IsEnshrine()) ProcessLogStartLevel(1.5f, gameSession.CLevel);
        thinkTimeButtonCheck?.Invoke();
    }

    /// <summary>The panel's check of the think-time button (after each set-up and level change).</summary>
    public Action? thinkTimeButtonCheck;

    protected override void _StartGame()
    {
        // The callback locks touch and then goes through _CheckEndGame to the base's _CheckLose,
        // the same path as the public end-of-game calls.
        computerBrain._StartGame(Snapshot(), () =>
        {
            isTouchReady = false;
            _CheckEndGame();
        });
    }

    public override void _NewGame(bool _isNew)
    {
        // The brain is reset as for a new game whatever the argument, before the base starts
        // anything. The base inverts the flag: _NewGame(false) asks for a game loaded from the
        // database.
        computerBrain._ResetForNewPosition(true);
        base._NewGame(_isNew);
    }

    protected override void _UpdateHintGame(bool isStart)
    {
        // The start step runs before any game is set up, so the session's level is not yet
        // meaningful and the saved setting is used instead.
        LEVEL level = isStart ? LevelUtils._GetLevel(GameData.GetSinglePlayerLevel()) : gameSession.CLevel;
        showHintButton?.Invoke(LevelUtils._IsBeginLevel(level));
    }

    /// <summary>Shows or hides the hint button (only the beginner levels have hints).</summary>
    public Action<bool>? showHintButton;

    // ---- the turn ----

    public override bool _IsComputerSlide() => _IsRivalSlide() || _IsHintEndGame();

    /// <summary>
    /// Stricter than the base: it must also be the person's turn and the brain must be in state
    /// NONE, so touches are refused during any brain activity, even on the person's own turn.
    /// </summary>
    public override bool _IsTouchReady()
        => isTouchReady && boardManagerState == BoardManagerState.READY_MOVE && _IsCPlayerYou()
           && computerBrain.stateThinkAI == AIState.NONE;

    public override bool _CanTouchMove(Position position)
    {
        // The base calls the overridden _IsTouchReady, so the brain's state counts here too. It
        // accepts a piece of the side to move; the lines below also require the person's own
        // colour.
        if (!base._CanTouchMove(position)) return false;
        Piece? p = boardState?._GetPieceAt(position._row, position._col);
        return p != null && p.PieceColor == gameSession.MyColor;
    }

    /// <summary>
    /// Looser than _IsTouchReady: only THINK_AI blocks, and the side to move does not matter. Undo
    /// during a running game and flipping the board depend on it.
    /// </summary>
    public override bool _IsAIReady() => !_IsHintEndGame() && boardManagerState == BoardManagerState.READY_MOVE
                                         && computerBrain.stateThinkAI != AIState.THINK_AI;

    protected override bool _MovePiece(Position targetPos, bool checkMove, bool isTouchAndMove)
    {
        // A hint is stopped even if the move is then refused; the brain hears of a piece moved
        // only when the base accepted it.
        computerBrain._StopHint();
        if (!base._MovePiece(targetPos, checkMove, isTouchAndMove)) return false;
        computerBrain._OnPieceMoved();
        return true;
    }

    protected override void _OnMoveFinish()
    {
        // The brain gets the new position before the base continues the cycle, so whatever follows
        // finds it up to date.
        if (chessStateList != null) computerBrain._OnMoveFinish(Snapshot());
        base._OnMoveFinish();
    }

    protected override void _ProcessNextSlide()
    {
        if (chessStateList != null) computerBrain._ProcessNextSlide(Snapshot());
    }

    protected override void _HintGame()
    {
        // A missing rival fails this test as well, so hints exist only against a COMPUTER player.
        if (rival?.PlayerType != PlayerType.COMPUTER || chessStateList == null) return;
        computerBrain._HintGame(Snapshot());
    }

    /// <summary>The hint button (the panel checks that the game runs and the player is to move).</summary>
    public void RequestHint() => _HintGame();

    /// <summary>
    /// Unlike the base, this ignores a flipped board: the person stays "you" whichever way the
    /// board is turned.
    /// </summary>
    public override AbsPlayer? _GetPlayer(bool isYou) => isYou ? you : rival;

    // ---- undo and flip ----

    public override bool _CanUndoState()
    {
        if (!base._CanUndoState() || boardState == null || chessStateList == null) return false;
        bool running = gameSession.GameState == ChineseChessState.PLAYING;
        if (GameData._IsEnshrine())
        {
            // A running game cannot be undone on the rival's turn. A finished one can, whatever
            // the count here, because _ProcessUndo then takes back a single move.
            if (running && _IsRivalSlide()) return false;
            if (!_IsRivalSlide() && chessStateList._Count() <= 2) return false;
        }
        else if (_IsRivalSlide() || chessStateList._Count() < 3)
        {
            // Undo takes back the person's move and the reply, so three entries are needed: the
            // start and two moves. With two entries there is no full pair to remove.
            return false;
        }
        // The brain must be ready only while the game runs; after the end its state does not hold
        // up an undo.
        return !running || _IsAIReady();
    }

    protected override void _ProcessUndo()
    {
        // Must come before the state change below, because in a running game the check needs
        // READY_MOVE.
        if (!_CanUndoState()) return;
        boardManagerState = BoardManagerState.UNDO;
        computerBrain._ResetForNewPosition(false);
        // A finished game standing on the rival's turn ended with the person's move, so taking
        // back that one move already returns the turn to the person. In the other cases a pair is
        // undone.
        bool oneMove = GameData._IsEnshrine() && _IsRivalSlide() && _IsEndGame();
        _UndoStep(!oneMove);
    }

    protected override void _OnFinishedUndo()
    {
        // Completes the reset made in _ProcessUndo: the brain learns the shortened game before the
        // base goes on.
        if (chessStateList != null) computerBrain.Update(Snapshot());
        base._OnFinishedUndo();
    }

    public override bool _CanFlipBoard() => base._CanFlipBoard() && computerBrain._IsIdle();

    /// <summary>
    /// The base flip is not even attempted while the brain thinks or a move, undo or preview is in
    /// progress.
    /// </summary>
    protected override bool _ProcessFlipBoard() => _IsAIReady() && base._ProcessFlipBoard();

    // ---- results ----

    protected override void _ProcessWinLose(WinLoseType winLoseType)
    {
        // Several triggers can report an end, such as a clock and a blocked position; once the
        // session is at END_GAME later ones are ignored, so nothing is counted twice.
        if (boardState == null || _IsEndGame()) return;
        isTouchReady = false;
        bool playerToMove = boardState.CurrentSide == gameSession.MyColor;
        // A null verdict leaves here, before any statistics, sound or dialog; otherwise the pair
        // is unpacked into state and cause.
        if (SinglePlayerResults.Judge(winLoseType, playerToMove) is not var (state, cause)) return;
        if (state == GameState.WIN)
        {
            _NoteWinSinglePlayer();
            Vibrate();
            PlaySound(a => a._PlaySoundWin());
        }
        else
        {
            _NoteLoseSinglePlayer();
            PlaySound(a => a._PlaySoundLose());
        }
        computerBrain._ResetForNewPosition(false);
        _UpdateReviewEndGame(state, cause);
        // The && keeps TakeFinalWin from being called at all unless the game ended by CANT_MOVE,
        // so a win on time never reaches it.
        bool finalWin = winLoseType == WinLoseType.CANT_MOVE
                        && SinglePlayerResults.TakeFinalWin(state, cause, gameSession.CLevel, GameData._IsEnshrine());
        _ShowDialogNewGame(state, cause, ChessColor.WHITE, finalWin);
        _UpdateChessListState(true);
    }

    protected override void _CheckRequestResignGame()
    {
        // Runs as the confirm dialog's callback, and the game may have ended while the question
        // was open.
        if (_IsEndGame()) return;
        isTouchReady = false;
        computerBrain._ResetForNewPosition(false);
        _NoteLoseSinglePlayer();
        PlaySound(a => a._PlaySoundLose());
        _UpdateReviewEndGame(GameState.LOSE, EndGameCause.USER_REQUEST);
        _ShowDialogNewGame(GameState.LOSE, EndGameCause.USER_REQUEST, ChessColor.WHITE, false);
        _UpdateChessListState(true);
    }

    protected virtual void _NoteWinSinglePlayer()
    {
        you?._UpdateWin();
        // Note comes first in the condition, so the result is handed to the statistics even with a
        // custom think time; only the log is then left out. The last argument of the log call is 0
        // for a win, 1 for a loss and 2 for a draw.
        if (SinglePlayerResults.Note(GameState.WIN, gameSession.CLevel, CustomSeconds, GameData._IsEnshrine()) && !IsCustomTimeThink())
            ProcessLogLevelWithType(1.5f, gameSession.CLevel, 0);
    }

    protected virtual void _NoteLoseSinglePlayer()
    {
        // A loss raises the rival's win counter, the mirror of _NoteWinSinglePlayer; a draw raises
        // neither.
        rival?._UpdateWin();
        if (SinglePlayerResults.Note(GameState.LOSE, gameSession.CLevel, CustomSeconds, GameData._IsEnshrine()) && !IsCustomTimeThink())
            ProcessLogLevelWithType(1.5f, gameSession.CLevel, 1);
    }

    protected override void _NoteDraw()
    {
        computerBrain._ResetForNewPosition(false);
        if (SinglePlayerResults.Note(GameState.DRAW, gameSession.CLevel, CustomSeconds, GameData._IsEnshrine()) && !IsCustomTimeThink())
            ProcessLogLevelWithType(1.5f, gameSession.CLevel, 2);
    }

    /// <summary>
    /// −1 stands for no custom time: a setting of 30 gives 30 at INVINCIBLE and −1 at any other
    /// level.
    /// </summary>
    private int CustomSeconds => IsCustomTimeThink() ? timeSecondThinkInvisible : -1;

    protected override void _CallbackNextLevel()
    {
        base._CallbackNextLevel();
        thinkTimeButtonCheck?.Invoke();
    }

    /// <summary>
    /// The constant is divided as an integer, so a part of a second is dropped: 2500 would give 2.
    /// Other levels get 10.
    /// </summary>
    protected override int GetDefaultTimeThinkInvisible()
        => gameSession.CLevel == LEVEL.INVINCIBLE ? ServiceShareData.TIME_DEFAULT_LEVEL_INVISIBLE / 1000 : 10;

    /// <summary>The default the think-time dialog offers.</summary>
    public int DefaultTimeThinkInvisible => GetDefaultTimeThinkInvisible();

    /// <summary>
    /// The field starts at −1, so a custom time applies only after _ChangeTimeThinkInvisible has
    /// read a positive setting.
    /// </summary>
    protected override bool IsCustomTimeThink() => gameSession.CLevel == LEVEL.INVINCIBLE && timeSecondThinkInvisible > 0;

    /// <summary>The rating prompt's one-in-four draw (tests fix it).</summary>
    public Func<bool> ratingDraw { get; set; } = () => RandomUtils._NextInt(1, 4) == 1;

    /// <summary>A build without a store page, or a screen without the dialog, asks nothing: the button would open nothing.</summary>
    protected override bool _CanShowDialogRatingGame()
        => services.appRating?.HasAppPage == true && parts.dialogConfirm != null
           && SinglePlayerResults.MayAskForRating(GameData._IsEnshrine(), Runtime.Services.Network.IsInternetReachable,
               remoteConfig?.IsShowSuggessRating() ?? false, remoteConfig?.GetRatingDaysPassed() ?? int.MaxValue,
               remoteConfig?.GetRatingCountOpenGame() ?? int.MaxValue)
           && ratingDraw();

    /// <summary>Rate now, or Not now (which stores nothing, so a later first win may ask again).</summary>
    protected override void _ShowDialogRatingGame()
        => parts.dialogConfirm?._ShowDialogConfirm(TEXT_SUGGESS_RATING_GAME, _RateCompleted, null, TEXT_RATE_GAME, TEXT_NOT_NOW);

    public const string TEXT_SUGGESS_RATING_GAME = "TEXT_SUGGESS_RATING_GAME";
    public const string TEXT_RATE_GAME = "TEXT_RATE_GAME";
    public const string TEXT_NOT_NOW = "TEXT_NOT_NOW";

    public void _RateCompleted()
    {
        GameData.SetRated();
        services.appRating?.RateApp();
        analyticsLog?.Invoke("rate", "rate");
    }

    // ---- what the brain asks of the board ----

    bool IComputerTurnHost.IsReadyMove => boardManagerState == BoardManagerState.READY_MOVE && isLoadPieceFinish;

    bool IComputerTurnHost.IsGameRunning => !_IsEndGame();

    float IComputerTurnHost.ComputerRingMilliseconds => rival?.CurrentAmount ?? 0f;

    bool IComputerTurnHost.SelectComputerPiece(Move move)
    {
        // The unit sizes must be fresh because the selection below takes them. Any earlier
        // selection is cleared and touch locked first, so the person cannot interfere with the
        // computer's piece.
        _CaculatorSizeOfUnit();
        _UnSelectPiece(true);
        isTouchReady = false;
        return _SelectPieceAt(false, new Position(move.fromRow, move.fromCol), widthOfUnit, heightOfUnit, true, true, false);
    }

    /// <summary>
    /// The move is submitted, not made here, so the turn can still refuse it; false tells the brain
    /// it was not played.
    /// </summary>
    bool IComputerTurnHost.MoveComputerPiece(Move move)
        => computerSource.Submit(new MoveIntent(move.fromRow, move.fromCol, move.toRow, move.toCol, MoveOrigin.COMPUTER));

    void IComputerTurnHost.ShowHint(Move move)
    {
        PlaySound(a => a._PlaySoundHintFound());
        _CaculatorSizeOfUnit();
        _SelectPieceAt(true, new Position(move.fromRow, move.fromCol), widthOfUnit, heightOfUnit, true, false, false);
        if (boardState != null) services.drawHint?.Invoke(boardState, move);
        // Without READY_MOVE the person could not act on the hint, since touch needs that state;
        // ShowHintError restores it for the same reason.
        _ChangeStateReadyMove();
    }

    void IComputerTurnHost.ShowHintError()
    {
        _ChangeStateReadyMove();
        parts.dialogMessage?._ShowDialogMessage("TEXT_ERROR_FIND_HINT");
    }

    void IComputerTurnHost.ShowProblemError()
        => parts.dialogMessage?._ShowDialogMessage("TEXT_COMPUTER_ERROR", () => Publish(M.MSG_BACK_PRESS_NOT_CONFIRM), "TEXT_EXIT");
}

/// <summary>The computer's side of the turn cycle: it waits for the brain's move and submits it while the turn lasts.</summary>
public sealed class ComputerMoveSource : IMoveSource
{
    /// <summary>
    /// Null before the first turn and after a cancel. A played turn is not cleared here, so Submit
    /// also checks IsCurrent to reject a move that arrives late.
    /// </summary>
    private TurnRequest? turn;

    public bool TakesTouch => false;

    /// <summary>
    /// A new request simply replaces the former one, so a move can only go to the latest turn.
    /// </summary>
    public void BeginTurn(TurnRequest request) => turn = request;

    public void CancelTurn() => turn = null;

    /// <summary>Plays the computer's move; false when its turn is over or the board refuses it.</summary>
    public bool Submit(MoveIntent move) => turn is { IsCurrent: true } t && t.Submit(move);
}
