namespace Chuhan.Game.Storage;

/// <summary>A 32-bit text hash that stays the same across runs and platforms (FNV-1a over UTF-16 units).</summary>
public static class StableStringHash
{
    public static int Of(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text)
        {
            hash ^= c;
            hash *= 16777619;
        }
        return unchecked((int)hash);
    }
}
