using Chuhan.Game.Framework;
using Microsoft.Data.Sqlite;

namespace Chuhan.Game.Storage;

/// <summary>Configuration of the game database for this release.</summary>
public sealed class ChessDBSetting
{
    /// <summary>Schema version this release expects; the upgrade runs while the stored version is below it.</summary>
    public float version { get; init; } = 7f;

    /// <summary>Names of earlier database files, removed from the data folder on upgrade.</summary>
    public IReadOnlyList<string> old_delete_db { get; init; } = [];
}

/// <summary>What the database needs from the rest of the game: the setup-board test and the stored schema version.</summary>
public interface IChessDBHost
{
    bool IsEnshrine();
    float GetDatabaseVersion();
    void UpdateDatabaseVersion(float version);
}

/// <summary>No setup board, no stored version: for tools working on a database file.</summary>
internal sealed class MaintenanceHost : IChessDBHost
{
    public bool IsEnshrine() => false;
    public float GetDatabaseVersion() => 0f;
    public void UpdateDatabaseVersion(float version)
    {
    }
}

/// <summary>The host of the running game: <see cref="GameData"/>.</summary>
public sealed class GameDataChessDBHost : IChessDBHost
{
    public bool IsEnshrine() => GameData._IsEnshrine();
    public float GetDatabaseVersion() => GameData.GetDatabaseVersion();
    public void UpdateDatabaseVersion(float version) => GameData.UpdateDatabaseVersion(version);
}

/// <summary>
/// The game database as the rest of the game sees it: maps game types to the fixed header rows, keeps
/// games started from the setup board out of the stored records, and forwards to <see cref="DataService"/>.
/// Storage errors are logged and answered with the operation's "nothing happened" value.
/// </summary>
public sealed partial class ChessDB : IDisposable
{
    public const int C_SINGPLE_PLAYER_GAME_CHESS_LIST_ID = -99999;
    public const int C_TWO_PLAYER_GAME_CHESS_LIST_ID = -88888;
    public const string DATABASE_NAME = "ChineseChessDB_v4.db";

    /// <summary>`GameType.TWO_PLAYER`.</summary>
    public const int GAME_TYPE_TWO_PLAYER = 0;

    private readonly string dataFolder;
    private readonly IChessDBHost host;
    private readonly Func<byte[]?>? readPreparedCopy;
    private DataService? dataService;
    private bool ownsDataService = true;

    public ChessDB(string dataFolder, ChessDBSetting? setting = null, IChessDBHost? host = null,
        Func<byte[]?>? readPreparedCopy = null)
    {
        this.dataFolder = dataFolder;
        Setting = setting ?? new ChessDBSetting();
        this.host = host ?? new GameDataChessDBHost();
        this.readPreparedCopy = readPreparedCopy;
    }

    /// <summary>A facade over an open database, without install or upgrade (collection maintenance).</summary>
    public static ChessDB OverDataService(DataService dataService)
        => new(dataService.DataFolder, host: new MaintenanceHost()) { dataService = dataService, ownsDataService = false };

    public ChessDBSetting Setting { get; }

    /// <summary>The one queue through which play writes this database.</summary>
    public DatabaseWriter Writer { get; } = new();

    /// <summary>Null until <see cref="Start"/>.</summary>
    public DataService? DataService => dataService;

    /// <summary>Text key of the notice shown when <see cref="WasDatabaseReset"/> is true.</summary>
    public const string TEXT_DATABASE_RESET = "TEXT_DATABASE_RESET";

    /// <summary>
    /// The database file found at start-up was unreadable and was replaced by the prepared copy; the
    /// old file is kept at <see cref="DataService.SetAsidePath"/>. The next screen tells the user once
    /// (<see cref="TEXT_DATABASE_RESET"/>) that games in progress, finished games and saved positions were reset.
    /// </summary>
    public bool WasDatabaseReset => dataService?.WasReinstalled == true;

    private int resetNoticeTaken;

    /// <summary>True once per run when the database was reset: the caller shows the notice.</summary>
    public bool TakeDatabaseResetNotice() => WasDatabaseReset && Interlocked.Exchange(ref resetNoticeTaken, 1) == 0;

    /// <summary>Opens (installing if needed) and upgrades the database; once. A folder or file that cannot be used leaves the database closed.</summary>
    public void Start()
    {
        if (dataService != null) return;
        try
        {
            dataService = new DataService(dataFolder, DATABASE_NAME, readPreparedCopy);
            _InitDatabase();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // The game still runs without stored games; every call answers "nothing".
            MyDebug.LogWarning("Database could not be opened: {0}", e.Message);
            dataService?.Dispose();
            dataService = null;
        }
    }

    public void _CloseDB() => dataService?.CloseDB();

    public void Dispose()
    {
        // What play has queued still goes in before the file closes.
        Writer.Flush();
        if (ownsDataService) dataService?.Dispose();
        dataService = null;
    }

    /// <summary>The game on the board came from the setup board: its record writes are skipped on purpose.</summary>
    public bool SkipsRecords => host.IsEnshrine();

    /// <summary>Owner id of a game type's game in progress.</summary>
    public static int OwnerId(int gameType)
        => gameType == GAME_TYPE_TWO_PLAYER ? C_TWO_PLAYER_GAME_CHESS_LIST_ID : C_SINGPLE_PLAYER_GAME_CHESS_LIST_ID;

    private void _InitDatabase()
    {
        DataService db = dataService!;
        // A freshly (re)installed file is at the prepared layout whatever version the settings remember,
        // e.g. when the database file went missing but the preferences stayed.
        float x = db.WasInstalled || db.WasReinstalled ? 0f : host.GetDatabaseVersion();
        if (x >= Setting.version) return;
        DeleteOldDatabase();
        if (x < 5) db.UpdateSchemaLessThanv5();
        if (x < 6) db.CreateTableMyPuzzlev6();
        if (x < 7) db.CreateTableGameAnalysisv7();
        UpdateSchema();
        host.UpdateDatabaseVersion(Setting.version);
    }

    private static void UpdateSchema()
    {
    }

    private void DeleteOldDatabase()
    {
        foreach (string? name in Setting.old_delete_db)
        {
            if (string.IsNullOrWhiteSpace(name)) continue;
            string path = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", dataFolder, name);
            try
            {
                if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                MyDebug.LogWarning("Could not remove old database {0}: {1}", path, e.Message);
            }
        }
    }

    /// <summary>Diagnostics: told how long each call took, on the thread that made it (frame-time logs).</summary>
    public Action<TimeSpan>? CallTimed { get; set; }

    private volatile StorageFault lastFault;

    /// <summary>Why the latest call that failed did so (a closed database counts as a folder that takes nothing).</summary>
    public StorageFault LastFault => dataService == null ? StorageFault.READ_ONLY : lastFault;

    /// <summary>Runs a database call; an SQL or file error is logged, its reason kept, and answered with <paramref name="failed"/>.</summary>
    private T Guard<T>(T failed, Func<DataService, T> call)
    {
        if (dataService == null) return failed;
        long start = CallTimed == null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return call(dataService);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            lastFault = StorageFaults.Of(e);
            MyDebug.LogWarning("Database error: {0}", e.Message);
            return failed;
        }
        finally
        {
            if (start != 0) CallTimed?.Invoke(System.Diagnostics.Stopwatch.GetElapsedTime(start));
        }
    }

    /// <summary>Runs a database call; true when it ran without an error.</summary>
    private bool Guard(Action<DataService> call) => Guard(false, d =>
    {
        call(d);
        return true;
    });
}
