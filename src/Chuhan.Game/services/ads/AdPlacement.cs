using Chuhan.Game.Framework;
using Chuhan.Game.Storage;
using A = Chuhan.Game.Services.MessagesID;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Services;

/// <summary>What a game screen lends its advert placement: the loading panel, the banner area, the message dialog and its reward hooks.</summary>
public interface IAdSceneHost
{
    void ShowPanelLoadingAds();

    /// <summary>Hides the loading panel; true when it was showing.</summary>
    bool HidePanelLoadingAds();

    /// <summary>Shows a localised message in the screen's message dialog.</summary>
    void ShowMessage(string textKey);

    void SetBannerAreaVisible(bool visible);

    /// <summary>A rewarded advert granted its reward.</summary>
    void _BonusWatchVideoAds();

    /// <summary>No rewarded advert could be shown.</summary>
    void _FailToLoadRewardVideoAds();

    /// <summary>Starts or stops the background music by hand (full-screen adverts pause it).</summary>
    void PlayBackgroundMusic(bool play);

    /// <summary>Hides the system navigation bar where the platform has one.</summary>
    void HideNavigationBar();

    /// <summary>The screen is a tablet's (diagonal over 6.5 inches): no banner there.</summary>
    bool IsTablet { get; }
}

/// <summary>
/// Where and when a game screen shows adverts: the one-in-N draws and the minimum gap of interstitials,
/// the short loading pause before a full-screen advert, the banner on phones only, music paused while a
/// full-screen advert is up, and the reactions to the advert messages. The screen's scene base owns one
/// and forwards its operations; the advert controller is optional (without it nothing is shown).
/// </summary>
public sealed class AdPlacement : AbsComponent
{
    /// <summary>Foreground notifications in a screen's first seconds are ignored.</summary>
    public const double FIRST_START_SECONDS = 10;

    public const double INTER_LOADING_PAUSE = 1.3;
    public const double REWARD_LOADING_PAUSE = 1;

    private readonly IAdSceneHost host;
    private readonly Func<int, int, int> draw;
    private readonly Func<DateTime> now;
    private readonly HandleSlot sequenceDelayLoadingAds = new();
    private readonly HandleSlot sequenceCheckShowBanner = new();
    private readonly HandleSlot firstStartTimer = new();
    private readonly HandleSlot navigationBarTimer = new();

    /// <param name="draw">Uniform integer on [from, to]; the shared random numbers by default.</param>
    /// <param name="now">Local time for the stored gap between interstitials.</param>
    public AdPlacement(GameRuntime runtime, IAdSceneHost host, AdmodManager? admodManager,
        FirbaseRemoteConfigManager? remoteConfig, FirebaseAnalyticsManager? analyticsManager,
        Func<int, int, int>? draw = null, Func<DateTime>? now = null) : base(runtime)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        this.admodManager = admodManager;
        firebaseRemoteConfigManager = remoteConfig;
        this.analyticsManager = analyticsManager;
        this.draw = draw ?? RandomUtils._NextInt;
        this.now = now ?? (() => DateTime.Now);
    }

    public AdmodManager? admodManager { get; }
    public FirbaseRemoteConfigManager? firebaseRemoteConfigManager { get; }
    public FirebaseAnalyticsManager? analyticsManager { get; }

    /// <summary>The screen asked for the banner since its entrance completed.</summary>
    public bool canShowBanner { get; private set; }

    public bool isFirstStart { get; private set; } = true;

    private bool Online => Runtime.Services.Network.IsInternetReachable;

    /// <summary>The screen starts: loading panel hidden, foreground notifications ignored for 10 s.</summary>
    public void _Start()
    {
        if (!IsActive) Enabled = true;
        host.HidePanelLoadingAds();
        isFirstStart = true;
        firstStartTimer.Set(Own(Runtime.Scheduler.Delay(FIRST_START_SECONDS, () => isFirstStart = false)));
    }

    /// <summary>The screen's entrance is over: from now on it reacts to the advert messages.</summary>
    public void _OnEntranceComplete()
    {
        if (!IsActive) Enabled = true;
        canShowBanner = false;
        Subscribe(A.MSG_ADMOD_REWARDED_BONUS, _ =>
        {
            host.HidePanelLoadingAds();
            host._BonusWatchVideoAds();
        });
        Subscribe(A.MSG_ADMOD_FULL_SCREEN_OPEN, _ =>
        {
            host.HidePanelLoadingAds();
            if (GameData.IsMusicOn()) host.PlayBackgroundMusic(false);
        });
        Subscribe<MyAdRevenue>(A.MSG_ADMOD_PAID_EVENT, _ProcessLogEventPaidNew);
        Subscribe(A.MSG_ADMOD_FULL_SCREEN_CLOSE, _ =>
        {
            host.HidePanelLoadingAds();
            if (GameData.IsMusicOn()) host.PlayBackgroundMusic(true);
            _ProcessCheckShowBanner(0);
            navigationBarTimer.Set(Own(Runtime.Scheduler.Delay(0.4, host.HideNavigationBar)));
        });
        Subscribe(A.MSG_ADMOD_REWARDED_FAILED_TO_LOAD, _ => host.HidePanelLoadingAds());
        Subscribe(A.MSG_ADMOD_APP_OPEN_CLOSE, _ => _ShowBannerAppOPen());
        Subscribe<int>(M.MSG_SHOW_INTER_ADS, _ProcessShowInterAds);
        Subscribe(M.MSG_SHOW_REWARDED_ADS, _ => _ShowRewardAd());
        Subscribe(M.MSG_R_HIDE_BANNER, _ =>
        {
            if (canShowBanner) _HideBanner();
        });
        Subscribe(M.MSG_R_SHOW_BANNER, _ =>
        {
            if (canShowBanner) _ProcessCheckShowBanner(0);
        });
    }

    // Preloads.

    public void PreLoadInter(double delay) => admodManager?._SysReqPreLoadInter(delay);

    public void PreLoadReward(double delay)
        => admodManager?._SysReqPreLoadReward(delay, firebaseRemoteConfigManager?.GetUseRewardType() ?? 1);

    public void PreLoadOpenAd(double delay) => admodManager?._SysReqPreLoadAppOpen(delay);

    // Banner.

    public void _ProcessCheckShowBanner(double delay)
    {
        if (!IsActive) return;
        sequenceCheckShowBanner.Set(Own(Runtime.Scheduler.Delay(delay, _CheckShowBanner)));
    }

    public void _CheckShowBanner()
    {
        if (host.IsTablet)
        {
            host.SetBannerAreaVisible(false);
            return;
        }
        host.SetBannerAreaVisible(true);
        _ShowBanner(false, AdPosition.Top);
    }

    public void _ShowBanner(bool clearOldBanner, AdPosition adPosition)
    {
        if (admodManager == null) return;
        canShowBanner = true;
        admodManager._RequestBannerAd(clearOldBanner, adPosition, firebaseRemoteConfigManager?.UseAdaptiveBanner() ?? false);
    }

    public void _HideBanner() => admodManager?._HideBanner();

    public void _ShowBannerAppOPen() => _ProcessCheckShowBanner(2);

    // Interstitial.

    public void _ProcessShowInterAds(int max)
    {
        if (!_IsValidShowInterAds() || max <= 0)
        {
            host.HidePanelLoadingAds();
            return;
        }
        if (draw(1, max) != 1) return;
        _ShowInterstitialAd();
    }

    /// <summary>The gap since the last full-screen advert is long enough (or none was ever shown).</summary>
    public bool _IsValidShowInterAds()
    {
        long seconds = GameData.GetTimeLeftShowInterAds(now());
        if (seconds == -1) return true;
        return seconds >= (firebaseRemoteConfigManager?.GetDelayShowInterAds() ?? 60);
    }

    public void _ShowInterstitialAd()
    {
        if (admodManager == null)
        {
            host.HidePanelLoadingAds();
            return;
        }
        if (admodManager._IsReadyInterstitialAd())
        {
            _ProcessShowDelayLoading(ADS_TYPE.INTER, INTER_LOADING_PAUSE);
            return;
        }
        host.HidePanelLoadingAds();
        PreLoadInter(1);
    }

    // Rewarded.

    public void _ShowRewardAd()
    {
        if (admodManager == null)
        {
            host.HidePanelLoadingAds();
            return;
        }
        if (!Online)
        {
            host.ShowMessage("TEXT_CONNECTION_FAIL");
            host.HidePanelLoadingAds();
            return;
        }
        if (admodManager._IsReadyRewardAd())
        {
            _ProcessShowDelayLoading(ADS_TYPE.REWARD, REWARD_LOADING_PAUSE);
            return;
        }
        host.HidePanelLoadingAds();
        PreLoadReward(0.1);
        host._FailToLoadRewardVideoAds();
    }

    // Loading pause.

    public void _ProcessShowDelayLoading(ADS_TYPE _adsType, double delay)
    {
        sequenceDelayLoadingAds.Cancel();
        if (!IsActive) return;
        host.ShowPanelLoadingAds();
        sequenceDelayLoadingAds.Set(Own(Runtime.Scheduler.Delay(delay, () => _ShowDelayLoadingAds(_adsType))));
    }

    public void _ShowDelayLoadingAds(ADS_TYPE addType)
    {
        if (addType == ADS_TYPE.INTER)
        {
            // Stored before the show, so a show that fails now still counts for the gap.
            GameData.AddTimeShowInterAds(now());
            if (admodManager?._ShowInterstitialAd() != true) host.HidePanelLoadingAds();
            return;
        }
        if (admodManager?._ShowRewardAd() != true)
        {
            host.HidePanelLoadingAds();
            host._FailToLoadRewardVideoAds();
        }
    }

    // App-open.

    /// <summary>The app came back to the foreground while this screen is shown.</summary>
    public void _OnApplicationForeground()
    {
        if (isFirstStart)
        {
            isFirstStart = false;
            firstStartTimer.Cancel();
            return;
        }
        _CheckShowAppOpenAd();
    }

    public void _CheckShowAppOpenAd()
    {
        if (firebaseRemoteConfigManager == null || !firebaseRemoteConfigManager.UseAppOpenAd()) return;
        int n = firebaseRemoteConfigManager.GetInterPerAppOpen();
        if (n <= 0) return;
        if (draw(1, n) == 1) _ShowAppOpenAd();
    }

    public void _ShowAppOpenAd()
    {
        if (admodManager == null) return;
        if (!Online)
        {
            host.HidePanelLoadingAds();
            return;
        }
        admodManager._ShowAppOpenAd();
    }

    public void _ProcessLogEventPaidNew(MyAdRevenue _mAdRevenue) => analyticsManager?._LogEventPaid(_mAdRevenue);

    protected override void _OnDispose()
    {
        sequenceDelayLoadingAds.Cancel();
        sequenceCheckShowBanner.Cancel();
        firstStartTimer.Cancel();
        navigationBarTimer.Cancel();
        base._OnDispose();
    }
}
