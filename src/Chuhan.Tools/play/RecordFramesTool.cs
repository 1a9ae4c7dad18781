using System.Diagnostics;
using System.Globalization;

namespace Chuhan.Tools.Play;

/// <summary>
/// Frame-time log of recorded play: random two-player moves through the board's turn cycle on a real
/// database file, timing every database call by the thread that made it. Reports the most time any one
/// frame spent in the database, and what the writes cost on the writer's thread. With --on-frame the
/// writer runs each write on the thread that makes it, as writes made on the frame would.
/// </summary>
public sealed class RecordFramesTool : ITool
{
    public string Name => "record-frames";

    public string Summary => "[--moves N] [--seed N] [--dir DIR] [--on-frame]  frame-time log of the database while moves are recorded";

    public int Run(string[] args, TextWriter output)
    {
        var options = new ToolArgs(args);
        int moves = options.GetInt("moves", 200);
        string dir = options.Get("dir") ?? Path.Combine(Path.GetTempPath(), "chuhan-record-frames-" + Guid.NewGuid().ToString("N"));
        bool ownDir = options.Get("dir") == null;
        try
        {
            using var play = new RecordedPlay(dir, options.GetInt("seed", 1));
            play.Db.Writer.RunOnCaller = options.Has("on-frame");
            int main = Environment.CurrentManagedThreadId;
            long frameTicks = 0;
            List<double> writerMs = [];
            play.Db.CallTimed = t =>
            {
                if (Environment.CurrentManagedThreadId == main) Interlocked.Add(ref frameTicks, t.Ticks);
                else lock (writerMs) writerMs.Add(t.TotalMilliseconds);
            };
            // The game is laid out first; the log covers the moves.
            for (int i = 0; i < 120; i++) play.Frame(1.0 / 60.0);
            List<double> dbPerFrame = [], framesMs = [];
            int shown = 0;
            var run = Stopwatch.StartNew();
            while (shown < moves)
            {
                Interlocked.Exchange(ref frameTicks, 0);
                long start = Stopwatch.GetTimestamp();
                if (play.Frame(1.0 / 60.0) != null) shown++;
                framesMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                dbPerFrame.Add(TimeSpan.FromTicks(Interlocked.Read(ref frameTicks)).TotalMilliseconds);
                if (run.Elapsed > TimeSpan.FromMinutes(5)) return Fail(output, "the moves stopped coming");
                // Frames a millisecond apart at least: background work keeps pace as it would at a real frame rate.
                Thread.Sleep(1);
            }
            double[] writes;
            lock (writerMs) writes = [.. writerMs];
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "record-frames: {0} moves in {1} frames ({2} games), writes {3}",
                shown, framesMs.Count, play.Games, play.Db.Writer.RunOnCaller ? "on the frame" : "through the writer queue"));
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "  database time on the frame: max {0:0.000} ms, frames with any {1}, frames over 2 ms {2}",
                dbPerFrame.Max(), dbPerFrame.Count(d => d > 0), dbPerFrame.Count(d => d > 2.0)));
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "  frame time: max {0:0.000} ms, 99th percentile {1:0.000} ms", framesMs.Max(), Percentile(framesMs, 0.99)));
            if (writes.Length > 0)
                output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "  on the writer thread: {0} calls, mean {1:0.000} ms, max {2:0.000} ms", writes.Length, writes.Average(), writes.Max()));
            return 0;
        }
        finally
        {
            if (ownDir)
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static int Fail(TextWriter output, string why)
    {
        output.WriteLine("record-frames: " + why);
        return 1;
    }

    private static double Percentile(List<double> values, double p)
    {
        List<double> sorted = [.. values.Order()];
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Round(p * (sorted.Count - 1)))];
    }
}
