using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;

namespace Chuhan.Game.UI;

/// <summary>
/// The start-up work the home screen triggers when its entrance ends, each part once per run: the hosted
/// services' gate with the remote configuration, then the engine's pre-start and, 3 s later, the network
/// file check; the clean-up of games saved by an old version; the background music. It lives as long as
/// the run (not the home screen), so leaving home never cancels a pending part or repeats a finished one.
/// </summary>
public sealed class StartupTasks : AbsComponent
{
    public const double NNUE_CHECK_DELAY_SECONDS = 3.0;

    private readonly StartupGate gate;
    private readonly FirbaseRemoteConfigManager? remoteConfig;
    private readonly EngineServices? engines;
    private readonly ChessDB? chessDB;
    private readonly HandleSlot nnueCheck = new();
    private bool callbackRegistered;

    private readonly FirebaseAnalyticsManager? analytics;

    public StartupTasks(GameRuntime runtime, StartupGate gate, FirbaseRemoteConfigManager? remoteConfig, EngineServices? engines,
        ChessDB? chessDB, FirebaseAnalyticsManager? analytics = null) : base(runtime)
    {
        this.analytics = analytics;
        this.gate = gate;
        this.remoteConfig = remoteConfig;
        this.engines = engines;
        this.chessDB = chessDB;
    }

    /// <summary>The network file check has been scheduled (once per run).</summary>
    public bool _IS_CHECK_NNUE { get; private set; }

    /// <summary>The level the engine was pre-started at; null before.</summary>
    public LEVEL? PreStartedLevel { get; private set; }

    /// <summary>The gate's availability check (its callbacks have run when it completes); null before it opened.</summary>
    public Task? GateOpened { get; private set; }

    /// <summary>The background clean-up of stored games; null when none was due.</summary>
    public JobHandle? CleanUp { get; private set; }

    /// <summary>The gate answered and its work on the main thread is done.</summary>
    public bool IsServicesReady { get; private set; }

    /// <summary>The gate's callbacks in their order, analytics, remote configuration, then home's; then the gate opens.</summary>
    public void StartHostedServices()
    {
        analytics?._Init();
        remoteConfig?._Init();
        if (!callbackRegistered)
        {
            callbackRegistered = true;
            // The gate answers on a worker thread; the work belongs on the main thread.
            gate._AddCallback(_ => Runtime.Dispatcher.Post(_CallbackInitFireBaseFinish));
        }
        GateOpened ??= gate.Initialize();
    }

    /// <summary>Hosted services ready: the network file (or its one-time removal), then the engine's pre-start.</summary>
    public void _CallbackInitFireBaseFinish()
    {
        if (!IsActive) return;
        IsServicesReady = true;
        NNueFileManager? nNue = engines?.nNueFileManager;
        if (remoteConfig?.useSFEngine() ?? false)
        {
            if (!_IS_CHECK_NNUE && nNue != null)
            {
                _IS_CHECK_NNUE = true;
                nnueCheck.Set(DelayedCall(NNUE_CHECK_DELAY_SECONDS, () => nNue._CheckDownLoadNNue(LEVEL.INVINCIBLE)));
            }
        }
        else
        {
            nNue?._DeleteNNueFileOnce();
        }
        if (PreStartedLevel == null && engines != null)
        {
            PreStartedLevel = LevelUtils._IsUnLockLevel(LEVEL.AMATEUR) ? LEVEL.AMATEUR : LEVEL.BEGINNER_1;
            engines.nativeEngineManager._LoadEngine(PreStartedLevel.Value);
        }
    }

    /// <summary>
    /// The first start of a build at or above the clean-up version after one below it (or after none)
    /// deletes the saved games in the background; every new version is stored. A build numbered below the
    /// clean-up version thus never deletes the games it saved itself.
    /// </summary>
    public void _CheckOldDataMigration()
    {
        string last = GameData.GetLastGameVersion();
        string running = Runtime.Services.AppInfo.AppVersion;
        if (last == running) return;
        bool crosses = GameData.IsOlderVersion(last, GameData.CLEAN_UP_BEFORE_VERSION)
                       && !GameData.IsOlderVersion(running, GameData.CLEAN_UP_BEFORE_VERSION);
        GameData.SetLastGameVersion(running);
        if (!crosses) return;
        ChessDB? db = chessDB;
        if (db == null) return;
        CleanUp = RunJob(_ =>
        {
            db.ClearLastChessGameSinglePlayer();
            db.ClearLastChessGameTwoPlayer();
            return true;
        }, _ => { });
    }

    protected override void OnDisable()
    {
        nnueCheck.Cancel();
        base.OnDisable();
    }
}
