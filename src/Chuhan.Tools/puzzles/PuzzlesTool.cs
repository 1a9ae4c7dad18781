/*
 * Command-line front end for the puzzle collection: it generates puzzles, exports or proves those
 * in the database, rewrites the category table, or analyses one position. Run finds the source
 * folder, picks one mode and turns the expected failures into a message and an exit code. Generate
 * goes from the source text through the generator to rows, then to the collection text, the
 * category table and the database. Export and VetAll both read the finished database through
 * ReadShipped, so they see puzzles as the game's own queries return them.
 */
using System.Diagnostics;
using System.Globalization;
using Chuhan.Game.Storage;

namespace Chuhan.Tools.Puzzles;

/// <summary>Generates, exports and proves the puzzle collection of the prepared database.</summary>
public sealed class PuzzlesTool : ITool
{
    public string Name => "puzzles";

    public string Summary => "--generate --seed S [--threads 4] [--max-candidates N] [--dry] | --export [--db FILE] | --vet [--db FILE] [--threads 4] | --settings | --analyze FEN";

    /// <summary>
    /// Returns 0 on success, 1 when the work failed or a check did not hold, and 2 when the
    /// arguments are unusable.
    /// </summary>
    public int Run(string[] args, TextWriter output)
    {
        var options = new ToolArgs(args);
        // An explicit --source wins; otherwise the search starts from the working directory and
        // then from the program's own directory, so the tool also works when started elsewhere.
        string? folder = options.Get("source") ?? PreparedDatabaseBuilder.FindSourceFolder(Directory.GetCurrentDirectory())
                         ?? PreparedDatabaseBuilder.FindSourceFolder(AppContext.BaseDirectory);
        if (folder == null)
        {
            output.WriteLine("puzzles: no assets/db folder found; pass --source DIR");
            return 1;
        }
        string db = options.Get("db") ?? Path.Combine(folder, ChessDB.DATABASE_NAME);
        int threads = Math.Clamp(options.GetInt("threads", 4), 1, 64);
        try
        {
            // The modes are tested in this order and the first one present runs alone, so
            // --generate together with --vet only generates.
            if (options.Has("generate")) return Generate(folder, options, threads, output);
            if (options.Has("export")) return Export(db, output);
            if (options.Has("vet")) return VetAll(folder, db, threads, output);
            if (options.Has("settings")) return WriteSettings(folder, output);
            if (options.Get("analyze") is { } fen) return AnalyzeOne(folder, fen, output);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException
                                      or Microsoft.Data.Sqlite.SqliteException)
        {
            output.WriteLine($"puzzles: {e.Message}");
            return 1;
        }
        output.WriteLine("usage: puzzles " + Summary);
        return 2;
    }

    private static PuzzleSource ReadSource(string folder) => PuzzleSource.Parse(File.ReadAllText(Path.Combine(folder, PuzzleSource.FILE_NAME)));

    /// <summary>The repository root above an assets/db folder.</summary>
    private static string RootOf(string folder) => Path.GetFullPath(Path.Combine(folder, "..", ".."));

    /// <summary>
    /// The seed is mandatory, and it is passed on to the collection text as well as to the
    /// generator. The database goes to its default name in the source folder; --db has no effect in
    /// this mode.
    /// </summary>
    private static int Generate(string folder, ToolArgs options, int threads, TextWriter output)
    {
        string? seedText = options.Get("seed");
        if (!int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
        {
            output.WriteLine("usage: puzzles --generate --seed S [--threads 4] [--max-candidates N]");
            return 2;
        }
        PuzzleSource source = ReadSource(folder);
        var watch = Stopwatch.StartNew();
        var generator = new PuzzleGenerator(source, seed, threads);
        generator.Run(options.GetInt("max-candidates", 2_000_000), output);
        List<EndGame> rows = PuzzleCollectionWriter.Rows(source, generator.Accepted);
        output.WriteLine($"puzzles: {generator.Candidates} candidates in {watch.Elapsed.TotalSeconds:F0} s; "
                         + string.Join(", ", generator.Accepted.Select(kv => $"{kv.Key} {kv.Value.Count}")));
        // A dry run prints the rows and returns before the first write, leaving the collection,
        // the table and the database as they were.
        if (options.Has("dry"))
        {
            foreach (EndGame e in rows) output.WriteLine($"{e.CatId} | {e.Status} | {e.Fen} | {e.Solution}");
            return 0;
        }
        // The collection text has to be on disk before BuildFromFolder runs, because the database
        // is built from the folder and not from the rows in memory.
        File.WriteAllText(Path.Combine(folder, PreparedDatabaseBuilder.COLLECTION_FILE), PuzzleCollectionWriter.CollectionText(rows, seed));
        File.WriteAllText(Path.Combine(RootOf(folder), PuzzleCollectionWriter.SettingFile), PuzzleCollectionWriter.SettingText(source, rows));
        int count = PreparedDatabaseBuilder.BuildFromFolder(folder, Path.Combine(folder, ChessDB.DATABASE_NAME));
        output.WriteLine($"puzzles: {count} puzzles written to {PreparedDatabaseBuilder.COLLECTION_FILE}, "
                         + $"{PuzzleCollectionWriter.SettingFile} and {ChessDB.DATABASE_NAME}");
        return 0;
    }

    private static int AnalyzeOne(string folder, string fen, TextWriter output)
    {
        PuzzleSource source = ReadSource(folder);
        var watch = Stopwatch.StartNew();
        var prover = new MateProver();
        // Text that GetRawFen can't reduce is passed on as given. The node budget is lifted here,
        // so only the move limit of the source bounds the search.
        PuzzleAnalysis? a = PuzzleAnalyzer.Analyze(prover, Chuhan.Game.Rules.FenUtils.GetRawFen(fen) ?? fen, source.MaxMoves, long.MaxValue);
        double ms = watch.Elapsed.TotalMilliseconds;
        if (a == null)
        {
            output.WriteLine($"no forced mate within {source.MaxMoves} ({prover.Nodes} nodes, {ms:F0} ms)");
            return 1;
        }
        output.WriteLine($"mate in {a.MateLength}, {a.Level}, key moves {string.Join(' ', a.WinningMoves)}, tries {a.Tries}, "
                         + $"loose capture {a.WonByLooseCapture}; {prover.Nodes} nodes, {ms:F0} ms");
        output.WriteLine(string.Join(' ', a.Solution));
        return 0;
    }

    private static int WriteSettings(string folder, TextWriter output)
    {
        // The rows come from the stored collection text, so the category table can be rewritten
        // without generating again and without touching the database.
        List<EndGame> rows = EndGameCollection.Parse(File.ReadAllText(Path.Combine(folder, PreparedDatabaseBuilder.COLLECTION_FILE)));
        File.WriteAllText(Path.Combine(RootOf(folder), PuzzleCollectionWriter.SettingFile), PuzzleCollectionWriter.SettingText(ReadSource(folder), rows));
        output.WriteLine($"puzzles: category table of {rows.Count} puzzles written to {PuzzleCollectionWriter.SettingFile}");
        return 0;
    }

    private static int Export(string db, TextWriter output)
    {
        foreach (ShippedPuzzle p in ReadShipped(db, EndGameSetting.Shipped()))
            output.WriteLine($"{p.Level}\t{p.Number}\t{p.Fen}\t{string.Join(' ', p.Solution)}");
        return 0;
    }

    /// <summary>
    /// Runs three checks: each puzzle is proved alone, then the puzzles are compared for repeats,
    /// then the row counts are held against the category table. Any failure in any of them makes
    /// the exit code 1.
    /// </summary>
    private static int VetAll(string folder, string db, int threads, TextWriter output)
    {
        PuzzleSource source = ReadSource(folder);
        List<ShippedPuzzle> puzzles = ReadShipped(db, EndGameSetting.Shipped());
        var faults = new string?[puzzles.Count];
        // A prover makes and undoes moves on its own position, so threads must not share one; each
        // thread gets its own and reuses it from puzzle to puzzle.
        using var provers = new ThreadLocal<MateProver>(() => new MateProver());
        // Each iteration writes only the slot of its own index, so the array needs no lock, and
        // the report below can follow puzzle order whatever order the threads finish in.
        Parallel.For(0, puzzles.Count, new ParallelOptions { MaxDegreeOfParallelism = threads },
            i => faults[i] = PuzzleVetter.Vet(provers.Value!, puzzles[i], source.MaxMoves));
        var seen = new Dictionary<string, ShippedPuzzle>(StringComparer.Ordinal);
        for (int i = 0; i < puzzles.Count; i++)
        {
            // This pass is sequential so that the earlier puzzle of a pair counts as the first and
            // the later one is reported. A puzzle that already failed is not entered in the
            // dictionary, so it can't make a later one a repeat.
            if (faults[i] == null && !seen.TryAdd(PuzzleGenerator.MirrorKey(puzzles[i].RawFen), puzzles[i]))
            {
                ShippedPuzzle first = seen[PuzzleGenerator.MirrorKey(puzzles[i].RawFen)];
                faults[i] = $"same position as {first.Level} {first.Number} (up to a mirror)";
            }
            if (faults[i] != null) output.WriteLine($"FAIL {puzzles[i].Level} {puzzles[i].Number}: {faults[i]}");
        }
        int failed = faults.Count(f => f != null);
        foreach (EndGameSetting.Setting s in EndGameSetting.Shipped().listLevel)
        {
            int found = puzzles.Count(p => p.Level == s.level);
            if (found == s.count) continue;
            output.WriteLine($"FAIL {s.level}: the category table says {s.count} puzzles, the database holds {found}");
            failed++;
        }
        // One range over all categories finds rows the table does not reach. If it reads 500 rows
        // and the table's ranges gave 498, two rows are reported as lying outside.
        var everything = new EndGameSetting { listLevel = [new() { cats = [ToolEncrypt.FIRST_CATEGORY, ToolEncrypt.LAST_CATEGORY] }] };
        int rows = ReadShipped(db, everything).Count;
        if (rows != puzzles.Count)
        {
            output.WriteLine($"FAIL {rows - puzzles.Count} rows lie outside every category of the table");
            failed++;
        }
        // The proved figure leaves out only puzzles with a fault of their own, while the failed
        // figure also counts table mismatches, so the two can add up to more than the number of
        // puzzles.
        output.WriteLine($"puzzles: {puzzles.Count - faults.Count(f => f != null)} proved, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Every puzzle of the prepared file, category by category, read through the game's own queries and
    /// deciphering (the file itself is not changed).
    /// </summary>
    public static List<ShippedPuzzle> ReadShipped(string dbFile, EndGameSetting setting)
    {
        // The data service works in a temporary folder fed from these bytes, under a fresh name so
        // that parallel runs don't meet.
        byte[] bytes = File.ReadAllBytes(dbFile);
        string temp = Path.Combine(Path.GetTempPath(), "chuhan-puzzles-" + Guid.NewGuid().ToString("N"));
        var result = new List<ShippedPuzzle>();
        try
        {
            using var dataService = new DataService(temp, ChessDB.DATABASE_NAME, () => bytes);
            using ChessDB chessDB = ChessDB.OverDataService(dataService);
            foreach (EndGameSetting.Setting s in setting.listLevel)
            {
                // The index runs from 0 within the category range until the query returns null;
                // Number is one higher, so the row at index 2 is puzzle 3.
                for (int i = 0; ; i++)
                {
                    EndGame? e = chessDB.GetEndGameByIndex(s.cats[0], s.cats[1], i);
                    if (e == null) break;
                    string fen = string.Format(CultureInfo.InvariantCulture, "{0} - - 0 1", e.FenDecode);
                    result.Add(new ShippedPuzzle(s.level, i + 1, e.ID, fen, chessDB.GetSolutionMove(e)));
                }
            }
        }
        finally
        {
            // The database and the service are declared inside the try block, so they are disposed
            // before this runs and no longer hold their files. An IOException while deleting is
            // ignored, as the result has already been read.
            try
            {
                Directory.Delete(temp, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return result;
    }
}
