/*
 * Answers typed questions about remote switches and numbers from a configuration service, with
 * local values to fall back on. _Init registers with the start-up gate; once the gate reports the
 * services available, the local defaults are handed to the service and one delayed background
 * fetch starts, whose values are activated if it succeeds. Getters can be called at any point:
 * until initialisation, or when a read fails, those that consult the service return their local
 * value. Some numbers have a second key for tablets, and RemoteConfigDevice decides from the
 * screen size whether it applies.
 */
using System.Globalization;
using Chuhan.Game.Framework;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Services;

/// <summary>What remote configuration needs to know about the device.</summary>
public sealed class RemoteConfigDevice(Func<bool> isTablet, Func<bool> isInternetReachable)
{
    /// <summary>
    /// The delegate runs on each call, so nothing is cached and a change of screen shows up at the
    /// next read.
    /// </summary>
    public bool IsTablet() => isTablet();

    public bool IsInternetReachable() => isInternetReachable();

    /// <summary>The running device: its screen decides the tablet test, its network the fetch.</summary>
    public static RemoteConfigDevice From(IScreenInfo screen, INetworkReachability network)
        => new(() => IsTabletScreen(screen.Width, screen.Height, screen.Dpi), () => network.IsInternetReachable);

    /// <summary>A phone that is online.</summary>
    public static RemoteConfigDevice Phone { get; } = new(() => false, () => true);

    /// <summary>A screen counts as a tablet when its diagonal is over 6.5 inches.</summary>
    public static bool IsTabletScreen(float width, float height, float dpi)
    {
        // Without a usable density the size in inches is unknown, so the screen counts as a phone
        // and the division by zero is avoided.
        if (dpi <= 0) return false;
        // Pixels divided by dots per inch give inches. 2048 x 1536 at 264 dpi is about 7.8 x 5.8,
        // diagonal 9.7: a tablet. 1080 x 1920 at 400 dpi is 2.7 x 4.8, diagonal 5.5: a phone.
        double w = width / dpi, h = height / dpi;
        return Math.Sqrt(w * w + h * h) > 6.5;
    }
}

/// <summary>
/// Remote switches and numbers: registers the local defaults with the service, fetches the current
/// values once per run and answers typed getters, each falling back to its local default.
/// </summary>
public sealed class FirbaseRemoteConfigManager : IDisposable
{
    /// <summary>
    /// BuildDefaults and ReadRaw both add it through AppendIPadKey, so registered and requested
    /// tablet keys stay the same.
    /// </summary>
    public const string IPAD_PREFIX = "IPAD_";

    private readonly IRemoteConfigService service;
    private readonly RemoteConfigDevice device;
    private readonly TimeSpan fetchDelay;
    /// <summary>
    /// Its token ends both the waiting time before the fetch and the fetch itself.
    /// </summary>
    private readonly CancellationTokenSource lifetime = new();

    public FirbaseRemoteConfigManager(RemoteConfigSettings? settings, IRemoteConfigService service,
        RemoteConfigDevice? device = null, TimeSpan? fetchDelay = null)
    {
        this.settings = settings ?? new RemoteConfigSettings();
        this.service = service;
        this.device = device ?? RemoteConfigDevice.Phone;
        // Nothing starts in the constructor; the delay counts from the moment InitializeFirebase
        // starts the fetch.
        this.fetchDelay = fetchDelay ?? TimeSpan.FromSeconds(10);
    }

    /// <summary>
    /// The service of a build: the configured http(s) URL (if any) and the override file in the data folder; without
    /// a client of its own it gets one that follows no redirects by itself.
    /// </summary>
    public static FirbaseRemoteConfigManager Create(RemoteConfigSettings settings, string dataFolder, HttpClient? client,
        RemoteConfigDevice? device = null)
    {
        // A missing, relative or non-http(s) address becomes null instead of an error.
        Uri? url = Uri.TryCreate(settings.RemoteUrl, UriKind.Absolute, out Uri? u) && BoundedHttp.IsHttp(u) ? u : null;
        // A client is made only when there is an address to fetch from and the caller gave none.
        if (url != null) client ??= BoundedHttp.CreateClient(HttpRemoteConfigService.DefaultLimits.Connect);
        var service = new HttpRemoteConfigService(client, url, Path.Combine(dataFolder, settings.OverrideFileName));
        return new FirbaseRemoteConfigManager(settings, service, device);
    }

    /// <summary>
    /// Read again at each getter call, so a change to this object also changes the local fallbacks.
    /// </summary>
    public readonly RemoteConfigSettings settings;

    /// <summary>The gate <see cref="_Init"/> registers with: the process's, unless a test hands in its own.</summary>
    public StartupGate startupGate = FirebaseInitializer.Process;
    /// <summary>
    /// While false, the getters do not ask the service at all.
    /// </summary>
    public bool firebaseInitialized { get; private set; }
    public bool isStartInit { get; private set; }

    /// <summary>The pending or finished fetch job; null before the start.</summary>
    public Task? FetchJob { get; private set; }

    public void _Init()
    {
        if (isStartInit) return;
        isStartInit = true;
        // If the gate already has its answer, InitializeFirebase runs inside this call, before
        // _Init returns.
        startupGate._AddCallback(InitializeFirebase);
    }

    public void InitializeFirebase(int _dependencyStatus)
    {
        if (_dependencyStatus != FirebaseInitializer.AVAILABLE)
        {
            // Any other status leaves the getters on their local values, with no defaults
            // registered and no fetch started.
            firebaseInitialized = false;
            return;
        }
        // Defaults go in before the flag is raised, because from then on getters read from the
        // service.
        service.SetDefaults(BuildDefaults());
        firebaseInitialized = true;
        // The null test allows one fetch per manager, even if this method runs again. The gate
        // calls it under its lock, and FetchOnce hands back control at its first unfinished await,
        // so the lock is not held for the delay.
        if (FetchJob == null) FetchJob = FetchOnce(lifetime.Token);
    }

    /// <summary>Cancels a pending fetch.</summary>
    public void Dispose()
    {
        // A waiting FetchOnce sees this as an OperationCanceledException and ends without a
        // warning.
        lifetime.Cancel();
        lifetime.Dispose();
    }

    public static string AppendIPadKey(string baseKey) => IPAD_PREFIX + baseKey;

    /// <summary>Every key with its local default, plus the tablet keys with the tablet defaults.</summary>
    public Dictionary<string, string> BuildDefaults()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        // Writes two entries per setting: the wins key, for example, gives "Interstitial_Per_Win"
        // with the phone value and "IPAD_Interstitial_Per_Win" with the tablet value.
        void Pair(string key, int value, int ipad)
        {
            d[key] = Text(value);
            d[AppendIPadKey(key)] = Text(ipad);
        }
        RemoteConfigSettings s = settings;
        Pair(KEY_INTER_PER_WIN, s.Interstitial_Per_Win, s.Ipad_Interstitial_Per_Win);
        Pair(KEY_INTER_PER_END_GAME_WIN, s.Interstitial_Per_EndGame_Win, s.Ipad_Interstitial_Per_EndGame_Win);
        Pair(KEY_INTER_PER_LOSE, s.Interstitial_Per_Lose, s.Ipad_Interstitial_Per_Lose);
        Pair(KEY_INTER_PER_DRAW, s.Interstitial_Per_Draw, s.Ipad_Interstitial_Per_Draw);
        Pair(KEY_INTER_END_GAME_TWO_PLAYER, s.Interstitial_End_Game_Two_Player, s.Ipad_Interstitial_End_Game_Two_Player);
        Pair(KEY_APP_OPEN_SHOW_FROM_FG, s.App_Open_Show_From_FG, s.Ipad_App_Open_Show_From_FG);
        // From here on there is one entry per setting, with no tablet twin.
        d[KEY_INTER_DELAY_SHOW] = Text(s.INTER_DELAY_SHOW);
        d[KEY_USE_REWARDED_TYPE] = Text(s.REWARD_TYPE);
        d[KEY_USE_ADAPTIVE_BANNER] = Text(s.Use_Adaptive_Banner);
        d[KEY_USE_APP_OPEN] = Text(s.USE_APP_OPEN);
        d[KEY_USE_GDPR] = Text(s.USE_GDPR);
        d[KEY_CAN_PLAY_BG] = Text(s.CAN_PLAY_BG);
        d[KEY_IS_SHOW_SUGGESS_RATING] = Text(s.IS_SHOW_SUGGESS_RATING);
        d[KEY_RATING_DAYS_PASSED] = Text(s.REQUIRE_DAYS_PASSED);
        d[KEY_RATING_COUNT_OPEN_GAME] = Text(s.REQUIRE_COUNT_OPEN_GAME);
        d[KEY_USE_BOOK_ONLINE] = Text(s.USE_BOOK_ONLINE);
        d[KEY_PRI_ENGINE_ONLINE] = Text(s.PRI_ENGINE_ONLINE);
        d[KEY_USE_SF_ENGINE] = Text(s.USE_SF_ENGINE);
        d[KEY_USE_NNUE] = Text(s.USE_NNUE);
        d[KEY_CSF_NNUE_PATH] = s.SF_NNUE_PATH;
        d[KEY_BONUS_DEVICES] = s.BONUS_DEVICES;
        return d;
    }

    // Remote keys.
    public const string KEY_INTER_PER_WIN = "Interstitial_Per_Win";
    /// <summary>
    /// The text is the contract with the remote values and can differ from the setting's name, here
    /// End_Game against EndGame. Changing it makes the getter miss values stored under the old key.
    /// </summary>
    public const string KEY_INTER_PER_END_GAME_WIN = "Interstitial_Per_End_Game_Win";
    public const string KEY_INTER_PER_LOSE = "Interstitial_Per_Lose";
    public const string KEY_INTER_PER_DRAW = "Interstitial_Per_Draw";
    public const string KEY_INTER_END_GAME_TWO_PLAYER = "Interstitial_End_Game_Two_Player";
    public const string KEY_APP_OPEN_SHOW_FROM_FG = "APP_OPEN_SHOW_FROM_FG";
    public const string KEY_INTER_DELAY_SHOW = "INTER_DELAY_SHOW";
    public const string KEY_USE_REWARDED_TYPE = "USE_REWARDED_TYPE";
    public const string KEY_USE_ADAPTIVE_BANNER = "Use_Adaptive_Banner";
    public const string KEY_USE_APP_OPEN = "USE_APP_OPEN";
    public const string KEY_USE_GDPR = "USE_GDPR";
    public const string KEY_CAN_PLAY_BG = "CAN_PLAY_BG";
    public const string KEY_IS_SHOW_SUGGESS_RATING = "IS_SHOW_SUGGESS_RATING";
    public const string KEY_RATING_DAYS_PASSED = "RATING_DAYS_PASSED";
    public const string KEY_RATING_COUNT_OPEN_GAME = "RATING_COUNT_OPEN_GAME";
    public const string KEY_USE_BOOK_ONLINE = "USE_BOOK_ONLINE";
    public const string KEY_PRI_ENGINE_ONLINE = "PRI_ENGINE_ONLINE";
    public const string KEY_USE_SF_ENGINE = "USE_SF_ENGINE";
    public const string KEY_USE_NNUE = "USE_NNUE";
    public const string KEY_CSF_NNUE_PATH = "CSF_NNUE_PATH";
    public const string KEY_BONUS_DEVICES = "BONUS_DEVICES";

    // Getters.
    public int GetInterPerWin() => ReadInt(KEY_INTER_PER_WIN, settings.Interstitial_Per_Win, settings.Ipad_Interstitial_Per_Win);

    /// <summary>
    /// Passing a tablet default switches both the key and the fallback on a tablet.
    /// </summary>
    public int GetInterPerEndGameWin()
        => ReadInt(KEY_INTER_PER_END_GAME_WIN, settings.Interstitial_Per_EndGame_Win, settings.Ipad_Interstitial_Per_EndGame_Win);

    public int GetInterPerLose() => ReadInt(KEY_INTER_PER_LOSE, settings.Interstitial_Per_Lose, settings.Ipad_Interstitial_Per_Lose);
    public int GetInterPerDraw() => ReadInt(KEY_INTER_PER_DRAW, settings.Interstitial_Per_Draw, settings.Ipad_Interstitial_Per_Draw);

    public int GetInterEndGameTwoPlayer() => ReadInt(KEY_INTER_END_GAME_TWO_PLAYER, settings.Interstitial_End_Game_Two_Player,
        settings.Ipad_Interstitial_End_Game_Two_Player);

    public int GetInterPerAppOpen()
        => ReadInt(KEY_APP_OPEN_SHOW_FROM_FG, settings.App_Open_Show_From_FG, settings.Ipad_App_Open_Show_From_FG);

    /// <summary>Read from the tablet key on a tablet although it has no tablet default, so tablets use the local value.</summary>
    public int GetDelayShowInterAds() => ReadInt(KEY_INTER_DELAY_SHOW, settings.INTER_DELAY_SHOW, null, tabletKey: true);

    /// <summary>
    /// Without a tablet default, phones and tablets read the same key.
    /// </summary>
    public int GetUseRewardType() => ReadInt(KEY_USE_REWARDED_TYPE, settings.REWARD_TYPE);
    public bool UseAdaptiveBanner() => ReadBool(KEY_USE_ADAPTIVE_BANNER, settings.Use_Adaptive_Banner);
    public bool UseAppOpenAd() => ReadBool(KEY_USE_APP_OPEN, settings.USE_APP_OPEN);
    public bool UseGDPR() => ReadBool(KEY_USE_GDPR, settings.USE_GDPR);
    /// <summary>
    /// The fallback is a fixed true, and a fixed false in the next getter. The matching settings
    /// count only as defaults that BuildDefaults registers with the service.
    /// </summary>
    public bool CanPlayBG() => ReadBool(KEY_CAN_PLAY_BG, true);
    public bool IsShowSuggessRating() => ReadBool(KEY_IS_SHOW_SUGGESS_RATING, false);
    public int GetRatingDaysPassed() => ReadInt(KEY_RATING_DAYS_PASSED, settings.REQUIRE_DAYS_PASSED);
    public int GetRatingCountOpenGame() => ReadInt(KEY_RATING_COUNT_OPEN_GAME, settings.REQUIRE_COUNT_OPEN_GAME);
    public bool useBookOnline() => ReadBool(KEY_USE_BOOK_ONLINE, settings.USE_BOOK_ONLINE);
    public bool usePriEngineOnline() => ReadBool(KEY_PRI_ENGINE_ONLINE, settings.PRI_ENGINE_ONLINE);
    public bool useSFEngine() => ReadBool(KEY_USE_SF_ENGINE, settings.USE_SF_ENGINE);

    /// <summary>Always on; the service is not consulted.</summary>
    public bool useNNue() => true;

    public string GetSFNNUEPath() => ReadText(KEY_CSF_NNUE_PATH, settings.SF_NNUE_PATH);
    public string BonusDevices() => ReadText(KEY_BONUS_DEVICES, settings.BONUS_DEVICES);

    /// <summary>The device is on the comma-separated early-access list.</summary>
    public bool IsBonusDevices(string deviceId)
    {
        string? list = BonusDevices();
        // A blank id is refused early; otherwise it would match the empty entry in a list such as
        // "12,,34".
        if (list == null || string.IsNullOrWhiteSpace(deviceId)) return false;
        // Whole entries only: a plain substring test would list "23" wherever "123" is listed.
        foreach (string entry in list.Split(','))
        {
            // Both sides are trimmed, so "123" is found in "45, 123"; the comparison is
            // case-sensitive.
            if (entry.Trim().Equals(deviceId.Trim(), StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>The id callers pass to <see cref="IsBonusDevices"/>: a 32-bit hash of the platform's device identifier.</summary>
    public static string DeviceIdOf(string uniqueDeviceIdentifier)
        => StableStringHash.Of(uniqueDeviceIdentifier).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Handles its own exceptions, so FetchJob can be left without anyone awaiting it.
    /// </summary>
    private async Task FetchOnce(CancellationToken token)
    {
        try
        {
            // Waiting comes first, so the network is tested when the fetch is due and not at
            // start-up.
            await Task.Delay(fetchDelay, token).ConfigureAwait(false);
            // Being offline at this moment ends the job; FetchJob stays set, so this manager does
            // not try again.
            if (!device.IsInternetReachable()) return;
            // Values are activated only after a fetch that reports success.
            if (await service.FetchAsync(token).ConfigureAwait(false)) service.Activate();
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            // Any failure leaves the defaults in force.
            MyDebug.LogWarning("Remote configuration fetch failed: {0}", e.Message);
        }
    }

    private int ReadInt(string key, int localDefault, int? tabletDefault = null, bool tabletKey = false)
    {
        bool tablet = device.IsTablet();
        // With a local default of 5 and a tablet default of 3, a tablet falls back to 3 and reads
        // the IPAD_ key, while a phone falls back to 5 and reads the plain key.
        int local = tablet && tabletDefault is int t ? t : localDefault;
        // tabletKey asks for the tablet key even where no tablet default exists.
        string? text = ReadRaw(key, tablet && (tabletKey || tabletDefault.HasValue));
        if (string.IsNullOrEmpty(text)) return local;
        // Text that is present but not a whole int gives 0, not the local default: "12" gives 12,
        // while "1.5" and "3000000000" give 0.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    private bool ReadBool(string key, bool local)
    {
        string? text = ReadRaw(key, false);
        if (string.IsNullOrEmpty(text)) return local;
        // Only "true", in any letter case, counts as on. Other non-empty text, "1" included, gives
        // false even when the local value is true.
        return bool.TryParse(text, out bool v) && v;
    }

    private string ReadText(string key, string local)
    {
        if (!firebaseInitialized) return local;
        try
        {
            // Unlike numbers and switches, an empty text from the service is returned as it is and
            // not replaced by the local value.
            return service.GetValue(key);
        }
        catch (Exception e)
        {
            MyDebug.LogWarning("Remote value {0} unreadable: {1}", key, e.Message);
            return local;
        }
    }

    /// <summary>The service's text for a key; null when not initialised or the service failed.</summary>
    private string? ReadRaw(string key, bool tabletKey)
    {
        if (!firebaseInitialized) return null;
        try
        {
            return service.GetValue(tabletKey ? AppendIPadKey(key) : key);
        }
        catch (Exception e)
        {
            // The warning names the base key, also when the tablet key was the one read.
            MyDebug.LogWarning("Remote value {0} unreadable: {1}", key, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Invariant formatting matches the invariant parsing in ReadInt, so a default reads back the
    /// same under any system culture.
    /// </summary>
    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Both words are ones that bool.TryParse in ReadBool accepts.
    /// </summary>
    private static string Text(bool v) => v ? "true" : "false";
}
