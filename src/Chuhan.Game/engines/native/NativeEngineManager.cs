using Chuhan.Game.Framework;

namespace Chuhan.Game.Engines.Native;

/// <summary>
/// Picks the engine for a level, starts and switches engines, runs the readiness handshake, dispatches
/// the engine's replies on the main thread and publishes each best move as <c>MSG_BEST_MOVE</c>.
/// </summary>
public class NativeEngineManager : AbsComponent
{
    /// <summary>Milliseconds a worker waits after shutting the old engine down before the new one starts.</summary>
    public const int TIME_WAIT_SWITCH_MS = 100;

    public NNueFileManager? nNueFileManager;

    public ChessEngine? chessEngine;

    /// <summary>Engine wanted for the current level.</summary>
    public ENGINE_ID T_ENGINE_BY_LEVEL = ENGINE_ID.E_NONE;

    private volatile ComputerPlayer? player;

    public ThinkType cThinkType = ThinkType.NONE;

    public LEVEL cLevel = LEVEL.BEGINNER_1;

    /// <summary>Default think time of the current level, in milliseconds.</summary>
    public int timeByLevel;

    public volatile bool isThink;

    /// <summary>Handler id of the request being set up, -1 when none.</summary>
    public int cSenderId = -1;

    /// <summary>Raw FEN of the position the request being set up asks about.</summary>
    public string cRequestFen = "";

    // Every search sent and not answered yet, oldest first. The engine answers each "go" with exactly one
    // "bestmove", in order, so a reply is credited to the search it ends rather than to whatever request
    // is current when the line arrives.
    private readonly Queue<SearchTag> pendingSearches = new();

    /// <summary>The engine was pre-started once in this run (read and set by the home screen).</summary>
    public bool isFirstInitEngine;

    private readonly EngineHost host;
    private readonly object switchGate = new();
    private long switchTickets;
    private long switchTurn;

    public NativeEngineManager(EngineHost host, ChessEngine? chessEngine, NNueFileManager? nNueFileManager)
        : base(host.Runtime)
    {
        this.host = host;
        this.chessEngine = chessEngine;
        this.nNueFileManager = nNueFileManager;
    }

    public ComputerPlayer? computerPlayer
    {
        get => player;
        set => player = value;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Reply lines arrive on the library's thread; everything they touch lives on the main thread.
        Subscribe(ServiceShareData.MessagesID.MSG_HANDLER_ENGINE, m =>
        {
            if (m.data is string line) host.PostMain(() => _ProcessMessageInGui(line));
        });
        Subscribe(ServiceShareData.MessagesID.MSG_FIX_NNUE_ERROR, _ => host.PostMain(() => _FixLoadEngine(cLevel)));
    }

    // ---- Engine selection and loading ----

    public ENGINE_ID _GetEngineByLevel(LEVEL level)
    {
        switch (level)
        {
            case LEVEL.BEGINNER_1:
            case LEVEL.BEGINNER_2:
            case LEVEL.BEGINNER_3:
            case LEVEL.AMATEUR:
                return ENGINE_ID.E_CHALLENGER;
            case LEVEL.INVINCIBLE:
                return nNueFileManager != null && nNueFileManager._IsReadyNNue(LEVEL.INVINCIBLE)
                    ? ENGINE_ID.E_NEURAL
                    : ENGINE_ID.E_CLASSIC;
            default:
                return ENGINE_ID.E_CLASSIC;
        }
    }

    public void _LoadEngine(LEVEL _level)
    {
        // The router asks from a background job; player state is only touched on the main thread.
        if (!Runtime.Dispatcher.IsMainThread)
        {
            host.PostMain(() => _LoadEngine(_level));
            return;
        }
        T_ENGINE_BY_LEVEL = _GetEngineByLevel(_level);
        ComputerPlayer? current = computerPlayer;
        ENGINE_ID currentId = current?._GetEngineId() ?? ENGINE_ID.E_NONE;
        if (current != null && currentId == T_ENGINE_BY_LEVEL && _level == cLevel)
        {
            current._StartEngine();
            return;
        }
        cLevel = _level;
        ENGINE_ID target = T_ENGINE_BY_LEVEL;
        SwitchPlayer(current, currentId, target);
    }

    /// <summary>After the engine reported that the network file failed: play on with the classic engine.</summary>
    public void _FixLoadEngine(LEVEL _level)
    {
        T_ENGINE_BY_LEVEL = ENGINE_ID.E_CLASSIC;
        cLevel = _level;
        ComputerPlayer? current = computerPlayer;
        SwitchPlayer(current, current?._GetEngineId() ?? ENGINE_ID.E_NONE, ENGINE_ID.E_CLASSIC);
    }

    private void SwitchPlayer(ComputerPlayer? current, ENGINE_ID currentId, ENGINE_ID target)
    {
        long ticket = switchTickets++;
        host.RunWorker(() =>
        {
            // Switches asked in quick succession shut down in the order asked, so the last one's new
            // player is made only after every earlier shutdown has reached the library.
            WaitSwitchTurn(ticket);
            try
            {
                if (current == null || currentId == ENGINE_ID.E_NONE || currentId == target) return;
                try
                {
                    current._ShutdownEngine();
                }
                catch (Exception e)
                {
                    MyDebug.LogWarning("engine shutdown failed: {0}", e.Message);
                }
                host.WindDown(TIME_WAIT_SWITCH_MS);
            }
            finally
            {
                EndSwitchTurn(ticket);
            }
        }, () =>
        {
            // Another switch may have been asked for meanwhile; the latest wish wins.
            if (target != T_ENGINE_BY_LEVEL) return;
            // The player being replaced may still have a readiness probe pending; it must not fire for the new one.
            computerPlayer?.CancelPendingCalls();
            // Searches sent to the engine being replaced will not be answered by the new one.
            ClearPendingSearches();
            ComputerPlayer created = CreatePlayer(target);
            computerPlayer = created;
            MyDebug.Log("engine for level {0}: {1}{2}", cLevel, target, created.useNNue
                ? $", evaluation file {nNueFileManager?.readuNnuePath ?? "(none)"} ({nNueFileManager?.source ?? NNueSource.NONE})"
                : "");
            created._StartEngine();
            timeByLevel = created._GetTimeByLevel(cLevel);
        });
    }

    private void WaitSwitchTurn(long ticket)
    {
        lock (switchGate)
        {
            // A turn that never comes (its job was dropped) must not hold the engine back for good.
            DateTime giveUp = DateTime.UtcNow.AddSeconds(5);
            while (switchTurn < ticket && DateTime.UtcNow < giveUp) Monitor.Wait(switchGate, 100);
        }
    }

    private void EndSwitchTurn(long ticket)
    {
        lock (switchGate)
        {
            switchTurn = Math.Max(switchTurn, ticket + 1);
            Monitor.PulseAll(switchGate);
        }
    }

    private ComputerPlayer CreatePlayer(ENGINE_ID id) => id switch
    {
        ENGINE_ID.E_CHALLENGER => new CComputerPlayer(chessEngine, host),
        ENGINE_ID.E_NEURAL => new SComputerPlayer(chessEngine, host, true),
        ENGINE_ID.E_NEURAL_NO_NNUE => new SComputerPlayer(chessEngine, host, false),
        _ => new EComputerPlayer(chessEngine, host),
    };

    // ---- Requests ----

    public void _SetLevel(LEVEL level, bool _isUpdateTime)
    {
        cLevel = level;
        ComputerPlayer? p = computerPlayer;
        if (p == null) return;
        if (_isUpdateTime) timeByLevel = p._GetTimeByLevel(level);
        p._SetLevel(cLevel);
    }

    public void _UpdateLevel(LEVEL level)
    {
        ComputerPlayer? p = computerPlayer;
        if (p == null || !p._IsReady() || level == cLevel) return;
        cLevel = level;
        p._SetLevel(level);
    }

    public void _UpdateTimeByLevel(LEVEL level)
    {
        ComputerPlayer? p = computerPlayer;
        if (p != null) timeByLevel = p._GetTimeByLevel(level);
    }

    public void _InputFen(string fen, string moves, string lastFen)
    {
        cRequestFen = lastFen;
        computerPlayer?._InputFenAPI(fen, moves, lastFen);
    }

    public void _AddBLMoves(string bls) => computerPlayer?._AddBLMoves(bls);

    public bool _IsReady() => computerPlayer?._IsReady() ?? false;

    public bool _IsReadyNNue() => computerPlayer?._IsReadyNNue() ?? false;

    public ENGINE_ID _GetCEngineId() => computerPlayer?._GetEngineId() ?? ENGINE_ID.E_NONE;

    public void _Think(int mSeconds)
    {
        ComputerPlayer? p = computerPlayer;
        if (p == null) return;
        lock (pendingSearches) pendingSearches.Enqueue(new SearchTag(cThinkType, cSenderId, cRequestFen));
        isThink = true;
        if (mSeconds <= 0) mSeconds = _GetDefaultThinkTime(p._GetEngineId(), timeByLevel);
        p._ThinkAPI(mSeconds);
    }

    /// <summary>The think time sent when a request names none: the level's time, as the engine's player counts it.</summary>
    public static int _GetDefaultThinkTime(ENGINE_ID engine, int timeByLevel)
        // The neural engine answers a little inside the top level's announced time.
        => engine == ENGINE_ID.E_NEURAL && timeByLevel == LevelUtils.TIME_DEFAULT_LEVEL_INVISIBLE
            ? timeByLevel * 90 / 100
            : timeByLevel;

    /// <summary>Searches sent and not answered yet.</summary>
    public int PendingSearchCount
    {
        get { lock (pendingSearches) return pendingSearches.Count; }
    }

    private SearchTag? TakeOldestSearch()
    {
        lock (pendingSearches)
        {
            if (pendingSearches.Count == 0) return null;
            SearchTag tag = pendingSearches.Dequeue();
            isThink = pendingSearches.Count > 0;
            return tag;
        }
    }

    private void ClearPendingSearches()
    {
        lock (pendingSearches)
        {
            pendingSearches.Clear();
            isThink = false;
        }
    }

    public int _GetTimeThink(int mSeconds) => mSeconds > 0 ? mSeconds : timeByLevel;

    public void _StopThink()
    {
        if (isThink) computerPlayer?._StopThinkAPI();
    }

    public void _ShutDown()
    {
        ComputerPlayer? p = computerPlayer;
        if (p == null) return;
        _StopThink();
        ClearPendingSearches();
        p._ShutdownEngine();
    }

    public void _UpdateSenderId(int senderId) => cSenderId = senderId;

    public void _UpdateThinkType(ThinkType _tType) => cThinkType = _tType;

    public void _ResetThinkStep()
    {
        cSenderId = -1;
        cThinkType = ThinkType.NONE;
    }

    // ---- Replies (main thread) ----

    public void _ProcessMessageInGui(string _msg)
    {
        if (string.IsNullOrEmpty(_msg)) return;
        string[] tokens = EngineText.Tokens(_msg);
        if (tokens.Length == 0 || tokens[0].Length == 0) return;
        string first = tokens[0].Trim();
        ComputerPlayer? p = computerPlayer;

        if (first.StartsWith("ucciok", StringComparison.Ordinal))
        {
            p?._DelaySyncReadyUCI();
            return;
        }
        switch (first)
        {
            case "bye":
                if (p != null) p.isReady = false;
                return;
            case "readyok":
                if (p != null) OnReadyOk(p);
                return;
            case "bestmove":
                if (tokens.Length < 2) return;
                // A reply nobody is waiting for (its engine was replaced) is not anyone's answer.
                if (TakeOldestSearch() is not SearchTag tag) return;
                string best = tokens[1].Trim();
                if (best == "(none)") best = "";
                string ponder = tokens.Length >= 4 && tokens[2].Contains("ponder", StringComparison.Ordinal)
                    ? (p?._ProcessPonder(tokens[3]) ?? tokens[3].Trim())
                    : "";
                _SendBestMove(best, ponder, false, false, tag.Type, tag.SenderId, true, tag.RawFen);
                return;
        }
        _ProcessMessage(_msg, first, tokens);
    }

    private void OnReadyOk(ComputerPlayer p)
    {
        if (p.newGame)
        {
            p.newGame = false;
            p._NewGameAPI();
        }
        p.isReady = true;
        p._InitGameAPI();
        if (nNueFileManager != null && p.useNNue) p._UpdateNNuePath(nNueFileManager.readuNnuePath ?? "");
        _SetLevel(cLevel, true);
    }

    private void _ProcessMessage(string msg, string first, string[] tokens)
    {
        if (first.StartsWith("fen_no_ok", StringComparison.Ordinal))
            host.Publish(ServiceShareData.MessagesID.MSG_FIX_BUG_ENGINE);
        computerPlayer?._HandlerMessageInGUI(msg, tokens);
    }

    public void _SendBestMove(string _t_best_move, string _t_ponder, bool _t_is_book, bool _t_is_user,
        ThinkType _t_type, int _t_sender_id, bool _t_can_delay, string _t_fen = "")
    {
        if (host.IsBlockEngine) return;
        var bestMove = new BestMove(_t_best_move, _t_ponder, _t_is_book, _t_is_user, _t_type, _t_sender_id,
            _IsReadyNNue(), _t_can_delay, _t_fen);
        host.Publish(ServiceShareData.MessagesID.MSG_BEST_MOVE, bestMove);
    }
}

/// <summary>The request a search was sent for: its kind, handler id and the raw FEN it was asked about.</summary>
public readonly record struct SearchTag(ThinkType Type, int SenderId, string RawFen);
