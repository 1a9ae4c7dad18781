using System.Diagnostics;

namespace Chuhan.Engine.Search;

/// <summary>
/// Turns a search's limits into a soft and a hard time and decides, from the clock and from how each
/// finished depth went, when the search ends. Times are in microseconds of a clock that can be replaced
/// (tests drive it by hand); the clock starts when the request arrived, not when the search thread ran.
/// </summary>
public sealed class TimeManager
{
    private static readonly double MicrosPerTick = 1_000_000.0 / Stopwatch.Frequency;

    /// <summary>The system clock in microseconds, the unit of <see cref="SearchLimits.ReceivedMicros"/>.</summary>
    public static long SystemMicros() => (long)(Stopwatch.GetTimestamp() * MicrosPerTick);

    private readonly Func<long> now;
    private long origin;
    private double instability = 1.0;
    private int lastBest;
    private long lastPoll = -1;
    private long longestGap;
    /// <summary>The longest recent gap between polls, fading over searches: how long this process gets held up.</summary>
    private double lag;

    public TimeManager(Func<long>? clock = null) => now = clock ?? SystemMicros;

    /// <summary>Past this the search stops wherever it is.</summary>
    public long HardMs { get; private set; } = long.MaxValue;

    /// <summary>Past this (scaled by how unsettled the best move is) no new depth is started; clocks only.</summary>
    public long SoftMs { get; private set; } = long.MaxValue;

    /// <summary>Some time limit applies (not a depth, node or infinite search).</summary>
    public bool Timed { get; private set; }

    /// <summary>A fixed time per move: all of it is used, depth by depth, up to the hard limit.</summary>
    public bool FixedTime { get; private set; }

    public long ElapsedMicros => now() - origin;
    public long ElapsedMs => ElapsedMicros / 1000;

    /// <summary>
    /// Time kept back from a fixed time per move for what follows the stop: unwinding the search, writing the
    /// answer and the reader's side of the pipe. Scaled to the time so short thinks still get most of it.
    /// </summary>
    public static long MoveTimeMargin(long moveTimeMs) => Math.Clamp(moveTimeMs / 50, 1, 15);

    /// <summary>Kept back from what is left on a clock, for the same reasons and a slower reader.</summary>
    public static long ClockMargin(long timeMs) => Math.Min(50, timeMs / 20);

    public void Start(SearchLimits limits)
    {
        long t = now();
        // A stamp from the future (another clock, a bad caller) would give the search more than it was given.
        origin = limits.ReceivedMicros > 0 && limits.ReceivedMicros <= t ? limits.ReceivedMicros : t;
        instability = 1.0;
        lastBest = 0;
        lastPoll = -1;
        longestGap = 0;
        lag *= LagFade;
        Timed = false;
        FixedTime = false;
        HardMs = SoftMs = long.MaxValue;
        if (limits.Infinite)
        {
            // Searches until told to stop.
        }
        else if (limits.MoveTimeMs > 0)
        {
            HardMs = Math.Max(1, limits.MoveTimeMs - MoveTimeMargin(limits.MoveTimeMs));
            SoftMs = HardMs;
            FixedTime = true;
            Timed = true;
        }
        else if (limits.TimeMs > 0)
        {
            int mtg = limits.MovesToGo > 0 ? limits.MovesToGo : 30;
            long time = limits.TimeMs;
            long overhead = ClockMargin(time);
            long target = mtg == 1 ? time * 85 / 100 : time / mtg + limits.IncrementMs * 8 / 10;
            long cap = mtg == 1 ? time * 95 / 100 - overhead : Math.Min(time * 95 / 100 - overhead, target * 3);
            HardMs = Math.Max(1, Math.Min(cap, time - overhead));
            SoftMs = Math.Max(1, Math.Min(HardMs, target * 7 / 10));
            Timed = true;
        }
    }

    /// <summary>How much of the lag carries over into the next search.</summary>
    public const double LagFade = 0.8;

    /// <summary>The longest gap between two polls of this search, in microseconds.</summary>
    public long LongestGapMicros => longestGap;

    /// <summary>
    /// Stopped this much before the hard limit: on a loaded machine the thread can be held up between two polls
    /// (and again before its answer is read) for about as long as it recently was. At most a tenth of the limit.
    /// </summary>
    public long AllowanceMicros => Math.Min((long)lag, HardMs == long.MaxValue ? 0 : HardMs * 100);

    /// <summary>The hard limit (less the allowance) has passed: stop now.</summary>
    public bool OutOfTime => PastHardLimit(ElapsedMicros);

    private bool PastHardLimit(long elapsedMicros) => Timed && elapsedMicros + AllowanceMicros >= HardMs * 1000;

    /// <summary>
    /// Called every fixed number of nodes by the thread that owns the clock: notes how long since the last poll
    /// (the first poll of a search only starts the count: what came before it is setting up, not waiting) and
    /// tells whether to stop.
    /// </summary>
    public bool Poll()
    {
        long t = ElapsedMicros;
        if (lastPoll >= 0)
        {
            long gap = t - lastPoll;
            if (gap > longestGap) longestGap = gap;
            if (gap > lag) lag = gap;
        }
        lastPoll = t;
        return PastHardLimit(t);
    }

    /// <summary>
    /// After a finished depth: whether to stop rather than start the next one. A proven mate ends any timed
    /// search; a fixed time goes on to the hard limit; a clock stops at the soft limit, stretched while the
    /// best move keeps changing, or once the next depth could not get far before the hard limit.
    /// </summary>
    public bool StopAfterDepth(int depth, int score, int bestMove)
    {
        if (!Timed) return false;
        if (Score.IsMate(score) && depth >= Score.Mate - Math.Abs(score) + 2) return true;
        if (FixedTime) return false;
        if (depth >= 4)
        {
            if (bestMove != lastBest) instability = Math.Min(2.0, instability * 1.6);
            else instability = Math.Max(0.5, instability * 0.85);
        }
        lastBest = bestMove;
        long elapsedMs = ElapsedMs;
        return elapsedMs >= SoftMs * instability || elapsedMs >= HardMs * 6 / 10;
    }
}
