using Chuhan.Game.Storage;

namespace Chuhan.Desktop.Platform;

/// <summary>
/// The first thing the desktop program does with its data folder: make it, and take it for this copy of the game.
/// A folder that cannot be made or written (a file in its place, a read-only parent or home) is named with the
/// reason, and the program ends with its own exit code instead of an unhandled exception.
/// </summary>
public static class DataFolderStart
{
    public const int EXIT_ALREADY_OPEN = 3;
    public const int EXIT_FOLDER_UNUSABLE = 4;

    /// <summary>The folder this run uses, held until disposed.</summary>
    public sealed class Opened(DesktopAppInfo appInfo, DataFolderLock folderLock) : IDisposable
    {
        public DesktopAppInfo AppInfo { get; } = appInfo;

        public void Dispose() => folderLock.Dispose();
    }

    /// <summary>The folder, made and locked; null with the words for the player and the exit code when it cannot be used.</summary>
    public static Opened? Open(string? dataDirOverride, out string refusal, out int exitCode)
    {
        string folder = dataDirOverride ?? "";
        try
        {
            folder = DesktopPaths.DataFolder(dataDirOverride);
            if (File.Exists(folder)) throw new IOException("a file is in its place");
            PrivateFiles.EnsureFolder(folder, DataFolderLock.FILE_NAME);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            refusal = Unusable(folder, e.Message);
            exitCode = EXIT_FOLDER_UNUSABLE;
            return null;
        }
        // One copy per data folder: a second one says so and leaves the first alone.
        DataFolderLock? folderLock = DataFolderLock.TryAcquire(folder, out refusal);
        if (folderLock is null)
        {
            bool elsewhere = refusal.Contains("already open", StringComparison.Ordinal);
            exitCode = elsewhere ? EXIT_ALREADY_OPEN : EXIT_FOLDER_UNUSABLE;
            if (!elsewhere) refusal += " " + Advice;
            return null;
        }
        refusal = "";
        exitCode = 0;
        return new Opened(new DesktopAppInfo(folder), folderLock);
    }

    private const string Advice = "Choose another folder with --data-dir DIR.";

    private static string Unusable(string folder, string why) => $"The data folder {folder} cannot be made: {why.TrimEnd('.')}. {Advice}";
}
