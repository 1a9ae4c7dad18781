using System.Text;

namespace Chuhan.Game.Services;

/// <summary>Where analytics lines go. <see cref="Append"/> may throw (full disk, read-only folder); the caller drops the line.</summary>
public interface IEventLogSink
{
    void Append(string line);

    /// <summary>Removes every stored line.</summary>
    void Clear();
}

/// <summary>
/// The local event log: one line per event in a file of the data folder. When a line would take the file
/// past <see cref="MaxBytes"/>, the file becomes the one old copy and a new file starts. Not thread-safe:
/// one writer at a time (the analytics manager's queue).
/// </summary>
public sealed class RotatingFileEventLog : IEventLogSink
{
    public const string FILE_NAME = "analytics.jsonl";
    public const string OLD_FILE_NAME = "analytics.1.jsonl";
    public const long DEFAULT_MAX_BYTES = 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public RotatingFileEventLog(string folder, long maxBytes = DEFAULT_MAX_BYTES)
    {
        Folder = folder;
        MaxBytes = maxBytes;
    }

    public string Folder { get; }
    public long MaxBytes { get; }
    public string FilePath => Path.Combine(Folder, FILE_NAME);
    public string OldFilePath => Path.Combine(Folder, OLD_FILE_NAME);

    public void Append(string line)
    {
        byte[] bytes = Utf8.GetBytes(line + "\n");
        var current = new FileInfo(FilePath);
        if (current.Exists && current.Length > 0 && current.Length + bytes.Length > MaxBytes)
            File.Move(FilePath, OldFilePath, overwrite: true);
        // What the player did is nobody else's business: the file is the player's alone.
        using FileStream stream = Storage.PrivateFiles.Open(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        stream.Write(bytes);
    }

    public void Clear()
    {
        File.Delete(FilePath);
        File.Delete(OldFilePath);
    }
}
