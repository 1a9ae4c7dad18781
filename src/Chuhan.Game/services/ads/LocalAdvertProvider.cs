using Chuhan.Game.Framework;

namespace Chuhan.Game.Services;

public enum LocalAdvertFormat
{
    Interstitial,
    Rewarded,
    AppOpen,
}

/// <summary>One of our own cards: a feature of the game or a tip, by localisation keys, with a piece character as its emblem.</summary>
public sealed record AdCard(string TitleKey, string BodyKey, string Glyph);

/// <summary>
/// The advertising service of the desktop build: it never goes on the network, it fills every request
/// with one of the game's own cards (features and tips) after a short load, and the rewarded card grants
/// its reward once its countdown has run, unless the player skips it. What is on screen is exposed for
/// the view (<see cref="Showing"/>, <see cref="Banner"/>); the player closes a card through it.
/// Everything runs on the runtime's timers, so headless tests step it like the rest of the game.
/// </summary>
public sealed class LocalAdvertProvider : IAdvertProvider
{
    public const string APP_ID = "chuhan-local";
    public const string BANNER_ID = "local-banner";
    public const string INTERSTITIAL_ID = "local-interstitial";
    public const string REWARDED_ID = "local-rewarded";
    public const string APP_OPEN_ID = "local-app-open";

    public static readonly IReadOnlyList<AdCard> DefaultDeck =
    [
        new("TEXT_CARD_UNDO_TITLE", "TEXT_CARD_UNDO_BODY", "兵"),
        new("TEXT_CARD_FLIP_TITLE", "TEXT_CARD_FLIP_BODY", "帥"),
        new("TEXT_CARD_FEN_TITLE", "TEXT_CARD_FEN_BODY", "相"),
        new("TEXT_CARD_LEVELS_TITLE", "TEXT_CARD_LEVELS_BODY", "將"),
        new("TEXT_CARD_REPLAY_TITLE", "TEXT_CARD_REPLAY_BODY", "車"),
        new("TEXT_CARD_HORSE_TITLE", "TEXT_CARD_HORSE_BODY", "馬"),
        new("TEXT_CARD_CANNON_TITLE", "TEXT_CARD_CANNON_BODY", "炮"),
        new("TEXT_CARD_KINGS_TITLE", "TEXT_CARD_KINGS_BODY", "帥"),
        new("TEXT_CARD_CHECK_TITLE", "TEXT_CARD_CHECK_BODY", "將"),
    ];

    private readonly GameRuntime runtime;
    private readonly IReadOnlyList<AdCard> deck;
    private Action<Action> dispatch = a => a();
    private int nextCard;

    public LocalAdvertProvider(GameRuntime runtime, IReadOnlyList<AdCard>? deck = null)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.deck = deck is { Count: > 0 } ? deck : DefaultDeck;
    }

    /// <summary>Seconds a load takes.</summary>
    public double LoadSeconds { get; init; } = 0.5;

    /// <summary>Seconds a rewarded card must be watched before it grants its reward.</summary>
    public double RewardCountdownSeconds { get; init; } = 5;

    /// <summary>Seconds between the banner's tips.</summary>
    public double BannerRotateSeconds { get; init; } = 20;

    /// <summary>The full-screen card on screen, if any.</summary>
    public LocalAdvert? Showing { get; private set; }

    /// <summary>The banner, once one was made (shown or hidden).</summary>
    public LocalBanner? Banner { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>Raised when a full-screen card comes up or goes, and when the banner shows, hides or turns to another tip.</summary>
    public event Action? Changed;

    internal GameRuntime Runtime => runtime;

    public void SetEventDispatcher(Action<Action> dispatcher) => dispatch = dispatcher ?? (a => a());

    public void Initialize(Action onComplete)
    {
        IsInitialized = true;
        Deliver(onComplete);
    }

    public void SetPrivacy(bool consentGiven, bool doNotSell)
    {
        // Nothing is collected or sent.
    }

    public void SetTestDevices(IReadOnlyList<string> deviceIds)
    {
    }

    public void LoadInterstitial(string unitId, Action<IFullScreenAdvert?, string?> onLoaded)
        => Load(unitId, INTERSTITIAL_ID, LocalAdvertFormat.Interstitial, ad => onLoaded(ad, null), e => onLoaded(null, e));

    public void LoadRewarded(string unitId, Action<IRewardedAdvert?, string?> onLoaded)
        => Load(unitId, REWARDED_ID, LocalAdvertFormat.Rewarded, ad => onLoaded(ad, null), e => onLoaded(null, e));

    public void LoadAppOpen(string unitId, AdOrientation orientation, Action<IFullScreenAdvert?, string?> onLoaded)
        => Load(unitId, APP_OPEN_ID, LocalAdvertFormat.AppOpen, ad => onLoaded(ad, null), e => onLoaded(null, e));

    public IBannerAdvert CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        Banner?.Destroy();
        Banner = new LocalBanner(this, size, position);
        Banner.Changed += () => Changed?.Invoke();
        return Banner;
    }

    public AdSize AnchoredAdaptiveSize(AdOrientation orientation, int width)
        => new(Math.Max(AdSize.Banner.Width, width), orientation == AdOrientation.Portrait ? 60 : 32);

    internal AdCard NextCard()
    {
        AdCard card = deck[nextCard % deck.Count];
        nextCard++;
        return card;
    }

    internal void Deliver(Action action) => dispatch(action);

    internal bool TryPutOnScreen(LocalAdvert ad)
    {
        if (Showing != null) return false;
        Showing = ad;
        Changed?.Invoke();
        return true;
    }

    internal void TakeOffScreen(LocalAdvert ad)
    {
        if (!ReferenceEquals(Showing, ad)) return;
        Showing = null;
        Changed?.Invoke();
    }

    private void Load(string unitId, string expected, LocalAdvertFormat format, Action<LocalAdvert> loaded, Action<string> failed)
    {
        runtime.Scheduler.Delay(LoadSeconds, () =>
        {
            if (!string.Equals(unitId, expected, StringComparison.Ordinal)) Deliver(() => failed("unknown unit id " + unitId));
            else
            {
                var ad = new LocalAdvert(this, format, NextCard());
                Deliver(() => loaded(ad));
            }
        });
    }
}

/// <summary>A full-screen card of the local provider.</summary>
public sealed class LocalAdvert : IRewardedAdvert
{
    private readonly LocalAdvertProvider provider;
    private TimerHandle? countdown;
    private double rewardDue;
    private Action<AdReward>? onReward;
    private bool shown;
    private bool destroyed;

    internal LocalAdvert(LocalAdvertProvider provider, LocalAdvertFormat format, AdCard card)
    {
        this.provider = provider;
        Format = format;
        Card = card;
    }

    public LocalAdvertFormat Format { get; }
    public AdCard Card { get; }

    /// <summary>The rewarded card's countdown has run out and the reward was granted.</summary>
    public bool RewardEarned { get; private set; }

    public bool IsOnScreen => ReferenceEquals(provider.Showing, this);

    /// <summary>Seconds left before the rewarded card grants its reward; 0 for other cards or once earned.</summary>
    public double CountdownLeft
        => Format == LocalAdvertFormat.Rewarded && !RewardEarned && countdown != null
            ? Math.Max(0, rewardDue - provider.Runtime.Clock.CurrentTime)
            : 0;

    public event Action? Opened;
    public event Action? Closed;
    public event Action<string>? FailedToShow;
    /// <summary>Local cards earn nothing, so no revenue is ever reported.</summary>
    public event Action<AdValue>? Paid { add { } remove { } }

    public bool CanShowAd() => !shown && !destroyed;

    public void Show() => Show(null);

    public void Show(Action<AdReward>? onRewardEarned)
    {
        if (!CanShowAd() || !provider.TryPutOnScreen(this))
        {
            provider.Deliver(() => FailedToShow?.Invoke(destroyed || shown ? "advert already used" : "another advert is on screen"));
            return;
        }
        shown = true;
        onReward = onRewardEarned;
        provider.Deliver(() => Opened?.Invoke());
        if (Format != LocalAdvertFormat.Rewarded) return;
        rewardDue = provider.Runtime.Clock.CurrentTime + provider.RewardCountdownSeconds;
        countdown = provider.Runtime.Scheduler.Delay(provider.RewardCountdownSeconds, Earn);
    }

    /// <summary>The player closes the card; a rewarded card closed before its countdown ran grants nothing (skipped).</summary>
    public void Close()
    {
        if (!IsOnScreen) return;
        countdown?.Cancel();
        provider.TakeOffScreen(this);
        provider.Deliver(() => Closed?.Invoke());
    }

    public void Destroy()
    {
        destroyed = true;
        countdown?.Cancel();
        if (IsOnScreen) provider.TakeOffScreen(this);
    }

    private void Earn()
    {
        if (!IsOnScreen) return;
        RewardEarned = true;
        Action<AdReward>? grant = onReward;
        if (grant != null) provider.Deliver(() => grant(new AdReward("card", 1)));
    }
}

/// <summary>The local banner: a strip that shows one tip after another while it is visible.</summary>
public sealed class LocalBanner : IBannerAdvert
{
    private readonly LocalAdvertProvider provider;
    private TimerHandle? rotation;

    internal LocalBanner(LocalAdvertProvider provider, AdSize size, AdPosition position)
    {
        this.provider = provider;
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; private set; }
    public bool IsLoaded { get; private set; }
    public bool IsVisible { get; private set; }
    public bool IsDestroyed { get; private set; }
    public AdCard? Card { get; private set; }

    public event Action<AdValue>? Paid { add { } remove { } }

    /// <summary>Raised when the banner shows, hides or changes its tip.</summary>
    public event Action? Changed;

    public void Load()
    {
        if (IsDestroyed) return;
        IsLoaded = true;
        Card = provider.NextCard();
        Changed?.Invoke();
    }

    public void Show()
    {
        if (IsDestroyed || IsVisible) return;
        IsVisible = true;
        rotation = provider.Runtime.Scheduler.Repeat(provider.BannerRotateSeconds, Rotate);
        Changed?.Invoke();
    }

    public void Hide()
    {
        if (!IsVisible) return;
        IsVisible = false;
        rotation?.Cancel();
        Changed?.Invoke();
    }

    public void SetPosition(AdPosition position) => Position = position;

    public void Destroy()
    {
        Hide();
        IsDestroyed = true;
    }

    private void Rotate()
    {
        Card = provider.NextCard();
        Changed?.Invoke();
    }
}
