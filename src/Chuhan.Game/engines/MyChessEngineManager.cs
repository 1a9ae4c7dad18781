using Chuhan.Game.Engines.Native;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;

namespace Chuhan.Game.Engines;

/// <summary>
/// The one door through which the single-player controller asks for a move. Each request kind carries
/// a fresh handler id so that the answer to an abandoned request is recognised and dropped. Requests are
/// served by the offline book, the native engine for the level, or the built-in searcher in its place.
/// </summary>
public sealed class MyChessEngineManager : AbsComponent
{
    public const string BOOK_FILE_NAME = "BOOK.DAT";

    /// <summary>Seconds the built-in searcher may spend looking a position up in the book.</summary>
    public const int TIME_BOOK_SECONDS = 2;

    public NativeEngineManager nativeEngineManager;

    public BackupEngineManager? backupEngineManager;

    public Action<BestMove>? callbackBestMove;

    public bool isReadyHandlerMsgEngine;

    public int handlerHintId = -1;
    public int handlerPreThinkId = -1;
    public int handlerComputerThinkId = -1;

    public volatile bool isWattingBestMove;

    public bool useBook;

    /// <summary>Stamped into every delivered answer as its <see cref="BestMove._canDelay"/>.</summary>
    public volatile bool _canDelayThink = true;

    // Kept for a later fallback search of the current computer move.
    public int tCTime;
    public LEVEL tLevel;
    public ThinkType tType;
    public int tHandlerId = -1;
    public string tFen = "";

    // Raw FEN of the outstanding request of each kind: an answer must be about that position.
    private string hintFen = "", preThinkFen = "", computerThinkFen = "";

    // Raw FEN of the position loaded by the last _InputFen.
    private volatile string requestFen = "";

    /// <summary>Builds the built-in engine; tests hand in their own.</summary>
    public Func<BackupEngineManager> createBackupEngineManager = () => new BackupEngineManager();

    private readonly EngineHost host;
    private readonly SerialWorker builtinWorker = new("builtin-search");
    private readonly object idLock = new();

    public MyChessEngineManager(EngineHost host, NativeEngineManager nativeEngineManager) : base(host.Runtime)
    {
        this.host = host;
        this.nativeEngineManager = nativeEngineManager;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Subscribe(ServiceShareData.MessagesID.MSG_BEST_MOVE, m =>
        {
            if (m.data is BestMove bestMove) _ProcessBestMove(bestMove);
        });
        isReadyHandlerMsgEngine = true;
    }

    protected override void OnDisable()
    {
        isReadyHandlerMsgEngine = false;
        base.OnDisable();
    }

    public void _InitCallback(Action<BestMove> actionCB) => callbackBestMove = actionCB;

    public void _FreeCallback() => callbackBestMove = null;

    public bool _StartInitEngine(LEVEL level)
    {
        _ResetHandlerId();
        isWattingBestMove = false;
        nativeEngineManager._LoadEngine(level);
        _InitBackupEngine(level);
        return true;
    }

    private void _InitBackupEngine(LEVEL level)
    {
        BackupEngineManager backup = backupEngineManager ??= createBackupEngineManager();
        string bookPath = host.ResolveAssetPath(BOOK_FILE_NAME);
        builtinWorker.Post(() => backup._InitEngine(level, bookPath));
    }

    /// <summary>Loads the position of the next request. Called off the main thread.</summary>
    public bool _InputFen(string lastFen, string baseFen, IReadOnlyList<string>? moves, bool isUseBook, bool isUser,
        ThinkType type)
    {
        useBook = isUseBook;
        host.IsBlockEngine = false;
        tHandlerId = -1;
        string movesText = moves == null ? "" : string.Join(",", moves);
        string rawLastFen = FenUtils.GetRawFen(lastFen) ?? "";
        string rawBaseFen = FenUtils.GetRawFen(baseFen) ?? "";
        requestFen = rawLastFen;
        nativeEngineManager.cThinkType = type;
        nativeEngineManager._InputFen(rawBaseFen, movesText, rawLastFen);
        BackupEngineManager? backup = backupEngineManager;
        if (backup != null) builtinWorker.Post(() => backup._InputFen(rawLastFen));
        return true;
    }

    public bool _AddBLMove(LEVEL level, IEnumerable<string>? bls)
    {
        string joined = bls == null ? "" : string.Join(" ", bls.Where(m => !string.IsNullOrWhiteSpace(m)).Select(m => m.Trim()));
        nativeEngineManager._AddBLMoves(joined);
        return true;
    }

    /// <summary>Starts a request. Called off the main thread.</summary>
    public bool _Thinking(LEVEL level, int milliSeconds, ThinkType type, bool isFixBugEngine)
    {
        if (!isFixBugEngine) nativeEngineManager._UpdateLevel(level);
        isWattingBestMove = true;
        _canDelayThink = true;
        string fen = requestFen;
        int handlerId = NewHandlerId(type, fen);

        if (isFixBugEngine)
        {
            _ProcessFixBugEngine(level, type, handlerId, fen);
        }
        else if (useBook)
        {
            BackupEngineManager? backup = backupEngineManager;
            RunBuiltin(() => backup?._GetBestBookMove(TIME_BOOK_SECONDS) ?? "", move =>
            {
                if (move.Length == 0)
                    _ProcessThinkEngine(level, milliSeconds, type, handlerId, fen);
                else
                    _SendBestMove(move, "", true, false, type, handlerId, false, false, fen);
            });
        }
        else
        {
            _ProcessThinkEngine(level, milliSeconds, type, handlerId, fen);
        }
        return true;
    }

    private int NewHandlerId(ThinkType type, string fen)
    {
        lock (idLock)
        {
            switch (type)
            {
                case ThinkType.HINT:
                    hintFen = fen;
                    return handlerHintId = _RenderHandlerId(handlerHintId);
                case ThinkType.PRE_THINK:
                    preThinkFen = fen;
                    return handlerPreThinkId = _RenderHandlerId(handlerPreThinkId);
                case ThinkType.COMPUTER_THINK:
                    computerThinkFen = fen;
                    return handlerComputerThinkId = _RenderHandlerId(handlerComputerThinkId);
                default:
                    return -1;
            }
        }
    }

    /// <summary>A random id from 1-9999 that differs from the one it replaces.</summary>
    public static int _RenderHandlerId(int baseId)
    {
        int id;
        do id = RandomUtils._NextInt(1, 9999);
        while (id == baseId);
        return id;
    }

    private void _ProcessThinkEngine(LEVEL level, int milliSeconds, ThinkType type, int handlerId, string fen)
    {
        tHandlerId = -1;
        if (!nativeEngineManager._IsReady())
        {
            _ProcessFixBugEngine(level, type, handlerId, fen);
            return;
        }
        nativeEngineManager.cThinkType = type;
        nativeEngineManager.cSenderId = handlerId;
        nativeEngineManager._Think(milliSeconds);
        if (type != ThinkType.COMPUTER_THINK) return;
        // Keep what a fallback search would need if the engine turns out to have failed this position.
        // With the level's own time this is the level's think time, not the total the classic engine
        // spreads over its moves: a level thinking under 3 s keeps nothing.
        tCTime = (milliSeconds > 0 ? milliSeconds : LevelUtils._GetTimeByLevel(level)) / 1000 - 2;
        if (tCTime >= 1)
        {
            tLevel = level;
            tType = ThinkType.COMPUTER_THINK;
            tFen = fen;
            tHandlerId = handlerId;
        }
    }

    public bool _CanThinkFixBugEngine() => tHandlerId != -1;

    public void _ProcessThinkFixBugEngine()
    {
        if (tHandlerId == -1) return;
        if (tCTime > 1)
            _ProcessFixBugEngineWithTime(tLevel, tCTime, tType, tHandlerId, tFen);
        else
            _ProcessFixBugEngine(tLevel, tType, tHandlerId, tFen);
    }

    private void _ProcessFixBugEngine(LEVEL level, ThinkType type, int handlerId, string fen)
    {
        BackupEngineManager? backup = backupEngineManager;
        RunBuiltin(() =>
        {
            if (backup == null) return "";
            backup._SetLevel(level);
            return backup._GetBestMove(level);
        }, move => _SendBestMove(move, "", false, false, type, handlerId, false, false, fen));
    }

    private void _ProcessFixBugEngineWithTime(LEVEL level, int seconds, ThinkType type, int handlerId, string fen)
    {
        BackupEngineManager? backup = backupEngineManager;
        RunBuiltin(() =>
        {
            if (backup == null) return "";
            backup._ResetFen();
            backup._SetLevel(level);
            return backup._GetBestMoveWithTime(seconds);
        }, move => _SendBestMove(move, "", false, false, type, handlerId, false, false, fen));
    }

    /// <summary>Runs one built-in search after every earlier load and search, then hands the trimmed move to the main thread.</summary>
    private void RunBuiltin(Func<string> search, Action<string> onMain)
    {
        bool posted = builtinWorker.Post(() =>
        {
            string move;
            try
            {
                move = (search() ?? "").Trim();
            }
            catch (Exception e)
            {
                MyDebug.LogWarning("built-in search failed: {0}", e.Message);
                move = "";
            }
            host.PostMain(() => onMain(move));
        });
        if (!posted) host.PostMain(() => onMain(""));
    }

    /// <summary>Waits until every built-in load and search posted so far has finished (tests).</summary>
    internal bool FlushBuiltinWork(TimeSpan timeout) => builtinWorker.Flush(timeout);

    public bool _EngineStopThinking()
    {
        nativeEngineManager._StopThink();
        backupEngineManager?._StopThink();
        return true;
    }

    public bool _EngineStopThinkingFixBug()
    {
        host.IsBlockEngine = true;
        return _EngineStopThinking();
    }

    public void _ResetWattingBestMove() => isWattingBestMove = false;

    public void _ResetHandlerId()
    {
        lock (idLock)
        {
            handlerHintId = -1;
            handlerPreThinkId = -1;
            handlerComputerThinkId = -1;
        }
    }

    public void _ResetHandlerHintId()
    {
        lock (idLock) handlerHintId = -1;
    }

    public void _ResetHandlerPreThinkId()
    {
        lock (idLock) handlerPreThinkId = -1;
    }

    public void _ResetHandlerComputerThinkId()
    {
        lock (idLock) handlerComputerThinkId = -1;
    }

    public bool _IsInVisibleUseNNue(LEVEL level)
        => level == LEVEL.INVINCIBLE && nativeEngineManager._IsReady() && nativeEngineManager._IsReadyNNue();

    public void _SetCanDelay(bool canDelay) => _canDelayThink = canDelay;

    /// <summary>Publishes an answer of our own; not subject to the engine block.</summary>
    public void _SendBestMove(string _t_best_move, string _t_ponder, bool _t_is_book, bool _t_is_user,
        ThinkType _t_type, int _t_sender_id, bool _t_useNNue, bool _t_can_delay, string _t_fen = "")
    {
        host.Publish(ServiceShareData.MessagesID.MSG_BEST_MOVE, new BestMove(_t_best_move, _t_ponder, _t_is_book,
            _t_is_user, _t_type, _t_sender_id, _t_useNNue, _t_can_delay, _t_fen));
    }

    private void _ProcessBestMove(BestMove bestMove)
    {
        bestMove._canDelay = _canDelayThink;
        isWattingBestMove = false;
        Action<BestMove>? cb = callbackBestMove;
        if (!isReadyHandlerMsgEngine || cb == null) return;
        lock (idLock)
        {
            if (!_FitsRequest(bestMove)) return;
            if (!_CheckValidHandlerId(bestMove._type, bestMove._sender_id)) return;
            handlerHintId = -1;
            handlerPreThinkId = -1;
            handlerComputerThinkId = -1;
        }
        host.PostMain(() => callbackBestMove?.Invoke(bestMove));
    }

    /// <summary>
    /// True when the answer is about the position of the outstanding request of its kind and its move
    /// (when it has one) is legal there. An answer that does not fit leaves the request open.
    /// </summary>
    private bool _FitsRequest(BestMove bestMove)
    {
        string expected = bestMove._type switch
        {
            ThinkType.HINT => hintFen,
            ThinkType.PRE_THINK => preThinkFen,
            ThinkType.COMPUTER_THINK => computerThinkFen,
            _ => "",
        };
        if (expected.Length == 0 || FenUtils.GetRawFen(bestMove._fen) != expected) return false;
        string best = bestMove._best.Trim();
        if (best.Length == 0) return true;
        using var board = new BoardState();
        board.FromFen(expected);
        return board._CheckCanMove(best) != null;
    }

    /// <summary>True when the answer belongs to the outstanding request of its kind; that request is then closed.</summary>
    public bool _CheckValidHandlerId(ThinkType type, int senderId)
    {
        if (senderId < 0) return false;
        lock (idLock)
        {
            switch (type)
            {
                case ThinkType.HINT:
                    if (handlerHintId < 0 || handlerHintId != senderId) return false;
                    handlerHintId = -1;
                    return true;
                case ThinkType.PRE_THINK:
                    if (handlerPreThinkId < 0 || handlerPreThinkId != senderId) return false;
                    handlerPreThinkId = -1;
                    return true;
                case ThinkType.COMPUTER_THINK:
                    if (handlerComputerThinkId < 0 || handlerComputerThinkId != senderId) return false;
                    handlerComputerThinkId = -1;
                    return true;
                default:
                    return false;
            }
        }
    }

    /// <summary>At exit: the native engine is shut down, errors ignored.</summary>
    public void _OnDestroy()
    {
        Dispose();
        try
        {
            nativeEngineManager._ShutDown();
        }
        catch (Exception e)
        {
            MyDebug.LogWarning("engine shutdown at exit failed: {0}", e.Message);
        }
        builtinWorker.Dispose();
    }
}
