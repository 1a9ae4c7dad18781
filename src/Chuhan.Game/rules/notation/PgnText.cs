using System.Text;

namespace Chuhan.Game.Rules.Notation;

/// <summary>Text details of game files: tag values, tag names and the bytes of a file.</summary>
public static class PgnText
{
    /// <summary>Game files are small; anything larger is refused before it is read in full.</summary>
    public const int MAX_FILE_BYTES = 1 << 20;

    private static readonly Lazy<Encoding?> chineseLegacy = new(() =>
    {
        try
        {
            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
            return Encoding.GetEncoding(54936);
        }
        catch (ArgumentException)
        {
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
    });

    /// <summary>Quotes and backslashes escaped, line breaks and other control characters made spaces.</summary>
    public static string EscapeTagValue(string? value)
    {
        if (string.IsNullOrEmpty(value)) return string.Empty;
        StringBuilder sb = new(value.Length);
        foreach (char c in value)
        {
            if (c is '"' or '\\') sb.Append('\\').Append(c);
            else if (char.IsControl(c)) sb.Append(' ');
            else sb.Append(c);
        }
        return sb.ToString();
    }

    public static bool IsTagName(string name)
    {
        if (name.Length is 0 or > 64) return false;
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    /// <summary>
    /// The text of a file's bytes: a byte-order mark decides, else UTF-8 when the bytes are valid UTF-8, else the
    /// Chinese legacy encoding (GB18030, a superset of GBK) that older game files use.
    /// </summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) return Encoding.UTF8.GetString(bytes[3..]);
        if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xFE) return Encoding.Unicode.GetString(bytes[2..]);
        if (bytes.Length >= 2 && bytes[0] == 0xFE && bytes[1] == 0xFF) return Encoding.BigEndianUnicode.GetString(bytes[2..]);
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return Encoding.UTF8.GetString(bytes);
        return (chineseLegacy.Value ?? Encoding.UTF8).GetString(bytes);
    }

    /// <summary>
    /// Reads at most <see cref="MAX_FILE_BYTES"/> from a stream; false with a message when there is more, so a huge
    /// file costs no more than the limit.
    /// </summary>
    public static bool TryReadLimited(Stream stream, out string text, out string? error)
    {
        ArgumentNullException.ThrowIfNull(stream);
        byte[] buffer = new byte[MAX_FILE_BYTES + 1];
        int total = 0;
        try
        {
            int read;
            while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
        }
        catch (IOException e)
        {
            text = string.Empty;
            error = $"the file could not be read: {e.Message}";
            return false;
        }
        if (total > MAX_FILE_BYTES)
        {
            text = string.Empty;
            error = $"the file is larger than {MAX_FILE_BYTES / 1024} KB; game files are much smaller";
            return false;
        }
        text = Decode(buffer.AsSpan(0, total));
        error = null;
        return true;
    }
}
