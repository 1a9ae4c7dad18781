using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Cloud;
using Chuhan.Game.Engines.Native;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;

namespace Chuhan.Game.App;

/// <summary>What a back end chooses for the services of a run; tests replace the parts that reach outside.</summary>
public sealed class AppServiceOptions
{
    /// <summary>Folder of the files packaged with the app (the opening book, the prepared database).</summary>
    public string AssetFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The settings store; it is saved when the run ends. Null leaves the store as it is (tests scope their own).</summary>
    public IPreferenceStore? Preferences { get; init; }

    /// <summary>The sound service, owned by the run from now on; none plays silently.</summary>
    public MyAudioManager? Audio { get; init; }

    /// <summary>The engine library; our own engine when none is given.</summary>
    public IEngineLibrary? EngineLibrary { get; init; }

    /// <summary>The HTTP client of the remote-configuration fetch; none reads the local override only.</summary>
    public HttpClient? RemoteConfigClient { get; init; }

    public RemoteConfigSettings RemoteConfig { get; init; } = new();

    /// <summary>The start-up gate of the hosted services: the process's unless a test hands in its own.</summary>
    public StartupGate Gate { get; init; } = FirebaseInitializer.Process;

    /// <summary>
    /// Keep the engine side's process-wide flags (<see cref="GameData.isBlockEngine"/>,
    /// <see cref="GameData.isDeleteNNueFile"/>) to this run: for tests, which make several runs side by side.
    /// </summary>
    public bool OwnProcessFlags { get; init; }

    /// <summary>The cloud book's address and limits; the stored ones when none are given.</summary>
    public CloudBookSettings? CloudBook { get; init; }

    /// <summary>The advertising service; the game's own cards when none is given.</summary>
    public Func<GameRuntime, IAdvertProvider>? AdvertProvider { get; init; }

    public AdmodManager.Settings Adverts { get; init; } = AdmodManager.Settings.LocalCards();

    public AdPlatform AdPlatform { get; init; } = AdPlatform.Desktop;

    /// <summary>The store pages for the rating prompt; none by default.</summary>
    public AppRatingSettings Rating { get; init; } = new();

    /// <summary>The user-consent service; the local one (nothing to ask) when none is given.</summary>
    public IConsentProvider? Consent { get; init; }

    /// <summary>Where analytics lines go; the event log in the data folder when none is given.</summary>
    public IEventLogSink? AnalyticsLog { get; init; }

    /// <summary>The bytes of the prepared database, installed on first start; the packaged copy when none is given.</summary>
    public Func<byte[]?>? ReadPreparedDatabase { get; init; }

    /// <summary>The replay screen shows the engine's analysis and reviews the game (two search threads); tests of other things turn it off.</summary>
    public bool ReplayAnalysis { get; init; } = true;
}

/// <summary>
/// The services of one run, made once when the app starts and disposed once when it ends: the game
/// database, the settings store, remote configuration, sound, the engines with the network-file manager,
/// and the cloud book's client.
/// </summary>
public sealed class AppServices : IDisposable
{
    private readonly IPreferenceStore? preferences;
    private bool disposed;

    private AppServices(IPreferenceStore? preferences, ChessDB chessDB, FirbaseRemoteConfigManager remoteConfig, MyAudioManager? audio,
        EngineServices engines, CloudBookHttp cloudBook, StartupGate gate, AdmodManager ads, FirebaseAnalyticsManager analytics,
        GameSettings settings)
    {
        Ads = ads;
        Analytics = analytics;
        Settings = settings;
        this.preferences = preferences;
        ChessDB = chessDB;
        RemoteConfig = remoteConfig;
        Audio = audio;
        Engines = engines;
        CloudBook = cloudBook;
        Gate = gate;
    }

    public ChessDB ChessDB { get; }
    public FirbaseRemoteConfigManager RemoteConfig { get; }
    public MyAudioManager? Audio { get; }
    public EngineServices Engines { get; }
    public CloudBookHttp CloudBook { get; }
    public StartupGate Gate { get; }
    public AdmodManager Ads { get; }
    public FirebaseAnalyticsManager Analytics { get; }
    public GameSettings Settings { get; }

    /// <summary>The puzzle choice, kept across screens for the whole run.</summary>
    public EndGameManager EndGames { get; } = new(EndGameSetting.Shipped());
    public UmpManager? Ump { get; private init; }
    public AppRating? Rating { get; private init; }

    /// <summary>See <see cref="AppServiceOptions.ReplayAnalysis"/>.</summary>
    public bool ReplayAnalysis { get; private init; } = true;

    public static AppServices Create(GameRuntime runtime, AppServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Preferences != null) EncryptedPlayerPrefs.Store = options.Preferences;
        PlatformServices platform = runtime.Services;
        string dataFolder = platform.AppInfo.DataFolder;
        var chessDB = new ChessDB(dataFolder, readPreparedCopy: options.ReadPreparedDatabase ?? PreparedDatabase.ReadDefault);
        chessDB.Start();
        FirbaseRemoteConfigManager remoteConfig = FirbaseRemoteConfigManager.Create(options.RemoteConfig, dataFolder,
            options.RemoteConfigClient, RemoteConfigDevice.From(platform.Screen, platform.Network));
        remoteConfig.startupGate = options.Gate;
        EngineServices engines = EngineServices.Create(runtime, remoteConfig, options.AssetFolder, options.EngineLibrary,
            new EngineHost(runtime, options.AssetFolder, options.OwnProcessFlags));
        var cloudBook = new CloudBookHttp(options.CloudBook ?? CloudBookSettings.FromPreferences());
        IAdvertProvider provider = options.AdvertProvider?.Invoke(runtime) ?? new LocalAdvertProvider(runtime);
        var ads = new AdmodManager(runtime, provider, options.Adverts, options.AdPlatform);
        var ump = new UmpManager(provider, options.Consent ?? new LocalConsentProvider());
        var analytics = new FirebaseAnalyticsManager(options.AnalyticsLog ?? new RotatingFileEventLog(dataFolder)) { startupGate = options.Gate };
        var settings = new GameSettings(runtime, options.Audio, remoteConfig);
        var services = new AppServices(options.Preferences, chessDB, remoteConfig, options.Audio, engines, cloudBook, options.Gate, ads,
            analytics, settings) { Ump = ump, Rating = new AppRating(platform.Links, options.Rating), ReplayAnalysis = options.ReplayAnalysis };
        services.WatchSaves(runtime);
        return services;
    }

    /// <summary>How often what the disk refused (settings, a game whose screen has closed) is offered again, in seconds.</summary>
    public const double SAVE_RETRY_SECONDS = 5.0;

    private TimerHandle? saveRetry;
    private Action<bool, StorageFault>? settingsAnswered;

    /// <summary>
    /// A settings save that fails tells the player why (once, until a save gets through); settings and games in
    /// progress the disk refused are tried again until they go in, and live on in memory meanwhile.
    /// </summary>
    private void WatchSaves(GameRuntime runtime)
    {
        var file = preferences as FilePreferenceStore;
        if (file != null)
        {
            var notice = new SaveNotice(runtime.Bus);
            settingsAnswered = (ok, fault) => runtime.Dispatcher.Post(() => notice.Report(ok, fault));
            file.SaveAnswered += settingsAnswered;
        }
        saveRetry = runtime.Scheduler.Repeat(SAVE_RETRY_SECONDS, () =>
        {
            file?.RetrySave();
            if (ChessDB.HasUnsaved) ChessDB.Writer.Enqueue(runtime, () => ChessDB.RetryUnsaved());
        });
    }

    /// <summary>Ends the run's services once, the engines first, the database and the settings last.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        saveRetry?.Cancel();
        if (preferences is FilePreferenceStore file) file.SaveAnswered -= settingsAnswered;
        Engines.Dispose();
        Ads.Dispose();
        Analytics.Dispose();
        CloudBook.Dispose();
        RemoteConfig.Dispose();
        Audio?.Dispose();
        ChessDB.Dispose();
        try
        {
            preferences?.Save();
        }
        catch (IOException e)
        {
            MyDebug.LogWarning("settings not saved: {0}", e.Message);
        }
    }
}
