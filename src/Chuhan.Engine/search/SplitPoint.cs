using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;

namespace Chuhan.Engine.Search;

/// <summary>
/// A node whose remaining moves several threads search at once, after its first move has set the bound.
/// Everything but <see cref="Alpha"/>, <see cref="Helpers"/> and <see cref="Cutoff"/> is read and written
/// under its lock; those three are also read without it, to steer and to stop the searches below.
/// </summary>
internal sealed class SplitPoint
{
    private int locked;

    /// <summary>A spin lock: the sections it guards are a few hundred nanoseconds, far below a sleep and wake.</summary>
    public void Enter()
    {
        while (Interlocked.CompareExchange(ref locked, 1, 0) != 0)
            while (Volatile.Read(ref locked) != 0) Thread.SpinWait(1);
    }

    public void Exit() => Volatile.Write(ref locked, 0);
    /// <summary>The node itself, which the move picker reads (and exchange evaluation changes for a moment).</summary>
    public readonly Position Node;
    /// <summary>The node again, left alone once made: joining threads copy it without the lock.</summary>
    public readonly Position Snapshot;
    /// <summary>The owner's static evaluations up to the node, which the plies below compare against.</summary>
    public readonly int[] StaticEvals = new int[Searcher.MaxPly + 2];
    public readonly int[] Pv = new int[Searcher.MaxPly + 2];
    public int PvLength;

    public SplitPoint? Parent;
    public MovePicker Picker = null!;
    public int Depth, Ply, Beta, StaticEval, Killer1, Killer2, CounterMove;
    public bool PvNode, InCheck, Improving;
    public int Alpha, Best, BestMove;
    /// <summary>Legal moves searched or being searched, the first one included: the reductions count them.</summary>
    public int Legal;
    public int QuietCount;
    /// <summary>Threads still searching here besides the owner.</summary>
    public int Helpers;
    /// <summary>A move here reached beta: every search below gives up.</summary>
    public volatile bool Cutoff;
    /// <summary>Moves may be left: a thread with nothing to do may still join (set and cleared under the lock).</summary>
    public volatile bool Open;
    /// <summary>The root's moves, when this is the root (the picker is not used then).</summary>
    public List<int>? RootMoves;
    public int RootNext;

    /// <summary>
    /// Joins as a helper if moves may be left and it was not cut off; a waiting owner only below its own
    /// split point (<paramref name="within"/>).
    /// </summary>
    public bool TryJoin(SplitPoint? within)
    {
        Enter();
        bool ok = Open && !Cutoff && (within == null || IsWithin(within));
        if (ok) Interlocked.Increment(ref Helpers);
        Exit();
        return ok;
    }

    public SplitPoint(EvalParams ev)
    {
        Node = new Position(ev);
        Snapshot = new Position(ev);
    }

    /// <summary>Whether this split point is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsWithin(SplitPoint ancestor)
    {
        for (SplitPoint? sp = this; sp != null; sp = sp.Parent)
            if (sp == ancestor) return true;
        return false;
    }
}

/// <summary>
/// Hands threads with nothing to do to split points. A thread that waits at its own split point for the
/// others to finish may only join split points below it: their work is what it waits for.
/// </summary>
internal sealed class SplitScheduler
{
    private readonly object gate = new();
    private Searcher[] threads = [];
    private volatile int available;

    /// <summary>Whether some thread is free just now (read without the lock: only a hint).</summary>
    public bool AnyAvailable => available > 0;

    public void Begin(IReadOnlyList<Searcher> searchers)
    {
        lock (gate)
        {
            threads = [.. searchers];
            available = 0;
            foreach (Searcher t in searchers)
            {
                t.Available = false;
                t.WaitingAt = null;
                t.Assigned = null;
            }
        }
    }

    /// <summary>A thread offers itself; <paramref name="waitingAt"/> is the split point it owns and waits on (null: free for any).</summary>
    public void Offer(Searcher t, SplitPoint? waitingAt)
    {
        lock (gate)
        {
            t.WaitingAt = waitingAt;
            if (t.Available) return;
            t.Available = true;
            available++;
        }
    }

    /// <summary>A thread takes itself back; returns the split point handed to it in the meantime, if any.</summary>
    public SplitPoint? Withdraw(Searcher t)
    {
        lock (gate)
        {
            if (t.Available)
            {
                t.Available = false;
                available--;
            }
            t.WaitingAt = null;
            return t.Assigned;
        }
    }

    /// <summary>
    /// Joins the deepest open split point of any thread (below <paramref name="within"/> for a waiting owner);
    /// null when there is none.
    /// </summary>
    public SplitPoint? JoinOpen(Searcher t, SplitPoint? within)
    {
        Searcher[] all = threads;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            SplitPoint? best = null;
            foreach (Searcher owner in all)
            {
                if (owner == t) continue;
                SplitPoint? sp = owner.ShallowestOpenSplit();
                if (sp != null && (best == null || sp.Depth > best.Depth)) best = sp;
            }
            if (best == null) return null;
            if (best.TryJoin(within)) return best;
        }
        return null;
    }

    /// <summary>Hands <paramref name="sp"/> to up to <paramref name="max"/> free threads; returns how many took it.</summary>
    public int Assign(SplitPoint sp, Searcher master, int max)
    {
        lock (gate)
        {
            int n = 0;
            foreach (Searcher t in threads)
            {
                if (n >= max) break;
                if (t == master || !t.Available) continue;
                if (t.WaitingAt != null && !sp.IsWithin(t.WaitingAt)) continue;
                t.Available = false;
                available--;
                Interlocked.Increment(ref sp.Helpers);
                t.Assigned = sp;
                n++;
            }
            return n;
        }
    }
}
