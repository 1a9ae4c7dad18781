using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;

namespace Chuhan.Engine.Search;

/// <summary>
/// Runs one search at a time on its own thread (plus helper threads: trees of their own sharing the table,
/// Lazy SMP, then the nodes of one tree), so Go returns at once and Stop makes the search report its best
/// move so far. The threads stay parked between searches.
/// </summary>
public sealed class SearchPool : IDisposable
{
    private readonly TranspositionTable tt;
    private readonly SearchContext ctx;
    private readonly List<Searcher> searchers = [];
    /// <summary>One parked thread per searcher; the first runs the search itself and reports.</summary>
    private readonly List<SearchWorker> workers = [];
    private readonly object gate = new();
    /// <summary>Set while no search is running.</summary>
    private readonly ManualResetEventSlim idle = new(true);
    private EvalParams evalParams;
    /// <summary>Counts the searches started, so a search that ends after a newer one began leaves it running.</summary>
    private long searchId;
    private bool searching;
    private Random random = new();
    // The root of the running search and its legal moves: reused, so a search allocates next to nothing.
    private Position rootCopy;
    private readonly int[] legalBuffer = new int[Position.MaxMoves];
    private readonly List<int> rootMoves = new(Position.MaxMoves);
    private readonly int[] deepestPv = new int[Searcher.MaxPly + 2];
    /// <summary>The node counter the time manager polls, made once.</summary>
    private readonly Func<long> totalNodes;

    public SearchPool(int hashMb = 64, int threads = 1)
    {
        tt = new TranspositionTable(hashMb);
        ctx = new SearchContext(tt);
        evalParams = EvalParams.CreateDefault();
        rootCopy = new Position(evalParams);
        totalNodes = TotalNodes;
        SetThreads(threads);
    }

    public int Threads => searchers.Count;

    /// <summary>The threads' searchers, the main one first (tests look at what each did).</summary>
    internal IReadOnlyList<Searcher> Searchers => searchers;
    public PlayStyle Style { get; } = new();

    /// <summary>
    /// How helpers share out the depths (threads-ttd --helpers). With eight threads the table is about a
    /// tenth faster to a depth than the pattern; with four they are even, and four threads play as before.
    /// </summary>
    public HelperDepths HelperDepths { get; set; } = HelperDepths.ByThreadCount;

    /// <summary>
    /// Whether a thread gives up its iteration once another completed that depth, and goes on from that
    /// one's result (the main thread answers with it). Faster to a depth with eight threads, weaker in
    /// timed play with four, so off (threads-ttd --abandon on).
    /// </summary>
    public bool AbandonIterations { get; set; }

    /// <summary>
    /// Whether the helpers, instead of searching trees of their own, take moves from the nodes of the main
    /// thread's tree at depth <see cref="SplitDepth"/> and more, once a node's first move is searched.
    /// </summary>
    public bool Splitting { get; set; } = SplitsByDefault;

    /// <summary>
    /// Whether a new pool splits (<see cref="Splitting"/>), as the console engine announces it: from
    /// <see cref="SplitFromByDefault"/> on it is faster to a depth than trees of their own, with four
    /// threads and with eight, and below it it is not.
    /// </summary>
    public const bool SplitsByDefault = true;

    /// <summary>The first iteration that splits in a new pool (<see cref="SplitFromDepth"/>).</summary>
    public const int SplitFromByDefault = 16;

    /// <summary>The least depth left at a node for it to share its moves (with <see cref="Splitting"/>).</summary>
    public int SplitDepth { get; set; } = 4;

    /// <summary>
    /// With <see cref="Splitting"/>, the first iteration that splits; the helpers search trees of their own
    /// before it, where that is faster (1: split from the start).
    /// </summary>
    public int SplitFromDepth { get; set; } = SplitFromByDefault;

    public EvalParams EvalParams => evalParams;

    /// <summary>When, counted from the request, the last search's stop flag was raised (-1: never).</summary>
    public long LastStopMicros => ctx.StopMicros;

    /// <summary>The time manager of the searches (limits, and how long the search thread was held up).</summary>
    public TimeManager Time => ctx.Time;

    public bool IsSearching
    {
        get
        {
            lock (gate) return searching;
        }
    }

    /// <summary>Seeds the choices of the weakened and randomised modes (tests and matches fix it).</summary>
    public void SetRandomSeed(int seed) => random = new Random(seed);

    public void SetThreads(int n)
    {
        Wait();
        n = Math.Clamp(n, 1, 64);
        while (searchers.Count > n)
        {
            searchers.RemoveAt(searchers.Count - 1);
            workers[^1].Exit();
            workers.RemoveAt(workers.Count - 1);
        }
        while (searchers.Count < n)
        {
            int id = searchers.Count;
            var worker = new SearchWorker(id == 0 ? "chuhan-search" : "chuhan-helper");
            Searcher? made = null;
            // Made by the thread that searches with it: its tables are first touched, so placed, there,
            // and its small objects come from that thread's allocation area, away from the other threads'.
            EvalParams p = evalParams;
            worker.Start(() => made = new Searcher(ctx, id, p));
            worker.WaitDone();
            searchers.Add(made!);
            workers.Add(worker);
        }
    }

    public void SetHash(int megabytes)
    {
        Wait();
        if (megabytes != tt.Megabytes) tt.Resize(megabytes);
    }

    public void SetEval(EvalParams p)
    {
        Wait();
        evalParams = p;
        foreach (Searcher s in searchers) s.SetEval(p);
    }

    /// <summary>Forgets the last game; the table empties in the background and the next search waits for it.</summary>
    public void NewGame()
    {
        Wait();
        tt.BeginClear();
        foreach (Searcher s in searchers) s.ClearHistory();
    }

    /// <summary>Waits until the table emptied by <see cref="NewGame"/> is ready, so a timed search starts at once.</summary>
    public void WaitReady()
    {
        Wait();
        tt.WaitForClear();
    }

    /// <summary>
    /// Starts searching <paramref name="root"/> (copied) and returns. <paramref name="onDone"/> gets
    /// the result on the search thread when the search ends, by itself or by <see cref="Stop"/>.
    /// </summary>
    public void Go(Position root, IReadOnlyCollection<int> banned, SearchLimits limits, Action<string>? info,
        Action<SearchResult> onDone)
    {
        Wait();
        // A timed search does not wait for the last game's table to finish emptying: its time is running.
        if (limits.MoveTimeMs > 0 || limits.TimeMs > 0) tt.AbandonClear();
        else tt.WaitForClear();
        rootCopy.CopyFrom(root);
        rootCopy.SetScores(evalParams);
        int n = rootCopy.GenerateLegal(legalBuffer);
        rootMoves.Clear();
        for (int i = 0; i < n; i++)
            if (!banned.Contains(legalBuffer[i])) rootMoves.Add(legalBuffer[i]);

        ctx.Info = info;
        ctx.Style = new PlayStyle { SkillLevel = Style.SkillLevel, Randomness = Style.Randomness };
        ctx.NoiseSeed = (ulong)random.NextInt64();
        long choiceSeed = random.NextInt64();
        // Reset the stop flag here, not on the search thread, so a "stop" sent right after is never lost.
        tt.NewSearch();
        ctx.Start(limits, rootCopy.SideToMove, totalNodes);
        long id;
        lock (gate)
        {
            id = ++searchId;
            searching = true;
            idle.Reset();
        }
        workers[0].Start(() => Run(id, rootCopy, limits, onDone, choiceSeed));
    }

    private long TotalNodes()
    {
        long total = 0;
        foreach (Searcher s in searchers) total += s.Nodes;
        return total;
    }

    /// <summary>Asks the running search to finish now and waits for its result to be reported.</summary>
    public void Stop()
    {
        ctx.Stop();
        Wait();
    }

    /// <summary>Waits until no search is running (at once when called from the search's own report).</summary>
    public void Wait()
    {
        foreach (SearchWorker w in workers)
            if (w.IsCurrentThread) return;
        idle.Wait();
    }

    /// <summary>Searches synchronously (bench, tests, matches).</summary>
    public SearchResult SearchSync(Position root, SearchLimits limits, IReadOnlyCollection<int>? banned = null)
    {
        SearchResult result = default;
        Go(root, banned ?? [], limits, null, r => result = r);
        Wait();
        return result;
    }

    private void Run(long id, Position root, SearchLimits limits, Action<SearchResult> onDone, long choiceSeed)
    {
        try
        {
            // The result is handed over before the search counts as ended: Wait (and SearchSync) must see it.
            onDone(RunSearch(root, rootMoves, limits, choiceSeed));
        }
        finally
        {
            lock (gate)
            {
                if (searchId == id)
                {
                    searching = false;
                    idle.Set();
                }
            }
        }
    }

    private SearchResult RunSearch(Position root, List<int> rootMoves, SearchLimits limits, long choiceSeed)
    {
        Searcher main = searchers[0];
        foreach (Searcher s in searchers) s.Nodes = 0;
        if (rootMoves.Count == 0) return new SearchResult(Move.None, Move.None, 0, 0, 0, 0);

        int skill = Math.Clamp(ctx.Style.SkillLevel, 0, 20);
        int maxDepth = limits.Depth > 0 ? Math.Min(limits.Depth, Searcher.MaxPly - 1) : Searcher.MaxPly - 1;
        if (skill < 20) maxDepth = Math.Min(maxDepth, 1 + (skill + 2) / 3);
        ctx.RootDepthHint = Math.Min(maxDepth, 30);
        int lines = skill < 20 ? 1 : Math.Clamp(limits.MultiPv, 1, SearchLimits.MaxMultiPv);
        bool onlyMove = rootMoves.Count == 1 && !limits.Infinite && limits.Depth <= 0 && limits.Nodes <= 0;
        bool helpers = !onlyMove && skill == 20 && searchers.Count > 1 && lines == 1;
        bool splitting = helpers && Splitting;
        // Splitting from a later iteration: the helpers search trees of their own until then.
        bool ownTreesFirst = splitting && SplitFromDepth > 1;
        ctx.BeginDepths(helpers && (!splitting || ownTreesFirst) ? searchers.Count : 1, HelperDepths, AbandonIterations);
        ctx.Splitting = splitting && !ownTreesFirst;
        ctx.SplitFromDepth = ownTreesFirst ? SplitFromDepth : 0;
        ctx.SplitDepth = Math.Max(2, SplitDepth);
        if (splitting)
        {
            foreach (Searcher s in searchers) s.EnsureSplitStack();
            ctx.Splits.Begin(searchers);
        }
        if (helpers)
        {
            // Each helper readies its own tables on its own thread, in parallel with the main one, then
            // searches a tree of its own or joins the main one's.
            for (int i = 1; i < searchers.Count; i++)
            {
                Searcher h = searchers[i];
                workers[i].Start(() =>
                {
                    h.Prepare(root, rootMoves);
                    if (!splitting || ownTreesFirst) h.IterativeDeepening(maxDepth);
                    if (splitting) h.HelpUntilStopped();
                });
            }
        }
        main.Prepare(root, rootMoves);

        if (onlyMove)
        {
            // Only one move: answer at once after a quick look for a ponder move.
            main.IterativeDeepening(1);
            return new SearchResult(rootMoves[0], main.PonderMove, main.BestScore, 1, main.Nodes, ctx.ElapsedMs);
        }

        if (lines > 1) main.IterativeDeepeningMultiPv(maxDepth, lines);
        else main.IterativeDeepening(skill < 20 ? Math.Max(1, maxDepth - 1) : maxDepth);
        int bestMove = main.BestMove, ponder = main.PonderMove, score = main.BestScore, depth = main.CompletedDepth;

        if (skill < 20 && !ctx.Stopped)
        {
            int window = 220 - 11 * skill;
            int[] scores = main.ScoreRootMoves(maxDepth, window);
            bestMove = PickWeakened(main.RootMoves, scores, window, choiceSeed, out score);
            if (bestMove == Move.None) bestMove = main.BestMove;
            else if (bestMove != main.BestMove) ponder = Move.None;
            depth = maxDepth;
        }

        ctx.Stop();
        if (helpers)
        {
            for (int i = 1; i < workers.Count; i++) workers[i].WaitDone();
            // The deepest completed iteration, when the main thread stopped before taking it over.
            if (ctx.Abandoning)
            {
                int deepest = ctx.ReadDeepest(out int m, out int p, out int s, deepestPv, out int pvLen);
                if (deepest > depth && (limits.Depth > 0 || s >= score) && m != Move.None)
                {
                    bestMove = m;
                    ponder = p;
                    score = s;
                    depth = deepest;
                    ctx.Report(depth, score, deepestPv, pvLen);
                }
            }
            else
            {
                foreach (Searcher h in searchers)
                {
                    // Deeper wins; with a clock only when it does not score worse (a cut-short main line may be off).
                    if (h.CompletedDepth > depth && (limits.Depth > 0 || h.BestScore >= score) && h.BestMove != Move.None)
                    {
                        bestMove = h.BestMove;
                        ponder = h.PonderMove;
                        score = h.BestScore;
                        depth = h.CompletedDepth;
                    }
                }
            }
        }
        return new SearchResult(bestMove, ponder, score, depth, TotalNodes(), ctx.ElapsedMs);
    }

    /// <summary>Best of score plus a random bonus of up to the window: weaker levels drift among good moves.</summary>
    private static int PickWeakened(List<int> moves, int[] scores, int window, long seed, out int chosenScore)
    {
        var rnd = new Random((int)(seed ^ (seed >> 32)));
        int best = Move.None;
        double bestValue = double.NegativeInfinity;
        chosenScore = 0;
        int top = scores.Length > 0 ? scores.Max() : 0;
        for (int i = 0; i < moves.Count && i < scores.Length; i++)
        {
            if (scores[i] <= -Score.Infinite) continue;
            // A found mate is never thrown away, nor is a clearly winning move swapped for a mere draw.
            double value = Score.IsMate(top) ? scores[i] : scores[i] + rnd.NextDouble() * window;
            if (value > bestValue)
            {
                bestValue = value;
                best = moves[i];
                chosenScore = scores[i];
            }
        }
        return best;
    }

    public void Dispose()
    {
        Stop();
        foreach (SearchWorker w in workers) w.Exit();
    }
}
