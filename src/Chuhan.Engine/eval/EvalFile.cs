using System.Buffers.Binary;
using System.Text;

namespace Chuhan.Engine.Eval;

/// <summary>
/// The evaluation file: "CHUHANEV", version, value count, the values (all little-endian int32) and a
/// CRC-32 of everything before it. Any mismatch rejects the whole file; a table from before terms were
/// added (fewer term weights) loads with the missing weights hand-set.
/// </summary>
public static class EvalFile
{
    public const int Version = 2;
    public static readonly byte[] Magic = Encoding.ASCII.GetBytes("CHUHANEV");

    /// <summary>The one length a valid file has; nothing longer is ever read.</summary>
    public static int FileLength => Magic.Length + 8 + 4 * EvalParams.Count + 4;

    public static byte[] Encode(EvalParams p)
    {
        int n = p.Values.Length;
        byte[] data = new byte[Magic.Length + 8 + 4 * n + 4];
        Magic.CopyTo(data, 0);
        int o = Magic.Length;
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(o), Version);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(o + 4), n);
        o += 8;
        foreach (int v in p.Values)
        {
            BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(o), v);
            o += 4;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(o), Crc32.Compute(data.AsSpan(0, o)));
        return data;
    }

    public static void Write(string path, EvalParams p) => File.WriteAllBytes(path, Encode(p));

    /// <summary>Decodes a file's bytes; null with a reason when it is not a valid evaluation file.</summary>
    public static EvalParams? Decode(ReadOnlySpan<byte> data, out string error)
    {
        int header = Magic.Length + 8;
        if (data.Length < header + 4) return Fail("truncated", out error);
        if (!data[..Magic.Length].SequenceEqual(Magic)) return Fail("bad magic", out error);
        int version = BinaryPrimitives.ReadInt32LittleEndian(data[Magic.Length..]);
        if (version != Version) return Fail($"version {version}", out error);
        int n = BinaryPrimitives.ReadInt32LittleEndian(data[(Magic.Length + 4)..]);
        // A table written before terms were added holds every value up to some term weight: the rest are hand-set.
        if (n <= EvalParams.Terms || n > EvalParams.Count || (n - EvalParams.Terms) % 2 != 0)
            return Fail($"value count {n}", out error);
        int end = header + 4 * n;
        if (data.Length != end + 4) return Fail("length", out error);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(data[end..]);
        if (crc != Crc32.Compute(data[..end])) return Fail("checksum", out error);
        int[] values = n == EvalParams.Count ? new int[n] : EvalParams.HandValues();
        for (int i = 0; i < n; i++)
            values[i] = BinaryPrimitives.ReadInt32LittleEndian(data[(header + 4 * i)..]);
        error = "";
        return new EvalParams(values);
    }

    /// <summary>Reads and checks a file; null with a reason when missing, unreadable or corrupt.</summary>
    public static EvalParams? Load(string path, out string error)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Fail("missing", out error);
            if (info.Length > FileLength) return Fail("too large", out error);
            // A device or a growing file reports no honest length: read one byte past the valid size at most.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            byte[] data = new byte[FileLength + 1];
            int read = stream.ReadAtLeast(data, data.Length, throwOnEndOfStream: false);
            if (read > FileLength) return Fail("too large", out error);
            return Decode(data.AsSpan(0, read), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException)
        {
            return Fail(e.GetType().Name, out error);
        }
    }

    private static EvalParams? Fail(string reason, out string error)
    {
        error = reason;
        return null;
    }
}

/// <summary>CRC-32 (IEEE, reflected) for file checksums.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        uint[] t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
