using System.Globalization;

namespace Chuhan.Tools.Match;

/// <summary>Why a move may rightly be answered before its time is up.</summary>
public enum ForcedReason
{
    None,
    /// <summary>Only one legal move.</summary>
    SingleReply,
    /// <summary>The engine's last report before its answer was a mate score.</summary>
    MateFound,
}

/// <summary>Tells why a move was answered at once, from the position and the engine's last report.</summary>
public static class Forced
{
    public static ForcedReason Classify(Referee game, bool mateReported) =>
        game.Position.LegalMoves().Count == 1 ? ForcedReason.SingleReply
        : mateReported ? ForcedReason.MateFound : ForcedReason.None;

    /// <summary>An "info" line with a mate score; other lines leave what is known as it was.</summary>
    public static bool? MateIn(string line)
    {
        if (!line.StartsWith("info ", StringComparison.Ordinal)) return null;
        int at = line.IndexOf(" score ", StringComparison.Ordinal);
        if (at < 0) return null;
        return string.CompareOrdinal(line, at + 7, "mate ", 0, 5) == 0;
    }
}

/// <summary>
/// How a player used its think time: moves timed, time used against time given, overruns. The share of time
/// used is given over every move, and again without the moves that may rightly be answered at once (a single
/// legal reply, a proven mate); answers in under half the time that have neither reason are counted apart.
/// </summary>
public sealed class TimeStats
{
    public int Moves;
    public long UsedMs;
    public long BudgetMs;
    public long WorstOverrunMs = long.MinValue;
    public int TimeLosses;
    public int SingleReplies;
    public int MatesFound;
    /// <summary>Answers in under half the time with no reason above.</summary>
    public int UnexplainedEarly;
    public long UnforcedUsedMs;
    public long UnforcedBudgetMs;
    /// <summary>Used minus given, per move: the spread of overruns for a fixed time per move.</summary>
    public readonly List<long> Overruns = [];
    /// <summary>The budget changed between moves (a clock): overrun percentiles then mean little.</summary>
    public bool VaryingBudget;
    private long firstBudget = -1;

    /// <summary>Moves answered at once for a reason: a single reply or a proven mate.</summary>
    public int Forced => SingleReplies + MatesFound;

    public void Record(long usedMs, long budgetMs, ForcedReason forced = ForcedReason.None)
    {
        Moves++;
        UsedMs += usedMs;
        BudgetMs += budgetMs;
        WorstOverrunMs = Math.Max(WorstOverrunMs, usedMs - budgetMs);
        Overruns.Add(usedMs - budgetMs);
        if (firstBudget < 0) firstBudget = budgetMs;
        else if (budgetMs != firstBudget) VaryingBudget = true;
        switch (forced)
        {
            case ForcedReason.SingleReply:
                SingleReplies++;
                break;
            case ForcedReason.MateFound:
                MatesFound++;
                break;
            default:
                UnforcedUsedMs += usedMs;
                UnforcedBudgetMs += budgetMs;
                if (usedMs * 2 < budgetMs) UnexplainedEarly++;
                break;
        }
    }

    public void Add(TimeStats other)
    {
        Moves += other.Moves;
        UsedMs += other.UsedMs;
        BudgetMs += other.BudgetMs;
        WorstOverrunMs = Math.Max(WorstOverrunMs, other.WorstOverrunMs);
        TimeLosses += other.TimeLosses;
        SingleReplies += other.SingleReplies;
        MatesFound += other.MatesFound;
        UnexplainedEarly += other.UnexplainedEarly;
        UnforcedUsedMs += other.UnforcedUsedMs;
        UnforcedBudgetMs += other.UnforcedBudgetMs;
        Overruns.AddRange(other.Overruns);
        if (other.firstBudget >= 0)
        {
            if (firstBudget < 0) firstBudget = other.firstBudget;
            VaryingBudget |= other.VaryingBudget || other.firstBudget != firstBudget;
        }
    }

    /// <summary>The overrun that <paramref name="fraction"/> of the moves stay at or under (nearest rank).</summary>
    public long OverrunPercentile(double fraction)
    {
        if (Overruns.Count == 0) return 0;
        var sorted = Overruns.Order().ToList();
        // The small allowance keeps 0.97 of 100 at rank 97 despite rounding in the product.
        int rank = (int)Math.Ceiling(fraction * sorted.Count - 1e-9) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }

    /// <summary>Moves answered more than <paramref name="ms"/> after their time ran out.</summary>
    public int OverrunsBeyond(long ms) => Overruns.Count(o => o > ms);

    private static string Percent(long used, long given) =>
        (100.0 * used / Math.Max(1, given)).ToString("0.0", CultureInfo.InvariantCulture);

    public override string ToString()
    {
        if (Moves == 0) return "no timed moves";
        string text = $"{Moves} moves, {UsedMs / Moves} ms a move, used {Percent(UsedMs, BudgetMs)}% of the time given "
                      + $"over all of them, {Percent(UnforcedUsedMs, UnforcedBudgetMs)}% over the {Moves - Forced} not forced "
                      + $"(forced: {SingleReplies} single replies, {MatesFound} after a mate score); ";
        // With a clock most moves rightly take a small part of what is left: only a fixed time has these.
        if (!VaryingBudget)
            text += $"{UnexplainedEarly} other answers in under half the time; overrun p50 {OverrunPercentile(0.5)} "
                    + $"p90 {OverrunPercentile(0.9)} p99 {OverrunPercentile(0.99)} ms, over +30 ms {OverrunsBeyond(30)}, ";
        return text + $"worst overrun {WorstOverrunMs} ms, time losses {TimeLosses}";
    }
}
