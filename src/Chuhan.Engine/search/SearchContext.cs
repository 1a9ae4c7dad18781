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

    /// <summary>
    /// Whether idle threads take moves from deep nodes of the main thread's tree (else Lazy SMP). Turned on
    /// during the search when it splits only from <see cref="SplitFromDepth"/>.
    /// </summary>
    public volatile bool Splitting;
    /// <summary>
    /// The iteration from which the main thread's tree splits, the helpers searching trees of their own
    /// before it (0: from the start, or not at all).
    /// </summary>
    public int SplitFromDepth;
    /// <summary>The least depth left at a node for it to hand moves to other threads.</summary>
    public int SplitDepth = 4;
    public readonly SplitScheduler Splits = new();

    private volatile bool stopped;
    private readonly TimeManager time;
    private long nodeLimit = long.MaxValue;
    private Func<long> totalNodes = () => 0;
    private int mateMoves;
    private long stopMicros = -1;

    public SearchContext(TranspositionTable tt, TimeManager? timeManager = null)
    {
        Tt = tt;
        time = timeManager ?? new TimeManager();
    }

    public bool Stopped => stopped;
    public long ElapsedMs => time.ElapsedMs;
    public long HardLimitMs => time.HardMs;
    public TimeManager Time => time;

    /// <summary>When, from the request, the stop flag was first raised; -1 while it is not.</summary>
    public long StopMicros => stopMicros;

    public void Stop() => RaiseStop();

    private void RaiseStop()
    {
        if (stopped) return;
        stopMicros = time.ElapsedMicros;
        stopped = true;
    }

    /// <summary>Resets for a new search and turns the limits into a soft and a hard time.</summary>
    public void Start(SearchLimits limits, int sideToMove, Func<long> nodeCounter)
    {
        stopped = false;
        stopMicros = -1;
        totalNodes = nodeCounter;
        nodeLimit = limits.Nodes > 0 ? limits.Nodes : long.MaxValue;
        mateMoves = limits.MateMoves;
        DepthLimited = limits.Depth > 0;
        time.Start(limits);
    }

    /// <summary>Polled by the threads every thousand or so nodes; only the main thread reads the clock.</summary>
    public void CheckTime(int threadId)
    {
        if (threadId != 0 || stopped) return;
        if (time.Poll() || totalNodes() >= nodeLimit) RaiseStop();
    }

    public void OnIterationDone(Searcher s, int depth, int score, int[] pv, int pvLen)
    {
        Report(depth, score, pv, pvLen);
        if (mateMoves > 0 && score >= Score.Mate - (2 * mateMoves - 1)) RaiseStop();
        else if (time.StopAfterDepth(depth, score, s.BestMove)) RaiseStop();
    }

    /// <summary>The "info" line of a completed iteration.</summary>
    public void Report(int depth, int score, int[] pv, int pvLen)
    {
        long elapsed = time.ElapsedMs;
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
    }
}
