namespace Chuhan.Tools.Match;

/// <summary>How a player used its think time: moves timed, time used against time given, worst overrun.</summary>
public sealed class TimeStats
{
    public int Moves;
    public long UsedMs;
    public long BudgetMs;
    public long WorstOverrunMs = long.MinValue;
    public int TimeLosses;
    /// <summary>Answers in under half the time (a proven mate, a single legal move): not counted in the share below.</summary>
    public int EarlyMoves;
    public long FullUsedMs;
    public long FullBudgetMs;

    public void Record(long usedMs, long budgetMs)
    {
        Moves++;
        if (usedMs * 2 < budgetMs) EarlyMoves++;
        else
        {
            FullUsedMs += usedMs;
            FullBudgetMs += budgetMs;
        }
        UsedMs += usedMs;
        BudgetMs += budgetMs;
        WorstOverrunMs = Math.Max(WorstOverrunMs, usedMs - budgetMs);
    }

    public void Add(TimeStats other)
    {
        Moves += other.Moves;
        UsedMs += other.UsedMs;
        BudgetMs += other.BudgetMs;
        WorstOverrunMs = Math.Max(WorstOverrunMs, other.WorstOverrunMs);
        TimeLosses += other.TimeLosses;
        EarlyMoves += other.EarlyMoves;
        FullUsedMs += other.FullUsedMs;
        FullBudgetMs += other.FullBudgetMs;
    }

    public override string ToString() => Moves == 0 ? "no timed moves"
        : $"{Moves} moves, used {100.0 * UsedMs / Math.Max(1, BudgetMs):0.0}% of the time given "
          + $"({EarlyMoves} early answers; the others {100.0 * FullUsedMs / Math.Max(1, FullBudgetMs):0.0}%), "
          + $"worst overrun {WorstOverrunMs} ms, time losses {TimeLosses}";
}
