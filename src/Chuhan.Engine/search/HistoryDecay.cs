using System.Numerics;
using System.Runtime.InteropServices;

namespace Chuhan.Engine.Search;

/// <summary>
/// Shrinks a history table between searches. The continuation table is megabytes per thread and is
/// decayed before every search, so this is done a vector at a time.
/// </summary>
internal static class HistoryDecay
{
    /// <summary>Every value divided by four, rounded towards zero as integer division does.</summary>
    public static void Quarter(int[] values)
    {
        Span<int> span = values;
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            Span<Vector<int>> vectors = MemoryMarshal.Cast<int, Vector<int>>(span);
            var three = new Vector<int>(3);
            for (int v = 0; v < vectors.Length; v++)
            {
                Vector<int> x = vectors[v];
                // A negative value gets 3 added first, so the arithmetic shift rounds towards zero.
                vectors[v] = Vector.ShiftRightArithmetic(x + (Vector.ShiftRightArithmetic(x, 31) & three), 2);
            }
            i = vectors.Length * Vector<int>.Count;
        }
        for (; i < span.Length; i++) span[i] /= 4;
    }
}
