namespace Chuhan.Game.Services;

/// <summary>
/// Advertising bus ids and the kinds of ad-revenue record. Kept apart from the game ids in
/// <c>ServiceShareData.MessagesID</c>; only the advertising code imports this namespace.
/// </summary>
public static class MessagesID
{
    public const int MSG_ADMOD_REWARDED_FAILED_TO_LOAD = 88881;
    public const int MSG_ADMOD_REWARDED_BONUS = 88882;
    public const int MSG_ADMOD_FULL_SCREEN_OPEN = 88885;
    public const int MSG_ADMOD_FULL_SCREEN_CLOSE = 88886;
    public const int MSG_ADMOD_PAID_EVENT = 88887;
    public const int MSG_ADMOD_FULL_SCREEN_INTER_CLOSE = 88888;
    public const int MSG_ADMOD_FULL_SCREEN_REWARDED_INTER_CLOSE = 88889;
    public const int MSG_ADMOD_APP_OPEN_CLOSE = 88891;

    public const int TYPE_PAID_EVENT_BANNER = 60001;
    public const int TYPE_PAID_EVENT_INTERSTITIAL = 60002;
    public const int TYPE_PAID_EVENT_REWARD_INTERSTITIAL = 60003;
    public const int TYPE_PAID_EVENT_APP_OPEN = 60004;
    public const int TYPE_PAID_EVENT_REWARD = 60005;
}
