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
    private const int MaxSplits = 16;

    private SplitPoint[]? splitStack;
    private int splitCount;
    /// <summary>The innermost split point whose moves this thread is searching (null: none).</summary>
    private SplitPoint? activeSplit;
    /// <summary>The number of split points this thread owns, for the others to read.</summary>
    private readonly PaddedCount ownedSplits = new();

    /// <summary>Split points of other threads this thread joined in its last search.</summary>
    public long SplitsJoined;

    /// <summary>
    /// A split point this thread's search hangs from was cut off. Looked up every few nodes rather than at
    /// every check.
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
        for (SplitFlags? f = activeSplit?.Flags; f != null; f = f.Parent)
            if (f.Cutoff) return true;
        return false;
    }

    /// <summary>Makes the split points before a split search.</summary>
    public void EnsureSplitStack() => splitStack ??= MakeSplitStack();

    /// <summary>This thread's outermost split point that may have moves left (read by other threads).</summary>
    internal SplitPoint? OutermostOpenSplit()
    {
        SplitPoint[]? stack = splitStack;
        if (stack == null) return null;
        int n = Math.Min(Volatile.Read(ref ownedSplits.Value), stack.Length);
        for (int i = 0; i < n; i++)
        {
            SplitFlags f = stack[i].Flags;
            if (f.Open && !f.Cutoff) return stack[i];
        }
        return null;
    }

    /// <summary>
    /// Whether this node should share its remaining moves: deep enough, in the main tree (not a helper's own),
    /// and some thread is idle.
    /// </summary>
    private bool MaySplit(int depth) =>
        depth >= ctx.SplitDepth && ctx.Splitting && !ownTree && splitCount < MaxSplits && ctx.Splits.AnyIdle && !Stopped;

    /// <summary>
    /// Searches the node's remaining moves together with the threads that join; the node's result is then
    /// in the references. <paramref name="mp"/> hands out a node's moves, or <paramref name="rootList"/> is
    /// the root's from <paramref name="rootNext"/> on.
    /// </summary>
    private void Split(MovePicker? mp, List<int>? rootList, int rootNext, int ply, int depth, int beta, bool pvNode, bool inCheck, bool improving,
        int staticEval, int killer1, int killer2, int counterMove, int legal, int quietCount,
        ref int alpha, ref int best, ref int bestMove)
    {
        // The pool made the split points before the search began.
        SplitPoint sp = splitStack![splitCount];
        sp.Snapshot.CopyFrom(pos);
        Array.Copy(staticEvals, sp.StaticEvals, ply + 1);
        Array.Copy(killers, sp.Killers, killers.Length);
        sp.Parent = activeSplit;
        sp.Owner = this;
        sp.Flags.Parent = activeSplit?.Flags;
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
        sp.Flags.Cutoff = false;
        sp.IsRoot = rootList != null;
        sp.FirstIndex = rootNext;
        sp.NextIndex = 0;
        sp.MoveCount = 0;
        // The rest of the moves, in the order the node would have searched them: threads then take them by
        // number, without a lock.
        if (rootList != null)
            for (int i = rootNext; i < rootList.Count; i++) sp.Moves[sp.MoveCount++] = rootList[i];
        else
        {
            int next;
            while ((next = mp!.Next()) != Move.None) sp.Moves[sp.MoveCount++] = next;
        }
        sp.PvLength = pvNode ? pvLength[ply] : 0;
        if (pvNode) Array.Copy(pv[ply], sp.Pv, sp.PvLength);
        // Last, so a thread that finds it open finds it whole.
        sp.Flags.Open = true;

        Volatile.Write(ref ownedSplits.Value, ++splitCount);
        SetActiveSplit(sp);
        SearchSplitMoves(sp);
        sp.Enter();
        sp.Flags.Open = false;
        sp.Exit();
        WaitForHelpers(sp);
        SetActiveSplit(sp.Parent);
        Volatile.Write(ref ownedSplits.Value, --splitCount);

        // Every helper has left: the split point is this thread's alone again.
        alpha = sp.Alpha;
        best = sp.Best;
        bestMove = sp.BestMove;
        if (pvNode)
        {
            Array.Copy(sp.Pv, pv[ply], sp.PvLength);
            pvLength[ply] = sp.PvLength;
        }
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
            cutOff = CutOffAbove();
            if (Stopped) return;
            int index = Interlocked.Increment(ref sp.NextIndex) - 1;
            if (index >= sp.MoveCount)
            {
                sp.Flags.Open = false;
                return;
            }
            int m = sp.Moves[index];
            index += sp.FirstIndex;

            int piece = pos.PieceAt(Move.From(m)), to = Move.To(m);
            bool quiet = pos.PieceAt(to) == 0;
            if (!sp.IsRoot && Prunable(sp, m, quiet)) continue;
            if (quiet) Interlocked.Increment(ref sp.QuietCount);
            if (!pos.TryMakeMove(m)) continue;
            ctx.Tt.Prefetch(pos.Key);
            int moveNumber = Interlocked.Increment(ref sp.Legal);
            bool givesCheck = pos.InCheckNow;
            int ext = givesCheck && ply < 2 * (ctx.RootDepthHint + 4) ? 1 : 0;
            int newDepth = depth - 1 + ext;
            int r = !quiet || givesCheck || inCheck ? 0
                // The root's own rule: by place in the list.
                : sp.IsRoot ? RootReduction(depth, index, newDepth)
                : depth >= 3 ? LateMoveReduction(depth, moveNumber, newDepth, pvNode, sp.Improving,
                    m == sp.Killer1 || m == sp.Killer2 || m == sp.CounterMove, piece, to)
                : 0;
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

            // Most moves fail low: only a better score takes the lock.
            if (score <= Volatile.Read(ref sp.Best)) continue;
            sp.Enter();
            bool cut = false;
            if (score > sp.Best)
            {
                sp.Best = score;
                if (score > sp.Alpha)
                {
                    sp.BestMove = m;
                    Volatile.Write(ref sp.Alpha, score);
                    if (pvNode) sp.PvLength = SetLine(sp.Pv, m, pv[ply + 1], pvLength[ply + 1]);
                    if (score >= beta)
                    {
                        sp.Flags.Cutoff = true;
                        cutOff = cut = true;
                    }
                }
            }
            sp.Exit();
            if (cut) return;
        }
    }

    /// <summary>Whether the node's own loop would skip this move as it stands (this thread's position is at the node).</summary>
    private bool Prunable(SplitPoint sp, int m, bool quiet)
        => !sp.PvNode && !sp.InCheck && Volatile.Read(ref sp.Best) > -Score.MateBound
           && ShallowPrunable(m, quiet, sp.Depth, Volatile.Read(ref sp.QuietCount), sp.Improving, sp.StaticEval, Volatile.Read(ref sp.Alpha));

    /// <summary>Joins another thread's split point and searches its moves with the others.</summary>
    private void JoinSplit(SplitPoint sp)
    {
        SplitsJoined++;
        pos.CopyFrom(sp.Snapshot);
        Array.Copy(sp.StaticEvals, staticEvals, sp.Ply + 1);
        Array.Copy(sp.Killers, killers, killers.Length);
        // The owner's move order for this part of the tree (read while it writes: any mix is a fair order).
        Array.Copy(sp.Owner.history, history, history.Length);
        Array.Copy(sp.Owner.counters, counters, counters.Length);
        SplitPoint? outer = activeSplit;
        SetActiveSplit(sp);
        SearchSplitMoves(sp);
        SetActiveSplit(outer);
        // Last: the owner reads the split point's result once every helper has left.
        Interlocked.Decrement(ref sp.Helpers);
    }

    /// <summary>The owner waits for the helpers of its split point, searching for them below it meanwhile.</summary>
    private void WaitForHelpers(SplitPoint sp)
    {
        SplitScheduler splits = ctx.Splits;
        bool helped = false;
        int spins = 0;
        splits.EnterIdle();
        while (Volatile.Read(ref sp.Helpers) > 0)
        {
            // The main thread keeps the clock while it waits.
            if (threadId == 0 && (++spins & 255) == 0) ctx.CheckTime(0);
            SplitPoint? open = splits.JoinOpen(this, sp);
            if (open != null)
            {
                splits.LeaveIdle();
                JoinSplit(open);
                helped = true;
                splits.EnterIdle();
                continue;
            }
            Thread.SpinWait(4);
        }
        splits.LeaveIdle();
        if (helped)
        {
            // Helping moved this thread's position elsewhere: back to the node.
            pos.CopyFrom(sp.Snapshot);
            Array.Copy(sp.StaticEvals, staticEvals, sp.Ply + 1);
        }
    }

    /// <summary>A helper's part in a split search: join open split points until the search ends.</summary>
    public void HelpUntilStopped()
    {
        SplitScheduler splits = ctx.Splits;
        splits.EnterIdle();
        while (!ctx.Stopped)
        {
            SplitPoint? open = splits.JoinOpen(this, null);
            if (open != null)
            {
                splits.LeaveIdle();
                JoinSplit(open);
                splits.EnterIdle();
                continue;
            }
            Thread.SpinWait(4);
        }
        splits.LeaveIdle();
    }
}
