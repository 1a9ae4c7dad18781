using Chuhan.Game.Framework;

namespace Chuhan.Game.Services;

/// <summary>Where the app's store pages are: the app's page for a rating, the publisher's for more games.</summary>
public sealed class AppRatingSettings
{
    public string appId { get; init; } = "";
    public string developerId { get; init; } = "";

    /// <summary>The app's page; "{0}" is the app id. Empty: the build has no store page.</summary>
    public string AppPageFormat { get; init; } = "";

    /// <summary>The publisher's page; "{0}" is the publisher id. Empty: none.</summary>
    public string DeveloperPageFormat { get; init; } = "";
}

/// <summary>Opens the store pages through the platform's link opener; a build without pages opens nothing.</summary>
public sealed class AppRating(ILinkOpener links, AppRatingSettings? settings = null)
{
    public AppRatingSettings settings { get; } = settings ?? new AppRatingSettings();

    /// <summary>The build names a page for the app: a rating can be asked for.</summary>
    public bool HasAppPage => Url(settings.AppPageFormat, settings.appId) is { } url && PlatformLinks.IsWebLink(url);

    /// <summary>The app's page, for a rating; false when there is none or it could not be opened.</summary>
    public bool RateApp() => Open(settings.AppPageFormat, settings.appId);

    /// <summary>The publisher's page.</summary>
    public bool OpenDeveloperPage() => Open(settings.DeveloperPageFormat, settings.developerId);

    private bool Open(string format, string id) => Url(format, id) is { } url && links.OpenUrl(url);

    private static string? Url(string format, string id)
    {
        if (string.IsNullOrWhiteSpace(format) || string.IsNullOrWhiteSpace(id)) return null;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, Uri.EscapeDataString(id.Trim()));
    }
}
