using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Builtin;
using static Chuhan.Game.Engines.Builtin.BuiltinSearch_AI;

namespace Chuhan.Game.Tests.Engines.Builtin;

/// <summary>Small helpers shared by the searcher tests.</summary>
internal static class SearcherFixture
{
    public const string START_FEN = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w";

    /// <summary>An engine at the given level without a book, with the position loaded.</summary>
    public static BuiltinSearchEngine Load(string fen, LEVEL level = LEVEL.INVINCIBLE)
    {
        var engine = new BuiltinSearchEngine(level, null);
        m_search.nBookSize = 0;
        m_search.BookTable = [];
        Assert.True(engine._InputFen(fen));
        return engine;
    }

    /// <summary>Square of a coordinate like "e0" (file letter, rank digit with 0 at red's back rank).</summary>
    public static int Sq(string coord) => COORD_XY(coord[0] - 'a' + FILE_LEFT, 9 - (coord[1] - '0') + RANK_TOP);

    public static int Mv(string move) => MOVE(Sq(move[..2]), Sq(move[2..]));

    /// <summary>Four-digit engine output as a coordinate move such as "h2e2".</summary>
    public static string ToCoord(string digits) => BuiltinMoveText.DigitsToMove(digits);

    /// <summary>Legal moves of the loaded position, after the check filter.</summary>
    public static List<int> LegalMoves()
    {
        var mvs = new int[MAX_GEN_MOVES];
        int n = pos.GenerateMoves(mvs, false);
        var result = new List<int>();
        for (int i = 0; i < n; i++)
        {
            if (!pos.MakeMove(mvs[i])) continue;
            pos.UndoMakeMove();
            result.Add(mvs[i]);
        }
        return result;
    }
}

/// <summary>A clock for the searcher's time limit: each read moves it on by <paramref name="step"/>.</summary>
internal sealed class SteppingClock(TimeSpan step) : TimeProvider
{
    private readonly ManualResetEventSlim reached = new();
    private long ticks;
    private int reads;
    private int signalAt = int.MaxValue;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        if (Interlocked.Increment(ref reads) >= Volatile.Read(ref signalAt)) reached.Set();
        return Interlocked.Add(ref ticks, step.Ticks);
    }

    /// <summary>Time shown by the last read.</summary>
    public TimeSpan Now => TimeSpan.FromTicks(Interlocked.Read(ref ticks));

    public int Reads => Volatile.Read(ref reads);

    /// <summary>Blocks until the clock has been read <paramref name="count"/> times; false after the timeout.</summary>
    public bool WaitForReads(int count, TimeSpan timeout)
    {
        Volatile.Write(ref signalAt, count);
        if (Reads >= count) return true;
        return reached.Wait(timeout);
    }
}
