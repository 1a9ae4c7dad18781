namespace Chuhan.Game.Engines.Builtin;

/// <summary>
/// RC4 key stream with an empty key. Its output is fixed, so the hash keys (and the book keyed by them)
/// are the same in every run.
/// </summary>
public sealed class RC4Struct
{
    public byte[] s = new byte[256];
    public int x;
    public int y;

    public void InitZero()
    {
        for (int i = 0; i < 256; i++) s[i] = (byte)i;
        int j = 0;
        for (int i = 0; i < 256; i++)
        {
            j = (j + s[i]) & 255;
            (s[i], s[j]) = (s[j], s[i]);
        }
        x = y = 0;
    }

    public byte NextByte()
    {
        x = (x + 1) & 255;
        y = (y + s[x]) & 255;
        (s[x], s[y]) = (s[y], s[x]);
        return s[(s[x] + s[y]) & 255];
    }

    public uint NextLong()
    {
        uint b0 = NextByte();
        uint b1 = NextByte();
        uint b2 = NextByte();
        uint b3 = NextByte();
        return b0 + (b1 << 8) + (b2 << 16) + (b3 << 24);
    }
}
