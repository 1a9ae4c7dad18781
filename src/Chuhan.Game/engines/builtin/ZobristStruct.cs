namespace Chuhan.Game.Engines.Builtin;

/// <summary>A 96-bit position hash: one word for the table slot, two to confirm a hit.</summary>
public struct ZobristStruct
{
    public uint dwKey;
    public uint dwLock0;
    public uint dwLock1;

    public void InitZero()
    {
        dwKey = dwLock0 = dwLock1 = 0;
    }

    /// <summary>Draws the three words, in order, from the generator.</summary>
    public void InitRC4(RC4Struct rc4)
    {
        dwKey = rc4.NextLong();
        dwLock0 = rc4.NextLong();
        dwLock1 = rc4.NextLong();
    }

    public void Xor(in ZobristStruct zobr)
    {
        dwKey ^= zobr.dwKey;
        dwLock0 ^= zobr.dwLock0;
        dwLock1 ^= zobr.dwLock1;
    }

    public void Xor(in ZobristStruct zobr1, in ZobristStruct zobr2)
    {
        dwKey ^= zobr1.dwKey ^ zobr2.dwKey;
        dwLock0 ^= zobr1.dwLock0 ^ zobr2.dwLock0;
        dwLock1 ^= zobr1.dwLock1 ^ zobr2.dwLock1;
    }
}
