/*
 * Tests how remotely controlled values are chosen, at two levels. FirbaseRemoteConfigManager is
 * tested over a fake service: it answers from local defaults until InitializeFirebase reports the
 * service available, then hands over its defaults and starts one delayed fetch.
 * HttpRemoteConfigService is tested over a canned message handler, so no network is used. There a
 * fetched document is held back until Activate, and an override file wins over both fetched values
 * and defaults.
 */
using System.Net;
using Chuhan.Game.Services;
using Chuhan.Game.Tests.Storage;

namespace Chuhan.Game.Tests.Services;

/// <summary>A remote service answering from a dictionary, or throwing.</summary>
internal sealed class FakeRemoteService : IRemoteConfigService
{
    /// <summary>
    /// What GetValue answers from. Tests write here directly to play a value that is already active
    /// on the service.
    /// </summary>
    public Dictionary<string, string> Values { get; } = new();
    /// <summary>
    /// Stays null until SetDefaults is called, which lets a test prove that the manager did not
    /// touch the service.
    /// </summary>
    public IReadOnlyDictionary<string, string>? Defaults { get; private set; }
    public bool Throw { get; set; }
    public int Fetches { get; private set; }
    public bool FetchResult { get; set; } = true;
    /// <summary>
    /// Values waiting on the pretend server; they become visible when Activate copies them into
    /// Values.
    /// </summary>
    public Dictionary<string, string> Fetched { get; } = new();

    public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
    {
        Defaults = defaults;
        // TryAdd keeps a value that is already present, so defaults do not overwrite an active
        // remote value.
        foreach ((string k, string v) in defaults) Values.TryAdd(k, v);
    }

    public Task<bool> FetchAsync(CancellationToken cancellationToken)
    {
        Fetches++;
        // Reports the configured result without changing any values, so a new value can appear
        // only through Activate.
        return Task.FromResult(FetchResult);
    }

    public bool Activate()
    {
        // Copies even when FetchResult is false. A manager that activated after a failed fetch
        // would therefore expose the new values and be caught.
        foreach ((string k, string v) in Fetched) Values[k] = v;
        return true;
    }

    /// <summary>
    /// An unknown key gives an empty text, which the manager's getters take as no remote value.
    /// </summary>
    public string GetValue(string key)
        => Throw ? throw new InvalidOperationException("service down") : Values.GetValueOrDefault(key, "");
}

public class RemoteConfigGetterTests
{
    /// <summary>
    /// The first function tells whether the device is a tablet and the second whether it is online.
    /// </summary>
    private static readonly RemoteConfigDevice Tablet = new(() => true, () => true);

    /// <summary>
    /// Builds a manager and starts it. The delay of one hour keeps the fetch from running during a
    /// test, so the values stay those the test has set; the caller must dispose the manager to
    /// cancel that pending job.
    /// </summary>
    private static FirbaseRemoteConfigManager Started(FakeRemoteService service, RemoteConfigDevice? device = null)
    {
        var m = new FirbaseRemoteConfigManager(null, service, device, TimeSpan.FromHours(1));
        m.InitializeFirebase(FirebaseInitializer.AVAILABLE);
        return m;
    }

    /// <summary>
    /// Holds the getter's name, the answer on a phone and the answer on a tablet. The two answers
    /// differ for five advertising intervals, for example 5 on a phone and 4 on a tablet after a
    /// lost game.
    /// </summary>
    public static TheoryData<string, object, object> Defaults() => new()
    {
        { nameof(FirbaseRemoteConfigManager.GetInterPerWin), 2, 2 },
        { nameof(FirbaseRemoteConfigManager.GetInterPerEndGameWin), 5, 4 },
        { nameof(FirbaseRemoteConfigManager.GetInterPerLose), 5, 4 },
        { nameof(FirbaseRemoteConfigManager.GetInterPerDraw), 3, 2 },
        { nameof(FirbaseRemoteConfigManager.GetInterEndGameTwoPlayer), 3, 2 },
        { nameof(FirbaseRemoteConfigManager.GetInterPerAppOpen), 3, 2 },
        { nameof(FirbaseRemoteConfigManager.GetDelayShowInterAds), 60, 60 },
        { nameof(FirbaseRemoteConfigManager.GetUseRewardType), 1, 1 },
        { nameof(FirbaseRemoteConfigManager.UseAdaptiveBanner), false, false },
        { nameof(FirbaseRemoteConfigManager.UseAppOpenAd), true, true },
        { nameof(FirbaseRemoteConfigManager.UseGDPR), true, true },
        { nameof(FirbaseRemoteConfigManager.CanPlayBG), true, true },
        { nameof(FirbaseRemoteConfigManager.IsShowSuggessRating), false, false },
        { nameof(FirbaseRemoteConfigManager.GetRatingDaysPassed), 5, 5 },
        { nameof(FirbaseRemoteConfigManager.GetRatingCountOpenGame), 10, 10 },
        { nameof(FirbaseRemoteConfigManager.useBookOnline), true, true },
        { nameof(FirbaseRemoteConfigManager.usePriEngineOnline), true, true },
        { nameof(FirbaseRemoteConfigManager.useSFEngine), true, true },
        { nameof(FirbaseRemoteConfigManager.useNNue), true, true },
        { nameof(FirbaseRemoteConfigManager.GetSFNNUEPath), "", "" },
        { nameof(FirbaseRemoteConfigManager.BonusDevices), "", "" },
    };

    /// <summary>
    /// Asking for the method with no parameters avoids ambiguity if a getter has overloads.
    /// </summary>
    private static object Call(FirbaseRemoteConfigManager m, string getter)
        => typeof(FirbaseRemoteConfigManager).GetMethod(getter, Type.EmptyTypes)!.Invoke(m, null)!;

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Every_getter_answers_its_local_default_before_and_after_the_start(string getter, object phone, object tablet)
    {
        // Not started, so this answer comes from the local settings; the started managers further
        // down must give the same answers by way of the service.
        var before = new FirbaseRemoteConfigManager(null, new FakeRemoteService());
        Assert.Equal(phone, Call(before, getter));
        Assert.Equal(tablet, Call(new FirbaseRemoteConfigManager(null, new FakeRemoteService(), Tablet), getter));
        using FirbaseRemoteConfigManager started = Started(new FakeRemoteService());
        Assert.Equal(phone, Call(started, getter));
        using FirbaseRemoteConfigManager startedTablet = Started(new FakeRemoteService(), Tablet);
        Assert.Equal(tablet, Call(startedTablet, getter));
    }

    [Fact]
    public void Defaults_handed_to_the_service_include_the_tablet_keys()
    {
        var service = new FakeRemoteService();
        using FirbaseRemoteConfigManager m = Started(service);
        Assert.True(m.firebaseInitialized);
        Assert.Equal("4", service.Defaults!["IPAD_Interstitial_Per_Lose"]);
        Assert.Equal("5", service.Defaults["Interstitial_Per_Lose"]);
        Assert.Equal("true", service.Defaults["USE_BOOK_ONLINE"]);
        // The delay is left without a tablet default on purpose of this table: a tablet then finds
        // an empty value and uses the local setting.
        Assert.False(service.Defaults.ContainsKey("IPAD_INTER_DELAY_SHOW"));
        // One entry for each of the 21 getters in the table above plus six tablet variants, 27
        // together. A new setting changes this sum.
        Assert.Equal(21 + 6, service.Defaults.Count);
    }

    /// <summary>
    /// Empty text means no value and gives the local default 2, while text that is not a number
    /// gives 0. Negative numbers pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("abc", 0)]
    [InlineData("", 2)]
    [InlineData("7", 7)]
    [InlineData("-3", -3)]
    public void Remote_int_texts(string remote, int expected)
    {
        var service = new FakeRemoteService();
        using FirbaseRemoteConfigManager m = Started(service);
        // Written after the start, so the getter must ask the service on each call and not keep a
        // copy from the start.
        service.Values["Interstitial_Per_Win"] = remote;
        Assert.Equal(expected, m.GetInterPerWin());
    }

    /// <summary>
    /// Letter case does not matter, text other than true counts as false, and empty text falls back
    /// to the local default, which is true here.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("false", false)]
    [InlineData("yes", false)]
    [InlineData("", true)]
    public void Remote_bool_texts(string remote, bool expected)
    {
        var service = new FakeRemoteService();
        using FirbaseRemoteConfigManager m = Started(service);
        service.Values["USE_BOOK_ONLINE"] = remote;
        Assert.Equal(expected, m.useBookOnline());
    }

    [Fact]
    public void A_tablet_reads_the_tablet_keys()
    {
        // 420 by 560 pixels at 100 dots per inch is 4.2 by 5.6 inches, a diagonal of 7.0, so this
        // device counts as a tablet.
        var device = new RemoteConfigDevice(() => RemoteConfigDevice.IsTabletScreen(420, 560, 100), () => true);
        var service = new FakeRemoteService();
        using FirbaseRemoteConfigManager m = Started(service, device);
        Assert.Equal(4, m.GetInterPerLose());
        // Both keys get a value, and the answer 9 shows that the tablet key is read and the phone
        // key ignored.
        service.Values["IPAD_Interstitial_Per_Lose"] = "9";
        service.Values["Interstitial_Per_Lose"] = "1";
        Assert.Equal(9, m.GetInterPerLose());
        // The delay has no tablet default: its tablet key is unknown, so the local value stands.
        service.Values["INTER_DELAY_SHOW"] = "30";
        Assert.Equal(60, m.GetDelayShowInterAds());
    }

    /// <summary>
    /// The diagonals are 7.0 inches, 6.0 inches and about 5.0 inches. The last row has a density of
    /// zero, which must give false and not an infinite diagonal.
    /// </summary>
    [Theory]
    [InlineData(420, 560, 100, true)]
    [InlineData(360, 480, 100, false)]
    [InlineData(1080, 1920, 440, false)]
    [InlineData(100, 100, 0, false)]
    public void Tablet_test_is_a_diagonal_over_six_and_a_half_inches(float w, float h, float dpi, bool tablet)
        => Assert.Equal(tablet, RemoteConfigDevice.IsTabletScreen(w, h, dpi));

    [Fact]
    public void Service_errors_and_an_unavailable_status_leave_the_defaults()
    {
        // Reading fails here while starting succeeds, so each getter has to catch the exception
        // itself and answer its local default.
        var service = new FakeRemoteService { Throw = true };
        using FirbaseRemoteConfigManager m = Started(service);
        Assert.Equal(2, m.GetInterPerWin());
        Assert.True(m.CanPlayBG());
        Assert.Equal("", m.GetSFNNUEPath());

        var other = new FakeRemoteService();
        // The value 8 differs from the built-in 2, so the last assertion shows that the settings
        // passed in are used when the service is unavailable.
        using var unavailable = new FirbaseRemoteConfigManager(new RemoteConfigSettings { Interstitial_Per_Win = 8 }, other);
        unavailable.InitializeFirebase(FirebaseInitializer.UNAVAILABLE_OTHER);
        Assert.False(unavailable.firebaseInitialized);
        Assert.Null(other.Defaults);
        Assert.Equal(8, unavailable.GetInterPerWin());
    }

    [Fact]
    public void Rating_and_music_switches_fall_back_to_fixed_values()
    {
        // Both settings are the opposite of the expected answers, which proves that these two
        // getters do not consult the local settings when no remote value is at hand.
        var settings = new RemoteConfigSettings { IS_SHOW_SUGGESS_RATING = true, CAN_PLAY_BG = false };
        using var m = new FirbaseRemoteConfigManager(settings, new FakeRemoteService());
        Assert.False(m.IsShowSuggessRating());
        Assert.True(m.CanPlayBG());
    }

    /// <summary>
    /// Entries are compared whole: 1234 does not match 123. Spaces around the list and a trailing
    /// comma do no harm, and an empty list contains no device.
    /// </summary>
    [Theory]
    [InlineData("", "123", false)]
    [InlineData("123", "123", true)]
    [InlineData(" 5,123 ", "123", true)]
    [InlineData("5,1234,", "123", false)]
    [InlineData("5,123,7", "123", true)]
    public void Bonus_devices_list(string list, string device, bool listed)
    {
        var service = new FakeRemoteService();
        using FirbaseRemoteConfigManager m = Started(service);
        service.Values["BONUS_DEVICES"] = list;
        Assert.Equal(listed, m.IsBonusDevices(device));
    }

    [Fact]
    public void Device_id_is_the_decimal_text_of_a_stable_hash()
    {
        string id = FirbaseRemoteConfigManager.DeviceIdOf("device-42");
        Assert.Equal(id, FirbaseRemoteConfigManager.DeviceIdOf("device-42"));
        // The hash may be negative, hence the optional minus sign.
        Assert.Matches("^-?[0-9]+$", id);
        Assert.NotEqual(id, FirbaseRemoteConfigManager.DeviceIdOf("device-43"));
    }

    [Fact]
    public async Task The_fetch_runs_once_after_its_delay_and_only_online()
    {
        // Three managers with no delay play the cases online, offline and failed fetch. FetchJob
        // is awaited before each check, since the fetch runs in the background, and the ten-second
        // wait stops a stuck job from hanging the run.
        var service = new FakeRemoteService();
        service.Fetched["Interstitial_Per_Win"] = "6";
        using var m = new FirbaseRemoteConfigManager(null, service, null, TimeSpan.Zero);
        m.InitializeFirebase(FirebaseInitializer.AVAILABLE);
        await m.FetchJob!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(6, m.GetInterPerWin());
        // Starting again must not fetch again, so the counter below stays at 1.
        m.InitializeFirebase(FirebaseInitializer.AVAILABLE);
        await m.FetchJob!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, service.Fetches);

        var offline = new FakeRemoteService();
        offline.Fetched["Interstitial_Per_Win"] = "6";
        // The second function says offline. The job still exists and completes, but without
        // calling the service, so the default 2 remains.
        using var o = new FirbaseRemoteConfigManager(null, offline, new RemoteConfigDevice(() => false, () => false), TimeSpan.Zero);
        o.InitializeFirebase(FirebaseInitializer.AVAILABLE);
        await o.FetchJob!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, offline.Fetches);
        Assert.Equal(2, o.GetInterPerWin());

        // The fetch reports failure although a new value is waiting. Reading 2 instead of 6 proves
        // that the manager skips Activate in that case.
        var failing = new FakeRemoteService { FetchResult = false };
        failing.Fetched["Interstitial_Per_Win"] = "6";
        using var fm = new FirbaseRemoteConfigManager(null, failing, null, TimeSpan.Zero);
        fm.InitializeFirebase(FirebaseInitializer.AVAILABLE);
        await fm.FetchJob!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(2, fm.GetInterPerWin());
    }

    [Fact]
    public async Task Disposing_cancels_a_pending_fetch()
    {
        var service = new FakeRemoteService();
        var m = new FirbaseRemoteConfigManager(null, service, null, TimeSpan.FromMinutes(5));
        m.InitializeFirebase(FirebaseInitializer.AVAILABLE);
        m.Dispose();
        // The delay is five minutes, so finishing within ten seconds proves that Dispose ended the
        // wait. The job must also end without throwing, because the await would pass on a
        // cancellation exception.
        await m.FetchJob!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, service.Fetches);
    }
}

public class HttpRemoteConfigServiceTests
{
    /// <summary>Answers every request with a fixed status and body, or fails.</summary>
    private sealed class FixedHandler(HttpStatusCode status, string body, Exception? failure = null) : HttpMessageHandler
    {
        /// <summary>
        /// Counts requests before a failure is thrown, so an attempt that fails is still counted.
        /// </summary>
        public int Requests { get; private set; }
        public bool SawNoCache { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requests++;
            // A request without a Cache-Control header counts as false and does not cause an
            // exception.
            SawNoCache = request.Headers.CacheControl?.NoCache == true;
            if (failure != null) throw failure;
            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) });
        }
    }

    /// <summary>
    /// Used just with clients built on FixedHandler, which answer in memory, so nothing has to
    /// listen at this address.
    /// </summary>
    private static readonly Uri Url = new("http://127.0.0.1:9/config.json");

    /// <summary>
    /// Builds a new dictionary on each access, so tests cannot affect one another through it.
    /// </summary>
    private static Dictionary<string, string> Defaults => new() { ["Interstitial_Per_Win"] = "2", ["USE_NNUE"] = "true" };

    [Fact]
    public async Task A_fetched_document_becomes_current_on_activation()
    {
        var handler = new FixedHandler(HttpStatusCode.OK,
            "{\"Interstitial_Per_Win\": 4, \"USE_BOOK_ONLINE\": false, \"CSF_NNUE_PATH\": \"https://x.example/n\", \"nested\": {\"a\": 1}}");
        var service = new HttpRemoteConfigService(new HttpClient(handler), Url, null);
        service.SetDefaults(Defaults);
        Assert.True(await service.FetchAsync(CancellationToken.None));
        Assert.True(handler.SawNoCache);
        // Still the default: fetching stores the document aside, and it takes effect at Activate
        // below.
        Assert.Equal("2", service.GetValue("Interstitial_Per_Win"));
        Assert.True(service.Activate());
        Assert.Equal("4", service.GetValue("Interstitial_Per_Win"));
        Assert.Equal("false", service.GetValue("USE_BOOK_ONLINE"));
        Assert.Equal("https://x.example/n", service.GetValue("CSF_NNUE_PATH"));
        // Numbers and booleans become text, but a nested object is not a usable value, so its key
        // reads as if it were unknown.
        Assert.Equal("", service.GetValue("nested"));
        // This key is not in the document, so its default survives the activation.
        Assert.Equal("true", service.GetValue("USE_NNUE"));
    }

    /// <summary>
    /// The first row has a valid body with a failing status, so the status alone must reject it.
    /// The others succeed in status but hold broken JSON, an array where an object is needed, or
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.InternalServerError, "{\"Interstitial_Per_Win\": 4}")]
    [InlineData(HttpStatusCode.OK, "not json")]
    [InlineData(HttpStatusCode.OK, "[1, 2]")]
    [InlineData(HttpStatusCode.OK, "")]
    public async Task A_failed_fetch_keeps_the_defaults(HttpStatusCode status, string body)
    {
        var service = new HttpRemoteConfigService(new HttpClient(new FixedHandler(status, body)), Url, null);
        service.SetDefaults(Defaults);
        Assert.False(await service.FetchAsync(CancellationToken.None));
        Assert.False(service.Activate());
        Assert.Equal("2", service.GetValue("Interstitial_Per_Win"));
    }

    [Fact]
    public async Task Network_errors_and_no_configured_url_keep_the_defaults()
    {
        var down = new FixedHandler(HttpStatusCode.OK, "", new HttpRequestException("connection refused"));
        var service = new HttpRemoteConfigService(new HttpClient(down), Url, null);
        service.SetDefaults(Defaults);
        Assert.False(await service.FetchAsync(CancellationToken.None));

        // HttpClient reports its own timeout as a TaskCanceledException. The caller's token was
        // not cancelled, so this counts as an ordinary failure and gives false.
        var timeout = new FixedHandler(HttpStatusCode.OK, "", new TaskCanceledException("timed out"));
        Assert.False(await new HttpRemoteConfigService(new HttpClient(timeout), Url, null).FetchAsync(CancellationToken.None));

        var unused = new FixedHandler(HttpStatusCode.OK, "{}");
        // Without an address the service must return false before using the client, which the
        // request count of zero confirms.
        var none = new HttpRemoteConfigService(new HttpClient(unused), null, null);
        none.SetDefaults(Defaults);
        Assert.False(await none.FetchAsync(CancellationToken.None));
        Assert.Equal(0, unused.Requests);
        Assert.Equal("2", none.GetValue("Interstitial_Per_Win"));
    }

    [Fact]
    public async Task The_override_file_wins_over_defaults_and_fetched_values()
    {
        using var dir = new TempFolder();
        string file = dir.File("remote_config.json");
        File.WriteAllText(file, "{\"Interstitial_Per_Win\": \"9\", \"BONUS_DEVICES\": \"123,\"}");
        var handler = new FixedHandler(HttpStatusCode.OK, "{\"Interstitial_Per_Win\": 4, \"USE_NNUE\": false}");
        var service = new HttpRemoteConfigService(new HttpClient(handler), Url, file);
        service.SetDefaults(Defaults);
        // The override applies before any fetch, and the check after Activate shows that the
        // fetched 4 does not replace it.
        Assert.Equal("9", service.GetValue("Interstitial_Per_Win"));
        await service.FetchAsync(CancellationToken.None);
        service.Activate();
        Assert.Equal("9", service.GetValue("Interstitial_Per_Win"));
        // The override works key by key: a key it does not mention still takes the fetched value.
        Assert.Equal("false", service.GetValue("USE_NNUE"));
        // This key is neither in the defaults nor in the fetched document, so an override may also
        // add keys.
        Assert.Equal("123,", service.GetValue("BONUS_DEVICES"));
    }

    /// <summary>
    /// The first text is not valid JSON; the second is valid but is a string, not an object. Both
    /// must leave the defaults in force without an exception.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("\"just text\"")]
    public void An_unreadable_override_file_is_ignored(string content)
    {
        using var dir = new TempFolder();
        string file = dir.File("remote_config.json");
        File.WriteAllText(file, content);
        var service = new HttpRemoteConfigService(null, null, file);
        service.SetDefaults(Defaults);
        Assert.Equal("2", service.GetValue("Interstitial_Per_Win"));
    }

    [Fact]
    public void The_manager_of_a_build_reads_its_data_folder_override()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("remote_config.json"), "{\"Interstitial_Per_Draw\": 11}");
        using FirbaseRemoteConfigManager m = FirbaseRemoteConfigManager.Create(new RemoteConfigSettings(), dir.Path, null);
        // Before the start the manager answers from its local settings, so the override is not
        // visible yet. After InitializeFirebase it is read through the service, with no wait for
        // the fetch job.
        Assert.Equal(3, m.GetInterPerDraw());
        m.InitializeFirebase(FirebaseInitializer.AVAILABLE);
        Assert.Equal(11, m.GetInterPerDraw());
    }
}
