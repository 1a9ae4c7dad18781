/*
 * Benchmarks scrolling the saved-positions list without drawing. Run fills a database in a
 * temporary folder, opens the list dialog in a headless host, and calls Pass twice: once to warm
 * up and once to measure. Pass scrolls down and back up and returns one time per frame. The exit
 * code also serves as a check, since it depends on the slowest frame.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Setup;
using Chuhan.Game.Storage;

namespace Chuhan.Tools;

/// <summary>
/// Frame times of the saved-positions list scrolled through many rows of a real database: each frame runs the
/// headless frame loop with the list's binding and its database reads (drawing is the back end's and not counted).
/// </summary>
public sealed class BenchListsTool : ITool
{
    public string Name => "bench-lists";

    public string Summary => "[--rows 1000] [--speed 220]: frame times of the saved-positions list scrolled top to bottom and back";

    public int Run(string[] args, TextWriter output)
    {
        ToolArgs options = new(args);
        int rows = int.Parse(options.Get("rows") ?? "1000", CultureInfo.InvariantCulture);
        float speed = float.Parse(options.Get("speed") ?? "220", CultureInfo.InvariantCulture);
        string folder = Directory.CreateTempSubdirectory("chuhan-bench-lists").FullName;
        using IDisposable prefs = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
        // Switched off for the run and back on in the finally block, which also covers the early
        // return and exceptions.
        MyDebug.Enabled = false;
        try
        {
            byte[] prepared = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", ChessDB.DATABASE_NAME));
            // The database works in the temporary folder and gets the shipped file's bytes through
            // the callback, so the inserted rows do not reach the file in assets.
            using var db = new ChessDB(folder, null, new BenchHost(), () => prepared);
            db.Start();
            var fens = new[]
            {
                "rheakaehr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RHEAKAEHR w - - 0 1",
                "3k5/9/9/9/9/9/9/3R5/4A4/4K4 b - - 0 1",
                "2eakae2/9/4h4/p3p3p/9/2P6/P3P3P/4C4/9/2EAKAE2 w - - 0 1",
            };
            // A fixed start time, with rows one minute apart, gives each row its own timestamp and
            // makes runs repeatable.
            long t0 = new DateTime(2026, 1, 1).Ticks;
            for (int i = 0; i < rows; i++) db.InsertMyPuzzle("Position" + i, fens[i % fens.Length], t0 + i * TimeSpan.TicksPerMinute);

            using var host = new HeadlessHost();
            Node screen = host.Root.AddChild(new Node("Screen") { Pivot = Vector2.Zero, Size = new Vector2(1080, 1920) });
            DialogListSavedPuzzles dialog = DialogListSavedPuzzles.Build(host.Runtime, screen, null, db);
            dialog._ShowList();
            // Runs the host for a second after opening the list, before its rows are counted and
            // timed.
            host.Advance(1.0);
            RecyclingList list = dialog.List.List;
            // A list with the wrong number of rows would give times that mean nothing, so the run
            // fails here.
            if (list.Count != rows)
            {
                output.WriteLine($"bench-lists: the list shows {list.Count} rows, not {rows}");
                return 1;
            }

            Pass(host, list, speed); // warm-up: the first pass pays for the code's first run
            // RowsBound keeps counting across passes; the difference leaves out the rows bound
            // while opening and warming up.
            int boundBefore = list.RowsBound;
            List<double> ms = Pass(host, list, speed);
            int bound = list.RowsBound - boundBefore;
            ms.Sort();
            // Read from the sorted times: with 150 frames, p99 is index 148 and the maximum index
            // 149.
            double max = ms[^1], p99 = ms[(int)(ms.Count * 0.99)], mean = ms.Average();
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "bench-lists: {0} rows, {1} frames at {2} units/frame: max {3:0.00} ms, p99 {4:0.00} ms, mean {5:0.000} ms; {6} rows read ({7} slots)",
                rows, ms.Count, speed, max, p99, mean, bound, list.SlotCount));
            // Succeeds only if no measured frame took longer than 16 ms; p99 and the mean are only
            // printed.
            return max <= 16.0 ? 0 : 1;
        }
        finally
        {
            MyDebug.Enabled = true;
            try
            {
                // The host and database were declared inside the try block, so they are already
                // disposed here. An IOException only leaves the folder behind and does not change
                // the result.
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Top to bottom and back; the time of each frame, the scroll included.</summary>
    private static List<double> Pass(HeadlessHost host, RecyclingList list, float speed)
    {
        var times = new List<double>();
        var watch = new Stopwatch();
        foreach (float direction in new[] { 1f, -1f })
        {
            // Scrolls down until MaxScroll is reached, then up until 0, so the list ends at the
            // top and the next pass starts from the same place.
            while (direction > 0 ? list.Scroll < list.MaxScroll : list.Scroll > 0)
            {
                watch.Restart();
                list.OnScroll(direction * speed);
                host.RunFrame();
                watch.Stop();
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
        }
        return times;
    }

    /// <summary>
    /// Supplies fixed answers and drops version updates, so the benchmark neither reads nor changes
    /// a stored database version.
    /// </summary>
    private sealed class BenchHost : IChessDBHost
    {
        public bool IsEnshrine() => false;

        public float GetDatabaseVersion() => 0f;

        public void UpdateDatabaseVersion(float version)
        {
        }
    }
}
