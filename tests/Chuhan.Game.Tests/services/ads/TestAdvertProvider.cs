/*
 * Stands in for an advertising service and for a game screen, so a test can decide when each load
 * is answered and each advert event is raised. The controller's load calls queue up in the
 * provider; Fill or NoFill takes the oldest one of a format and answers it through the dispatcher,
 * and the returned advert is then driven by hand. AdRig joins these doubles to a real controller
 * and placement on a headless host, with one clock and a scripted draw. Answers and events may be
 * queued by the dispatcher, so a test may have to advance frames before their effect can be seen.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.Services;

namespace Chuhan.Game.Tests.Services.Ads;

/// <summary>
/// An advertising service the test answers by hand: every load waits until the test fills it or reports
/// no fill, and every advert can be made unshowable (expired), fail to show, pay, and close.
/// </summary>
internal sealed class TestAdvertProvider : IAdvertProvider
{
    /// <summary>
    /// Runs callbacks at once until SetEventDispatcher replaces it. Adverts and banners take the
    /// dispatcher in force when they are created, so a later replacement does not reach those
    /// already made.
    /// </summary>
    private Action<Action> dispatch = a => a();

    /// <summary>
    /// One requested load and its callback. Fill answers with an advert and a null error, NoFill
    /// with a null advert and an error text, so exactly one of the two is set.
    /// </summary>
    public sealed record Load(string Format, string UnitId, Action<TestAdvert?, string?> Answer);

    public List<Load> Pending { get; } = [];
    /// <summary>
    /// Keeps answered loads as well, unlike Pending, so LoadsOf counts every request made for a
    /// format.
    /// </summary>
    public List<Load> AllLoads { get; } = [];
    public List<TestBanner> Banners { get; } = [];
    public int Initializations { get; private set; }
    public int TestDeviceRegistrations { get; private set; }
    public IReadOnlyList<string>? TestDevices { get; private set; }
    /// <summary>
    /// Null until SetPrivacy is called, which lets a test tell "not set" from "both false".
    /// </summary>
    public (bool consent, bool doNotSell)? Privacy { get; private set; }

    public int LoadsOf(string format) => AllLoads.Count(l => l.Format == format);

    public void SetEventDispatcher(Action<Action> dispatcher) => dispatch = dispatcher;

    public void Initialize(Action onComplete)
    {
        Initializations++;
        // The count rises at once, but completion goes through the dispatcher; with a queueing
        // dispatcher the caller stays uninitialised until the queue runs.
        dispatch(onComplete);
    }

    public void SetPrivacy(bool consentGiven, bool doNotSell) => Privacy = (consentGiven, doNotSell);

    public void SetTestDevices(IReadOnlyList<string> deviceIds)
    {
        TestDeviceRegistrations++;
        TestDevices = deviceIds;
    }

    public void LoadInterstitial(string unitId, Action<IFullScreenAdvert?, string?> onLoaded)
        => Add("interstitial", unitId, (ad, e) => onLoaded(ad, e));

    public void LoadRewarded(string unitId, Action<IRewardedAdvert?, string?> onLoaded)
        => Add("rewarded", unitId, (ad, e) => onLoaded(ad, e));

    public void LoadAppOpen(string unitId, AdOrientation orientation, Action<IFullScreenAdvert?, string?> onLoaded)
        => Add("app-open", unitId, (ad, e) => onLoaded(ad, e));

    public IBannerAdvert CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var b = new TestBanner(unitId, size, position, dispatch);
        Banners.Add(b);
        return b;
    }

    /// <summary>
    /// The second value is fixed at 57 whatever the orientation, so a width of 320 gives 320 by 57
    /// and tests can rely on exact sizes.
    /// </summary>
    public AdSize AnchoredAdaptiveSize(AdOrientation orientation, int width) => new(width, 57);

    /// <summary>Answers the oldest pending load of the format with an advert.</summary>
    public TestAdvert Fill(string format)
    {
        Load load = Take(format);
        var ad = new TestAdvert(load.UnitId, dispatch);
        // With a queueing dispatcher the advert is returned to the test before the controller has
        // received it.
        dispatch(() => load.Answer(ad, null));
        return ad;
    }

    public void NoFill(string format)
    {
        Load load = Take(format);
        dispatch(() => load.Answer(null, "no fill"));
    }

    private Load Take(string format)
    {
        // Throws when no load of this format is waiting, so answering a request that was not made
        // fails the test at that point.
        Load load = Pending.First(l => l.Format == format);
        // Removed before the answer runs, so a new load requested from inside the callback joins
        // the queue as its own entry.
        Pending.Remove(load);
        return load;
    }

    private void Add(string format, string unit, Action<TestAdvert?, string?> answer)
    {
        var load = new Load(format, unit, answer);
        Pending.Add(load);
        AllLoads.Add(load);
    }
}

/// <summary>
/// Serves all three full-screen formats. The test raises its events by hand, and they do not check
/// the advert's state: Close raises Closed even if the advert was not shown.
/// </summary>
internal sealed class TestAdvert(string unitId, Action<Action> dispatch) : IRewardedAdvert
{
    public string UnitId { get; } = unitId;
    public bool Showable { get; set; } = true;
    public bool FailWhenShown { get; set; }
    public int Shows { get; private set; }
    public bool Destroyed { get; private set; }
    private Action<AdReward>? reward;

    public event Action? Opened;
    public event Action? Closed;
    public event Action<string>? FailedToShow;
    public event Action<AdValue>? Paid;

    /// <summary>
    /// False after a successful Show, after Destroy, or when the test clears Showable to imitate an
    /// expired advert.
    /// </summary>
    public bool CanShowAd() => Showable && !Destroyed;

    /// <summary>
    /// Passes no reward callback; EarnReward tolerates null, so it does nothing for an advert shown
    /// this way.
    /// </summary>
    public void Show() => Show(null!);

    public void Show(Action<AdReward> onRewardEarned)
    {
        // Counts attempts, including those that go on to fail.
        Shows++;
        if (FailWhenShown)
        {
            dispatch(() => FailedToShow?.Invoke("failed"));
            // Leaves before Showable is cleared, so an advert that failed to show still reports
            // that it can be shown.
            return;
        }
        Showable = false;
        reward = onRewardEarned;
        dispatch(() => Opened?.Invoke());
    }

    /// <summary>
    /// The callback is read when the dispatched action runs, and it is not cleared afterwards, so
    /// calling this twice pays twice.
    /// </summary>
    public void EarnReward() => dispatch(() => reward?.Invoke(new AdReward("coins", 1)));

    public void Close() => dispatch(() => Closed?.Invoke());

    public void Pay(long micros) => dispatch(() => Paid?.Invoke(new AdValue(micros, "EUR")));

    public void Destroy() => Destroyed = true;
}

/// <summary>
/// Records what the controller did to a banner. Load only counts, and nothing is reported back
/// except revenue raised through Pay.
/// </summary>
internal sealed class TestBanner(string unitId, AdSize size, AdPosition position, Action<Action> dispatch) : IBannerAdvert
{
    public string UnitId { get; } = unitId;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; private set; } = position;
    public int Loads { get; private set; }
    public bool Visible { get; private set; }
    public bool Destroyed { get; private set; }

    public event Action<AdValue>? Paid;

    public void Load() => Loads++;
    public void Show() => Visible = true;
    public void Hide() => Visible = false;
    public void SetPosition(AdPosition p) => Position = p;
    public void Destroy() => Destroyed = true;
    public void Pay(long micros) => dispatch(() => Paid?.Invoke(new AdValue(micros, "USD")));
}

/// <summary>A screen's side of the placement, recording what it was asked to do.</summary>
internal sealed class TestSceneHost : IAdSceneHost
{
    public bool PanelShown { get; private set; }
    public int PanelShows { get; private set; }
    public List<string> Messages { get; } = [];
    /// <summary>
    /// Null until the placement first decides on the banner area, so "not asked" differs from
    /// "asked to hide".
    /// </summary>
    public bool? BannerArea { get; private set; }
    public int Bonuses { get; private set; }
    public int Failures { get; private set; }
    public List<bool> Music { get; } = [];
    public int NavigationBarHides { get; private set; }
    public bool IsTablet { get; set; }
    public Action? OnBonus { get; set; }
    public Action? OnFailure { get; set; }

    public void ShowPanelLoadingAds()
    {
        PanelShown = true;
        PanelShows++;
    }

    public bool HidePanelLoadingAds()
    {
        // Reports whether the panel was up before this call, so a second hide in a row returns
        // false.
        bool was = PanelShown;
        PanelShown = false;
        return was;
    }

    public void ShowMessage(string textKey) => Messages.Add(textKey);
    public void SetBannerAreaVisible(bool visible) => BannerArea = visible;

    public void _BonusWatchVideoAds()
    {
        // Counted before the hook runs, so OnBonus already sees the new total.
        Bonuses++;
        OnBonus?.Invoke();
    }

    public void _FailToLoadRewardVideoAds()
    {
        Failures++;
        OnFailure?.Invoke();
    }

    public void PlayBackgroundMusic(bool play) => Music.Add(play);
    public void HideNavigationBar() => NavigationBarHides++;
}

/// <summary>
/// One game screen with the advert controller on the test provider: online, its own settings store, a
/// local time that moves with the runtime's clock, and a scripted draw for the one-in-N choices.
/// </summary>
internal sealed class AdRig : IDisposable
{
    public static readonly DateTime T0 = new(2026, 3, 1, 12, 0, 0);

    /// <summary>
    /// Declared ahead of the Host property so that the in-memory store is active when the host and
    /// the other initialised members are built.
    /// </summary>
    private readonly IDisposable store = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());

    public AdRig(AdmodManager.Settings? settings = null, AdPlatform platform = AdPlatform.Desktop, bool online = true)
    {
        Host.FrameSeconds = 0.05;
        ((HeadlessNetwork)Host.Services.Network).IsInternetReachable = online;
        Remote = new FirbaseRemoteConfigManager(null, RemoteValues, fetchDelay: TimeSpan.FromDays(1));
        Remote.InitializeFirebase(FirebaseInitializer.AVAILABLE);
        // Controller and placement share Now, so their time-based rules move together with the
        // host's clock and not with the machine's.
        Admod = new AdmodManager(Host.Runtime, Provider, settings ?? Ids(), platform, Now);
        // The upper bound is not applied to scripted values: a queued number is handed over as it
        // is, even outside the requested range.
        Placement = new AdPlacement(Host.Runtime, Scene, Admod, Remote, null, (from, to) => Draws.Count > 0 ? Draws.Dequeue() : from, Now);
    }

    public HeadlessHost Host { get; } = new();
    public TestAdvertProvider Provider { get; } = new();
    public FakeRemoteService RemoteValues { get; } = new();
    public FirbaseRemoteConfigManager Remote { get; }
    public AdmodManager Admod { get; }
    public TestSceneHost Scene { get; } = new();
    public AdPlacement Placement { get; }

    /// <summary>Results of the next draws; an empty queue draws the lowest value (1: the advert is chosen).</summary>
    public Queue<int> Draws { get; } = new();

    /// <summary>
    /// Ninety seconds of unscaled host time after the start reads as 12:01:30.
    /// </summary>
    public DateTime Now() => T0 + TimeSpan.FromSeconds(Host.Clock.UnscaledTime);

    public bool Online
    {
        set => ((HeadlessNetwork)Host.Services.Network).IsInternetReachable = value;
    }

    /// <summary>
    /// Fills in the desktop block alone, so a rig built for another platform needs settings of its
    /// own. Test mode is disabled unless the caller supplies common settings.
    /// </summary>
    public static AdmodManager.Settings Ids(string appId = "app", SettingsCommon? common = null) => new()
    {
        common = common ?? new SettingsCommon { testMode = TestMode.Disabled },
        admodDesktop = new SettingsAdmod
        {
            AppId = appId, BannerId = "banner", InterstitialId = "inter", RewardedInterstitialId = "reward", AppOpenAdId = "open",
        },
    };

    /// <summary>The screen starts and its entrance completes.</summary>
    public void StartScreen()
    {
        Placement._Start();
        Placement._OnEntranceComplete();
    }

    public void Frames(int n = 2) => Host.AdvanceFrames(n);

    public void Advance(double seconds) => Host.Advance(seconds);

    public int Count(int id) => Host.MessagesWithId(id).Count;

    public void Dispose()
    {
        // The placement goes first because it uses the controller and the remote values, then
        // those two, then the host they run on, and the preference store last.
        Placement.Dispose();
        Admod.Dispose();
        Remote.Dispose();
        Host.Dispose();
        store.Dispose();
    }
}
