using Chuhan.Engine.Board;

namespace Chuhan.Engine.Search;

/// <summary>
/// Work splitting: a node deep enough, once its first move is searched, hands its other moves to the
/// threads that have nothing to do, and all of them take moves from it until none are left. The owner
/// then waits for the others, helping meanwhile at split points below its own.
/// </summary>
internal sealed unsafe partial class Searcher
{
    /// <summary>Split points one thread can own at once, nested.</summary>
    private const int MaxSplits = 8;


    public long DbgJoinTicks, DbgWaitTicks, DbgIdleTicks, DbgJoinNodes;
    private SplitPoint[]? splitStack;
    private int splitCount;
    /// <summary>The innermost split point whose moves this thread is searching (null: none).</summary>
    private SplitPoint? activeSplit;

    /// <summary>The split point handed to this thread while it offered itself.</summary>
    internal volatile SplitPoint? Assigned;
    /// <summary>Free to be handed a split point (read and written under the scheduler's lock).</summary>
    internal bool Available;
    /// <summary>The split point this thread owns and waits at while it offers itself (null: free for any).</summary>
    internal SplitPoint? WaitingAt;

    /// <summary>
    /// A split point this thread's search hangs from was cut off. Looked up every few nodes rather than at
    /// every check: the split points' lines are written by all the threads working there.
    /// </summary>
    private bool cutOff;

    /// <summary>Enters or leaves a split point's moves.</summary>
    private void SetActiveSplit(SplitPoint? sp)
    {
        activeSplit = sp;
        cutOff = CutOffAbove();
    }

    /// <summary>Whether a split point this thread's search hangs from has already been cut off.</summary>
    private bool CutOffAbove()
    {
        for (SplitPoint? sp = activeSplit; sp != null; sp = sp.Parent)
            if (sp.Cutoff) return true;
        return false;
    }

    /// <summary>Makes the split points before a split search, on the caller's thread.</summary>
    public void EnsureSplitStack() => splitStack ??= MakeSplitStack();

    /// <summary>This thread's outermost split point that may have moves left (read by other threads).</summary>
    internal SplitPoint? ShallowestOpenSplit()
    {
        SplitPoint[]? stack = splitStack;
        if (stack == null) return null;
        int n = Math.Min(Volatile.Read(ref splitCount), stack.Length);
        for (int i = 0; i < n; i++)
            if (stack[i].Open && !stack[i].Cutoff) return stack[i];
        return null;
    }

    /// <summary>Whether this node should hand its remaining moves to idle threads.</summary>
    private bool MaySplit(int depth) =>
        ctx.Splitting && depth >= ctx.SplitDepth && splitCount < MaxSplits && ctx.Splits.AnyAvailable && !Stopped;

    /// <summary>
    /// Searches the node's remaining moves together with the free threads. Returns false, having changed
    /// nothing, when none was free after all; else the node's result is in the references.
    /// </summary>
    private bool Split(MovePicker mp, int ply, int depth, int beta, bool pvNode, bool inCheck, bool improving,
        int staticEval, int killer1, int killer2, int counterMove, int legal, int quietCount,
        ref int alpha, ref int best, ref int bestMove)
    {
        splitStack ??= MakeSplitStack();
        SplitPoint sp = splitStack[splitCount];
        sp.Node.CopyFrom(pos);
        sp.Snapshot.CopyFrom(pos);
        Array.Copy(staticEvals, sp.StaticEvals, ply + 1);
        sp.Parent = activeSplit;
        sp.Depth = depth;
        sp.Ply = ply;
        sp.Beta = beta;
        sp.StaticEval = staticEval;
        sp.Killer1 = killer1;
        sp.Killer2 = killer2;
        sp.CounterMove = counterMove;
        sp.PvNode = pvNode;
        sp.InCheck = inCheck;
        sp.Improving = improving;
        sp.Alpha = alpha;
        sp.Best = best;
        sp.BestMove = bestMove;
        sp.Legal = legal;
        sp.QuietCount = quietCount;
        sp.Helpers = 0;
        sp.Cutoff = false;
        sp.RootMoves = null;
        sp.PvLength = pvNode ? pvLength[ply] : 0;
        if (pvNode) Array.Copy(pv[ply], sp.Pv, sp.PvLength);
        // The picker goes on from where it is, reading the split point's copy of the node.
        mp.Rebind(sp.Node);
        sp.Picker = mp;
        // Last, so a thread that finds it open finds it whole.
        sp.Open = true;
        int got = ctx.Splits.Assign(sp, this, ctx.Threads - 1);
        Interlocked.Add(ref SplitDebug.DbgHelpers, got);
        Interlocked.Increment(ref SplitDebug.DbgSplits);
        // With no thread free just now it stays open: one that runs out of work joins it then.
        if (got == 0) Interlocked.Increment(ref SplitDebug.DbgFailed);

        Volatile.Write(ref splitCount, splitCount + 1);
        SetActiveSplit(sp);
        SearchSplitMoves(sp);
        sp.Enter();
        sp.Open = false;
        sp.Exit();
        WaitForHelpers(sp);
        SetActiveSplit(sp.Parent);
        Volatile.Write(ref splitCount, splitCount - 1);
        mp.Rebind(pos);

        // Every helper has left: the split point is this thread's alone again.
        alpha = sp.Alpha;
        best = sp.Best;
        bestMove = sp.BestMove;
        if (pvNode)
        {
            Array.Copy(sp.Pv, pv[ply], sp.PvLength);
            pvLength[ply] = sp.PvLength;
        }
        return true;
    }

    private SplitPoint[] MakeSplitStack()
    {
        var stack = new SplitPoint[MaxSplits];
        for (int i = 0; i < stack.Length; i++) stack[i] = new SplitPoint(ev);
        return stack;
    }

    /// <summary>Takes moves from the split point and searches them until none are left or it is cut off.</summary>
    private void SearchSplitMoves(SplitPoint sp)
    {
        int ply = sp.Ply, depth = sp.Depth, beta = sp.Beta;
        bool pvNode = sp.PvNode, inCheck = sp.InCheck;
        while (true)
        {
            int m;
            sp.Enter();
            cutOff = CutOffAbove();
            m = Stopped ? Move.None : NextSplitMove(sp);
            sp.Exit();
            if (m == Move.None) return;

            int piece = pos.PieceAt(Move.From(m)), to = Move.To(m);
            bool quiet = pos.PieceAt(to) == 0;
            if (!pos.TryMakeMove(m)) continue;
            ctx.Tt.Prefetch(pos.Key);
            int moveNumber = Interlocked.Increment(ref sp.Legal);
            bool givesCheck = pos.InCheckNow;
            int ext = givesCheck && ply < 2 * (ctx.RootDepthHint + 4) ? 1 : 0;
            int newDepth = depth - 1 + ext;
            int r = 0;
            if (depth >= 3 && quiet && !givesCheck && !inCheck)
            {
                r = Reductions[Math.Min(depth, 63), Math.Min(moveNumber, 63)];
                if (pvNode) r--;
                if (!sp.Improving) r++;
                if (m == sp.Killer1 || m == sp.Killer2 || m == sp.CounterMove) r--;
                r -= Math.Clamp(pHistory[(piece << 8) | to] / SearchParams.LmrHistory, -2, 2);
                r = Math.Clamp(r, 0, newDepth - 1);
            }
            int alpha = Volatile.Read(ref sp.Alpha);
            int score = -Search(-alpha - 1, -alpha, newDepth - r, ply + 1, true);
            if (score > alpha && r > 0) score = -Search(-alpha - 1, -alpha, newDepth, ply + 1, true);
            if (score > alpha && score < beta)
            {
                alpha = Math.Max(alpha, Volatile.Read(ref sp.Alpha));
                if (score > alpha) score = -Search(-beta, -alpha, newDepth, ply + 1, true);
            }
            pos.UndoMove();
            if (Stopped) return;

            sp.Enter();
            bool cut = false;
            if (score > sp.Best)
            {
                sp.Best = score;
                if (score > sp.Alpha)
                {
                    sp.BestMove = m;
                    Volatile.Write(ref sp.Alpha, score);
                    if (pvNode)
                    {
                        sp.Pv[0] = m;
                        int childLength = pvLength[ply + 1];
                        Array.Copy(pv[ply + 1], 0, sp.Pv, 1, childLength);
                        sp.PvLength = childLength + 1;
                    }
                    if (score >= beta)
                    {
                        sp.Cutoff = true;
                        cutOff = cut = true;
                    }
                }
            }
            sp.Exit();
            if (cut) return;
        }
    }

    /// <summary>The split point's next move worth searching, pruned as the node's own loop would (under its lock).</summary>
    private static int NextSplitMove(SplitPoint sp)
    {
        Position node = sp.Node;
        int depth = sp.Depth;
        int m;
        while ((m = sp.Picker.Next()) != Move.None)
        {
            bool quiet = node.PieceAt(Move.To(m)) == 0;
            if (!sp.PvNode && !sp.InCheck && sp.Best > -Score.MateBound)
            {
                if (quiet && depth <= 4 && sp.QuietCount >= 3 + depth * depth * (sp.Improving ? 2 : 1)) continue;
                if (!quiet && depth <= 3 && node.See(m) < -SearchParams.SeePrune * depth) continue;
                if (quiet && depth <= 3 && sp.StaticEval + SearchParams.FutilityBase + SearchParams.FutilityMul * depth <= sp.Alpha
                    && !node.MayGiveCheck(m)) continue;
            }
            if (quiet) sp.QuietCount++;
            return m;
        }
        sp.Open = false;
        return Move.None;
    }

    /// <summary>Joins another thread's split point and searches its moves with the others.</summary>
    private void JoinSplit(SplitPoint sp)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp(), n0 = Nodes;
        pos.CopyFrom(sp.Snapshot);
        Array.Copy(sp.StaticEvals, staticEvals, sp.Ply + 1);
        SplitPoint? outer = activeSplit;
        SetActiveSplit(sp);
        SearchSplitMoves(sp);
        SetActiveSplit(outer);
        // Last: the owner reads the split point's result once every helper has left.
        Interlocked.Decrement(ref sp.Helpers);
        DbgJoinTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        DbgJoinNodes += Nodes - n0;
    }

    /// <summary>The owner waits for the helpers of its split point, searching for them below it meanwhile.</summary>
    private void WaitForHelpers(SplitPoint sp)
    {
        SplitScheduler splits = ctx.Splits;
        long w0 = System.Diagnostics.Stopwatch.GetTimestamp(), j0 = DbgJoinTicks;
        bool helped = false;
        splits.Offer(this, sp);
        int spins = 0;
        while (Volatile.Read(ref sp.Helpers) > 0)
        {
            SplitPoint? job = Assigned;
            if (job != null)
            {
                // Taken at once: a split of its own below would otherwise see it again.
                Assigned = null;
                JoinSplit(job);
                helped = true;
                splits.Offer(this, sp);
                continue;
            }
            // The main thread keeps the clock while it waits.
            if (threadId == 0 && (++spins & 255) == 0) ctx.CheckTime(0);
            SplitPoint? open = splits.JoinOpen(this, sp);
            if (open != null)
            {
                splits.Withdraw(this);
                SplitPoint? handed = Assigned;
                Assigned = null;
                JoinSplit(open);
                if (handed != null) JoinSplit(handed);
                helped = true;
                splits.Offer(this, sp);
                continue;
            }
            Thread.SpinWait(4);
        }
        SplitPoint? late = splits.Withdraw(this);
        if (late != null)
        {
            Assigned = null;
            JoinSplit(late);
            helped = true;
        }
        DbgWaitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - w0 - (DbgJoinTicks - j0);
        if (helped)
        {
            // Helping moved this thread's position elsewhere: back to the node.
            pos.CopyFrom(sp.Snapshot);
            Array.Copy(sp.StaticEvals, staticEvals, sp.Ply + 1);
        }
    }

    /// <summary>A helper's part in a split search: join whatever split point it is handed, until the search ends.</summary>
    public void HelpUntilStopped()
    {
        SplitScheduler splits = ctx.Splits;
        long h0 = System.Diagnostics.Stopwatch.GetTimestamp(), j0 = DbgJoinTicks;
        splits.Offer(this, null);
        while (!ctx.Stopped)
        {
            SplitPoint? job = Assigned;
            if (job != null)
            {
                // Taken at once: a split of its own below would otherwise see it again.
                Assigned = null;
                JoinSplit(job);
                splits.Offer(this, null);
                continue;
            }
            SplitPoint? open = splits.JoinOpen(this, null);
            if (open != null)
            {
                splits.Withdraw(this);
                SplitPoint? handed = Assigned;
                Assigned = null;
                JoinSplit(open);
                if (handed != null) JoinSplit(handed);
                splits.Offer(this, null);
                continue;
            }
            Thread.SpinWait(4);
        }
        DbgIdleTicks += System.Diagnostics.Stopwatch.GetTimestamp() - h0 - (DbgJoinTicks - j0);
        SplitPoint? late = splits.Withdraw(this);
        if (late != null)
        {
            Assigned = null;
            JoinSplit(late);
        }
    }
}

public static class SplitDebug
{
    public static long DbgSplits, DbgHelpers, DbgIdleSpins, DbgWaitSpins, DbgFailed;
}
