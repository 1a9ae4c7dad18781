namespace Chuhan.Engine.Search;

/// <summary>Score constants shared by the search and its callers.</summary>
public static class Score
{
    public const int Infinite = 32000;
    public const int Mate = 30000;
    /// <summary>Scores beyond this are mates (distance encoded).</summary>
    public const int MateBound = Mate - 1000;
    /// <summary>A win by the other side's perpetual check; below mates, above any material.</summary>
    public const int Perpetual = 20000;
    public const int Draw = 0;

    public static bool IsMate(int score) => Math.Abs(score) >= MateBound;

    public static string ToUci(int score)
    {
        if (score >= MateBound) return $"mate {(Mate - score + 1) / 2}";
        if (score <= -MateBound) return $"mate -{(Mate + score + 1) / 2}";
        return $"cp {score}";
    }
}

/// <summary>What one "go" asks for. Zero or negative values mean "not given".</summary>
public sealed class SearchLimits
{
    public int MoveTimeMs;
    public int TimeMs;
    public int IncrementMs;
    public int MovesToGo;
    public int Depth;
    public long Nodes;
    public bool Infinite;

    /// <summary>
    /// When the request arrived (<see cref="TimeManager.SystemMicros"/>); the time given counts from then.
    /// 0: from the start of the search.
    /// </summary>
    public long ReceivedMicros;

    /// <summary>"go mate N": the search ends once it proves a mate in N moves or fewer.</summary>
    public int MateMoves;

    /// <summary>Lines to search and report (1-<see cref="MaxMultiPv"/>); the best of them is the answer.</summary>
    public int MultiPv = 1;

    public const int MaxMultiPv = 5;

    public bool HasClock => TimeMs > 0;
}

/// <summary>How the engine configuration weakens or varies play.</summary>
public sealed class PlayStyle
{
    /// <summary>0-20; 20 is full strength.</summary>
    public int SkillLevel = 20;

    /// <summary>Half-width in centipawns of the evaluation noise that varies near-equal choices.</summary>
    public int Randomness;
}

public readonly record struct SearchResult(int BestMove, int Ponder, int Score, int Depth, long Nodes, long ElapsedMs);
