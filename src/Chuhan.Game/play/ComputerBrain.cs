using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Cloud;
using Chuhan.Game.Engines.Native;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Play;

/// <summary>
/// The computer's side of a game against it: when to think and on what, the computer's move with its
/// delays, hints and pre-thinking on the player's turn, the cloud book, and the recovery when an engine
/// stays silent. It reads the game only from the snapshot the board hands it at every change, asks the
/// engine router from background jobs with copies of that data, and plays its moves back through the
/// board's move cycle. Every timer and job is owned and cancelled here.
/// </summary>
public partial class ComputerBrain : AbsComponent
{
    /// <summary>Seconds between the scheduled think waking and the computer's first request of a game.</summary>
    public const double DELAY_FIRST_THINK = 1.0;

    /// <summary>Seconds between the scheduled think waking and any later request.</summary>
    public const double DELAY_NEXT_THINK = 0.5;

    /// <summary>Seconds between selecting the computer's piece and moving it.</summary>
    public const double DELAY_MOVE_PIECE = 0.3;

    /// <summary>Seconds between two looks at an engine that still owes an answer.</summary>
    public const double DELAY_WAIT_ENGINE = 0.5;

    /// <summary>Looks at a busy engine before going on regardless.</summary>
    public const int MAX_WAIT_ENGINE = 16;

    public readonly MyChessEngineManager chessEngineManager;
    public readonly PonderManager? ponderManager;
    public readonly NNueFileManager? nNueFileManager;
    private readonly IComputerTurnHost host;
    private readonly Func<bool> useBookOnline;

    // The thinking in progress.
    public ThinkType cThink = ThinkType.NONE;
    public string bestMove = "";
    public string ponder = "";
    private bool isWattingNextThink;

    public AIState stateThinkAI = AIState.NONE;
    public AIState statePreThinkAI = AIState.NONE;
    public AIState stateHintThinkAI = AIState.NONE;

    public readonly List<string> blMoves = [];
    public string tempPonder = "";
    public string tempPreThinkBestMove = "";
    public string tempPreThinkPonder = "";
    public readonly FakeAI fakeAI = new();
    public double preTimeThinkBook;
    public bool isInValidCaptureKing;
    public bool isStartGame = true;
    public bool isValidFastThink;
    public bool isPriEngineOnline = true;

    private readonly HandleSlot thinkDelayTimer = new();
    private readonly HandleSlot sequenceNextSlide = new();
    private readonly HandleSlot sequenceHintGame = new();
    private readonly HandleSlot sequencePreThink = new();
    private readonly HandleSlot sequenceDelayBestMove = new();
    private readonly HandleSlot sequenceDelayStopThinkBookOnline = new();
    private readonly HandleSlot sequenceMovePiece = new();
    private readonly HandleSlot sequenceFixBugEngine = new();
    private readonly HandleSlot disposableThinkAI = new();
    private readonly HandleSlot disposableHint = new();
    private readonly HandleSlot disposablePreThink = new();
    private readonly HandleSlot disposableStartEngine = new();

    private ComputerTurnSnapshot? snapshot;
    private BoardState? board;
    private ChessStateList? record;

    /// <param name="useBookOnline">the remote switch of the cloud book; off when not given</param>
    /// <param name="isPriEngineOnline">the remote switch that prefers the cloud engine over an illegal move</param>
    public ComputerBrain(GameRuntime runtime, IComputerTurnHost host, MyChessEngineManager chessEngineManager,
        PonderManager? ponderManager = null, NNueFileManager? nNueFileManager = null, Func<bool>? useBookOnline = null,
        bool isPriEngineOnline = true) : base(runtime)
    {
        this.host = host;
        this.chessEngineManager = chessEngineManager;
        this.ponderManager = ponderManager;
        this.nNueFileManager = nNueFileManager;
        this.useBookOnline = useBookOnline ?? (() => false);
        this.isPriEngineOnline = isPriEngineOnline;
    }

    public bool IsWattingNextThink => isWattingNextThink;

    /// <summary>The game as the brain last saw it.</summary>
    public ComputerTurnSnapshot? Snapshot => snapshot;

    protected override void OnEnable()
    {
        base.OnEnable();
        chessEngineManager._InitCallback(_CallbackBestMove);
        Subscribe(M.MSG_NEAR_TIME_OVER, _ =>
        {
            if (!IsComputerTurn) return;
            if (statePreThinkAI == AIState.THINK_AI) _StopThink(STOP_THINK_TYPE.PRE_THINK);
            if (stateThinkAI == AIState.THINK_AI) _StopThink(STOP_THINK_TYPE.COM_THINK);
        });
        Subscribe(M.MSG_FIX_BUG_ENGINE_MOVE, _ =>
        {
            if (!IsComputerTurn) return;
            _StopThink(STOP_THINK_TYPE.ALL);
            AbandonJobs();
            _NextSlideFixBug();
        });
        Subscribe(M.MSG_COMPUTER_CANNOT_MOVE, _ =>
        {
            if (IsComputerTurn) _ShowProblemError();
            _StopThink(STOP_THINK_TYPE.ALL);
        });
        Subscribe(M.MSG_FIX_BUG_ENGINE, _ =>
        {
            if (!IsComputerTurn) return;
            chessEngineManager._EngineStopThinkingFixBug();
            AbandonJobs();
            if (statePreThinkAI == AIState.THINK_AI)
                _StopThink(STOP_THINK_TYPE.PRE_THINK);
            else
                sequenceFixBugEngine.Set(Runtime.Scheduler.Delay(0.03, _NextSlideFixBugEngine));
        });
        Subscribe(M.MSG_BEST_MOVE_BOOK_ONLINE, _ => _OnBookOnlineAnswer());
        Subscribe(M.MSG_INVALID_NNUE_ENGINE, _ =>
        {
            if (IsComputerTurn) _StopThink(STOP_THINK_TYPE.COM_THINK);
        });
    }

    protected override void _OnDispose()
    {
        if (chessEngineManager.callbackBestMove == (Action<BestMove>)_CallbackBestMove) chessEngineManager._FreeCallback();
        _ClearOldBestMove();
        _Clear();
        _StopThink(STOP_THINK_TYPE.ALL);
        Publish(M.MSG_STOP_CHECK_OVER_TIME);
        CancelDelayedCalls();
        sequenceMovePiece.Cancel();
        thinkDelayTimer.Cancel();
        AbandonJobs();
        disposableStartEngine.Cancel();
        base._OnDispose();
    }

    // ---- the brain's own state ----

    public void _Clear()
    {
        cThink = ThinkType.NONE;
        bestMove = "";
        ponder = "";
        isWattingNextThink = false;
    }

    public void _StartThink(ThinkType thinkType)
    {
        _Clear();
        cThink = thinkType;
    }

    public ThinkType _GetCThink() => cThink;

    public bool _CanStartThink() => cThink == ThinkType.NONE;

    public bool _CompareThinkType(ThinkType thinkType) => cThink == thinkType;

    public void _ClearOldBestMove()
    {
        tempPonder = "";
        tempPreThinkBestMove = "";
        tempPreThinkPonder = "";
    }

    // ---- what the board tells the brain ----

    /// <summary>The game changed outside a move (a new game, an undo, a load): the brain reads it from now on.</summary>
    public void Update(ComputerTurnSnapshot next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (ReferenceEquals(next, snapshot)) return;
        ComputerTurnSnapshot? previous = snapshot;
        snapshot = next;
        // A move more is played on; anything else (undo, new game) is replayed from the start.
        if (previous != null && board != null && record != null && next.TryExtend(previous, board, record)) return;
        board?.Dispose();
        record?.Dispose();
        (board, record) = next.Replay();
    }

    private LEVEL Level => snapshot?.Level ?? LEVEL.BEGINNER_1;

    private bool IsComputerTurn => snapshot != null && board != null && board.CurrentSide != snapshot.PlayerColor;

    private bool IsRunning => snapshot != null && snapshot.IsGameRunning && host.IsGameRunning;

    /// <summary>No computer move is being thought (the board may accept the player's commands).</summary>
    public bool _IsAIReady() => host.IsReadyMove && stateThinkAI != AIState.THINK_AI;

    /// <summary>Neither a hint nor the computer's move is outstanding.</summary>
    public bool _IsIdle() => stateThinkAI == AIState.NONE && stateHintThinkAI == AIState.NONE;

    /// <summary>Thinking time announced for the computer's move, in milliseconds.</summary>
    public int _CustomThinkMilliSeconds()
        => IsCustomTimeThink() ? snapshot!.CustomThinkSeconds * 1000 : LevelUtils._GetTimeByLevel(Level);

    public bool IsCustomTimeThink() => Level == LEVEL.INVINCIBLE && (snapshot?.CustomThinkSeconds ?? -1) > 0;

    /// <summary>The cloud book may be asked.</summary>
    public virtual bool _IsValidBookOnline()
    {
        if (ponderManager == null || snapshot == null || snapshot.GameType != GameType.SINGLE_PLAYER || !useBookOnline())
            return false;
        if (Level == LEVEL.GRAND_MASTER) return true;
        return Level == LEVEL.INVINCIBLE && !(IsCustomTimeThink() && _CustomThinkMilliSeconds() < 5000);
    }

    // ---- the start of a game ----

    /// <summary>
    /// A game was set up: everything in flight is dropped and the engines are readied for the level in a
    /// background job; <paramref name="onReady"/> then runs on the main thread.
    /// </summary>
    public void _StartGame(ComputerTurnSnapshot game, Action? onReady = null)
    {
        Update(game);
        _StopThink(STOP_THINK_TYPE.ALL);
        isStartGame = true;
        LEVEL level = LevelUtils._GetLevel((int)game.Level);
        nNueFileManager?._CheckDownLoadNNue(level);
        MyChessEngineManager router = chessEngineManager;
        disposableStartEngine.Set(Runtime.Jobs.Run(_ =>
        {
            lock (router) router._StartInitEngine(level);
        }, () => onReady?.Invoke()));
    }

    /// <summary>A new game or an undo: what was thought is forgotten and every request is abandoned.</summary>
    public void _ResetForNewPosition(bool isNewGame)
    {
        _ClearOldBestMove();
        _Clear();
        _StopThink(STOP_THINK_TYPE.ALL);
        Publish(M.MSG_STOP_CHECK_OVER_TIME);
        thinkDelayTimer.Cancel();
        CancelDelayedCalls();
        sequenceMovePiece.Cancel();
        AbandonJobs();
        if (isNewGame && _IsValidBookOnline()) ponderManager!._NewGame();
    }

    /// <summary>A move was made on the board (by either side): the first-move delay is over.</summary>
    public void _OnPieceMoved() => isStartGame = false;

    // ---- step 1: a move has finished ----

    public void _OnMoveFinish(ComputerTurnSnapshot game)
    {
        Update(game);
        thinkDelayTimer.Cancel();
        string last = ChessBoardUtils._GetValidStringMove(game.LastMove);
        bool hit = IsComputerTurn && tempPonder.Length > 0 && tempPonder.Equals(last, StringComparison.OrdinalIgnoreCase);
        if (hit) return;
        if (IsComputerTurn)
            _ClearOldBestMove();
        else
            _StopThink(STOP_THINK_TYPE.ALL);
    }

    // ---- step 2: the turn is handed over ----

    public void _ProcessNextSlide(ComputerTurnSnapshot game)
    {
        Update(game);
        if (!IsComputerTurn)
        {
            _Clear();
            _ProcessWatingNextSlide();
            return;
        }
        if (_ComparePonderWithLastMove())
        {
            thinkDelayTimer.Cancel();
            if (_UseExpectedReplyHit()) return;
            _ClearOldBestMove();
        }
        double delay = 0.1;
        if (statePreThinkAI == AIState.THINK_AI)
        {
            _StopThink(STOP_THINK_TYPE.ALL);
            delay = 0.3;
        }
        _Clear();
        if (board!.IsOneMove)
        {
            _ClearOldBestMove();
            _ProcessBestMove(BestMoveType.BOOK_OFFLINE, board.OneMove, "");
            return;
        }
        _StartThinkDelay(delay, ThinkType.COMPUTER_THINK);
    }

    public bool _ComparePonderWithLastMove()
        => tempPonder.Length > 0 && snapshot != null
           && tempPonder.Equals(ChessBoardUtils._GetValidStringMove(snapshot.LastMove), StringComparison.OrdinalIgnoreCase);

    // ---- step 3: scheduling a think ----

    public void _StartThinkDelay(double delay, ThinkType thinkType)
    {
        if (cThink != ThinkType.NONE || !IsRunning) return;
        if (!host.IsReadyMove) return;
        isWattingNextThink = true;
        int waits = 0;
        void Wake()
        {
            if (!host.IsReadyMove)
            {
                isWattingNextThink = false;
                return;
            }
            if (chessEngineManager.isWattingBestMove && waits < MAX_WAIT_ENGINE)
            {
                waits++;
                thinkDelayTimer.Set(Runtime.Scheduler.Delay(DELAY_WAIT_ENGINE, Wake));
                return;
            }
            bool fits = thinkType == ThinkType.COMPUTER_THINK ? IsComputerTurn : !IsComputerTurn;
            if (fits) BeginThink(thinkType);
            isWattingNextThink = false;
        }
        thinkDelayTimer.Set(Runtime.Scheduler.Delay(delay, Wake));
    }

    private void BeginThink(ThinkType thinkType)
    {
        _ClearBestMoveBookOnline();
        CancelDelayedCalls();
        AbandonJobs();
        switch (thinkType)
        {
            case ThinkType.COMPUTER_THINK:
                _ClearOldBestMove();
                sequenceNextSlide.Set(Runtime.Scheduler.Delay(isStartGame ? DELAY_FIRST_THINK : DELAY_NEXT_THINK, () =>
                {
                    _NextSlide();
                    _CheckBestMoveBookOnline();
                }));
                break;
            case ThinkType.PRE_THINK:
                tempPreThinkBestMove = "";
                tempPreThinkPonder = "";
                sequencePreThink.Set(Runtime.Scheduler.Delay(DELAY_NEXT_THINK, _PreThinking));
                break;
            case ThinkType.HINT:
                sequenceHintGame.Set(Runtime.Scheduler.Delay(DELAY_NEXT_THINK, _NextHint));
                break;
        }
    }

    private void CancelDelayedCalls()
    {
        sequenceDelayStopThinkBookOnline.Cancel();
        sequenceHintGame.Cancel();
        sequencePreThink.Cancel();
        sequenceNextSlide.Cancel();
        sequenceDelayBestMove.Cancel();
        sequenceFixBugEngine.Cancel();
    }

    private void AbandonJobs()
    {
        disposableThinkAI.Cancel();
        disposableHint.Cancel();
        disposablePreThink.Cancel();
    }

    // ---- step 4: the computer's request ----

    public void _NextSlide()
    {
        if (!IsComputerTurn) return;
        if (!_BeginComputerThink()) return;
        LEVEL level = Level;
        int maxPState = isInValidCaptureKing ? ServiceShareData.MAX_INVALID_PREVIOUS_STATE : _GetMaxState(level);
        bool useBook = !isInValidCaptureKing && _IsValidUseBook();
        List<string> moves = record!._GetListEngineMoveThree(board!, maxPState);
        int thinkMSeconds = _ChangeCustomThinkMilliSeconds(level);
        int ms = _CustomThinkMilliSeconds();

        if (_PlayedFakeMove()) return;
        bool isUseBook = useBook && LevelUtils._CheckUseBookByLevel(level, record._Count());
        Publish(M.MSG_START_CHECK_OVER_TIME, ms);
        Publish(M.MSG_START_THINK, ms);
        Submit(disposableThinkAI, record._GetLastFen(), record._GetEngineFen(maxPState), moves, isUseBook, false,
            ThinkType.COMPUTER_THINK, level, thinkMSeconds, false);
    }

    /// <summary>Plays the one legal move without asking an engine (false), or starts the computer's think (true).</summary>
    private bool _BeginComputerThink()
    {
        if (board!.IsOneMove)
        {
            _ClearOldBestMove();
            _ProcessBestMove(BestMoveType.BOOK_OFFLINE, board.OneMove, "");
            return false;
        }
        stateThinkAI = AIState.THINK_AI;
        _StartThink(ThinkType.COMPUTER_THINK);
        _CheckAddBLMoves(false);
        return true;
    }

    /// <summary>Plays the scripted opening reply when there is one for this point of the game.</summary>
    private bool _PlayedFakeMove()
    {
        string? fake = fakeAI._GetFakeMove(board!.IsWhitePlayFirst, record!._Count(), record._GetFirstFen());
        if (fake == null) return false;
        stateThinkAI = AIState.NONE;
        _ProcessBestMove(BestMoveType.BOOK_OFFLINE, fake, "");
        return true;
    }

    /// <summary>The three calls of one request, in order, off the main thread, with copies of what they need.</summary>
    private void Submit(HandleSlot slot, string lastFen, string baseFen, List<string> moves, bool isUseBook, bool isUser,
        ThinkType type, LEVEL level, int milliSeconds, bool isFixBugEngine)
    {
        MyChessEngineManager router = chessEngineManager;
        string[] bans = [.. blMoves];
        slot.Set(Runtime.Jobs.Run(token =>
        {
            if (token.IsCancellationRequested) return;
            // One request at a time: an abandoned job must not interleave its lines with the next one's.
            lock (router)
            {
                router._InputFen(lastFen, baseFen, moves, isUseBook, isUser, type);
                router._AddBLMove(level, bans);
                router._Thinking(level, milliSeconds, type, isFixBugEngine);
            }
        }));
    }

    public int _GetMaxState(LEVEL level) => chessEngineManager._IsInVisibleUseNNue(level)
        ? ServiceShareData.MAX_PREVIOUS_STATE
        : ServiceShareData.MAX_PREVIOUS_STATE_NORMAL;

    /// <summary>The offline book from the amateur level up; at the beginner levels only in the first moves.</summary>
    public bool _IsValidUseBook()
        => !LevelUtils._IsBeginLevel(Level) || (snapshot?.Moves.Count ?? 0) < 6;

    // ---- step 5: the engine's think time ----

    public int _ChangeCustomThinkMilliSeconds(LEVEL level)
    {
        isValidFastThink = false;
        if (level != LEVEL.INVINCIBLE || board == null) return 0;
        int custom = snapshot?.CustomThinkSeconds ?? -1;
        if (board._IsValidFastThink(board.CurrentSide))
        {
            isValidFastThink = true;
            return custom == 1 ? 1000 : 2000;
        }
        return custom > 0 ? custom * 1000 : 0;
    }

    // ---- step 6: banned moves ----

    public bool _CheckAddBLMoves(bool isPreThink)
    {
        blMoves.Clear();
        if (board == null || record == null) return isInValidCaptureKing = false;
        using BoardState copy = board.Clone();
        if (isPreThink && copy._CheckCanMove(tempPonder) is Move ponderMove) copy._MovePieceWithoutUpdateGui(ponderMove);
        int countCanMove = copy.CountCanMove();
        isInValidCaptureKing = _CheckAddBLMovesInvalidCapture(copy, countCanMove, !snapshot!.CanInvalidCaptureKing);
        _CheckAddBLMovesLoopFen(countCanMove, isPreThink);
        return isInValidCaptureKing;
    }

    /// <summary>One more check by the side to move would lose by perpetual check: its checking moves are banned.</summary>
    public virtual bool _CheckAddBLMovesInvalidCapture(BoardState position, int countCanMove, bool addBL)
    {
        ChessColor checkedSide = PieceUtils.Other(position.CurrentSide);
        if (!position._WarringInvalidCaptureKing(checkedSide)) return false;
        if (!addBL) return true;
        foreach (string move in position._ListInvalidCaptureKing(checkedSide))
        {
            if (blMoves.Count >= countCanMove) break;
            AddBan(ChessBoardUtils.GetMoveEngine(position.MyColor, position._GetEngineMove(move)));
        }
        return true;
    }

    /// <summary>The position is repeating: the move that would start the cycle again is banned.</summary>
    public virtual void _CheckAddBLMovesLoopFen(int countCanMove, bool isPreThink)
    {
        if (record == null || record._LoopFenCount(ServiceShareData.MAX_LOOP_FEN) <= 1) return;
        if (!isPreThink)
        {
            if (countCanMove >= 2) AddBan(FirstMove(record._GetPreLastMove()));
            return;
        }
        int count = record._Count();
        string replyBefore = FirstMove(record._GetGameIndex(count - 4)?.LastMove);
        if (tempPonder.Length > 0 && tempPonder.Equals(replyBefore, StringComparison.OrdinalIgnoreCase))
            AddBan(FirstMove(record._GetGameIndex(count - 3)?.LastMove));
    }

    private static string FirstMove(string? lastMove)
        => (ChessBoardUtils.SplitLastMove(lastMove).FirstOrDefault() ?? "").Trim();

    private void AddBan(string move)
    {
        string normal = ChessBoardUtils.GetMoveEngine(ChessColor.WHITE, move);
        if (normal.Length > 0 && !blMoves.Contains(normal)) blMoves.Add(normal);
    }

    // ---- step 8: stopping ----

    public void _StopThink(STOP_THINK_TYPE type)
    {
        switch (type)
        {
            case STOP_THINK_TYPE.PRE_THINK:
                _ChangeStateHintAI(AIState.NONE);
                stateThinkAI = AIState.NONE;
                chessEngineManager._ResetHandlerHintId();
                break;
            case STOP_THINK_TYPE.COM_THINK:
                _ChangeStateHintAI(AIState.NONE);
                statePreThinkAI = AIState.NONE;
                chessEngineManager._ResetHandlerHintId();
                break;
            default:
                _ChangeStateHintAI(AIState.NONE);
                stateThinkAI = AIState.NONE;
                statePreThinkAI = AIState.NONE;
                chessEngineManager._ResetHandlerId();
                break;
        }
        chessEngineManager._EngineStopThinking();
        if (type == STOP_THINK_TYPE.ALL) chessEngineManager._ResetWattingBestMove();
    }

    public void _ChangeStateHintAI(AIState state)
    {
        bool wasThinking = stateHintThinkAI == AIState.THINK_AI;
        stateHintThinkAI = state;
        if (state == AIState.NONE && wasThinking && snapshot?.GameType == GameType.SINGLE_PLAYER)
            Publish(M.MSG_FINISH_HINT);
    }

    // ---- step 9: an answer arrives ----

    public void _CallbackBestMove(BestMove answer)
    {
        if (IsDestroyed || board == null) return;
        string best = answer._best.Trim();
        if (!AnswerIsLegal(answer._type, best, answer._fen))
        {
            // A hint that found nothing says so; any other answer is dropped and the watchdog recovers.
            if (answer._type != ThinkType.HINT || stateHintThinkAI != AIState.THINK_AI) return;
        }
        sequenceDelayStopThinkBookOnline.Cancel();
        sequenceDelayBestMove.Cancel();
        Publish(M.MSG_STOP_CHECK_OVER_TIME);
        switch (answer._type)
        {
            case ThinkType.COMPUTER_THINK:
                stateThinkAI = AIState.NONE;
                break;
            case ThinkType.PRE_THINK:
                statePreThinkAI = AIState.NONE;
                break;
            case ThinkType.HINT:
                _ChangeStateHintAI(AIState.NONE);
                break;
        }
        if (!IsRunning) return;
        switch (answer._type)
        {
            case ThinkType.COMPUTER_THINK:
                if (answer._isBook)
                    _ProcessBestMove(BestMoveType.BOOK_OFFLINE, best, answer._ponder);
                else if (_CanDelayBestMove(answer))
                    _ProcessDelayBestMove(answer);
                else
                    _ProcessBestMove(answer._useNNue ? BestMoveType.NO_CHANGE_USE_NNUE : BestMoveType.NO_CHANGE, best,
                        answer._ponder);
                break;
            case ThinkType.PRE_THINK:
                if (tempPonder.Length == 0) break;
                thinkDelayTimer.Cancel();
                if (!IsComputerTurn)
                    _SetTempPreThinkBestMove(best, answer._ponder);
                else if (stateThinkAI == AIState.THINK_AI || isWattingNextThink)
                {
                    tempPreThinkBestMove = "";
                    tempPreThinkPonder = "";
                }
                else
                    _ProcessBestMove(BestMoveType.NO_CHANGE_PRE_THINK, best, answer._ponder);
                break;
            case ThinkType.HINT:
                _FinishHint(best);
                break;
        }
    }

    /// <summary>
    /// The answer is about the position the brain asked about (the board now, or after the expected reply
    /// for a pre-think on the player's turn) and its move is legal there. A request that was abandoned while
    /// its job was already under way can still be answered; its position tells it apart.
    /// </summary>
    private bool AnswerIsLegal(ThinkType type, string best, string answeredFen)
    {
        if (type == ThinkType.PRE_THINK && !IsComputerTurn)
        {
            using BoardState copy = board!.Clone();
            if (copy._CheckCanMove(tempPonder) is Move ponderMove)
            {
                copy._MovePieceWithoutUpdateGui(ponderMove);
                if (SamePosition(copy, answeredFen) && copy._CheckCanMove(best) != null) return true;
                tempPonder = "";
                return false;
            }
        }
        return SamePosition(board!, answeredFen) && board!._CheckCanMove(best) != null;
    }

    private static bool SamePosition(BoardState position, string answeredFen)
        => answeredFen.Length == 0 || FenUtils.GetRawFen(position._ToFen()) == FenUtils.GetRawFen(answeredFen);

    // ---- step 10: holding an answer back for the cloud book ----

    private bool _CanDelayBestMove(BestMove answer)
        => answer._canDelay && !isValidFastThink && _IsValidBookOnline() && ponderManager!._IsReady()
           && !ponderManager.isFinishRequest;

    private void _ProcessDelayBestMove(BestMove answer)
    {
        int seconds = (int)((_CustomThinkMilliSeconds() - host.ComputerRingMilliseconds) * 90 / 100 / 1000);
        BestMoveType type = answer._useNNue ? BestMoveType.NO_CHANGE_USE_NNUE : BestMoveType.NO_CHANGE;
        string best = answer._best.Trim(), reply = answer._ponder;
        sequenceDelayBestMove.Set(Runtime.Scheduler.Delay(Math.Max(0, seconds), () => _ProcessBestMove(type, best, reply)));
    }

    // ---- step 11: playing the computer's move ----

    public void _ProcessBestMove(BestMoveType type, string best, string bestPonder)
    {
        sequenceDelayBestMove.Cancel();
        sequenceDelayStopThinkBookOnline.Cancel();
        thinkDelayTimer.Cancel();
        tempPonder = "";
        _Clear();
        Publish(M.MSG_STOP_THINK);
        if (!IsComputerTurn || !host.IsReadyMove || !IsRunning) return;

        string chosen = best;
        string reply = bestPonder ?? "";
        if (_CheckUseBookOnline(type, best))
        {
            string cloud = ponderManager!._GetBestMoveBookOnline(board!, best) ?? "";
            if (cloud.Length > 0 && !blMoves.Contains(cloud) && board!._CheckCanMove(cloud) != null)
            {
                if (!cloud.Equals(best, StringComparison.OrdinalIgnoreCase) || ponderManager.ponderTye == PONDER_TYPE.PONDER_BOOK)
                    reply = "";
                chosen = cloud;
            }
        }
        _ClearBestMoveBookOnline();

        Move? move = board!._CheckCanMove(chosen);
        if (move == null || !host.SelectComputerPiece(move))
        {
            _ShowProblemError();
            return;
        }
        sequenceMovePiece.Set(Runtime.Scheduler.Delay(DELAY_MOVE_PIECE, () =>
        {
            if (host.MoveComputerPiece(move) && reply.Length > 0) tempPonder = reply.Trim();
        }));
    }

    public bool _CheckUseBookOnline(BestMoveType type, string comBestMove)
    {
        if (!_IsValidBookOnline() || ponderManager!.ponderTye == PONDER_TYPE.NONE) return false;
        if (type is BestMoveType.BOOK_OFFLINE or BestMoveType.NO_CHANGE_PRE_THINK) return false;
        if (!ponderManager._IsValidBookMoveOnline()) return false;
        if (ponderManager.ponderTye == PONDER_TYPE.PONDER_BOOK) return true;
        if (type != BestMoveType.NO_CHANGE_USE_NNUE) return true;
        return isPriEngineOnline && board!._CheckCanMove(comBestMove) == null;
    }

    private void _ClearBestMoveBookOnline()
    {
        if (_IsValidBookOnline()) ponderManager!.ClearAllPonder();
    }

    // ---- step 7: the cloud book ----

    public void _CheckBestMoveBookOnline()
    {
        if (!_IsValidBookOnline() || board == null || record == null) return;
        if (Level == LEVEL.GRAND_MASTER && RandomUtils._NextInt(1, 3) != 1) return;
        _CheckAddBLMoves(false);
        preTimeThinkBook = NowMilliseconds;
        bool useEngineOnline = Level == LEVEL.INVINCIBLE && (!IsCustomTimeThink() || _CustomThinkMilliSeconds() > 6999);
        ponderManager!._LoadBookOnline(useEngineOnline, record._GetEngineFen(8), board._ToFen(),
            record._GetListEngineMoveThree(board, 8), [.. blMoves], false);
    }

    private double NowMilliseconds => Runtime.Clock.UnscaledTime * 1000;

    private void _OnBookOnlineAnswer()
    {
        if (ponderManager == null || board == null) return;
        if (!ponderManager._CheckBestBookMoveOnline(board) || !ponderManager._IsValidFen(board)) return;
        if (!IsComputerTurn || stateThinkAI != AIState.THINK_AI) return;
        if (_CustomThinkMilliSeconds() - Math.Abs(NowMilliseconds - preTimeThinkBook) < 1000) return;
        if (ponderManager.ponderTye != PONDER_TYPE.PONDER_BOOK && cThink == ThinkType.PRE_THINK) return;
        sequenceDelayStopThinkBookOnline.Set(Runtime.Scheduler.Delay(0.1, () =>
        {
            chessEngineManager._SetCanDelay(false);
            _StopThink(STOP_THINK_TYPE.COM_THINK);
        }));
    }

    // ---- step 12: recovery ----

    public void _NextSlideFixBug()
    {
        if (!IsComputerTurn) return;
        if (!_BeginComputerThink()) return;
        int maxPState = isInValidCaptureKing
            ? ServiceShareData.MAX_INVALID_PREVIOUS_STATE
            : ServiceShareData.MAX_PREVIOUS_STATE_NORMAL;
        List<string> moves = record!._GetListEngineMoveThree(board!, maxPState);
        LEVEL level = LevelUtils._GetLevelFixbug(Level);
        int thinkMSeconds = _ChangeCustomThinkMilliSeconds(level);
        if (_PlayedFakeMove()) return;
        Submit(disposableThinkAI, record._GetLastFen(), record._GetEngineFen(maxPState), moves, false, false,
            ThinkType.COMPUTER_THINK, level, thinkMSeconds, true);
    }

    public void _NextSlideFixBugEngine()
    {
        if (!IsComputerTurn || !chessEngineManager._CanThinkFixBugEngine()) return;
        if (board!.IsOneMove)
        {
            _ClearOldBestMove();
            _ProcessBestMove(BestMoveType.BOOK_OFFLINE, board.OneMove, "");
            return;
        }
        stateThinkAI = AIState.THINK_AI;
        _StartThink(ThinkType.COMPUTER_THINK);
        MyChessEngineManager router = chessEngineManager;
        disposableThinkAI.Set(Runtime.Jobs.Run(_ =>
        {
            lock (router) router._ProcessThinkFixBugEngine();
        }));
    }

    // ---- step 13: the problem dialog ----

    public void _ShowProblemError()
    {
        Publish(M.MSG_STOP_THINK);
        host.ShowProblemError();
    }
}
