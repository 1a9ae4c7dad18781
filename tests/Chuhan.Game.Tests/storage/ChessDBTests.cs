/*
 * Tests how ChessDB installs, upgrades and repairs its file, and provides DbFixture, which starts
 * a database in its own temporary folder. The usual pattern is to dispose the database, alter the
 * file or the version stored in the host, and call Reopen, so that the next start has to react.
 * The host outlives each reopening and carries the version from one start to the next. Other tests
 * cover the calls on a closed database and compare the creation statements and the committed copy
 * with the prepared layout.
 */
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Microsoft.Data.Sqlite;

namespace Chuhan.Game.Tests.Storage;

/// <summary>A started database in a temporary folder, with a host kept in the test.</summary>
internal sealed class DbFixture : IDisposable
{
    private readonly TempFolder dir = new();

    /// <summary>
    /// Host and Prepared must be set before Open, which uses both. A stored version of 0 makes the
    /// first start run all upgrade steps, and without a prepared argument the shipped copy is
    /// installed.
    /// </summary>
    public DbFixture(byte[]? prepared = null, float storedVersion = 0f)
    {
        Host = new FakeHost { Version = storedVersion };
        Prepared = prepared ?? Assets.Shipped;
        Db = Open();
    }

    /// <summary>
    /// The same object is handed to each ChessDB opened here, so a test can set Version before
    /// Reopen to imitate an older installation.
    /// </summary>
    public FakeHost Host { get; }
    public byte[] Prepared { get; }
    public ChessDB Db { get; private set; }
    public string Folder => dir.Path;
    public string DbPath => dir.File(ChessDB.DATABASE_NAME);

    /// <summary>
    /// Creates and starts a database but does not assign it to Db, so a direct caller has to
    /// dispose the result.
    /// </summary>
    public ChessDB Open(ChessDBSetting? setting = null)
    {
        var db = new ChessDB(dir.Path, setting, Host, () => Prepared);
        db.Start();
        return db;
    }

    public void Reopen(ChessDBSetting? setting = null)
    {
        // Tests often dispose Db themselves before touching the file, so this can be a second
        // Dispose on the same object.
        Db.Dispose();
        Db = Open(setting);
    }

    /// <summary>A side connection for checks the facade does not offer.</summary>
    public long Scalar(string sql)
    {
        // Without pooling the file handle is released when the connection closes, so the file can
        // be deleted or overwritten afterwards.
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    public void Exec(string sql)
    {
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // The database closes first, because an open file can keep the folder from being deleted.
        Db.Dispose();
        dir.Dispose();
    }
}

public class ChessDBInstallTests
{
    [Fact]
    public void First_start_installs_the_prepared_copy_and_runs_every_upgrade_step_once()
    {
        using var f = new DbFixture();
        Assert.True(File.Exists(f.DbPath));
        Assert.True(f.Db.DataService!.ColumnExists("ChessGame", "PieceCaptureKingYou"));
        Assert.True(f.Db.DataService.ColumnExists("ChessGame", "PieceCaptureKingRival"));
        Assert.Equal(1, f.Scalar("SELECT count(*) FROM sqlite_master WHERE name = 'MyPuzzle'"));
        // The start records the version it reached, and that stored 7 is what makes the next start
        // skip the steps.
        Assert.Equal(7f, f.Host.Version);
        Assert.False(f.Db.WasDatabaseReset);

        // The next start runs no step: a table removed behind its back stays removed.
        f.Db.Dispose();
        f.Exec("DROP TABLE MyPuzzle");
        f.Reopen();
        Assert.Equal(0, f.Scalar("SELECT count(*) FROM sqlite_master WHERE name = 'MyPuzzle'"));
    }

    [Fact]
    public void Upgrade_adds_only_the_missing_column_and_keeps_the_data()
    {
        using var f = new DbFixture();
        f.Db.Dispose();
        // An older layout: one of the two columns already there, no MyPuzzle, rows in progress.
        string path = f.DbPath;
        File.Delete(path);
        // Puts back the prepared file, which has neither of the two check columns; the next
        // statement adds one by hand.
        File.WriteAllBytes(path, f.Prepared);
        f.Exec("ALTER TABLE ChessGame ADD PieceCaptureKingYou TEXT");
        f.Exec("INSERT INTO ChessGame (ChessListID, Fen, LastMove, EatPiece, \"Index\", PieceCaptureKingYou) "
               + "VALUES (-99999, 'fen0', '', -1, 0, '1,2,3')");
        // Version 4 is old enough for the column step to run. That step has to look at the table
        // first, since adding a column that exists is an error in SQLite.
        f.Host.Version = 4f;
        f.Reopen();

        Assert.True(f.Db.DataService!.ColumnExists("ChessGame", "PieceCaptureKingRival"));
        Assert.Equal(1, f.Scalar("SELECT count(*) FROM pragma_table_info('ChessGame') WHERE name = 'PieceCaptureKingYou'"));
        Assert.Equal(1, f.Scalar("SELECT count(*) FROM sqlite_master WHERE name = 'MyPuzzle'"));
        ChessGame kept = Assert.Single(f.Db.GetCurrentSinglePlayerChessGame()!);
        Assert.Equal("1,2,3", kept.PieceCaptureKingYou);
        Assert.Equal(7f, f.Host.Version);
    }

    [Fact]
    public void Upgrade_from_version_5_only_creates_the_saved_positions_table()
    {
        using var f = new DbFixture();
        f.Db.Dispose();
        File.WriteAllBytes(f.DbPath, f.Prepared);
        // The file still lacks both columns, but a stored version of 5 says that step is done, so
        // they stay missing. The steps to run are chosen by version, not by looking at the layout.
        f.Host.Version = 5f;
        f.Reopen();
        Assert.False(f.Db.DataService!.ColumnExists("ChessGame", "PieceCaptureKingYou"));
        Assert.Equal(1, f.Scalar("SELECT count(*) FROM sqlite_master WHERE name = 'MyPuzzle'"));
    }

    [Fact]
    public void A_file_that_went_missing_is_installed_and_upgraded_although_a_version_is_stored()
    {
        using var f = new DbFixture();
        f.Db.Dispose();
        File.Delete(f.DbPath);
        // The stored version is already current, so by itself it would skip the upgrade. The new
        // file needs the steps all the same, and the insert below depends on a column they add.
        Assert.Equal(7f, f.Host.Version);

        f.Reopen();
        Assert.True(f.Db.DataService!.WasInstalled);
        Assert.True(f.Db.DataService.ColumnExists("ChessGame", "PieceCaptureKingRival"));
        Assert.True(f.Db.InserChessGame(1, new ChessGame { Fen = "f", Index = 0, PieceCaptureKingYou = "1" }));
        Assert.True(f.Db.InsertMyPuzzle("again", "4k4/9/9/9/9/9/9/9/9/4K4 w", 3));

        // A file that is already there is not "installed".
        f.Reopen();
        Assert.False(f.Db.DataService!.WasInstalled);
    }

    [Fact]
    public void Upgrade_removes_the_configured_old_files_only()
    {
        using var f = new DbFixture();
        f.Db.Dispose();
        File.WriteAllText(Path.Combine(f.Folder, "ChineseChessDB_v3.db"), "old");
        File.WriteAllText(Path.Combine(f.Folder, "keep.db"), "mine");
        f.Host.Version = 5f;
        // The blank names must be passed over: combined with the folder, an empty name would give
        // the folder itself. keep.db is not listed and has to stay.
        f.Reopen(new ChessDBSetting { version = 6f, old_delete_db = ["ChineseChessDB_v3.db", " ", ""] });
        Assert.False(File.Exists(Path.Combine(f.Folder, "ChineseChessDB_v3.db")));
        Assert.True(File.Exists(Path.Combine(f.Folder, "keep.db")));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void An_unreadable_database_is_kept_aside_and_the_prepared_copy_installed_again(string damage)
    {
        using var f = new DbFixture();
        f.Db.InsertMyPuzzle("mine", "4k4/9/9/9/9/9/9/9/9/4K4 w", 1);
        f.Db.Dispose();
        byte[] good = File.ReadAllBytes(f.DbPath);
        // Three kinds of damage: text without a SQLite header, the first third of a good file, and
        // a file of zero bytes.
        byte[] bad = damage switch
        {
            "garbage" => "this is not a database file, it only has a name like one"u8.ToArray(),
            "truncated" => good[..(good.Length / 3)],
            _ => [],
        };
        File.WriteAllBytes(f.DbPath, bad);
        // With the current version stored, the upgraded layout checked below can only come from
        // the reinstallation.
        f.Host.Version = 7f;

        f.Reopen();
        Assert.True(f.Db.WasDatabaseReset);
        string aside = f.Db.DataService!.SetAsidePath!;
        // The damaged file is kept byte for byte under another path, so its contents are not lost.
        Assert.Equal(bad, File.ReadAllBytes(aside));
        // The collection is back, the layout is upgraded and the headers exist.
        Assert.NotNull(f.Db.GetEndGameByIndex(0, 26, 0));
        Assert.True(f.Db.DataService.ColumnExists("ChessGame", "PieceCaptureKingRival"));
        // The saved position from before the damage is not carried over into the new file.
        Assert.Equal(0, f.Db.GetTotalMyPuzzle());
        Assert.NotNull(f.Db.GetChessListSinglePlayer());
        Assert.True(f.Db.InsertMyPuzzle("again", "x", 2));
    }

    [Fact]
    public void Without_a_prepared_copy_the_tables_are_created_empty()
    {
        using var dir = new TempFolder();
        // The supplier returns null, so the start has to create the tables itself, including the
        // header rows but without any puzzles.
        using var db = new ChessDB(dir.Path, null, new FakeHost(), () => null);
        db.Start();
        Assert.Null(db.GetEndGameByIndex(0, 26, 0));
        Assert.NotNull(db.GetChessListTwoPlayer());
        Assert.Empty(db.GetReviewChessGame(1));
        Assert.True(db.InserChessGame(1, new ChessGame { Fen = "f", Index = 0 }));
    }

    [Fact]
    public void The_creation_statements_match_the_prepared_layout()
    {
        using var dir = new TempFolder();
        string[] Columns(string file, string table)
        {
            using var c = new SqliteConnection($"Data Source={file};Pooling=False");
            c.Open();
            using SqliteCommand cmd = c.CreateCommand();
            // Joins name, type, not-null flag, default and key flag into one text per column. The
            // ifnull is needed because joining with NULL gives NULL in SQLite, which would lose
            // the whole line for a column without a default.
            cmd.CommandText = "SELECT name || ' ' || type || ' ' || \"notnull\" || ' ' || ifnull(dflt_value, '') || ' ' || pk "
                              + "FROM pragma_table_info(@t)";
            cmd.Parameters.AddWithValue("@t", table);
            using SqliteDataReader r = cmd.ExecuteReader();
            var list = new List<string>();
            while (r.Read()) list.Add(r.GetString(0));
            return [.. list];
        }

        string fresh = dir.File("fresh.db");
        using (var ds = DataService.CreateFromScript(fresh, ""))
        {
            ds.CreateSchemaChessGame();
            ds.CreateSchemaChessList();
            // Creating the ChessList table also inserts its header rows, here the two-player one.
            Assert.Equal(-88888, ds.GetChessList(-88888)!.ID);
        }
        string prepared = dir.File("prepared.db");
        File.WriteAllBytes(prepared, Assets.Shipped);
        Assert.Equal(Columns(prepared, "ChessList"), Columns(fresh, "ChessList"));
        // The prepared file also carries the two check counters.
        Assert.Equal(Columns(prepared, "ChessGame")[..6], Columns(fresh, "ChessGame"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_used_leaves_the_database_closed()
    {
        using var dir = new TempFolder();
        // A plain file stands where the data folder should be, so the database cannot be opened
        // there. Start must not throw, DataService stays null, and the calls answer with zero or
        // false.
        string notAFolder = dir.File("plain-file");
        File.WriteAllText(notAFolder, "x");
        using var db = new ChessDB(notAFolder, null, new FakeHost(), () => Assets.Shipped);
        db.Start();
        Assert.Null(db.DataService);
        Assert.Equal(0, db.GetTotalRecordReview());
        Assert.False(db.InsertMyPuzzle("n", "f", 1));
    }

    [Fact]
    public void Before_start_every_query_answers_nothing()
    {
        using var dir = new TempFolder();
        using var db = new ChessDB(dir.Path, null, new FakeHost());
        Assert.Equal(0, db.GetTotalMyPuzzle());
        Assert.Equal(0, db.GetTotalRecordReview());
        Assert.Null(db.GetMyPuzzleByIndex(0));
        Assert.Null(db.GetReviewByIndex(0));
        Assert.Null(db.GetReviewById(1));
        Assert.Null(db.GetEndGameByIndex(0, 26, 0));
        Assert.Null(db.GetNextEndGameById(0));
        Assert.Null(db.GetEndGameByFen("4k4"));
        Assert.Null(db.GetEndGameMoreByFen(0, 26, "4k4"));
        db.DeleteMyPuzzleById(1);
        db.DeleteReviewById(1);
        Assert.False(db.InserChessGame(1, new ChessGame()));
        // A closed database gives -2, so a caller can tell it from the -1 returned while Enshrine
        // is set.
        Assert.Equal(-2, db.InsertReview(1, 1, 0, "f", 1, 0, 0, 0, 0, 1));
        // Neither the constructor nor the calls above may create the file; that is left to Start.
        Assert.False(File.Exists(Path.Combine(dir.Path, ChessDB.DATABASE_NAME)));
    }

    [Fact]
    public void The_committed_prepared_copy_equals_a_fresh_build()
    {
        string committed = Path.Combine(Assets.SourceFolder, ChessDB.DATABASE_NAME);
        using var dir = new TempFolder();
        string fresh = dir.File("fresh.db");
        File.WriteAllBytes(fresh, Assets.Shipped);
        // Compares contents rather than bytes, since two SQLite files with equal contents can
        // differ in their bytes.
        Assert.Equal(Dump(fresh), Dump(committed));
        // And the copy beside the binaries is that file.
        Assert.Equal(File.ReadAllBytes(committed), File.ReadAllBytes(PreparedDatabase.DefaultPath));
    }

    /// <summary>Schema and every row of every table, as text.</summary>
    internal static List<string> Dump(string file)
    {
        var lines = new List<string>();
        using var c = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        c.Open();
        var tables = new List<string>();
        using (SqliteCommand cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name, sql FROM sqlite_master ORDER BY name";
            using SqliteDataReader r = cmd.ExecuteReader();
            while (r.Read())
            {
                // The sql column is null for indexes that SQLite creates itself, so those are
                // listed with an empty text.
                lines.Add(r.GetString(0) + ": " + (r.IsDBNull(1) ? "" : r.GetString(1)));
                // Rows are read from tables alone; other schema entries appear just by name and
                // statement.
                if (!r.IsDBNull(1) && r.GetString(1).StartsWith("CREATE TABLE", StringComparison.Ordinal)) tables.Add(r.GetString(0));
            }
        }
        foreach (string table in tables)
        {
            using SqliteCommand cmd = c.CreateCommand();
            // Sorting by the first column keeps the dump from depending on the order in which rows
            // are stored.
            cmd.CommandText = $"SELECT * FROM \"{table}\" ORDER BY 1";
            using SqliteDataReader r = cmd.ExecuteReader();
            while (r.Read())
            {
                var cells = new string[r.FieldCount];
                // NULL is written as a word to keep it apart from an empty string, and the
                // invariant culture makes numbers look the same on each machine.
                for (int i = 0; i < r.FieldCount; i++) cells[i] = r.IsDBNull(i) ? "NULL" : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)!;
                lines.Add(table + " | " + string.Join(" | ", cells));
            }
        }
        return lines;
    }
}
