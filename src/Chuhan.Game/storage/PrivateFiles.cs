using System.Globalization;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Storage;

/// <summary>
/// The data folder and its files are the player's alone (folder 0700, files 0600 on Unix), and copies of damaged
/// files set aside for inspection are kept only a few at a time.
/// </summary>
public static class PrivateFiles
{
    /// <summary>Set-aside copies of one file kept; older ones are deleted.</summary>
    public const int KEEP_SET_ASIDE = 3;

    /// <summary>Between a file's name and the time it was set aside.</summary>
    public const string SET_ASIDE_MARK = ".unreadable-";

    private const string StampFormat = "yyyyMMdd-HHmmss-fff";

    public const UnixFileMode FOLDER_MODE = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FILE_MODE = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Makes the folder if it is missing, for the player alone. An existing folder is closed likewise only when it
    /// already holds <paramref name="ownFile"/>, the game's own file: a folder the player shares is left as it is.
    /// </summary>
    public static void EnsureFolder(string folder, string ownFile)
    {
        if (!Directory.Exists(folder))
        {
            string? parent = Path.GetDirectoryName(Path.GetFullPath(folder));
            if (parent != null) Directory.CreateDirectory(parent);
            if (!OperatingSystem.IsWindows()) Directory.CreateDirectory(folder, FOLDER_MODE);
            else Directory.CreateDirectory(folder);
            return;
        }
        if (File.Exists(Path.Combine(folder, ownFile))) Restrict(folder, FOLDER_MODE);
    }

    /// <summary>Closes an existing file (or folder) to the player alone; failures are logged, not raised.</summary>
    public static void Restrict(string path, UnixFileMode mode = FILE_MODE)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if ((File.Exists(path) || Directory.Exists(path)) && File.GetUnixFileMode(path) != mode)
                File.SetUnixFileMode(path, mode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MyDebug.LogWarning("Could not restrict {0}: {1}", path, e.Message);
        }
    }

    /// <summary>A file stream that creates its file for the player alone.</summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access, FileShare share = FileShare.None,
        int bufferSize = 4096, FileOptions options = FileOptions.None)
    {
        var o = new FileStreamOptions { Mode = mode, Access = access, Share = share, BufferSize = bufferSize, Options = options };
        if (!OperatingSystem.IsWindows() && mode != FileMode.Open && access.HasFlag(FileAccess.Write)) o.UnixCreateMode = FILE_MODE;
        return new FileStream(path, o);
    }

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        using FileStream s = Open(path, FileMode.Create, FileAccess.Write);
        s.Write(bytes);
    }

    /// <summary>A name beside <paramref name="path"/> for its damaged copy, unused so far.</summary>
    public static string SetAsideName(string path) => SetAsideName(path, DateTime.Now);

    /// <summary>
    /// Counts on from the highest number this stamp already has: pruning may have freed a lower one, and a copy
    /// given it would sort as the oldest and be deleted at once.
    /// </summary>
    internal static string SetAsideName(string path, DateTime when)
    {
        string name = path + SET_ASIDE_MARK + when.ToString(StampFormat, CultureInfo.InvariantCulture);
        int highest = HighestCopyNumber(name);
        return highest == 0 ? name : name + "." + (highest + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The highest copy number among files named <paramref name="name"/> or after it; 0 when there are none.</summary>
    private static int HighestCopyNumber(string name)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(name));
        if (folder == null || !Directory.Exists(folder)) return 0;
        string prefix = Path.GetFileName(name);
        int highest = 0;
        foreach (string file in Directory.EnumerateFiles(folder, prefix + "*"))
            highest = Math.Max(highest, CopyNumber(Path.GetFileName(file)[prefix.Length..]));
        return highest;
    }

    /// <summary>
    /// Deletes all but the newest <paramref name="keep"/> set-aside copies of <paramref name="path"/>, with the files
    /// that belong to each (a database's journal). Errors are logged.
    /// </summary>
    public static void PruneSetAside(string path, int keep = KEEP_SET_ASIDE)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder == null || !Directory.Exists(folder)) return;
            string prefix = Path.GetFileName(path) + SET_ASIDE_MARK;
            var copies = Directory.GetFiles(folder, prefix + "*")
                .Select(f => (File: f, Copy: CopyKey(Path.GetFileName(f), prefix)))
                .ToList();
            var older = copies.Select(c => c.Copy).Distinct().OrderDescending(StringComparer.Ordinal).Skip(keep).ToHashSet();
            foreach ((string file, string copy) in copies)
                if (older.Contains(copy)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MyDebug.LogWarning("Could not prune copies of {0}: {1}", path, e.Message);
        }
    }

    /// <summary>
    /// The stamp and counter naming one copy ("20260101-120000-000" or "...-000.2"), zero-padded so that the text
    /// sorts as the time; a companion's suffix ("-journal") is left off.
    /// </summary>
    private static string CopyKey(string name, string prefix)
    {
        string rest = name[prefix.Length..];
        string stamp = rest.Length >= StampFormat.Length ? rest[..StampFormat.Length] : rest;
        return stamp + "." + CopyNumber(rest[stamp.Length..]).ToString("D6", CultureInfo.InvariantCulture);
    }

    /// <summary>The counter after a stamp (".2" is 2); none, or only a companion's suffix, is the first copy.</summary>
    private static int CopyNumber(string tail)
    {
        if (!tail.StartsWith('.')) return 1;
        int end = 1;
        while (end < tail.Length && char.IsAsciiDigit(tail[end])) end++;
        return int.TryParse(tail[1..end], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 1;
    }
}
