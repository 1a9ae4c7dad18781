using System.Globalization;
using System.Text;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Storage;

/// <summary>
/// One copy of the game per data folder. The first copy holds an exclusive lock on a file in the folder for as
/// long as it runs; a second copy on the same folder is refused before it opens anything, so two writers never
/// interleave the rows of one game. The operating system drops the lock when the holder ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "chuhan.lock";

    /// <summary>Names the game keeps in its data folder: a folder holding only these is the game's own.</summary>
    private static readonly string[] OwnNames =
    [
        FILE_NAME, ChessDB.DATABASE_NAME, FilePreferenceStore.FILE_NAME, "device-id", "remote_config.json",
        "nxiangqi-nnue.nnue", "xiangqi-nnue.nnue",
    ];

    private readonly FileStream stream;

    private DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        this.stream = stream;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the folder's lock; null when another copy holds it (or the lock cannot be taken), with
    /// <paramref name="refusal"/> saying so in words fit for the player.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string refusal)
    {
        refusal = "";
        string path = Path.Combine(folder, FILE_NAME);
        FileStream? stream = null;
        try
        {
            PrivateFiles.EnsureFolder(folder, FILE_NAME);
            stream = PrivateFiles.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (IOException e)
        {
            stream?.Dispose();
            refusal = IsHeldElsewhere(e)
                ? $"Chuhan is already open with the data folder {folder}; close it first."
                : $"The data folder {folder} cannot be used: {e.Message}";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            stream?.Dispose();
            refusal = $"The data folder {folder} cannot be used: {e.Message}";
            return null;
        }
        ClaimIfOwn(folder);
        return new DataFolderLock(folder, stream);
    }

    /// <summary>The lock is taken (EWOULDBLOCK on Linux and macOS, a sharing or lock violation on Windows).</summary>
    private static bool IsHeldElsewhere(IOException e)
        => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>
    /// A folder that holds only the game's files is the player's alone, also when an earlier version made it open
    /// to others; a folder with anything else in it is shared and keeps its mode.
    /// </summary>
    private static void ClaimIfOwn(string folder)
    {
        try
        {
            if (Directory.GetDirectories(folder).Length > 0) return;
            string[] files = Directory.GetFiles(folder);
            if (!files.All(f => OwnNames.Any(n => Path.GetFileName(f).StartsWith(n, StringComparison.Ordinal)))) return;
            PrivateFiles.Restrict(folder, PrivateFiles.FOLDER_MODE);
            foreach (string f in files) PrivateFiles.Restrict(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MyDebug.LogWarning("Could not restrict {0}: {1}", folder, e.Message);
        }
    }

    /// <summary>Lets the next copy in; the file stays (removing it would race with a copy opening it).</summary>
    public void Dispose() => stream.Dispose();
}
