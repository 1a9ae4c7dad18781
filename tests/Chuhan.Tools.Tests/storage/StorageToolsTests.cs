/*
 * Checks the storage tools by building a prepared database in-process and by running writer
 * processes that hold a data folder or get killed while using it. The process tests share one
 * path: ToolProcess describes the child, its standard output tells how far it got, and once it has
 * ended the same folder is used again, mostly through ChessDB, to compare what was kept. Every
 * test works in its own temporary folder, which Dispose removes.
 */
using System.Diagnostics;
using System.Globalization;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Tools.Storage;

namespace Chuhan.Tools.Tests.Storage;

public sealed class StorageToolsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the Guid gives every case a fresh folder
    /// and no data carries over.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "chuhan-tools-" + Guid.NewGuid().ToString("N"));

    public StorageToolsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure, so an IOException merely
        // leaves the folder behind; other exception types still surface.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Answers with a fixed version of 6 and drops updates, so each ChessDB opened here is told the
    /// same thing.
    /// </summary>
    private sealed class Host : IChessDBHost
    {
        public bool IsEnshrine() => false;
        public float GetDatabaseVersion() => 6f;
        public void UpdateDatabaseVersion(float version)
        {
        }
    }

    [Fact]
    public void Build_db_writes_a_prepared_file_with_the_enciphered_collection()
    {
        string file = Path.Combine(dir, "out.db");
        var output = new StringWriter();
        Assert.Equal(0, ToolsProgram.Run(["build-db", "--out", file], output));
        Assert.Contains("puzzles", output.ToString());

        File.Copy(file, Path.Combine(dir, ChessDB.DATABASE_NAME));
        using var db = new ChessDB(dir, null, new Host());
        db.Start();
        EndGame first = db.GetEndGameByIndex(0, 26, 0)!;
        // The stored Fen has to differ from its decoded form, yet a lookup by the decoded text
        // must lead back to the same ID.
        Assert.NotEqual(first.FenDecode, first.Fen);
        Assert.Equal(first.ID, db.GetEndGameByFen(first.FenDecode)!.ID);
        Assert.NotNull(db.GetChessListTwoPlayer());
    }

    [Fact]
    public void Build_db_reports_bad_usage_and_bad_sources()
    {
        Assert.Equal(2, ToolsProgram.Run(["build-db"], new StringWriter()));
        string source = Path.Combine(dir, "src");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, PreparedDatabaseBuilder.SCHEMA_FILE), PreparedDatabase.SchemaSql());
        File.WriteAllText(Path.Combine(source, PreparedDatabaseBuilder.COLLECTION_FILE), "1 | 0 | 0 | nonsense w | a0a1");
        var output = new StringWriter();
        Assert.Equal(1, ToolsProgram.Run(["build-db", "--out", Path.Combine(dir, "x.db"), "--source", source], output));
        Assert.Contains("line 1", output.ToString());
        Assert.False(File.Exists(Path.Combine(dir, "x.db")));
    }

    /// <summary>The tools executable started on its own, with its output read by the test.</summary>
    private static ProcessStartInfo ToolProcess(params string[] args)
    {
        // The tools assembly is expected beside the test binaries and is run through "dotnet
        // exec"; without DOTNET_HOST_PATH, dotnet is looked up on the PATH.
        string tools = Path.Combine(AppContext.BaseDirectory, "Chuhan.Tools.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each entry itself, so a folder path with spaces still arrives as one
        // argument.
        foreach (string a in new[] { "exec", tools }.Concat(args)) start.ArgumentList.Add(a);
        return start;
    }

    [Fact]
    public void A_second_copy_on_one_data_folder_is_refused_and_the_first_records_its_game_whole()
    {
        using Process first = Process.Start(ToolProcess("data-folder-writer", "--dir", dir, "--rows", "10", "--hold"))!;
        try
        {
            // ReadLine blocks until the child reports that it holds the folder; starting the
            // second process earlier would make the outcome a race.
            Assert.Equal("holding", first.StandardOutput.ReadLine());

            using (Process second = Process.Start(ToolProcess("data-folder-writer", "--dir", dir, "--rows", "10"))!)
            {
                // Output is drained before the wait, because a child blocked on a full pipe would
                // never exit.
                string said = second.StandardOutput.ReadToEnd();
                Assert.True(second.WaitForExit(30_000));
                Assert.Equal(DataFolderWriterTool.EXIT_ALREADY_OPEN, second.ExitCode);
                Assert.Contains("already open", said, StringComparison.Ordinal);
            }
            // Nor may this process take the folder while the first holds it.
            Assert.Null(DataFolderLock.TryAcquire(dir, out string refusal));
            Assert.Contains(dir, refusal, StringComparison.Ordinal);
            Assert.False(first.HasExited);

            // One line on standard input ends the hold, and the first process then finishes
            // normally with code 0.
            first.StandardInput.WriteLine();
            Assert.True(first.WaitForExit(30_000));
            Assert.Equal(0, first.ExitCode);
        }
        finally
        {
            // If an assertion above fails, the child is still waiting for input and would outlive
            // the test.
            if (!first.HasExited) first.Kill();
        }

        // This using covers only the assertion, so the lock is released again before ChessDB opens
        // the folder.
        using (DataFolderLock? free = DataFolderLock.TryAcquire(dir, out _))
            Assert.NotNull(free);
        using var db = new ChessDB(dir, null, new Host());
        db.Start();
        Assert.Equal(Enumerable.Range(0, 10), db.GetCurrentSinglePlayerChessGame()!.Select(g => g.Index));
    }

    [Fact]
    public void A_copy_that_ends_without_closing_lets_the_next_one_in()
    {
        using (Process first = Process.Start(ToolProcess("data-folder-writer", "--dir", dir, "--rows", "4", "--hold"))!)
        {
            Assert.Equal("holding", first.StandardOutput.ReadLine());
            // Killed while holding, the first process gets no chance to release anything itself,
            // yet the next one must still get in and exit with 0.
            first.Kill();
            Assert.True(first.WaitForExit(30_000));
        }
        using Process next = Process.Start(ToolProcess("data-folder-writer", "--dir", dir, "--rows", "3"))!;
        Assert.True(next.WaitForExit(30_000));
        Assert.Equal(0, next.ExitCode);
    }

    [Fact]
    public void A_writer_killed_mid_stream_loses_no_committed_row_or_setting()
    {
        ProcessStartInfo start = ToolProcess("storage-crash-writer", "--dir", dir);
        // Picks a row from 120 to 199, so the kill lands at a different point from run to run.
        int killAfter = 120 + Random.Shared.Next(80);
        int last = -1;
        using (Process child = Process.Start(start)!)
        {
            // The empty handler keeps standard error drained; otherwise a full pipe could stall
            // the child.
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            var watch = Stopwatch.StartNew();
            while (last < killAfter)
            {
                string? line = child.StandardOutput.ReadLine();
                Assert.True(line != null, "the writer stopped before it was killed");
                // Keeps the highest index the child has reported: "committed 137" sets last to
                // 137, and the loop ends once last reaches killAfter.
                if (line!.StartsWith("committed ", StringComparison.Ordinal))
                    last = int.Parse(line["committed ".Length..], CultureInfo.InvariantCulture);
                Assert.True(watch.Elapsed < TimeSpan.FromMinutes(2), "the writer is too slow");
            }
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }

        var store = new FilePreferenceStore(dir);
        Assert.Null(store.SetAsidePath);
        using (EncryptedPlayerPrefs.UseStore(store))
        {
            // The default of -1 can't equal any index, so a lost setting shows up as a mismatch.
            for (int i = 0; i <= last; i++)
                Assert.Equal(i, EncryptedPlayerPrefs.GetInt(StorageCrashWriterTool.VALUE_KEY_PREFIX + i, -1));
            // The child may have written further between the last line read here and the kill, so
            // the stored value may be ahead of last but not behind it.
            Assert.True(EncryptedPlayerPrefs.GetInt(StorageCrashWriterTool.LAST_KEY, -1) >= last);
        }

        using var db = new ChessDB(dir, null, new Host());
        db.Start();
        Assert.False(db.WasDatabaseReset);
        List<ChessGame> rows = db.GetCurrentSinglePlayerChessGame()!;
        // Indexes start at zero, so last = 137 demands at least 138 rows; later commits may add
        // more, but the indexes must run without a gap.
        Assert.True(rows.Count >= last + 1);
        Assert.Equal(Enumerable.Range(0, rows.Count), rows.Select(r => r.Index));
        Assert.All(rows, r => Assert.Equal("position " + r.Index.ToString(CultureInfo.InvariantCulture), r.Fen));
    }

    [Theory]
    [InlineData("--die-after")]
    [InlineData("--die-mid-slide")]
    public void A_game_killed_right_after_a_move_or_in_mid_slide_still_has_every_move_it_made(string when)
    {
        // The seed is 0 to 999 and dieAt 10 to 49; the seed goes into the failure message so that
        // a failing run can be repeated.
        int seed = Random.Shared.Next(1000), dieAt = 10 + Random.Shared.Next(40);
        ProcessStartInfo start = ToolProcess("storage-crash-moves", "--dir", dir, "--seed", seed.ToString(CultureInfo.InvariantCulture),
            when, dieAt.ToString(CultureInfo.InvariantCulture));
        // The moves made in the game on the board when the process died, by record index: those shown, and the
        // one still sliding.
        Dictionary<int, string> shown = [];
        // Counts shown moves across all games, unlike the dictionary, which is emptied at each
        // "game " line.
        int count = 0;
        bool midSlide = false;
        using (Process child = Process.Start(start)!)
        {
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            // The player kills itself in the frame that showed its last move, or while it slides.
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("game ", StringComparison.Ordinal)) shown.Clear();
                bool sliding = line.StartsWith("sliding ", StringComparison.Ordinal);
                if (!sliding && !line.StartsWith("shown ", StringComparison.Ordinal)) continue;
                string[] parts = line.Split(' ');
                // A line such as "shown 12 h2e2" stores h2e2 under 12. A move reported first as
                // sliding and then as shown overwrites its own entry, so it is checked once.
                shown[int.Parse(parts[1], CultureInfo.InvariantCulture)] = parts[2];
                if (sliding) midSlide = true;
                else count++;
            }
            Assert.True(child.WaitForExit(TimeSpan.FromMinutes(2)), "the player did not die");
        }
        if (when == "--die-after") Assert.Equal(dieAt, count);
        else Assert.True(midSlide, "the player died before the slide");

        using var db = new ChessDB(dir, null, new Host());
        db.Start();
        Assert.False(db.WasDatabaseReset);
        List<ChessGame> rows = db.GetCurrentTwoPlayerChessGame()!;
        Assert.Equal(Enumerable.Range(0, rows.Count), rows.Select(r => r.Index));
        // A record index beyond the stored rows yields the "missing" text with the seed, which
        // fails the comparison readably instead of throwing an index error.
        Assert.All(shown, s => Assert.Equal(s.Value, rows.Count > s.Key ? rows[s.Key].LastMove : $"missing (seed {seed})"));
    }
}
