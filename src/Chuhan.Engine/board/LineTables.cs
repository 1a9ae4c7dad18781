
namespace Chuhan.Engine.Board;

/// <summary>
/// For a point on a rank (9 points) or file (10 points) and the occupancy of that line as a bit mask:
/// the first and second occupied point on each side. Rooks stop at the first, cannons capture at the
/// second, so sliding moves and attacks are a few table reads instead of walks.
/// Entries are -1 below the line's start and the line length above its end.
/// </summary>
public static unsafe class LineTables
{
    /// <summary>Index (pos * 1024 + mask); rank tables use length 9, file tables length 10.</summary>
    public static readonly sbyte[] RankFirstLow = GC.AllocateArray<sbyte>(9 * 1024, pinned: true), RankFirstHigh = GC.AllocateArray<sbyte>(9 * 1024, pinned: true);
    public static readonly sbyte[] RankSecondLow = GC.AllocateArray<sbyte>(9 * 1024, pinned: true), RankSecondHigh = GC.AllocateArray<sbyte>(9 * 1024, pinned: true);
    public static readonly sbyte[] FileFirstLow = GC.AllocateArray<sbyte>(10 * 1024, pinned: true), FileFirstHigh = GC.AllocateArray<sbyte>(10 * 1024, pinned: true);
    public static readonly sbyte[] FileSecondLow = GC.AllocateArray<sbyte>(10 * 1024, pinned: true), FileSecondHigh = GC.AllocateArray<sbyte>(10 * 1024, pinned: true);

    // The same tables as raw pointers (pinned) for the hot paths.
    public static readonly sbyte* RankFirstLowPtr, RankFirstHighPtr, RankSecondLowPtr, RankSecondHighPtr;
    public static readonly sbyte* FileFirstLowPtr, FileFirstHighPtr, FileSecondLowPtr, FileSecondHighPtr;

    static LineTables()
    {
        Fill(9, RankFirstLow, RankFirstHigh, RankSecondLow, RankSecondHigh);
        Fill(10, FileFirstLow, FileFirstHigh, FileSecondLow, FileSecondHigh);
        RankFirstLowPtr = Pinned.Ptr(RankFirstLow);
        RankFirstHighPtr = Pinned.Ptr(RankFirstHigh);
        RankSecondLowPtr = Pinned.Ptr(RankSecondLow);
        RankSecondHighPtr = Pinned.Ptr(RankSecondHigh);
        FileFirstLowPtr = Pinned.Ptr(FileFirstLow);
        FileFirstHighPtr = Pinned.Ptr(FileFirstHigh);
        FileSecondLowPtr = Pinned.Ptr(FileSecondLow);
        FileSecondHighPtr = Pinned.Ptr(FileSecondHigh);
    }

    private static void Fill(int len, sbyte[] firstLow, sbyte[] firstHigh, sbyte[] secondLow, sbyte[] secondHigh)
    {
        for (int pos = 0; pos < len; pos++)
        {
            for (int mask = 0; mask < (1 << len); mask++)
            {
                int idx = pos * 1024 + mask;
                int f = -1, s = -1;
                for (int i = pos - 1; i >= 0; i--)
                {
                    if ((mask & (1 << i)) == 0) continue;
                    if (f < 0) f = i;
                    else
                    {
                        s = i;
                        break;
                    }
                }
                firstLow[idx] = (sbyte)f;
                secondLow[idx] = (sbyte)s;
                f = len;
                s = len;
                for (int i = pos + 1; i < len; i++)
                {
                    if ((mask & (1 << i)) == 0) continue;
                    if (f == len) f = i;
                    else
                    {
                        s = i;
                        break;
                    }
                }
                firstHigh[idx] = (sbyte)f;
                secondHigh[idx] = (sbyte)s;
            }
        }
    }
}
