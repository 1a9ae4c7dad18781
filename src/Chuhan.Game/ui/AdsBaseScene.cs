using Chuhan.Game.Framework;
using Chuhan.Game.Services;

namespace Chuhan.Game.UI;

/// <summary>
/// The scene base of every game screen: it carries the screen's advert placement (<see cref="AdPlacement"/>),
/// lends it the loading panel, the banner area and the message dialog, listens for the app coming back to
/// the foreground, and logs the screen's start. The placement starts on the first frame after the screen
/// woke, when the run's services have been handed over.
/// </summary>
public class AdsBaseScene : BaseScene, IAdSceneHost
{
    public const double BANNER_CHECK_SECONDS = 3;

    private readonly HandleSlot startAds = new();

    public AdsBaseScene(GameRuntime runtime) : base(runtime)
    {
    }

    public AdmodManager? admodManager;
    public FirebaseAnalyticsManager? analyticsManager;

    /// <summary>The layout area reserved for the banner.</summary>
    public Node? groupBanner;

    public AdPlacement? Placement { get; private set; }

    /// <summary>The tag this screen logs when it starts; none logs nothing.</summary>
    protected virtual string? SceneTag => null;

    public override void UseServices(SceneContext context)
    {
        base.UseServices(context);
        admodManager ??= context.Ads;
        analyticsManager ??= context.Analytics;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        IAppFocus focus = Runtime.Services.AppFocus;
        focus.FocusChanged += OnFocusChanged;
        Own(new DisposableAction(() => focus.FocusChanged -= OnFocusChanged));
        if (groupBanner != null) groupBanner.Active = false;
        startAds.Set(DelayedCall(0, StartAdverts));
    }

    protected override void OnDisable()
    {
        startAds.Cancel();
        // The banner belongs to game screens; the next screen may have none.
        Placement?._HideBanner();
        Placement?.Dispose();
        Placement = null;
        base.OnDisable();
    }

    private void StartAdverts()
    {
        Placement = new AdPlacement(Runtime, this, admodManager, firebaseRemoteConfigManager, analyticsManager);
        Placement._Start();
        Placement._OnEntranceComplete();
        _ProcessCheckShowBanner(BANNER_CHECK_SECONDS);
        PreLoadAds();
        if (SceneTag is { } tag) analyticsManager?.LogEventStartScene(tag);
    }

    private void OnFocusChanged(bool foreground)
    {
        if (foreground) Placement?._OnApplicationForeground();
    }

    /// <summary>The preloads of this screen; the base asks for an interstitial after 10 s and an app-open advert after 20 s.</summary>
    public virtual void PreLoadAds()
    {
        PreLoadInter(10);
        PreLoadOpenAd(20);
    }

    public void PreLoadInter(double delay) => Placement?.PreLoadInter(delay);

    public void PreLoadReward(double delay) => Placement?.PreLoadReward(delay);

    public void PreLoadOpenAd(double delay) => Placement?.PreLoadOpenAd(delay);

    public void _ProcessCheckShowBanner(double delay) => Placement?._ProcessCheckShowBanner(delay);

    public void _HideBanner() => Placement?._HideBanner();

    public void _ShowRewardAd() => Placement?._ShowRewardAd();

    // The screen's side of the placement.

    public void ShowPanelLoadingAds()
    {
        if (panelLoadingAds != null) panelLoadingAds.Active = true;
    }

    public bool HidePanelLoadingAds() => _HidePanelLoadingAds();

    public override bool _HidePanelLoadingAds()
    {
        if (panelLoadingAds is not { Active: true }) return false;
        panelLoadingAds.Active = false;
        return true;
    }

    public void ShowMessage(string textKey) => dialogMessage?._ShowDialogMessage(textKey);

    public void SetBannerAreaVisible(bool visible)
    {
        if (groupBanner != null) groupBanner.Active = visible;
    }

    public virtual void _BonusWatchVideoAds()
    {
    }

    public virtual void _FailToLoadRewardVideoAds()
    {
    }

    public void PlayBackgroundMusic(bool play) => _CheckPlayBGMusicManual(play);

    public void HideNavigationBar()
    {
        // The desktop has no system navigation bar.
    }

    /// <summary>
    /// The tablet test of the placement: over 6.5 inches across and not phone-shaped. The desktop window shows
    /// the phone layout at any size, so it keeps its banner.
    /// </summary>
    public bool IsTablet
    {
        get
        {
            IScreenInfo s = Runtime.Services.Screen;
            bool phoneShaped = s.Width > 0 && s.Height >= 1.6f * s.Width;
            return !phoneShaped && RemoteConfigDevice.IsTabletScreen(s.Width, s.Height, s.Dpi);
        }
    }
}
