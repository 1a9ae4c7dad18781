using System.Diagnostics;
using System.Text;
using Chuhan.Engine.Board;

namespace Chuhan.Engine.Search;

/// <summary>
/// State shared by the threads of one search: the table, the stop flag and the time manager, which
/// decides after each finished depth whether another is worth starting.
/// </summary>
internal sealed partial class SearchContext
{
    public TranspositionTable Tt;
    public PlayStyle Style = new();
    public ulong NoiseSeed;
    public int RootDepthHint;
    public Action<string>? Info;
    /// <summary>The search was asked for a fixed depth.</summary>
    public bool DepthLimited;

    private volatile bool stopped;
    private readonly Stopwatch clock = new();
    private long hardMs = long.MaxValue;
    private long softMs = long.MaxValue;
    private long nodeLimit = long.MaxValue;
    private bool timed;
    private bool fixedTime;
    private double instability = 1.0;
    private int lastBest;
    private Func<long> totalNodes = () => 0;
    private int mateMoves;

    public SearchContext(TranspositionTable tt) => Tt = tt;

    public bool Stopped => stopped;
    public long ElapsedMs => clock.ElapsedMilliseconds;
    public long HardLimitMs => hardMs;

    public void Stop() => stopped = true;

    /// <summary>Resets for a new search and turns the limits into a soft and a hard time.</summary>
    public void Start(SearchLimits limits, int sideToMove, Func<long> nodeCounter)
    {
        stopped = false;
        instability = 1.0;
        lastBest = 0;
        totalNodes = nodeCounter;
        nodeLimit = limits.Nodes > 0 ? limits.Nodes : long.MaxValue;
        mateMoves = limits.MateMoves;
        DepthLimited = limits.Depth > 0;
        timed = false;
        fixedTime = false;
        hardMs = softMs = long.MaxValue;
        if (limits.Infinite)
        {
            // Searches until told to stop.
        }
        else if (limits.MoveTimeMs > 0)
        {
            // A fixed time per move is all for this move: search until just before it runs out.
            long overhead = Math.Min(10, limits.MoveTimeMs / 20);
            hardMs = Math.Max(1, limits.MoveTimeMs - overhead);
            softMs = hardMs;
            fixedTime = true;
            timed = true;
        }
        else if (limits.TimeMs > 0)
        {
            int mtg = limits.MovesToGo > 0 ? limits.MovesToGo : 30;
            long time = limits.TimeMs;
            long overhead = Math.Min(50, time / 20);
            long target = mtg == 1 ? time * 85 / 100 : time / mtg + limits.IncrementMs * 8 / 10;
            long cap = mtg == 1 ? time * 95 / 100 - overhead : Math.Min(time * 95 / 100 - overhead, target * 3);
            hardMs = Math.Max(1, Math.Min(cap, time - overhead));
            softMs = Math.Max(1, Math.Min(hardMs, target * 7 / 10));
            timed = true;
        }
        clock.Restart();
    }

    /// <summary>Polled by the threads every few thousand nodes; only the main thread reads the clock.</summary>
    public void CheckTime(int threadId)
    {
        if (threadId != 0 || stopped) return;
        if ((timed && clock.ElapsedMilliseconds >= hardMs) || totalNodes() >= nodeLimit) stopped = true;
    }

    public void OnIterationDone(Searcher s, int depth, int score, int[] pv, int pvLen)
    {
        long elapsed = clock.ElapsedMilliseconds;
        long nodes = totalNodes();
        if (Info != null)
        {
            var sb = new StringBuilder(128);
            sb.Append("info depth ").Append(depth).Append(" score ").Append(Score.ToUci(score))
              .Append(" time ").Append(elapsed).Append(" nodes ").Append(nodes)
              .Append(" nps ").Append(elapsed > 0 ? nodes * 1000 / elapsed : nodes);
            if (pvLen > 0)
            {
                sb.Append(" pv");
                for (int i = 0; i < pvLen; i++) sb.Append(' ').Append(Move.ToText(pv[i]));
            }
            Info(sb.ToString());
        }

        if (mateMoves > 0 && score >= Score.Mate - (2 * mateMoves - 1))
        {
            stopped = true;
            return;
        }
        if (Score.IsMate(score) && depth >= Score.Mate - Math.Abs(score) + 2 && timed)
        {
            stopped = true;
            return;
        }
        if (!timed || fixedTime) return;
        if (depth >= 4)
        {
            if (s.BestMove != lastBest) instability = Math.Min(2.0, instability * 1.6);
            else instability = Math.Max(0.5, instability * 0.85);
        }
        lastBest = s.BestMove;
        // A clock's time is shared with later moves: stop at the soft limit, scaled by how unsettled the
        // best move is, or when the next depth could not get far before the hard limit.
        if (elapsed >= softMs * instability || elapsed >= hardMs * 6 / 10) stopped = true;
    }
}
