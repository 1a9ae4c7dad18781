/*
 * Lets the game run without a window or device: a test sets conditions such as screen size,
 * reachability or focus, and reads back effects such as opened links, vibration count or a quit
 * request. HeadlessPlatform.Create puts new instances into one PlatformServices, so runtimes built
 * from separate calls share no in-memory state. Screen, back key and focus changes are raised as
 * events, and handlers run inside the call that triggers them. Only the app info touches the disk.
 */
namespace Chuhan.Game.Framework;

public sealed class HeadlessClipboard : IClipboardService
{
    private string text = "";

    public string GetText() => text;

    /// <summary>
    /// Null is stored as empty text, so GetText never returns null.
    /// </summary>
    public void SetText(string value) => text = value ?? "";
}

/// <summary>Without a folder given, a fresh temporary one is made the first time it is asked for.</summary>
public sealed class HeadlessAppInfo(string? dataFolder = null, string appVersion = "1.0.0", string deviceUniqueId = "headless-device")
    : IAppInfo
{
    private string? folder = dataFolder;

    public string AppVersion { get; set; } = appVersion;
    public string DeviceUniqueId { get; set; } = deviceUniqueId;

    public string DataFolder
    {
        get
        {
            // The name is chosen once and kept, so later reads return the same path; the directory
            // is ensured on every read, which restores it if a test deleted it.
            folder ??= Path.Combine(Path.GetTempPath(), "chuhan-headless-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return folder;
        }
    }
}

public sealed class HeadlessNetwork : INetworkReachability
{
    /// <summary>Off by default so tests never reach out by accident.</summary>
    public bool IsInternetReachable { get; set; }
}

public sealed class HeadlessLinkOpener : ILinkOpener
{
    private readonly List<string> opened = new();

    public IReadOnlyList<string> Opened => opened;

    public bool OpenUrl(string url)
    {
        // A refused link returns false and is not recorded, so Opened lists accepted links only,
        // in call order.
        if (!PlatformLinks.IsWebLink(url)) return false;
        opened.Add(url);
        return true;
    }
}

public sealed class HeadlessKeepAwake : IKeepAwake
{
    public bool KeepAwake { get; set; }
}

public sealed class HeadlessVibrator : IVibrator
{
    public int Count { get; private set; }

    public void Vibrate() => Count++;
}

public sealed class HeadlessScreen(int width = 720, int height = 1280, float density = 2f) : IScreenInfo
{
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    public float Density { get; private set; } = density;
    public float Dpi => Density * 160f;

    public event Action? Changed;

    /// <summary>
    /// Omitting density keeps the current one. All values are stored before Changed is raised,
    /// because GameRuntime resizes its root from Width and Height in that handler; the event fires
    /// even when nothing differs.
    /// </summary>
    public void SetSize(int width, int height, float? density = null)
    {
        Width = width;
        Height = height;
        if (density is float d) Density = d;
        Changed?.Invoke();
    }
}

public sealed class HeadlessBackKey : IBackKey
{
    public event Action? Pressed;

    public void Press() => Pressed?.Invoke();
}

public sealed class HeadlessAppFocus : IAppFocus
{
    public event Action<bool>? FocusChanged;

    /// <summary>The app goes to the background and comes back.</summary>
    public void Set(bool foreground) => FocusChanged?.Invoke(foreground);
}

public sealed class HeadlessLifetime : IAppLifetime
{
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}

/// <summary>Estimate without fonts: Latin characters half the font size wide, wide (CJK) characters a full size.</summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public System.Numerics.Vector2 Measure(string text, float fontSize, string fontKey = "")
    {
        float widest = 0, width = 0;
        int lines = 1;
        foreach (char c in text ?? "")
        {
            if (c == '\n')
            {
                widest = Math.Max(widest, width);
                width = 0;
                lines++;
                continue;
            }
            // Counts UTF-16 units, so a character stored as a surrogate pair adds two full widths.
            width += c >= '\u2E80' ? fontSize : fontSize * 0.5f;
        }
        // The last line has no newline to close it, so its width is compared here.
        return new System.Numerics.Vector2(Math.Max(widest, width), lines * fontSize);
    }
}

/// <summary>In-memory stand-ins for every device service, for tests and tools.</summary>
public static class HeadlessPlatform
{
    /// <summary>Builds the fakes; <paramref name="dataFolder"/> defaults to a fresh temporary folder.</summary>
    public static PlatformServices Create(string? dataFolder = null)
    {
        return new PlatformServices(
            new HeadlessClipboard(),
            new HeadlessAppInfo(dataFolder),
            new HeadlessNetwork(),
            new HeadlessLinkOpener(),
            new HeadlessKeepAwake(),
            new HeadlessVibrator(),
            new HeadlessScreen(),
            new HeadlessBackKey(),
            new HeadlessLifetime());
    }
}
