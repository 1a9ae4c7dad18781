using Chuhan.Game.Framework;
using Chuhan.Game.Rules;

namespace Chuhan.Game.Storage;

/// <summary>A stored game as a loading job hands it over: its entries and its header row (a finished game's review row).</summary>
public sealed record StoredGame(IReadOnlyList<ChessGame>? Entries, ChessList? Header, Review? Review = null);

/// <summary>
/// The game database as one board screen writes it: the record's entries, the header row and the
/// finished game, all through the database's <see cref="DatabaseWriter"/>, so no write runs on the
/// frame and all of them land in the order they were made.
/// </summary>
public sealed class GameRecordStore(ChessDB db, GameRuntime runtime) : IGameRecordSink
{
    public ChessDB Database => db;

    public void InsertEntry(GameType gameType, ChessGame entry, Action<bool> done)
        => db.Writer.Enqueue(runtime, () => db.InserChessGame((int)gameType, entry), done);

    public void DeleteEntry(GameType gameType, int index, Action<bool> done)
        => db.Writer.Enqueue(runtime, () => db.DeleteChessGame((int)gameType, index), done);

    public void ReplaceEntries(GameType gameType, IReadOnlyList<ChessGame> entries)
        => db.Writer.Enqueue(runtime, () => ChessDBRecordSink.Replace(db, gameType, entries));

    public void ClearEntries(GameType gameType) => db.Writer.Enqueue(runtime, () => ChessDBRecordSink.Clear(db, gameType));

    public void SaveFinishedEntries(int chessListId, IReadOnlyList<ChessGame> entries)
        => db.Writer.Enqueue(runtime, () => db.InsertChessList(entries.ToList(), chessListId));

    /// <summary>Overwrites the header row of the game in progress of <paramref name="gameType"/>.</summary>
    public void UpdateHeader(GameType gameType, ChessList header)
        => db.Writer.Enqueue(runtime, () =>
        {
            if (gameType == GameType.TWO_PLAYER)
                db.UpdateChessListTwoPlayerState(header.State, (ChessColor)header.Color, header.Level, header.TotalTime, header.YouTime,
                    header.RivalTime, header.YouWin, header.RivalWin);
            else if (gameType == GameType.SINGLE_PLAYER)
                db.UpdateChessListSinglePlayerState(header.State, (ChessColor)header.Color, header.Level, header.TotalTime, header.YouTime,
                    header.RivalTime, header.YouWin, header.RivalWin);
        });

    /// <summary>Stores a finished game for replay and then its entries under the new id; <paramref name="done"/> gets the id (negative when nothing was stored).</summary>
    public void StoreFinishedGame(Review review, IReadOnlyList<ChessGame> entries, Action<int>? done = null)
        => db.Writer.Enqueue(runtime, () =>
        {
            int id = db.InsertReview(review.State, review.Type, (ChessColor)review.Color, review.LastFen ?? "", review.Level, review.TotalTime,
                review.YouTime, review.RivalTime, review.Cause, review.DateCreate);
            if (id >= 0) db.InsertChessList(entries.ToList(), id);
            return id;
        }, done);

    /// <summary>Fetches the stored game of <paramref name="gameType"/> after every write queued before; <paramref name="done"/> gets it on the main thread.</summary>
    public void LoadGame(GameType gameType, int reviewId, Action<StoredGame> done)
        => db.Writer.Enqueue(runtime, () => new StoredGame(gameType switch
        {
            GameType.TWO_PLAYER => db.GetCurrentTwoPlayerChessGame(),
            GameType.SINGLE_PLAYER => db.GetCurrentSinglePlayerChessGame(),
            GameType.REVIEW => db.GetReviewChessGame(reviewId),
            _ => null,
        }, gameType switch
        {
            GameType.TWO_PLAYER => db.GetChessListTwoPlayer(),
            GameType.SINGLE_PLAYER => db.GetChessListSinglePlayer(),
            _ => null,
        }, gameType == GameType.REVIEW ? db.GetReviewById(reviewId) : null), done);
}

/// <summary>The record's writes straight on the database, answered at once (tools, and tests of the record).</summary>
public sealed class ChessDBRecordSink(ChessDB db) : IGameRecordSink
{
    public void InsertEntry(GameType gameType, ChessGame entry, Action<bool> done) => done(db.InserChessGame((int)gameType, entry));

    public void DeleteEntry(GameType gameType, int index, Action<bool> done) => done(db.DeleteChessGame((int)gameType, index));

    public void ReplaceEntries(GameType gameType, IReadOnlyList<ChessGame> entries) => Replace(db, gameType, entries);

    public void ClearEntries(GameType gameType) => Clear(db, gameType);

    public void SaveFinishedEntries(int chessListId, IReadOnlyList<ChessGame> entries) => db.InsertChessList(entries.ToList(), chessListId);

    internal static void Replace(ChessDB db, GameType gameType, IReadOnlyList<ChessGame> entries)
    {
        if (gameType == GameType.SINGLE_PLAYER) db.InsertSinglePlayerChessGame(entries.ToList());
        else if (gameType == GameType.TWO_PLAYER) db.InsertTwoPlayerChessGame(entries.ToList());
    }

    internal static void Clear(ChessDB db, GameType gameType)
    {
        if (gameType == GameType.SINGLE_PLAYER) db.ClearLastChessGameSinglePlayer();
        else if (gameType == GameType.TWO_PLAYER) db.ClearLastChessGameTwoPlayer();
    }
}
