namespace Chuhan.Game.Services;

public enum TestMode
{
    Enabled = 0,
    Disabled = 1,
}

/// <summary>The platform the app runs on, which picks the advert ids.</summary>
public enum AdPlatform
{
    Android,
    IOS,
    Desktop,
    Other,
}

/// <summary>Switches for all platforms.</summary>
public sealed class SettingsCommon
{
    public TestMode testMode { get; init; } = TestMode.Enabled;
    public IReadOnlyList<string> testDevices { get; init; } = [];
    public bool enableBannerAd { get; init; } = true;
    public bool enableInterstitialAd { get; init; } = true;
    public bool enableRewardedInterstitialAd { get; init; } = true;
    public bool enableAppOpenAd { get; init; } = true;
}

/// <summary>The app id and unit ids of one platform; all empty by default.</summary>
public sealed class SettingsAdmod
{
    public string AppId { get; init; } = "";
    public string BannerId { get; init; } = "";
    public string InterstitialId { get; init; } = "";
    public string RewardedInterstitialId { get; init; } = "";
    public string AppOpenAdId { get; init; } = "";

    /// <summary>The same ids with surrounding blanks removed.</summary>
    public SettingsAdmod Trimmed() => new()
    {
        AppId = AppId?.Trim() ?? "",
        BannerId = BannerId?.Trim() ?? "",
        InterstitialId = InterstitialId?.Trim() ?? "",
        RewardedInterstitialId = RewardedInterstitialId?.Trim() ?? "",
        AppOpenAdId = AppOpenAdId?.Trim() ?? "",
    };
}

public sealed partial class AdmodManager
{
    /// <summary>Configuration handed to the advert controller when it is made.</summary>
    public sealed class Settings
    {
        public SettingsCommon common { get; init; } = new();
        public SettingsAdmod admodAndroid { get; init; } = new();
        public SettingsAdmod admodIOS { get; init; } = new();

        /// <summary>The desktop build's ids, served by the local provider's own cards.</summary>
        public SettingsAdmod admodDesktop { get; init; } = new();

        public SettingsAdmod? For(AdPlatform platform) => platform switch
        {
            AdPlatform.Android => admodAndroid,
            AdPlatform.IOS => admodIOS,
            AdPlatform.Desktop => admodDesktop,
            _ => null,
        };

        /// <summary>The desktop build: every format on, served by <see cref="LocalAdvertProvider"/>.</summary>
        public static Settings LocalCards() => new()
        {
            common = new SettingsCommon { testMode = TestMode.Disabled },
            admodDesktop = new SettingsAdmod
            {
                AppId = LocalAdvertProvider.APP_ID,
                BannerId = LocalAdvertProvider.BANNER_ID,
                InterstitialId = LocalAdvertProvider.INTERSTITIAL_ID,
                RewardedInterstitialId = LocalAdvertProvider.REWARDED_ID,
                AppOpenAdId = LocalAdvertProvider.APP_OPEN_ID,
            },
        };
    }
}
