namespace Chuhan.Tools.Match;

/// <summary>Score, Elo difference and its 95% interval from wins, draws and losses.</summary>
public static class EloStats
{
    public static double Score(int wins, int draws, int losses)
    {
        int n = wins + draws + losses;
        return n == 0 ? 0.5 : (wins + 0.5 * draws) / n;
    }

    /// <summary>Elo difference for a score; clamped so 0% and 100% give finite values.</summary>
    public static double Elo(double score)
    {
        double p = Math.Clamp(score, 1e-4, 1 - 1e-4);
        return -400 * Math.Log10(1 / p - 1);
    }

    /// <summary>The Elo difference and the bounds of its 95% interval (normal approximation of the mean score).</summary>
    public static (double elo, double low, double high) Interval(int wins, int draws, int losses)
    {
        int n = wins + draws + losses;
        double p = Score(wins, draws, losses);
        if (n == 0) return (0, double.NegativeInfinity, double.PositiveInfinity);
        double variance = (wins * Math.Pow(1 - p, 2) + draws * Math.Pow(0.5 - p, 2) + losses * Math.Pow(p, 2)) / n;
        double margin = 1.96 * Math.Sqrt(variance / n);
        return (Elo(p), Elo(p - margin), Elo(p + margin));
    }
}
