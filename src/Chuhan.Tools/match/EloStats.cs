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

/// <summary>
/// Sequential probability ratio test between two Elo hypotheses (logistic Elo, normal approximation of
/// the game score): stop as soon as the log-likelihood ratio leaves the bounds set by the error rates.
/// </summary>
public sealed record Sprt(double Elo0, double Elo1, double Alpha = 0.05, double Beta = 0.05)
{
    public double LowerBound => Math.Log(Beta / (1 - Alpha));
    public double UpperBound => Math.Log((1 - Beta) / Alpha);

    public double Llr(int wins, int draws, int losses)
    {
        int n = wins + draws + losses;
        if (n == 0) return 0;
        double p = EloStats.Score(wins, draws, losses);
        double variance = (wins * Math.Pow(1 - p, 2) + draws * Math.Pow(0.5 - p, 2) + losses * Math.Pow(p, 2)) / n;
        if (variance <= 0) return 0;
        double s0 = 1 / (1 + Math.Pow(10, -Elo0 / 400)), s1 = 1 / (1 + Math.Pow(10, -Elo1 / 400));
        return (s1 - s0) * (2 * p - s0 - s1) * n / (2 * variance);
    }

    /// <summary>+1 when the test accepts Elo1, -1 when it accepts Elo0, 0 while it goes on.</summary>
    public int Decision(int wins, int draws, int losses)
    {
        double llr = Llr(wins, draws, losses);
        return llr >= UpperBound ? 1 : llr <= LowerBound ? -1 : 0;
    }
}
