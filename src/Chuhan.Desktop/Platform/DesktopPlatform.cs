using System.Diagnostics;
using System.Reflection;
using Chuhan.Game.Framework;
using Raylib_cs;

namespace Chuhan.Desktop.Platform;

/// <summary>Clipboard through the window; only valid once the window exists, on the main thread.</summary>
public sealed class RaylibClipboard : IClipboardService
{
    public string GetText()
    {
        try
        {
            return Raylib.GetClipboardText_() ?? "";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            MyDebug.LogWarning("clipboard: {0}", e.Message);
            return "";
        }
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}

public sealed class DesktopAppInfo : IAppInfo
{
    public DesktopAppInfo(string? dataDirOverride)
    {
        DataFolder = DesktopPaths.DataFolder(dataDirOverride);
        Directory.CreateDirectory(DataFolder);
        AppVersion = typeof(DesktopAppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                     .Split('+')[0] ?? "1.0.0";
        DeviceUniqueId = DesktopPaths.ReadOrCreateDeviceId(DataFolder);
    }

    public string AppVersion { get; }
    public string DataFolder { get; }
    public string DeviceUniqueId { get; }
}

public static class DesktopPaths
{
    /// <summary>The override when given, else $XDG_DATA_HOME/chuhan, else ~/.local/share/chuhan.</summary>
    public static string DataFolder(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "chuhan");
    }

    public static string ReadOrCreateDeviceId(string folder)
    {
        string file = Path.Combine(folder, "device-id");
        try
        {
            if (File.Exists(file))
            {
                string id = File.ReadAllText(file).Trim();
                if (id.Length > 0) return id;
            }
            string fresh = Guid.NewGuid().ToString("N");
            File.WriteAllText(file, fresh);
            return fresh;
        }
        catch (IOException)
        {
            return "desktop-unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "desktop-unknown";
        }
    }
}

/// <summary>Reachability from the network interfaces: any interface up that is not loopback.</summary>
public sealed class DesktopNetwork : INetworkReachability
{
    public bool IsInternetReachable
    {
        get
        {
            try
            {
                return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
            }
            catch (System.Net.NetworkInformation.NetworkInformationException)
            {
                return false;
            }
        }
    }
}

/// <summary>Opens web links in the desktop's browser; the address is passed as one argument, never through a shell.</summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    public bool OpenUrl(string url)
    {
        if (!PlatformLinks.IsWebLink(url)) return false;
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else psi.ArgumentList.Add(url);
            using Process? p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            MyDebug.LogWarning("open link failed: {0}", e.Message);
            return false;
        }
    }
}

/// <summary>A desktop window does not sleep the screen on its own; the flag is kept for the screens that ask.</summary>
public sealed class DesktopKeepAwake : IKeepAwake
{
    public bool KeepAwake { get; set; }
}

/// <summary>Desktops have no vibration motor.</summary>
public sealed class DesktopVibrator : IVibrator
{
    public void Vibrate()
    {
    }
}

/// <summary>The window's focus as the app's foreground: minimised or unfocused is the background.</summary>
public sealed class DesktopAppFocus : IAppFocus
{
    private bool foreground = true;

    public event Action<bool>? FocusChanged;

    /// <summary>Once per frame on the main thread.</summary>
    public void Poll()
    {
        bool now = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (now == foreground) return;
        foreground = now;
        FocusChanged?.Invoke(now);
    }
}

public sealed class DesktopScreen : IScreenInfo
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Density { get; private set; } = 1f;
    public float Dpi { get; private set; } = 96f;

    public event Action? Changed;

    /// <summary>Reads the window's render size and monitor density; raises <see cref="Changed"/> when they moved.</summary>
    public void Update()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        float density = Math.Max(1f, Raylib.GetWindowScaleDPI().X);
        float dpi = MonitorDpi();
        if (w == Width && h == Height && MathUtils.Approximately(density, Density) && MathUtils.Approximately(dpi, Dpi)) return;
        Width = w;
        Height = h;
        Density = density;
        Dpi = dpi;
        Changed?.Invoke();
    }

    private static float MonitorDpi()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int px = Raylib.GetMonitorWidth(monitor);
        int mm = Raylib.GetMonitorPhysicalWidth(monitor);
        return px > 0 && mm > 0 ? px / (mm / 25.4f) : 96f;
    }
}

/// <summary>Escape and the mouse's back button.</summary>
public sealed class DesktopBackKey : IBackKey
{
    public event Action? Pressed;

    public void Poll()
    {
        // A mouse's back button is its fourth one (X11's button 8), which Raylib calls the side button;
        // Raylib's "back" is a seventh button that mice do not report.
        if (KeysPressed.Has(KeyboardKey.Escape) || Raylib.IsMouseButtonPressed(MouseButton.Side)) Pressed?.Invoke();
    }
}

public sealed class DesktopLifetime : IAppLifetime
{
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
