namespace Chuhan.Game.Framework;

/// <summary>Shared random numbers. Thread-safe; seedable for tests.</summary>
public static class RandomUtils
{
    [ThreadStatic] private static Random? threadRandom;
    private static int? seed;

    private static Random Current => threadRandom ??= seed is int s ? new Random(s) : new Random();

    /// <summary>Makes the calling thread's sequence repeatable (tests only).</summary>
    public static void Seed(int value)
    {
        seed = value;
        threadRandom = new Random(value);
    }

    /// <summary>Uniform integer on [from, to], both inclusive.</summary>
    public static int _NextInt(int from, int to)
    {
        if (to < from) (from, to) = (to, from);
        return (int)Current.NextInt64(from, (long)to + 1);
    }

    /// <summary>Uniform double on [0, 1).</summary>
    public static double NextDouble() => Current.NextDouble();
}
