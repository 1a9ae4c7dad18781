namespace Chuhan.Game.Services;

public enum AdPosition
{
    Top,
    Bottom,
}

public enum AdOrientation
{
    Portrait,
    Landscape,
}

/// <summary>Size of a banner in density-independent units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard phone banner.</summary>
    public static AdSize Banner { get; } = new(320, 50);
}

/// <summary>Revenue an advert reports: micros of the reported currency.</summary>
public readonly record struct AdValue(long Micros, string CurrencyCode);

/// <summary>What a rewarded advert grants when it has been watched.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>A loaded full-screen advert (interstitial or app-open). Its events arrive on the main thread.</summary>
public interface IFullScreenAdvert
{
    /// <summary>False once it has been shown or has expired on the provider's side.</summary>
    bool CanShowAd();

    void Show();

    void Destroy();

    event Action? Opened;
    event Action? Closed;
    event Action<string>? FailedToShow;
    event Action<AdValue>? Paid;
}

/// <summary>A loaded rewarded advert: shown with the action that runs when the reward is earned.</summary>
public interface IRewardedAdvert : IFullScreenAdvert
{
    void Show(Action<AdReward> onRewardEarned);
}

public interface IBannerAdvert
{
    void Load();

    void Show();

    void Hide();

    void SetPosition(AdPosition position);

    void Destroy();

    event Action<AdValue>? Paid;
}

/// <summary>
/// The advertising service behind <see cref="AdmodManager"/>: loads each format by unit id and builds
/// banners. Load answers and advert events go through the action given to <see cref="SetEventDispatcher"/>,
/// so they reach the game on its main thread. A load answers with the advert or an error text, never both.
/// </summary>
public interface IAdvertProvider
{
    /// <summary>Where every answer and event is delivered (the main thread's queue).</summary>
    void SetEventDispatcher(Action<Action> dispatch);

    void Initialize(Action onComplete);

    void SetPrivacy(bool consentGiven, bool doNotSell);

    void SetTestDevices(IReadOnlyList<string> deviceIds);

    void LoadInterstitial(string unitId, Action<IFullScreenAdvert?, string?> onLoaded);

    void LoadRewarded(string unitId, Action<IRewardedAdvert?, string?> onLoaded);

    void LoadAppOpen(string unitId, AdOrientation orientation, Action<IFullScreenAdvert?, string?> onLoaded);

    IBannerAdvert CreateBanner(string unitId, AdSize size, AdPosition position);

    /// <summary>The banner size that fills <paramref name="width"/> units in the given orientation.</summary>
    AdSize AnchoredAdaptiveSize(AdOrientation orientation, int width);
}
