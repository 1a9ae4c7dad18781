namespace Chuhan.Engine.Search;

/// <summary>How the threads of one search share out the depths of iterative deepening.</summary>
internal sealed partial class SearchContext
{
    /// <summary>Threads searching each depth just now.</summary>
    private readonly int[] searchingDepth = new int[Searcher.MaxPly + 2];
    private int threadCount = 1;

    /// <summary>Called before the threads start, with the number that will search.</summary>
    public void BeginDepths(int threads)
    {
        threadCount = threads;
        Array.Clear(searchingDepth);
    }

    public void EnterDepth(int depth) => Interlocked.Increment(ref searchingDepth[depth]);

    public void LeaveDepth(int depth) => Interlocked.Decrement(ref searchingDepth[depth]);

    /// <summary>
    /// Whether a helper should leave out this depth and go on to the next: when half the threads already
    /// search it, more of them there would mostly repeat each other's work, while a deeper start fills the
    /// table for the depths to come. The main thread never skips, nor does anyone skip the last depth.
    /// </summary>
    public bool SkipDepth(int threadId, int depth, int maxDepth)
    {
        if (threadId == 0 || depth <= 1 || depth >= maxDepth) return false;
        return Volatile.Read(ref searchingDepth[depth]) >= Math.Max(1, threadCount / 2);
    }
}
