namespace Chuhan.Engine.Board;

/// <summary>Fixed random keys for hashing positions; the seed is constant so keys match across runs.</summary>
public static class Zobrist
{
    public static readonly ulong[] Pieces = new ulong[16 * Geometry.Size];
    public static readonly ulong Side;

    static Zobrist()
    {
        ulong s = 0x9E3779B97F4A7C15UL;
        for (int i = 0; i < Pieces.Length; i++) Pieces[i] = Next(ref s);
        Side = Next(ref s);
    }

    private static ulong Next(ref ulong s)
    {
        // splitmix64
        ulong z = s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
