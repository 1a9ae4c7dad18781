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
    /// <summary>Skip depths in blocks whose size and offset depend on the thread's number.</summary>
    ByTable,
    /// <summary>
    /// By pattern below eight threads, by table from eight: the two are as fast to a depth with four, and
    /// with eight the pattern makes three groups of identical helpers.
    /// </summary>
    ByThreadCount,
}

/// <summary>How the threads of one search share out the depths of iterative deepening.</summary>
internal sealed partial class SearchContext
{
    /// <summary>Threads searching each depth just now.</summary>
    private readonly int[] searchingDepth = new int[Searcher.MaxPly + 2];
    private int threadCount = 1;
    private HelperDepths helperDepths;

    // Block sizes and offsets of the table rule, by helper number: two helpers take alternate depths,
    // four more take pairs of depths, six more triples, so eight threads spread over about four depths.
    private static readonly int[] SkipSize = [1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 3, 3, 4, 4, 4, 4, 4, 4, 4, 4];
    private static readonly int[] SkipPhase = [0, 1, 0, 1, 2, 3, 0, 1, 2, 3, 4, 5, 0, 1, 2, 3, 4, 5, 6, 7];

    // The deepest iteration any thread completed in this search, and its result; written under the lock,
    // once per iteration. Threads still on that depth or a shallower one give theirs up.
    private readonly object sharedGate = new();
    private volatile int deepestDepth;
    private int sharedMove, sharedPonder, sharedScore, sharedPvLength;
    private readonly int[] sharedPv = new int[Searcher.MaxPly + 2];

    /// <summary>Whether threads give up an iteration that another has already completed.</summary>
    public bool Abandoning { get; private set; }

    /// <summary>The deepest iteration completed by any thread of this search (0: none yet).</summary>
    public int DeepestDepth => deepestDepth;

    /// <summary>Called before the threads start, with the number that will search.</summary>
    public void BeginDepths(int threads, HelperDepths rule, bool abandon = true)
    {
        threadCount = threads;
        helperDepths = rule;
        Abandoning = abandon && threads > 1;
        Array.Clear(searchingDepth);
        deepestDepth = 0;
        sharedMove = sharedPonder = sharedScore = sharedPvLength = 0;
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
        switch (helperDepths)
        {
            case HelperDepths.ByCount:
                return Volatile.Read(ref searchingDepth[depth]) >= Math.Max(1, threadCount / 2);
            case HelperDepths.ByPattern:
                return SkipByPattern(threadId, depth);
            case HelperDepths.ByTable:
                return SkipByTable(threadId, depth);
            case HelperDepths.ByThreadCount:
                return threadCount >= TableFromThreads ? SkipByTable(threadId, depth) : SkipByPattern(threadId, depth);
            default:
                return false;
        }
    }

    /// <summary>The thread count from which <see cref="HelperDepths.ByThreadCount"/> uses the table.</summary>
    private const int TableFromThreads = 8;

    private static bool SkipByPattern(int threadId, int depth) => (depth + threadId) % 3 == 0;

    private static bool SkipByTable(int threadId, int depth)
    {
        int i = (threadId - 1) % SkipSize.Length;
        return (depth + SkipPhase[i]) / SkipSize[i] % 2 != 0;
    }

    /// <summary>
    /// A thread completed an iteration: the deepest so far becomes the one the others measure against.
    /// Returns whether it was deeper than any before.
    /// </summary>
    public bool PublishIteration(int depth, int move, int ponder, int score, int[] pv, int pvLength)
    {
        if (!Abandoning || depth <= deepestDepth) return false;
        lock (sharedGate)
        {
            if (depth <= deepestDepth) return false;
            sharedMove = move;
            sharedPonder = ponder;
            sharedScore = score;
            sharedPvLength = Math.Min(pvLength, sharedPv.Length);
            Array.Copy(pv, sharedPv, sharedPvLength);
            // Last, so a reader that sees the depth finds its result complete.
            deepestDepth = depth;
            return true;
        }
    }

    /// <summary>The deepest completed iteration's result, copied out together with its depth.</summary>
    public int ReadDeepest(out int move, out int ponder, out int score, int[] pv, out int pvLength)
    {
        lock (sharedGate)
        {
            move = sharedMove;
            ponder = sharedPonder;
            score = sharedScore;
            pvLength = sharedPvLength;
            Array.Copy(sharedPv, pv, pvLength);
            return deepestDepth;
        }
    }
}
