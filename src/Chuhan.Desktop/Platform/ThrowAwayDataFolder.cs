using Chuhan.Game.Framework;

namespace Chuhan.Desktop.Platform;

/// <summary>
/// The data folder of a picture or benchmark run: made empty in the temporary folder and removed at exit,
/// so scripted moves and the clocks of such a run never reach the player's stored games and settings.
/// </summary>
public sealed class ThrowAwayDataFolder : IDisposable
{
    private ThrowAwayDataFolder(string path) => Path = path;

    public string Path { get; }

    /// <summary>A fresh folder for a run that only renders (a picture, a benchmark) without <c>--data-dir</c>; none otherwise.</summary>
    public static ThrowAwayDataFolder? For(DesktopOptions options)
    {
        bool rendersOnly = options.ScreenshotFile is not null || options.BenchFrames > 0;
        if (!rendersOnly || options.DataDir is not null) return null;
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "chuhan-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return new ThrowAwayDataFolder(path);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MyDebug.LogWarning("Could not remove {0}: {1}", Path, e.Message);
        }
    }
}
