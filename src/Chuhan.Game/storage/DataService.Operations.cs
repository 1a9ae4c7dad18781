/*
 * Holds the SQL for games in progress, finished games, saved positions and the puzzle collection,
 * with the statements that create and upgrade their tables. Positions of both kinds of game share
 * ChessGame, where ChessListID is either a ChessList id or a Review id. Reads run a query under
 * the lock and map each row through a Read method. Writes take one of two paths: Execute lets an
 * SQL error reach the caller, while _RunSafeQuery opens its own transaction, logs the error and
 * returns false. Since the connection allows one transaction at a time, _RunSafeQuery must not be
 * called while another is open.
 */
using Chuhan.Game.Rules;
using Microsoft.Data.Sqlite;

namespace Chuhan.Game.Storage;

public sealed partial class DataService
{
    /// <summary>
    /// ID is left out so that SQLite assigns it. The order must match ChessGameValues, and "Index"
    /// needs its quotes because it is an SQL keyword.
    /// </summary>
    private const string ChessGameColumns =
        "ChessListID, Fen, LastMove, EatPiece, \"Index\", CountCaptureYou, CountCaptureRival, "
        + "PieceCaptureKingYou, PieceCaptureKingRival";

    private const string ChessGameValues =
        "@ChessListID, @Fen, @LastMove, @EatPiece, @Index, @CountCaptureYou, @CountCaptureRival, "
        + "@PieceCaptureKingYou, @PieceCaptureKingRival";

    // Schema of a fresh file.

    public const string CREATE_CHESS_GAME =
        "CREATE TABLE IF NOT EXISTS ChessGame ( ID INTEGER PRIMARY KEY AUTOINCREMENT, ChessListID INTEGER NOT NULL, "
        + "Fen TEXT NOT NULL, LastMove TEXT, EatPiece INTEGER DEFAULT -1, \"Index\" INTEGER NOT NULL DEFAULT 0 )";

    /// <summary>
    /// InsertDefaultDataChessList fills this table by position, so adding or moving a column here
    /// means changing its VALUES lists too.
    /// </summary>
    public const string CREATE_CHESS_LIST =
        "CREATE TABLE IF NOT EXISTS ChessList ( ID INTEGER PRIMARY KEY AUTOINCREMENT, Name TEXT, "
        + "State INTEGER NOT NULL DEFAULT 1, Color INTEGER NOT NULL DEFAULT 0, Level INTEGER NOT NULL DEFAULT 1, "
        + "TotalTime INTEGER NOT NULL DEFAULT 0, YouTime REAL DEFAULT 0, RivalTime REAL DEFAULT 0, "
        + "YouWin INTEGER DEFAULT 0, RivalWin INTEGER DEFAULT 0 )";

    public const string CREATE_MY_PUZZLE =
        "CREATE TABLE IF NOT EXISTS MyPuzzle ( ID INTEGER PRIMARY KEY AUTOINCREMENT, Name TEXT NOT NULL, "
        + "FEN TEXT NOT NULL, DateCreate NUMERIC NOT NULL )";

    public void CreateSchemaChessGame()
    {
        lock (gate) Execute(CREATE_CHESS_GAME);
    }

    /// <summary>
    /// CREATE does nothing on an existing table, but the default rows are still rewritten, so
    /// calling this on a used database clears its headers.
    /// </summary>
    public void CreateSchemaChessList()
    {
        lock (gate) Execute(CREATE_CHESS_LIST);
        InsertDefaultDataChessList();
    }

    /// <summary>Recreates the two fixed game-in-progress headers.</summary>
    public void InsertDefaultDataChessList()
    {
        lock (gate)
        {
            // ExecuteScript wraps the three statements in one transaction, so a failure cannot
            // leave the table emptied. The DELETE has no filter and removes other headers as well.
            ExecuteScript(connection,
                "DELETE FROM ChessList;"
                + "INSERT INTO ChessList VALUES(-88888,NULL,1,0,1,0,0.0,0.0,0,0);"
                + "INSERT INTO ChessList VALUES(-99999,NULL,1,0,1,0,0.0,0.0,0,0);");
        }
    }

    // Upgrade steps.

    public bool ColumnExists(string table, string column)
    {
        lock (gate)
        {
            using SqliteCommand cmd = Command("SELECT * FROM pragma_table_info(@table) WHERE name = @column",
                ("@table", table), ("@column", column));
            using SqliteDataReader reader = cmd.ExecuteReader();
            return reader.Read();
        }
    }

    /// <summary>Adds the check-credit columns to ChessGame where they are missing.</summary>
    public void UpdateSchemaLessThanv5()
    {
        // SQLite has no "add column if missing", so each column is checked first and the step can
        // be repeated. The name is concatenated because an identifier cannot be a parameter; it
        // comes only from this fixed array.
        foreach (string column in new[] { "PieceCaptureKingYou", "PieceCaptureKingRival" })
        {
            if (!ColumnExists("ChessGame", column))
                _RunSafeQuery("ALTER TABLE ChessGame ADD " + column + " TEXT");
        }
    }

    public void CreateTableMyPuzzlev6() => _RunSafeQuery(CREATE_MY_PUZZLE);

    // Games in progress and finished games.

    public bool InsertChessGame(int chessListId, ChessGame game)
    {
        // The chessListId argument decides the owner; the ChessListID held by the game object is
        // ignored.
        lock (gate)
            return Execute($"INSERT INTO ChessGame ({ChessGameColumns}) VALUES ({ChessGameValues})",
                ChessGameParameters(chessListId, game)) > 0;
    }

    public bool DeleteChessGame(int chessListId, int index)
    {
        lock (gate)
            return Execute("DELETE FROM ChessGame WHERE ChessListID = @id AND \"Index\" = @index",
                ("@id", chessListId), ("@index", index)) > 0;
    }

    /// <summary>
    /// Replaces every position of <paramref name="chessListId"/> with the list, in list order. The old
    /// rows go in the same transaction, so a crash keeps either the old game or the new one.
    /// </summary>
    public void InsertLastChessGame(int chessListId, IList<ChessGame>? listCGame)
    {
        // Null leaves the stored game untouched, whereas an empty list deletes its positions and
        // inserts none.
        if (listCGame == null) return;
        lock (gate)
        {
            using SqliteTransaction tx = connection.BeginTransaction();
            using (SqliteCommand delete = Command("DELETE FROM ChessGame WHERE ChessListID = @id", ("@id", chessListId)))
            {
                // The provider refuses to run a command whose Transaction differs from the one
                // open on the connection.
                delete.Transaction = tx;
                delete.ExecuteNonQuery();
            }
            // The blank ChessGame only creates the named parameters; the loop overwrites their
            // values, so one command serves for each row.
            using (SqliteCommand insert = Command($"INSERT INTO ChessGame ({ChessGameColumns}) VALUES ({ChessGameValues})",
                       ChessGameParameters(chessListId, new ChessGame())))
            {
                insert.Transaction = tx;
                foreach (ChessGame game in listCGame)
                {
                    // This changes the caller's objects, and the change remains even if the
                    // transaction is rolled back. Index is stored as given, and GetChessGames
                    // sorts by it, so it must already follow the list order.
                    game.ChessListID = chessListId;
                    // A parameter needs DBNull to store NULL; a plain null counts as a value that
                    // was never set.
                    foreach ((string name, object? value) in ChessGameParameters(chessListId, game))
                        insert.Parameters[name].Value = value ?? DBNull.Value;
                    insert.ExecuteNonQuery();
                }
            }
            // If an insert throws, this is not reached, and disposing the transaction restores the
            // old rows while the error goes to the caller.
            tx.Commit();
        }
    }

    /// <summary>
    /// True means the statement ran, even if there was no row to delete; false means an SQL error.
    /// </summary>
    public bool DeleteAllChessGame(int chessListId)
        => _RunSafeQuery("DELETE from ChessGame where ChessListID = @id", ("@id", chessListId));

    public List<ChessGame> GetChessGames(int chessListId)
    {
        lock (gate)
            return Query("SELECT * FROM ChessGame WHERE ChessListID = @id ORDER BY \"Index\" ASC", ReadChessGame,
                ("@id", chessListId));
    }

    public ChessList? GetChessList(int chessListId)
    {
        lock (gate)
            return QueryFirst("SELECT * FROM ChessList WHERE ID = @id", ReadChessList, ("@id", chessListId));
    }

    /// <summary>Overwrites a game-in-progress header by its id (and so recreates it if it went missing).</summary>
    public void UpdateChessList(ChessList list)
    {
        lock (gate)
        {
            Execute("INSERT OR REPLACE INTO ChessList (ID, Name, State, Color, Level, TotalTime, YouTime, RivalTime, "
                    + "YouWin, RivalWin) VALUES (@ID, @Name, @State, @Color, @Level, @TotalTime, @YouTime, @RivalTime, "
                    + "@YouWin, @RivalWin)",
                ("@ID", list.ID), ("@Name", list.Name), ("@State", list.State), ("@Color", list.Color),
                ("@Level", list.Level), ("@TotalTime", list.TotalTime), ("@YouTime", (double)list.YouTime),
                ("@RivalTime", (double)list.RivalTime), ("@YouWin", list.YouWin), ("@RivalWin", list.RivalWin));
        }
    }

    /// <summary>Resets a game-in-progress header; the row itself stays.</summary>
    public void DeleteChessListById(int chessListID)
        => UpdateChessList(new ChessList { ID = chessListID, Name = "", State = 1, Color = 0, Level = 111 });

    /// <summary>Stores a finished game's header; its id, or −2 when no row or no positive id came back.</summary>
    public int InsertReview(Review review)
    {
        lock (gate)
        {
            int added = Execute("INSERT INTO Review (State, Type, Color, LastFen, Level, TotalTime, YouTime, RivalTime, "
                                + "Cause, DateCreate) VALUES (@State, @Type, @Color, @LastFen, @Level, @TotalTime, "
                                + "@YouTime, @RivalTime, @Cause, @DateCreate)",
                ("@State", review.State), ("@Type", review.Type), ("@Color", review.Color), ("@LastFen", review.LastFen),
                ("@Level", review.Level), ("@TotalTime", (double)review.TotalTime), ("@YouTime", (double)review.YouTime),
                ("@RivalTime", (double)review.RivalTime), ("@Cause", review.Cause), ("@DateCreate", review.DateCreate));
            using SqliteCommand cmd = Command("select last_insert_rowid()");
            // last_insert_rowid belongs to the connection, so the lock must cover both statements
            // or another insert could supply the id. SQLite returns a boxed long, which must be
            // unboxed as long before it is narrowed.
            long id = (long)(cmd.ExecuteScalar() ?? 0L);
            // With one row added, id 57 returns 57. An id above int.MaxValue returns -2 although
            // the row has been stored.
            return added > 0 && id > 0 && id <= int.MaxValue ? (int)id : -2;
        }
    }

    public int GetTotalRecordReview() => Count("SELECT count(*) FROM Review");

    /// <summary>
    /// Index 0 is the newest review by date. An index at or beyond GetTotalRecordReview gives null,
    /// and SQLite treats a negative offset as 0.
    /// </summary>
    public Review? GetReviewByIndex(int index)
    {
        lock (gate)
            return QueryFirst("SELECT * FROM Review ORDER BY DateCreate DESC LIMIT 1 OFFSET @index", ReadReview,
                ("@index", index));
    }

    public Review? GetReviewById(int id)
    {
        lock (gate) return QueryFirst("SELECT * FROM Review WHERE ID = @id", ReadReview, ("@id", id));
    }

    /// <summary>
    /// Each step commits separately, and a failed one is logged without stopping the next.
    /// Positions go before the header, so an interruption between the two leaves a header without
    /// positions rather than positions without a header.
    /// </summary>
    public void DeleteReviewById(int reviewId)
    {
        _RunSafeQuery("DELETE from ChessGame where ChessListID = @id", ("@id", reviewId));
        _RunSafeQuery("DELETE from Review where ID = @id", ("@id", reviewId));
        // Must come last, since it recognises an orphan by its id being absent from Review.
        DeleteOrphanAnalyses();
    }

    /// <summary>Keeps the <paramref name="limit"/> newest reviews by id; at most 1000 older ones go per call.</summary>
    public void _ClearOldRecordReview(int limit)
    {
        lock (gate)
        {
            using SqliteTransaction tx = connection.BeginTransaction();
            try
            {
                // Positions must go first: both subqueries read Review, and once the second
                // statement has shrunk it the first would select different ids. With 1200 reviews
                // and a limit of 50, ranks 51 to 1050 go, leaving the 50 newest and the 150 oldest
                // for a later call.
                foreach (string sql in new[]
                         {
                             "DELETE FROM ChessGame WHERE ChessListID IN (SELECT ID FROM REVIEW ORDER BY ID DESC LIMIT 1000 OFFSET @limit)",
                             "DELETE FROM Review WHERE ID IN (SELECT ID FROM REVIEW ORDER BY ID  DESC LIMIT 1000 OFFSET @limit)",
                         })
                {
                    using SqliteCommand cmd = Command(sql, ("@limit", limit));
                    cmd.Transaction = tx;
                    cmd.ExecuteNonQuery();
                }
                tx.Commit();
            }
            catch (SqliteException e)
            {
                // Rolling back undoes both deletions together, and the caller is not told of the
                // failure.
                Framework.MyDebug.LogWarning("Pruning reviews failed: {0}", e.Message);
                tx.Rollback();
            }
        }
        // Runs after the block above has disposed its transaction, because _RunSafeQuery begins a
        // new one.
        DeleteOrphanAnalyses();
    }

    // Saved positions.

    public bool InsertMyPuzzle(string name, string fen, long dateCreate)
    {
        lock (gate)
            return Execute("INSERT INTO MyPuzzle (Name, FEN, DateCreate) VALUES (@Name, @FEN, @DateCreate)",
                ("@Name", name), ("@FEN", fen), ("@DateCreate", dateCreate)) > 0;
    }

    public int GetTotalMyPuzzle() => Count("SELECT count(*) FROM MyPuzzle");

    /// <summary>
    /// Newest first and zero-based, so valid indexes run from 0 to GetTotalMyPuzzle() - 1; past the
    /// end the result is null.
    /// </summary>
    public MyPuzzle? GetMyPuzzleByIndex(int index)
    {
        lock (gate)
            return QueryFirst("SELECT * FROM MyPuzzle ORDER BY DateCreate DESC LIMIT 1 OFFSET @index", ReadMyPuzzle,
                ("@index", index));
    }

    public void DeleteMyPuzzleById(int myPuzzleId)
        => _RunSafeQuery("DELETE from MyPuzzle where ID = @id", ("@id", myPuzzleId));

    // The puzzle collection.

    public EndGame? GetEndGameByIndex(int catFrom, int catTo, int index)
    {
        // Both category bounds are inclusive, and index counts from 0 within that range in ID
        // order, not over the whole table.
        lock (gate)
            return QueryFirst("SELECT * FROM EndGame WHERE CatId >= @from AND CatId <= @to ORDER BY ID LIMIT 1 OFFSET @index",
                ReadEndGame, ("@from", catFrom), ("@to", catTo), ("@index", index));
    }

    /// <summary>
    /// Takes the next higher id, so gaps are skipped and the result may belong to another category;
    /// null after the last puzzle.
    /// </summary>
    public EndGame? GetNextEndGameById(int id)
    {
        lock (gate)
            return QueryFirst("SELECT * FROM EndGame WHERE ID > @id order by ID limit 1", ReadEndGame, ("@id", id));
    }

    /// <summary>The first puzzle whose stored text starts with <paramref name="encodedPrefix"/> (taken literally).</summary>
    public EndGame? GetEndGameByEncodedPrefix(string encodedPrefix)
    {
        // LikePrefix doubles backslashes before escaping % and _, otherwise the escapes it adds
        // would be doubled too: a_b becomes a\_b%. The ESCAPE clause must name that same
        // backslash. An empty prefix becomes % and matches any non-null Fen.
        lock (gate)
            return QueryFirst("SELECT * FROM EndGame WHERE Fen LIKE @probe ESCAPE '\\'", ReadEndGame,
                ("@probe", LikePrefix(encodedPrefix)));
    }

    public EndGameMore? GetEndGameMoreByEncodedPrefix(int catFrom, int catTo, string encodedPrefix)
    {
        // GameIndex counts the puzzles in the category range whose ID is not above the match, so
        // it starts at 1. With ids 3, 7 and 9 in range, a match on 7 gives 2, while
        // GetEndGameByIndex reaches the same puzzle with index 1.
        lock (gate)
            return QueryFirst(
                "SELECT ID, CatId, Fen, Solution, Status, (SELECT count(*) FROM EndGame b WHERE CatId >= @from AND "
                + "CatId <= @to AND a.ID >= b.ID) as GameIndex from EndGame a WHERE CatId >= @from AND CatId <= @to "
                + "AND FEN LIKE @probe ESCAPE '\\' ORDER BY ID ASC",
                r => ReadEndGameInto(r, new EndGameMore { GameIndex = r.Int("GameIndex") }),
                ("@from", catFrom), ("@to", catTo), ("@probe", LikePrefix(encodedPrefix)));
    }

    /// <summary>
    /// A null solution is stored as NULL and reads back as null. True does not prove that a puzzle
    /// with this id exists.
    /// </summary>
    public bool UpdateEndGameSolution(int endGameId, string? solution)
        => _RunSafeQuery("UPDATE EndGame set Solution = @solution Where ID = @id", ("@solution", solution), ("@id", endGameId));

    public bool UpdateEndGameFen(int endGameId, string fen)
        => _RunSafeQuery("UPDATE EndGame set Fen = @fen Where ID = @id", ("@fen", fen), ("@id", endGameId));

    /// <summary>Adds one puzzle with its id (used when a collection is prepared).</summary>
    public void InsertEndGame(EndGame endGame)
    {
        lock (gate)
            Execute("INSERT INTO EndGame (ID, CatId, Fen, Solution, Status) VALUES (@ID, @CatId, @Fen, @Solution, @Status)",
                ("@ID", endGame.ID), ("@CatId", endGame.CatId), ("@Fen", endGame.Fen), ("@Solution", endGame.Solution),
                ("@Status", endGame.Status));
    }

    // Mapping.

    /// <summary>A LIKE pattern matching texts that start with <paramref name="prefix"/>, its wildcards escaped.</summary>
    internal static string LikePrefix(string prefix)
        => prefix.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal)
               .Replace("_", "\\_", StringComparison.Ordinal) + "%";

    /// <summary>
    /// SQLite counts in 64 bits; a total beyond the int range throws instead of wrapping. The text
    /// runs without parameters, so pass only constant SQL.
    /// </summary>
    private int Count(string sql)
    {
        lock (gate)
        {
            using SqliteCommand cmd = Command(sql);
            return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// These names must match the placeholders in ChessGameValues; InsertLastChessGame also looks
    /// its parameters up by them.
    /// </summary>
    private static (string, object?)[] ChessGameParameters(int chessListId, ChessGame g) =>
    [
        ("@ChessListID", chessListId), ("@Fen", g.Fen), ("@LastMove", g.LastMove), ("@EatPiece", g.EatPiece),
        ("@Index", g.Index), ("@CountCaptureYou", g.CountCaptureYou), ("@CountCaptureRival", g.CountCaptureRival),
        ("@PieceCaptureKingYou", g.PieceCaptureKingYou), ("@PieceCaptureKingRival", g.PieceCaptureKingRival),
    ];

    /// <summary>
    /// Row gives the fallback for a column that is absent as well as for NULL, so a table still
    /// lacking the check-credit columns can be read. The -1 for EatPiece repeats the column's
    /// default.
    /// </summary>
    private static ChessGame ReadChessGame(Row r) => new()
    {
        ID = r.Int("ID"),
        ChessListID = r.Int("ChessListID"),
        Fen = r.Text("Fen") ?? "",
        LastMove = r.Text("LastMove") ?? "",
        EatPiece = r.Int("EatPiece", -1),
        Index = r.Int("Index"),
        CountCaptureYou = r.Int("CountCaptureYou"),
        CountCaptureRival = r.Int("CountCaptureRival"),
        PieceCaptureKingYou = r.Text("PieceCaptureKingYou") ?? "",
        PieceCaptureKingRival = r.Text("PieceCaptureKingRival") ?? "",
    };

    /// <summary>
    /// Name may stay null, as it is in the default headers.
    /// </summary>
    private static ChessList ReadChessList(Row r) => new()
    {
        ID = r.Int("ID"),
        Name = r.Text("Name"),
        State = r.Int("State"),
        Color = r.Int("Color"),
        Level = r.Int("Level"),
        TotalTime = r.Int("TotalTime"),
        YouTime = r.Float("YouTime"),
        RivalTime = r.Float("RivalTime"),
        YouWin = r.Int("YouWin"),
        RivalWin = r.Int("RivalWin"),
    };

    private static Review ReadReview(Row r) => new()
    {
        ID = r.Int("ID"),
        State = r.Int("State"),
        Type = r.Int("Type"),
        Color = r.Int("Color"),
        LastFen = r.Text("LastFen") ?? "",
        Level = r.Int("Level"),
        TotalTime = r.Float("TotalTime"),
        YouTime = r.Float("YouTime"),
        RivalTime = r.Float("RivalTime"),
        Cause = r.Int("Cause"),
        DateCreate = r.Long("DateCreate"),
    };

    private static EndGame ReadEndGame(Row r) => ReadEndGameInto(r, new EndGame());

    /// <summary>
    /// Fills an object supplied by the caller, so EndGameMore shares this mapping and keeps the
    /// GameIndex set beforehand. Solution keeps null distinct from empty text, while a null Fen
    /// becomes empty.
    /// </summary>
    private static T ReadEndGameInto<T>(Row r, T e) where T : EndGame
    {
        e.ID = r.Int("ID");
        e.CatId = r.Int("CatId");
        e.Fen = r.Text("Fen") ?? "";
        e.Solution = r.Text("Solution");
        e.Status = r.Int("Status");
        return e;
    }

    private static MyPuzzle ReadMyPuzzle(Row r) => new()
    {
        ID = r.Int("ID"),
        Name = r.Text("Name") ?? "",
        FEN = r.Text("FEN") ?? "",
        DateCreate = r.Long("DateCreate"),
    };
}
