using System.Globalization;

namespace Chuhan.Tools.Match;

/// <summary>
/// Joins the engine's time log (CHUHAN_TIMELOG) with the match tool's (--time-log) move by move and prints
/// where the time of a move went: the "go" line through the pipe, the search up to its stop, the answer
/// written, the answer through the pipe; with the hold-ups of the search thread and the collections.
/// </summary>
public sealed class TimeLogTool : ITool
{
    public string Name => "timelog";

    public string Summary => "--engine PREFIX --tool PREFIX [--worst N]: join the engine's PREFIX.PID logs with the match tool's";

    /// <summary>One move seen from both sides; times in milliseconds.</summary>
    public sealed record MoveTimes(int Search, string Limit, double PipeIn, double Stop, double Written, double PipeOut,
        double Gap, double Allowance, bool Collected, double PauseMs, long UsedMs, long BudgetMs)
    {
        public long Overrun => UsedMs - BudgetMs;
    }

    public int Run(string[] args, TextWriter output)
    {
        var o = new ToolArgs(args);
        string? engine = o.Get("engine"), tool = o.Get("tool");
        if (engine == null || tool == null)
        {
            output.WriteLine($"usage: timelog {Summary}");
            return 2;
        }
        var moves = new List<MoveTimes>();
        string folder = Path.GetDirectoryName(Path.GetFullPath(engine)) ?? ".";
        string stem = Path.GetFileName(engine) + ".";
        foreach (string file in Directory.EnumerateFiles(folder, stem + "*"))
        {
            string pid = file[(file.LastIndexOf('.') + 1)..];
            string toolFile = $"{tool}.{pid}";
            if (!File.Exists(toolFile)) continue;
            moves.AddRange(Join(File.ReadLines(file), File.ReadLines(toolFile)));
        }
        if (moves.Count == 0)
        {
            output.WriteLine("no moves in both logs");
            return 1;
        }
        Print(moves, o.GetInt("worst", 5), output);
        return 0;
    }

    /// <summary>
    /// Pairs each engine line with the tool line of the same move: the last "go" written before the engine read
    /// it, within a second (a process id used again later has lines of another game in the same file).
    /// </summary>
    public static List<MoveTimes> Join(IEnumerable<string> engineLines, IEnumerable<string> toolLines)
    {
        var sent = new List<(long sentAt, long readAt, long used, long budget)>();
        foreach (string line in toolLines)
        {
            string[] w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length < 4) continue;
            sent.Add((Long(w[0]), Long(w[1]), Long(w[2]), Long(w[3])));
        }
        sent.Sort();
        var moves = new List<MoveTimes>();
        foreach (string line in engineLines)
        {
            string[] w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int at = Array.IndexOf(w, "at");
            if (w.Length < 4 || at < 0 || at + 2 >= w.Length) continue;
            long received = Long(w[at + 1]), written = Long(w[at + 2]);
            int i = sent.FindLastIndex(s => s.sentAt <= received);
            if (i < 0 || received - sent[i].sentAt > 1_000_000) continue;
            var s = sent[i];
            string gc = Value(w, "gc") ?? "0/0/0";
            moves.Add(new MoveTimes((int)Long(w[0]), $"{w[1]} {w[2]}", (received - s.sentAt) / 1000.0, Number(w, "stop"),
                (written - received) / 1000.0, (s.readAt - written) / 1000.0, Number(w, "gap"), Number(w, "allowance"),
                gc != "0/0/0", Number(w, "pause"), s.used, s.budget));
        }
        return moves;
    }

    private static long Long(string s) => long.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static string? Value(string[] w, string key)
    {
        int i = Array.IndexOf(w, key);
        return i >= 0 && i + 1 < w.Length ? w[i + 1] : null;
    }

    private static double Number(string[] w, string key)
        => Value(w, key) is { } v ? double.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture) : 0;

    /// <summary>The value <paramref name="fraction"/> of the list stays at or under (nearest rank).</summary>
    public static double Percentile(IEnumerable<double> values, double fraction)
    {
        var sorted = values.Order().ToList();
        if (sorted.Count == 0) return 0;
        int rank = (int)Math.Ceiling(fraction * sorted.Count - 1e-9) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }

    private static string Spread(string name, IEnumerable<double> values)
    {
        var list = values.ToList();
        if (list.Count == 0) return $"{name}: none";
        return string.Create(CultureInfo.InvariantCulture,
            $"{name}: p50 {Percentile(list, 0.5):0.00} p90 {Percentile(list, 0.9):0.00} p99 {Percentile(list, 0.99):0.00} "
            + $"worst {list.Max():0.00} ms");
    }

    private static void Print(List<MoveTimes> moves, int worst, TextWriter output)
    {
        // The log's stop time is -1 when nothing raised it (a single reply answered at once).
        List<MoveTimes> stopped = moves.Where(m => m.Stop >= 0).ToList();
        output.WriteLine($"{moves.Count} moves joined; first searches of a process: {moves.Count(m => m.Search == 1)}");
        output.WriteLine(Spread("go written -> read by the engine", moves.Select(m => m.PipeIn)));
        output.WriteLine(Spread("go read -> bestmove written", moves.Select(m => m.Written)));
        if (stopped.Count > 0) output.WriteLine(Spread("stop raised -> bestmove written", stopped.Select(m => m.Written - m.Stop)));
        output.WriteLine(Spread("bestmove written -> read by the tool", moves.Select(m => m.PipeOut)));
        output.WriteLine(Spread("longest gap between polls", moves.Select(m => m.Gap)));
        output.WriteLine(Spread("allowance", moves.Select(m => m.Allowance)));
        output.WriteLine(Spread("first searches: go written -> read", moves.Where(m => m.Search == 1).Select(m => m.PipeIn)));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"searches with a collection: {moves.Count(m => m.Collected)}, pauses {moves.Sum(m => m.PauseMs):0.00} ms in all"));
        output.WriteLine("worst overruns (used - given; pipe in, stop, written, pipe out, longest gap; ms):");
        foreach (MoveTimes m in moves.OrderByDescending(m => m.Overrun).Take(worst))
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {m.Overrun:+0;-0;0} ({m.Limit}, search {m.Search}): {m.PipeIn:0.00}, {m.Stop:0.00}, {m.Written:0.00}, "
                + $"{m.PipeOut:0.00}, {m.Gap:0.00}"));
    }
}
