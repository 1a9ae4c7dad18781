namespace Chuhan.Engine.Search;

/// <summary>How helper threads choose the depths of their iterative deepening.</summary>
public enum HelperDepths
{
    /// <summary>Skip every third depth, shifted by the thread's number.</summary>
    ByPattern,
    /// <summary>Skip a depth that half the threads already search.</summary>
    ByCount,
    /// <summary>Every thread searches every depth.</summary>
    All,
}

/// <summary>How the threads of one search share out the depths of iterative deepening.</summary>
internal sealed partial class SearchContext
{
    /// <summary>Threads searching each depth just now.</summary>
    private readonly int[] searchingDepth = new int[Searcher.MaxPly + 2];
    private int threadCount = 1;
    private HelperDepths helperDepths;

    /// <summary>Called before the threads start, with the number that will search.</summary>
    public void BeginDepths(int threads, HelperDepths rule)
    {
        threadCount = threads;
        helperDepths = rule;
        Array.Clear(searchingDepth);
    }

    public void EnterDepth(int depth) => Interlocked.Increment(ref searchingDepth[depth]);

    public void LeaveDepth(int depth) => Interlocked.Decrement(ref searchingDepth[depth]);

    /// <summary>
    /// Whether a helper should leave out this depth and go on to the next. Threads on one depth mostly
    /// repeat each other's work, while a deeper start fills the table for the depths to come; by count,
    /// a depth half the threads already search is left out. The main thread never skips, nor does anyone
    /// skip the first or the last depth.
    /// </summary>
    public bool SkipDepth(int threadId, int depth, int maxDepth)
    {
        if (threadId == 0 || depth <= 1 || depth >= maxDepth) return false;
        return helperDepths switch
        {
            HelperDepths.ByCount => Volatile.Read(ref searchingDepth[depth]) >= Math.Max(1, threadCount / 2),
            HelperDepths.ByPattern => (depth + threadId) % 3 == 0,
            _ => false,
        };
    }
}
