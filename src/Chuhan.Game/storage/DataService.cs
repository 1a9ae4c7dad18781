using System.Globalization;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Microsoft.Data.Sqlite;

namespace Chuhan.Game.Storage;

/// <summary>
/// Owns the one connection to the game database and issues every statement. Each operation runs under
/// one lock; every value goes in as a parameter.
/// </summary>
public sealed partial class DataService : IDisposable
{
    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_NOTADB = 26;

    private readonly object gate = new();
    private readonly SqliteConnection connection;

    /// <summary>
    /// Opens "{dataFolder}/{databaseName}", installing the prepared copy first when no file is there. A
    /// file that is not a readable database is renamed aside and the prepared copy installed again.
    /// </summary>
    public DataService(string dataFolder, string databaseName, Func<byte[]?>? readPreparedCopy = null)
    {
        PrivateFiles.EnsureFolder(dataFolder, databaseName);
        DataFolder = dataFolder;
        DatabasePath = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", dataFolder, databaseName);
        Func<byte[]?> prepared = readPreparedCopy ?? PreparedDatabase.ReadDefault;

        if (!File.Exists(DatabasePath))
        {
            Install(prepared);
            WasInstalled = true;
        }
        connection = Open();
        bool healthy;
        try
        {
            healthy = IsHealthy(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        if (!healthy)
        {
            connection.Dispose();
            SetAside();
            Install(prepared);
            connection = Open();
            WasReinstalled = true;
        }
        // SQLite gives its journals the mode of the database file.
        PrivateFiles.Restrict(DatabasePath);
        PrivateFiles.PruneSetAside(DatabasePath);
    }

    private DataService(string fullPath)
    {
        DataFolder = Path.GetDirectoryName(Path.GetFullPath(fullPath))!;
        DatabasePath = fullPath;
        connection = Open();
    }

    /// <summary>A new file at <paramref name="fullPath"/> laid out by <paramref name="script"/> (preparing a copy).</summary>
    public static DataService CreateFromScript(string fullPath, string script)
    {
        var service = new DataService(fullPath);
        ExecuteScript(service.connection, script);
        return service;
    }

    /// <summary>Caps the file at <paramref name="pages"/> pages, or lifts the cap with null: a disk that fills up, for tests.</summary>
    internal void CapPages(long? pages)
    {
        lock (gate)
        {
            using SqliteCommand cmd = connection.CreateCommand();
            // The pragma takes no parameters; the value is a number we made.
            cmd.CommandText = "PRAGMA max_page_count = " + (pages ?? 1073741823L).ToString(CultureInfo.InvariantCulture);
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Compacts the file.</summary>
    public void Vacuum()
    {
        lock (gate) Execute("VACUUM");
    }

    public string DataFolder { get; }

    public string DatabasePath { get; }

    /// <summary>No file was there at start-up: the prepared copy was installed, at the prepared layout.</summary>
    public bool WasInstalled { get; private set; }

    /// <summary>The file found at start-up was unreadable; it was kept at <see cref="SetAsidePath"/> and replaced.</summary>
    public bool WasReinstalled { get; private set; }

    public string? SetAsidePath { get; private set; }

    /// <summary>The connection stays open until the process ends.</summary>
    public void CloseDB()
    {
    }

    /// <summary>Really closes the file (tests and tools).</summary>
    public void Dispose()
    {
        lock (gate) connection.Dispose();
    }

    private SqliteConnection Open()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        var c = new SqliteConnection(builder.ToString());
        c.Open();
        return c;
    }

    private static bool IsHealthy(SqliteConnection c)
    {
        try
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check";
            if (cmd.ExecuteScalar() is not "ok") return false;
            // An emptied or foreign file passes the check but lacks the game's tables.
            cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name IN "
                              + "('ChessList', 'ChessGame', 'Review', 'EndGame')";
            return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 4;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB)
        {
            // Only a damaged file counts; a busy or locked one is left alone and the error reaches the caller.
            MyDebug.LogWarning("Database unreadable: {0}", e.Message);
            return false;
        }
    }

    private void Install(Func<byte[]?> readPreparedCopy)
    {
        MyDebug.Log("Database not in Persistent path");
        byte[]? bytes = readPreparedCopy();
        if (bytes is { Length: > 0 })
        {
            // Written next to the target first, so a crash never leaves half a database under the real name.
            string temp = DatabasePath + ".installing";
            PrivateFiles.WriteAllBytes(temp, bytes);
            File.Move(temp, DatabasePath, overwrite: true);
            MyDebug.Log("Database written");
            return;
        }
        // Without the packaged copy the game still runs, with an empty collection.
        MyDebug.LogWarning("Prepared database missing; creating empty tables");
        using SqliteConnection c = Open();
        ExecuteScript(c, PreparedDatabase.SchemaSql());
    }

    private void SetAside()
    {
        string aside = PrivateFiles.SetAsideName(DatabasePath);
        File.Move(DatabasePath, aside);
        foreach (string suffix in new[] { "-journal", "-wal", "-shm" })
        {
            if (File.Exists(DatabasePath + suffix)) File.Move(DatabasePath + suffix, aside + suffix, overwrite: true);
        }
        SetAsidePath = aside;
        MyDebug.LogWarning("Unreadable database kept as {0}; installing the prepared copy", aside);
    }

    /// <summary>Runs a script of several statements in one transaction.</summary>
    internal static void ExecuteScript(SqliteConnection c, string script)
    {
        using SqliteTransaction tx = c.BeginTransaction();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = script;
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    // Plumbing shared by the operations (callers hold the lock).

    private SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach ((string name, object? value) in parameters)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private int Execute(string sql, params (string, object?)[] parameters)
    {
        using SqliteCommand cmd = Command(sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    private List<T> Query<T>(string sql, Func<Row, T> map, params (string, object?)[] parameters)
    {
        using SqliteCommand cmd = Command(sql, parameters);
        using SqliteDataReader reader = cmd.ExecuteReader();
        var row = new Row(reader);
        var result = new List<T>();
        while (reader.Read()) result.Add(map(row));
        return result;
    }

    private T? QueryFirst<T>(string sql, Func<Row, T> map, params (string, object?)[] parameters) where T : class
    {
        using SqliteCommand cmd = Command(sql, parameters);
        using SqliteDataReader reader = cmd.ExecuteReader();
        return reader.Read() ? map(new Row(reader)) : null;
    }

    /// <summary>
    /// Runs one statement in its own transaction. An SQL error rolls it back and gives false; any
    /// other error reaches the caller.
    /// </summary>
    public bool _RunSafeQuery(string query, params (string Name, object? Value)[] parameters)
    {
        lock (gate)
        {
            using SqliteTransaction tx = connection.BeginTransaction();
            try
            {
                using SqliteCommand cmd = Command(query, parameters);
                cmd.Transaction = tx;
                cmd.ExecuteNonQuery();
                tx.Commit();
                return true;
            }
            catch (SqliteException e)
            {
                MyDebug.LogWarning("Statement failed: {0}", e.Message);
                tx.Rollback();
                return false;
            }
        }
    }

    /// <summary>Reads columns of a result row by name, ignoring case; NULL reads as the type's empty value.</summary>
    private sealed class Row
    {
        private readonly SqliteDataReader reader;
        private readonly Dictionary<string, int> ordinals = new(StringComparer.OrdinalIgnoreCase);

        public Row(SqliteDataReader reader)
        {
            this.reader = reader;
            for (int i = 0; i < reader.FieldCount; i++) ordinals.TryAdd(reader.GetName(i), i);
        }

        private int? Ordinal(string name)
            => ordinals.TryGetValue(name, out int i) && !reader.IsDBNull(i) ? i : null;

        public int Int(string name, int fallback = 0) => Ordinal(name) is int i ? reader.GetInt32(i) : fallback;

        public long Long(string name) => Ordinal(name) is int i ? reader.GetInt64(i) : 0;

        public float Float(string name) => Ordinal(name) is int i ? (float)reader.GetDouble(i) : 0f;

        public string? Text(string name) => Ordinal(name) is int i ? reader.GetString(i) : null;
    }
}
