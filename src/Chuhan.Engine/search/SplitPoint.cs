using System.Runtime.InteropServices;
using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;

namespace Chuhan.Engine.Search;

/// <summary>
/// A node whose remaining moves several threads search at once, after its first move has set the bound.
/// Made by its owner, which fills it before opening it; the threads then take its moves by number and
/// write the node's result under its lock.
/// </summary>
internal sealed class SplitPoint
{
    private int locked;

    /// <summary>The node, left alone once made: joining threads copy it.</summary>
    public readonly Position Snapshot;
    /// <summary>The owner's static evaluations up to the node, which the plies below compare against.</summary>
    public readonly int[] StaticEvals = new int[Searcher.MaxPly + 2];
    /// <summary>The owner's killer moves when it split: the plies below order better with them.</summary>
    public readonly int[] Killers = new int[(Searcher.MaxPly + 2) * 2];
    public readonly int[] Pv = new int[Searcher.MaxPly + 2];
    public int PvLength;
    /// <summary>The moves left when it split, in the node's order; threads take them by number.</summary>
    public readonly int[] Moves = new int[Position.MaxMoves];
    public int MoveCount;
    /// <summary>The number of the next move to take (taken with an atomic increment).</summary>
    public int NextIndex;
    /// <summary>The place of the first of <see cref="Moves"/> in the node's order (the root's reductions count by it).</summary>
    public int FirstIndex;
    public bool IsRoot;

    public SplitPoint? Parent;
    public Searcher Owner = null!;
    public int Depth, Ply, Beta, StaticEval, Killer1, Killer2, CounterMove;
    public bool PvNode, InCheck, Improving;
    public int Alpha, Best, BestMove;
    /// <summary>Legal moves searched or being searched, the first ones included: the reductions count them.</summary>
    public int Legal;
    public int QuietCount;
    /// <summary>Threads still searching here besides the owner.</summary>
    public int Helpers;
    /// <summary>Open and cut off, polled by the other threads.</summary>
    public readonly SplitFlags Flags = new();

    public SplitPoint(EvalParams ev) => Snapshot = new Position(ev);

    /// <summary>A spin lock: the sections it guards are short, far below a sleep and wake.</summary>
    public void Enter()
    {
        while (Interlocked.CompareExchange(ref locked, 1, 0) != 0)
            while (Volatile.Read(ref locked) != 0) Thread.SpinWait(1);
    }

    public void Exit() => Volatile.Write(ref locked, 0);

    /// <summary>Whether this split point is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsWithin(SplitPoint ancestor)
    {
        for (SplitPoint? sp = this; sp != null; sp = sp.Parent)
            if (sp == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Joins as a helper if moves may be left and it was not cut off; a waiting owner only below its own
    /// split point (<paramref name="within"/>), whose work is what it waits for.
    /// </summary>
    public bool TryJoin(SplitPoint? within)
    {
        Enter();
        bool ok = Flags.Open && !Flags.Cutoff && (within == null || IsWithin(within));
        if (ok) Interlocked.Increment(ref Helpers);
        Exit();
        return ok;
    }
}

/// <summary>
/// The threads of a split search, and how many have nothing to do just now: a thread that runs out of work
/// joins the deepest open split point of any other.
/// </summary>
internal sealed class SplitScheduler
{
    private Searcher[] threads = [];
    /// <summary>On a line of its own: every thread that runs out of work or finds some writes it.</summary>
    private readonly PaddedCount idle = new();

    /// <summary>Whether some thread has nothing to do just now (a hint: nodes split only then).</summary>
    public bool AnyIdle => Volatile.Read(ref idle.Value) > 0;

    public void Begin(IReadOnlyList<Searcher> searchers)
    {
        threads = [.. searchers];
        idle.Value = 0;
    }

    public void EnterIdle() => Interlocked.Increment(ref idle.Value);

    public void LeaveIdle() => Interlocked.Decrement(ref idle.Value);

    /// <summary>
    /// Joins the deepest open split point of another thread (below <paramref name="within"/> for a waiting
    /// owner); null when there is none.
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
                SplitPoint? sp = owner.OutermostOpenSplit();
                if (sp != null && (best == null || sp.Depth > best.Depth)) best = sp;
            }
            if (best == null) return null;
            if (best.TryJoin(within)) return best;
        }
        return null;
    }
}

/// <summary>
/// The flags of a split point that the other threads poll, on cache lines of their own: the split point's
/// other fields are written with every move searched there.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 192)]
internal sealed class SplitFlags
{
    /// <summary>The flags of the split point this one lies below.</summary>
    [FieldOffset(64)] public SplitFlags? Parent;
    /// <summary>Moves may be left: a thread with nothing to do may still join (cleared under the lock).</summary>
    [FieldOffset(72)] public volatile bool Open;
    /// <summary>A move here reached beta: every search below gives up.</summary>
    [FieldOffset(73)] public volatile bool Cutoff;
}

/// <summary>
/// A count that several threads read or write, on a cache line of its own, so the fields beside it (a
/// thread's node counter, its tables) are not pulled back and forth with it. Read and write it with
/// <see cref="Volatile"/> or <see cref="Interlocked"/>.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 192)]
internal sealed class PaddedCount
{
    [FieldOffset(64)] public int Value;
}
