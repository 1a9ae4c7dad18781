/*
 * Keeps one advert of each format in hand and refills the three full-screen formats in a loop. A
 * preload method sets a busy flag and queues a timer, the timer asks the provider, and the
 * matching loaded handler clears the flag, stores the advert and wires its events to the bus.
 * Closing an advert publishes a message that the subscriptions made in _Start answer with the next
 * preload. The banner stands outside this loop: it is created on request, then hidden and reused.
 * Construction does the setup, and after Dispose no new load starts.
 */
using Chuhan.Game.Framework;
using A = Chuhan.Game.Services.MessagesID;

namespace Chuhan.Game.Services;

/// <summary>
/// The one advert controller of the run: checks the configured ids, loads each format, retries and
/// expires them, shows them, and turns the provider's events into bus messages. Only the scene-side
/// placement (<see cref="AdPlacement"/>) calls it. Main thread only; every delay is a runtime timer.
/// </summary>
public sealed partial class AdmodManager : IDisposable
{
    /// <summary>An app-open advert may be shown until this long after it loaded.</summary>
    public static readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);

    /// <summary>Wait before an app-open load starts.</summary>
    public const double APP_OPEN_LOAD_DELAY = 5;

    /// <summary>How long after a full-screen advert closes an app-open advert is held back.</summary>
    public const double CLOSE_WINDOW = 2;

    private readonly GameRuntime runtime;
    private readonly IAdvertProvider provider;
    private readonly Settings settings;
    private readonly Func<DateTime> now;
    /// <summary>
    /// Held so that Dispose can detach from the bus, which belongs to the runtime and is not
    /// disposed here.
    /// </summary>
    private readonly List<IDisposable> subscriptions = [];
    private readonly HandleSlot closeWindow = new();
    /// <summary>
    /// Set before the teardown begins. Load answers that come later destroy their advert, and
    /// Publish goes silent.
    /// </summary>
    private bool disposed;

    /// <summary>
    /// The optional clock serves only the app-open expiry. Delays run on the runtime's scheduler,
    /// so a replaced clock does not move them.
    /// </summary>
    public AdmodManager(GameRuntime runtime, IAdvertProvider provider, Settings settings, AdPlatform platform,
        Func<DateTime>? now = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(provider);
        this.runtime = runtime;
        this.provider = provider;
        this.settings = settings ?? new Settings();
        this.now = now ?? (() => DateTime.Now);
        Platform = platform;
        // Must come last, because it reads the provider, the settings, the runtime and Platform.
        _Start();
    }

    public AdPlatform Platform { get; }

    /// <summary>The advertising service behind the controller (views of the local cards look at it).</summary>
    public IAdvertProvider Provider => provider;
    public SettingsCommon common => settings.common;
    /// <summary>
    /// Null when the platform has no settings block, as with AdPlatform.Other. The later uses with
    /// "!" rely on IsValidAmod having been checked first.
    /// </summary>
    public SettingsAdmod? activeSettings { get; private set; }
    public bool IsValidAmod { get; private set; }

    public IBannerAdvert? bannerView { get; private set; }
    public IFullScreenAdvert? interstitialAd { get; private set; }
    public IRewardedAdvert? rewardedInterstitialAd { get; private set; }
    public IFullScreenAdvert? appOpenAd { get; private set; }

    /// <summary>
    /// Counts interstitial loads started since the last reset, and so limits the retries in
    /// OnInterstitialLoaded. A successful load sets it back to 0.
    /// </summary>
    public int _InterstitialAdRequestCounter { get; private set; }
    /// <summary>
    /// True from the moment a load is queued until the provider answers, so a second preload in
    /// between does nothing.
    /// </summary>
    public bool isBeginRequestInter { get; private set; }
    public bool isBeginRequestRewardInterstitialAd { get; private set; }
    /// <summary>
    /// Covers both the wait before the load and the load itself. iDisposableReloadAppOpen.IsActive
    /// tells the two apart, which _ShowAppOpenAd depends on.
    /// </summary>
    public bool isBeginRequestOpenAd { get; private set; }
    public DateTime appOpenExpireTime { get; private set; }
    public bool isInitTest { get; private set; }
    public bool isShowAppOpen { get; private set; }
    public bool isFromCloseAds { get; private set; }

    /// <summary>
    /// These three slots hold delays asked for by the caller through the _SysReq methods. The three
    /// reload slots below hold the step between accepting a preload and calling the provider.
    /// </summary>
    public readonly HandleSlot sequenceDelayPreLoadInter = new();
    public readonly HandleSlot sequenceDelayPreLoadReward = new();
    public readonly HandleSlot sequenceDelayPreLoadAppOpen = new();
    public readonly HandleSlot iDisposableReloadInter = new();
    public readonly HandleSlot iDisposableReloadRewardInter = new();
    public readonly HandleSlot iDisposableReloadAppOpen = new();

    /// <summary>A loaded app-open advert that can still be shown and has not expired.</summary>
    public bool IsAppOpenAdAvailable => appOpenAd != null && appOpenAd.CanShowAd() && now() < appOpenExpireTime;

    /// <summary>
    /// Consulted by the delayed _SysReq preloads and by banner requests. The direct preload methods
    /// do not look at it.
    /// </summary>
    private bool Online => runtime.Services.Network.IsInternetReachable;

    private void _Start()
    {
        // Comes before Initialize and the loads, so that their answers already arrive through the
        // runtime's dispatcher.
        provider.SetEventDispatcher(action => runtime.Dispatcher.Post(action));
        SettingsAdmod? chosen = settings.For(Platform);
        // Blanks must go because a provider may compare ids exactly: LocalAdvertProvider fails a
        // load whose unit id differs by a single space.
        activeSettings = chosen?.Trimmed();
        IsValidAmod = activeSettings != null && activeSettings.AppId.Length > 0;
        provider.SetPrivacy(consentGiven: true, doNotSell: true);
        if (IsValidAmod) provider.Initialize(() => { });
        isBeginRequestRewardInterstitialAd = false;
        isBeginRequestInter = false;
        isBeginRequestOpenAd = false;
        MessageBus bus = runtime.Bus;
        subscriptions.Add(bus.Subscribe(A.MSG_ADMOD_FULL_SCREEN_INTER_CLOSE, _ =>
        {
            // Leaves one attempt: the next load raises the counter to 3, and a failure at 3 is not
            // retried.
            _InterstitialAdRequestCounter = 2;
            _PreloadInterstitialAd();
        }));
        subscriptions.Add(bus.Subscribe(A.MSG_ADMOD_FULL_SCREEN_REWARDED_INTER_CLOSE, _ => _PreloadRewardInterstitialAd()));
        subscriptions.Add(bus.Subscribe(A.MSG_ADMOD_APP_OPEN_CLOSE, _ => _PreLoadAppOpenAd()));
    }

    /// <summary>Registers the test devices once per run, before the first request.</summary>
    private void BeforeRequest()
    {
        if (isInitTest) return;
        // Set before the mode is checked, so testMode is read at the first request only.
        isInitTest = true;
        if (common.testMode == TestMode.Enabled) provider.SetTestDevices(common.testDevices);
    }

    // Interstitial.

    public void _PreloadInterstitialAd()
    {
        if (disposed || !IsValidAmod || !common.enableInterstitialAd) return;
        if (interstitialAd != null)
        {
            // An advert that can still be shown is kept. A spent one is destroyed and cleared
            // first, since the loaded handler overwrites the field.
            if (interstitialAd.CanShowAd()) return;
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        if (isBeginRequestInter) return;
        // Set before the timer is queued, so that a repeated call cannot queue a second load.
        isBeginRequestInter = true;
        iDisposableReloadInter.Set(runtime.Scheduler.Delay(0, () =>
        {
            _InterstitialAdRequestCounter++;
            BeforeRequest();
            provider.LoadInterstitial(activeSettings!.InterstitialId, OnInterstitialLoaded);
        }));
    }

    private void OnInterstitialLoaded(IFullScreenAdvert? ad, string? error)
    {
        // Must be cleared before the retry below, because _PreloadInterstitialAd returns while it
        // is set.
        isBeginRequestInter = false;
        // Dispose cannot recall a load the provider already has. The late advert has no other
        // owner, so it is destroyed here.
        if (disposed)
        {
            ad?.Destroy();
            return;
        }
        if (ad == null)
        {
            MyDebug.Log("interstitial failed to load: {0}", error ?? "");
            // Starting from 0, the failing loads see 1, 2 and 3: the first two retry and the third
            // stops, which makes three attempts.
            if (_InterstitialAdRequestCounter <= 2) _PreloadInterstitialAd();
            return;
        }
        interstitialAd = ad;
        _InterstitialAdRequestCounter = 0;
        string unit = activeSettings!.InterstitialId;
        ad.Opened += () => Publish(A.MSG_ADMOD_FULL_SCREEN_OPEN);
        ad.Closed += () =>
        {
            // The general close comes first, so the app-open hold is in place before the second
            // message starts the next preload.
            _SendMSGFullScreenClose();
            Publish(A.MSG_ADMOD_FULL_SCREEN_INTER_CLOSE);
        };
        ad.Paid += v => Publish(A.MSG_ADMOD_PAID_EVENT, MyAdRevenue.Of(MAdFormat.INTER, unit, v));
    }

    public bool _IsReadyInterstitialAd() => interstitialAd != null && interstitialAd.CanShowAd();

    public void _SysReqPreLoadInter(double delay)
        => sequenceDelayPreLoadInter.Set(runtime.Scheduler.Delay(delay, () =>
        {
            // Checked when the delay ends, not when the call is made, since a load may have
            // started or finished meanwhile.
            if (!Online || isBeginRequestInter || _IsReadyInterstitialAd()) return;
            _InterstitialAdRequestCounter = 0;
            _PreloadInterstitialAd();
        }));

    /// <summary>
    /// False can still start a load, with a fresh retry budget, so a later call may succeed. True
    /// means that Show was called.
    /// </summary>
    public bool _ShowInterstitialAd()
    {
        if (!IsValidAmod || !common.enableInterstitialAd) return false;
        if (!_IsReadyInterstitialAd())
        {
            _InterstitialAdRequestCounter = 0;
            _PreloadInterstitialAd();
            return false;
        }
        // Only hidden, not destroyed. It stays hidden until _RequestBannerAd runs again.
        _HideBanner();
        interstitialAd!.Show();
        return true;
    }

    // Rewarded.

    public void _PreloadRewardInterstitialAd()
    {
        if (disposed || !IsValidAmod || !common.enableRewardedInterstitialAd) return;
        if (rewardedInterstitialAd != null)
        {
            if (rewardedInterstitialAd.CanShowAd()) return;
            rewardedInterstitialAd.Destroy();
            rewardedInterstitialAd = null;
        }
        if (isBeginRequestRewardInterstitialAd) return;
        isBeginRequestRewardInterstitialAd = true;
        iDisposableReloadRewardInter.Set(runtime.Scheduler.Delay(0, () =>
        {
            BeforeRequest();
            provider.LoadRewarded(activeSettings!.RewardedInterstitialId, OnRewardedLoaded);
        }));
    }

    private void OnRewardedLoaded(IRewardedAdvert? ad, string? error)
    {
        isBeginRequestRewardInterstitialAd = false;
        if (disposed)
        {
            ad?.Destroy();
            return;
        }
        if (ad == null)
        {
            MyDebug.Log("rewarded advert failed to load: {0}", error ?? "");
            // No retry here, unlike the interstitial: the next load waits for another preload
            // call.
            return;
        }
        rewardedInterstitialAd = ad;
        string unit = activeSettings!.RewardedInterstitialId;
        ad.Opened += () => Publish(A.MSG_ADMOD_FULL_SCREEN_OPEN);
        ad.Closed += () =>
        {
            _SendMSGFullScreenClose();
            Publish(A.MSG_ADMOD_FULL_SCREEN_REWARDED_INTER_CLOSE);
        };
        ad.FailedToShow += _ => Publish(A.MSG_ADMOD_REWARDED_FAILED_TO_LOAD);
        ad.Paid += v => Publish(A.MSG_ADMOD_PAID_EVENT, MyAdRevenue.Of(MAdFormat.REWARD_INTER, unit, v));
    }

    public bool _IsReadyRewardAd() => rewardedInterstitialAd != null && rewardedInterstitialAd.CanShowAd();

    /// <summary>Every kind of rewarded advert loads the same way; the kind is kept for the provider's sake only.</summary>
    public void _SysReqPreLoadReward(double delay, int addType)
        => sequenceDelayPreLoadReward.Set(runtime.Scheduler.Delay(delay, () =>
        {
            if (!Online || isBeginRequestRewardInterstitialAd || _IsReadyRewardAd()) return;
            _PreloadRewardInterstitialAd();
        }));

    /// <summary>
    /// Unlike _ShowInterstitialAd, it starts no load when nothing is ready.
    /// </summary>
    public bool _ShowRewardAd()
    {
        if (!IsValidAmod || !common.enableRewardedInterstitialAd || !_IsReadyRewardAd()) return false;
        _HideBanner();
        // The bonus hangs on the reward callback and not on closing, so a card skipped early gives
        // a close message without a bonus.
        rewardedInterstitialAd!.Show(_ => Publish(A.MSG_ADMOD_REWARDED_BONUS));
        return true;
    }

    // App-open.

    public void _PreLoadAppOpenAd()
    {
        if (disposed || !IsValidAmod || !common.enableAppOpenAd) return;
        if (IsAppOpenAdAvailable) return;
        // Runs before the busy check, so an expired or used advert is dropped even while its
        // replacement is loading.
        DestroyAppOpen();
        if (isBeginRequestOpenAd) return;
        isBeginRequestOpenAd = true;
        iDisposableReloadAppOpen.Set(runtime.Scheduler.Delay(APP_OPEN_LOAD_DELAY, _RequestAppOpenAd));
    }

    public void _RequestAppOpenAd()
    {
        if (disposed || !IsValidAmod || !common.enableAppOpenAd) return;
        isShowAppOpen = false;
        // A load already on its way answers for this request too; two at once would orphan one advert.
        iDisposableReloadAppOpen.Cancel();
        // Set again because _ShowAppOpenAd can call this directly, without the preload that
        // normally sets it.
        isBeginRequestOpenAd = true;
        BeforeRequest();
        provider.LoadAppOpen(activeSettings!.AppOpenAdId, AdOrientation.Portrait, OnAppOpenLoaded);
    }

    private void OnAppOpenLoaded(IFullScreenAdvert? ad, string? error)
    {
        isBeginRequestOpenAd = false;
        if (disposed)
        {
            ad?.Destroy();
            return;
        }
        if (ad == null)
        {
            MyDebug.Log("app-open advert failed to load: {0}", error ?? "");
            return;
        }
        DestroyAppOpen();
        appOpenAd = ad;
        // An advert loaded at 09:00 is refused from 13:00 on, as the comparison in
        // IsAppOpenAdAvailable is strict.
        appOpenExpireTime = now() + APPOPEN_TIMEOUT;
        string unit = activeSettings!.AppOpenAdId;
        ad.Closed += () =>
        {
            isShowAppOpen = false;
            Publish(A.MSG_ADMOD_APP_OPEN_CLOSE);
        };
        ad.Paid += v => Publish(A.MSG_ADMOD_PAID_EVENT, MyAdRevenue.Of(MAdFormat.APP_OPEN, unit, v));
    }

    public void _SysReqPreLoadAppOpen(double delay)
        => sequenceDelayPreLoadAppOpen.Set(runtime.Scheduler.Delay(delay, () =>
        {
            if (!Online || isBeginRequestOpenAd || IsAppOpenAdAvailable) return;
            _PreLoadAppOpenAd();
        }));

    public void _ShowAppOpenAd()
    {
        // The hold swallows one call. If a rewarded advert closes at 0 s, a call at 1 s is dropped
        // and clears the flag, and another at 1.5 s goes ahead.
        if (isFromCloseAds)
        {
            isFromCloseAds = false;
            return;
        }
        if (!IsAppOpenAdAvailable)
        {
            // With no load under way, or one still in its 5 s wait, the request goes out now. If
            // the provider is already loading, nothing more is asked.
            if (!isBeginRequestOpenAd || iDisposableReloadAppOpen.IsActive) _RequestAppOpenAd();
            return;
        }
        _HideBanner();
        // Set before Show, so banner requests are refused while the advert is up.
        isShowAppOpen = true;
        appOpenAd!.Show();
    }

    private void DestroyAppOpen()
    {
        if (appOpenAd == null) return;
        appOpenAd.Destroy();
        appOpenAd = null;
    }

    /// <summary>After an interstitial or rewarded advert closed: the message, and a 2-s window without app-open adverts.</summary>
    public void _SendMSGFullScreenClose()
    {
        // Raised before the message is published, so a handler that reacts by asking for an
        // app-open advert is already held back.
        isFromCloseAds = true;
        Publish(A.MSG_ADMOD_FULL_SCREEN_CLOSE);
        closeWindow.Set(runtime.Scheduler.Delay(CLOSE_WINDOW, () => isFromCloseAds = false));
    }

    // Banner.

    public void _RequestBannerAd(bool clearOldBanner, AdPosition adPosition, bool useAdaptive)
    {
        if (disposed || isShowAppOpen || !IsValidAmod || !common.enableBannerAd || !Online) return;
        if (clearOldBanner && bannerView != null)
        {
            bannerView.Destroy();
            bannerView = null;
        }
        // A kept banner retains its size, so useAdaptive counts only when a new one is made.
        // Position and visibility are applied in both cases below.
        if (bannerView == null)
        {
            AdSize size = useAdaptive ? provider.AnchoredAdaptiveSize(AdOrientation.Portrait, ScreenWidthUnits()) : AdSize.Banner;
            string unit = activeSettings!.BannerId;
            IBannerAdvert banner = provider.CreateBanner(unit, size, adPosition);
            banner.Paid += v => Publish(A.MSG_ADMOD_PAID_EVENT, MyAdRevenue.Of(MAdFormat.BANNER, unit, v));
            BeforeRequest();
            banner.Load();
            bannerView = banner;
        }
        bannerView.SetPosition(adPosition);
        bannerView.Show();
    }

    public void _HideBanner() => bannerView?.Hide();

    private int ScreenWidthUnits()
    {
        IScreenInfo screen = runtime.Services.Screen;
        // Pixels to density-independent units, cut to a whole number: 1080 at density 3 gives 360.
        // The floor of 0.1 prevents division by zero.
        return (int)(screen.Width / Math.Max(0.1f, screen.Density));
    }

    private void Publish(int id, object? data = null)
    {
        // Advert event handlers are not detached on Dispose, so this check keeps their late events
        // off the bus.
        if (!disposed) runtime.Bus.Publish(id, data);
    }

    /// <summary>Destroys every advert and cancels the pending preloads, load starts and the close window.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (IDisposable s in subscriptions) s.Dispose();
        subscriptions.Clear();
        // Pending timers would otherwise still call back into the disposed controller.
        foreach (HandleSlot slot in new[]
                 {
                     sequenceDelayPreLoadInter, sequenceDelayPreLoadReward, sequenceDelayPreLoadAppOpen,
                     iDisposableReloadInter, iDisposableReloadRewardInter, iDisposableReloadAppOpen, closeWindow,
                 })
            slot.Cancel();
        bannerView?.Destroy();
        interstitialAd?.Destroy();
        rewardedInterstitialAd?.Destroy();
        appOpenAd?.Destroy();
        bannerView = null;
        interstitialAd = null;
        rewardedInterstitialAd = null;
        appOpenAd = null;
    }
}
