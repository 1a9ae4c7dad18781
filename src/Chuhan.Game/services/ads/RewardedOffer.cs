namespace Chuhan.Game.Services;

/// <summary>
/// What a screen does with a rewarded advert's outcome. The single-player screen unlocks the next level
/// (the board's <c>_BonusRewardNextLevel</c>), the puzzle screen reveals the solution (the board's
/// <c>_HintEndGame</c>); both log the reward, and both tell the player when no advert could be shown.
/// A screen's <c>_BonusWatchVideoAds</c> and <c>_FailToLoadRewardVideoAds</c> hand over to one of these.
/// </summary>
public sealed class RewardedOffer
{
    public const string TEXT_NOT_READY = "TEXT_MSG_WATCH_VIDEO_ADS_NOT_READY";

    private readonly Action grant;
    private readonly Action<FirebaseAnalyticsManager> log;
    private readonly FirebaseAnalyticsManager? analytics;

    private RewardedOffer(Action grant, Action<FirebaseAnalyticsManager> log, FirebaseAnalyticsManager? analytics)
    {
        this.grant = grant ?? throw new ArgumentNullException(nameof(grant));
        this.log = log;
        this.analytics = analytics;
    }

    public static RewardedOffer NextLevel(Action bonusRewardNextLevel, FirebaseAnalyticsManager? analytics)
        => new(bonusRewardNextLevel, a => a.LogEventRewardVideo(FirebaseAnalyticsManager.RW_NEXT_LEVEL_SINGLE_PLAYER), analytics);

    public static RewardedOffer PuzzleHint(Action hintEndGame, FirebaseAnalyticsManager? analytics)
        => new(hintEndGame, a => a.LogEventHint(FirebaseAnalyticsManager.HINT_ENSHRINE), analytics);

    /// <summary>The advert granted its reward.</summary>
    public void _BonusWatchVideoAds()
    {
        grant();
        if (analytics != null) log(analytics);
    }

    /// <summary>No advert could be shown: the player is told, nothing else changes.</summary>
    public void _FailToLoadRewardVideoAds(IAdSceneHost host) => host.ShowMessage(TEXT_NOT_READY);
}
