/*
 * Keeps engine reviews in the GameAnalysis table, one row per game key, and creates that table as
 * an upgrade step. Saving and reading hold the shared lock and let an SQL error reach the caller,
 * while schema changes and orphan removal go through _RunSafeQuery, which logs the error and
 * returns false. Orphan removal first asks whether the table exists, so it can run on a database
 * that has not been upgraded yet.
 */
using Microsoft.Data.Sqlite;

namespace Chuhan.Game.Storage;

public sealed partial class DataService
{
    public const string CREATE_GAME_ANALYSIS =
        "CREATE TABLE IF NOT EXISTS GameAnalysis ( GameKey TEXT PRIMARY KEY NOT NULL, ReviewID INTEGER NOT NULL DEFAULT 0, "
        + "MoveTimeMs INTEGER NOT NULL DEFAULT 0, Data TEXT NOT NULL, DateCreate NUMERIC NOT NULL DEFAULT 0 )";

    /// <summary>Upgrade step of version 7: the table of engine reviews.</summary>
    public void CreateTableGameAnalysisv7()
    {
        _RunSafeQuery(CREATE_GAME_ANALYSIS);
        _RunSafeQuery("CREATE INDEX IF NOT EXISTS GameAnalysisReview ON GameAnalysis (ReviewID)");
    }

    /// <summary>Stores a review, replacing the one kept for the same game.</summary>
    public bool SaveGameAnalysis(GameAnalysisRecord record)
    {
        // GameKey is the primary key, so OR REPLACE removes the old row and writes a whole new
        // one; nothing is merged.
        lock (gate)
            return Execute("INSERT OR REPLACE INTO GameAnalysis (GameKey, ReviewID, MoveTimeMs, Data, DateCreate) "
                           + "VALUES (@GameKey, @ReviewID, @MoveTimeMs, @Data, @DateCreate)",
                ("@GameKey", record.GameKey), ("@ReviewID", record.ReviewID), ("@MoveTimeMs", record.MoveTimeMs),
                ("@Data", record.Data), ("@DateCreate", record.DateCreate)) > 0;
    }

    public GameAnalysisRecord? GetGameAnalysis(string gameKey)
    {
        lock (gate)
            return QueryFirst("SELECT * FROM GameAnalysis WHERE GameKey = @key", r => new GameAnalysisRecord
            {
                GameKey = r.Text("GameKey") ?? "",
                ReviewID = r.Int("ReviewID"),
                MoveTimeMs = r.Int("MoveTimeMs"),
                Data = r.Text("Data") ?? "",
                DateCreate = r.Long("DateCreate"),
            }, ("@key", gameKey));
    }

    /// <summary>Drops the reviews of stored games that are gone (a file without the table has none to drop).</summary>
    private void DeleteOrphanAnalyses()
    {
        if (!TableExists("GameAnalysis")) return;
        // Rows with ReviewID 0, the column default, survive: with reviews 4 and 6 stored, analyses
        // for 0 and 4 stay and one for 5 goes.
        _RunSafeQuery("DELETE FROM GameAnalysis WHERE ReviewID > 0 AND ReviewID NOT IN (SELECT ID FROM Review)");
    }

    private bool TableExists(string table)
    {
        lock (gate)
        {
            using SqliteCommand cmd = Command("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = @name",
                ("@name", table));
            return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
        }
    }
}
