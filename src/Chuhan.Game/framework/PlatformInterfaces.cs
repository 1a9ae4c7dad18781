namespace Chuhan.Game.Framework;

// Device facilities the game needs. Implementations catch their own platform errors and answer a
// default (empty text, false), as the rest of the game expects.

public interface IClipboardService
{
    /// <summary>Current clipboard text, or "" when there is none or it cannot be read.</summary>
    string GetText();

    void SetText(string text);
}

public interface IAppInfo
{
    /// <summary>Version text of the running build, e.g. "1.0.0".</summary>
    string AppVersion { get; }

    /// <summary>Folder for the database, settings and downloads; exists and is writable.</summary>
    string DataFolder { get; }

    /// <summary>Stable identifier of this installation.</summary>
    string DeviceUniqueId { get; }
}

public interface INetworkReachability
{
    bool IsInternetReachable { get; }
}

public interface ILinkOpener
{
    /// <summary>
    /// Opens an external web page. Implementations open only what <see cref="PlatformLinks.IsWebLink"/>
    /// accepts and return false for anything else, so a configured text can never launch a program or file.
    /// </summary>
    bool OpenUrl(string url);
}

public interface IKeepAwake
{
    /// <summary>While true the display is kept from sleeping.</summary>
    bool KeepAwake { get; set; }
}

public interface IVibrator
{
    void Vibrate();
}

public interface IScreenInfo
{
    /// <summary>Drawable size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>Pixels per density-independent unit (1 at 160 dpi).</summary>
    float Density { get; }

    float Dpi { get; }

    /// <summary>Raised on the main thread after the size or density changed.</summary>
    event Action? Changed;
}

public interface IBackKey
{
    /// <summary>Raised on the main thread when the device back key (Escape on desktop) is pressed.</summary>
    event Action? Pressed;
}

public interface IAppFocus
{
    /// <summary>Raised on the main thread when the app comes back to the foreground (true) or goes to the background (false).</summary>
    event Action<bool>? FocusChanged;
}

public interface IAppLifetime
{
    void Quit();
}

/// <summary>Size of a text as the back end would draw it, for laying out boxes around texts.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in local units of <paramref name="text"/>; a line break starts a new line.</summary>
    System.Numerics.Vector2 Measure(string text, float fontSize, string fontKey = "");
}

public static class PlatformLinks
{
    /// <summary>True for absolute http and https addresses only.</summary>
    public static bool IsWebLink(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
           && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

/// <summary>The device services handed to every screen.</summary>
public sealed class PlatformServices(
    IClipboardService clipboard,
    IAppInfo appInfo,
    INetworkReachability network,
    ILinkOpener links,
    IKeepAwake keepAwake,
    IVibrator vibrator,
    IScreenInfo screen,
    IBackKey backKey,
    IAppLifetime lifetime,
    ITextMeasurer? textMeasurer = null,
    IAppFocus? appFocus = null)
{
    public IClipboardService Clipboard { get; } = clipboard;
    public IAppInfo AppInfo { get; } = appInfo;
    public INetworkReachability Network { get; } = network;
    public ILinkOpener Links { get; } = links;
    public IKeepAwake KeepAwake { get; } = keepAwake;
    public IVibrator Vibrator { get; } = vibrator;
    public IScreenInfo Screen { get; } = screen;
    public IBackKey BackKey { get; } = backKey;
    public IAppLifetime Lifetime { get; } = lifetime;

    /// <summary>Foreground and background notifications; a platform without them never sends one.</summary>
    public IAppFocus AppFocus { get; } = appFocus ?? new HeadlessAppFocus();

    /// <summary>The back end's measure; without one, an estimate (see <see cref="HeadlessTextMeasurer"/>).</summary>
    public ITextMeasurer TextMeasurer { get; } = textMeasurer ?? new HeadlessTextMeasurer();
}
