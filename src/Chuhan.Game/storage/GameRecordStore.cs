using Chuhan.Game.Framework;
using Chuhan.Game.Rules;

namespace Chuhan.Game.Storage;

/// <summary>A stored game as a loading job hands it over: its entries and its header row (a finished game's review row).</summary>
public sealed record StoredGame(IReadOnlyList<ChessGame>? Entries, ChessList? Header, Review? Review = null);

/// <summary>
/// The game database as one board screen writes it: the record's entries, the header row and the
/// finished game, all through the database's <see cref="DatabaseWriter"/>, so no write runs on the
/// frame and all of them land in the order they were made. Every answer is watched: the first write
/// that fails tells the player why (<see cref="SaveNotice"/>), once until a write gets through again.
/// </summary>
public sealed class GameRecordStore(ChessDB db, GameRuntime runtime) : IGameRecordSink
{
    private readonly SaveNotice notice = new(runtime.Bus);

    public ChessDB Database => db;

    /// <summary>A failed write has been told and none has got through since.</summary>
    public bool Failing => notice.Failing;

    public void InsertEntry(GameType gameType, ChessGame entry, Action<bool> done)
        => Write(() => db.InserChessGame((int)gameType, entry), done);

    public void DeleteEntry(GameType gameType, int index, Action<bool> done)
        => Write(() => db.DeleteChessGame((int)gameType, index), done);

    public void ReplaceEntries(GameType gameType, IReadOnlyList<ChessGame> entries, Action<bool>? done = null)
        => Write(() => ChessDBRecordSink.Replace(db, gameType, entries), done);

    public void ClearEntries(GameType gameType, Action<bool>? done = null) => Write(() => ChessDBRecordSink.Clear(db, gameType), done);

    public void SaveFinishedEntries(int chessListId, IReadOnlyList<ChessGame> entries)
        => Write(() => db.InsertChessList(entries.ToList(), chessListId), null);

    /// <summary>Overwrites the header row of the game in progress of <paramref name="gameType"/>.</summary>
    public void UpdateHeader(GameType gameType, ChessList header)
        => Write(() => gameType switch
        {
            GameType.TWO_PLAYER => db.UpdateChessListTwoPlayerState(header.State, (ChessColor)header.Color, header.Level, header.TotalTime,
                header.YouTime, header.RivalTime, header.YouWin, header.RivalWin),
            GameType.SINGLE_PLAYER => db.UpdateChessListSinglePlayerState(header.State, (ChessColor)header.Color, header.Level,
                header.TotalTime, header.YouTime, header.RivalTime, header.YouWin, header.RivalWin),
            _ => true,
        }, null);

    /// <summary>Stores a finished game for replay and then its entries under the new id; <paramref name="done"/> gets the id (negative when nothing was stored).</summary>
    public void StoreFinishedGame(Review review, IReadOnlyList<ChessGame> entries, Action<int>? done = null)
        => db.Writer.Enqueue(runtime, () =>
        {
            int id = db.InsertReview(review.State, review.Type, (ChessColor)review.Color, review.LastFen ?? "", review.Level, review.TotalTime,
                review.YouTime, review.RivalTime, review.Cause, review.DateCreate);
            bool ok = id >= 0 && db.InsertChessList(entries.ToList(), id);
            return (Id: id, Ok: ok || db.SkipsRecords, Fault: ok ? StorageFault.NONE : db.LastFault);
        }, r =>
        {
            notice.Report(r.Ok, r.Fault);
            done?.Invoke(r.Id);
        });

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

    // A game from the setup board is kept out on purpose: its skipped writes have nothing left to do.
    private void Write(Func<bool> work, Action<bool>? done)
        => db.Writer.Enqueue(runtime, () =>
        {
            bool ok = work() || db.SkipsRecords;
            return (Ok: ok, Fault: ok ? StorageFault.NONE : db.LastFault);
        }, r =>
        {
            notice.Report(r.Ok, r.Fault);
            done?.Invoke(r.Ok);
        });
}

/// <summary>The record's writes straight on the database, answered at once (tools, and tests of the record).</summary>
public sealed class ChessDBRecordSink(ChessDB db) : IGameRecordSink
{
    public void InsertEntry(GameType gameType, ChessGame entry, Action<bool> done) => done(db.InserChessGame((int)gameType, entry));

    public void DeleteEntry(GameType gameType, int index, Action<bool> done) => done(db.DeleteChessGame((int)gameType, index));

    public void ReplaceEntries(GameType gameType, IReadOnlyList<ChessGame> entries, Action<bool>? done = null)
    {
        bool ok = Replace(db, gameType, entries);
        done?.Invoke(ok);
    }

    public void ClearEntries(GameType gameType, Action<bool>? done = null)
    {
        bool ok = Clear(db, gameType);
        done?.Invoke(ok);
    }

    public void SaveFinishedEntries(int chessListId, IReadOnlyList<ChessGame> entries) => db.InsertChessList(entries.ToList(), chessListId);

    internal static bool Replace(ChessDB db, GameType gameType, IReadOnlyList<ChessGame> entries) => gameType switch
    {
        GameType.SINGLE_PLAYER or GameType.END_GAME_PLAYER => db.InsertSinglePlayerChessGame(entries.ToList()),
        GameType.TWO_PLAYER => db.InsertTwoPlayerChessGame(entries.ToList()),
        _ => true,
    };

    internal static bool Clear(ChessDB db, GameType gameType) => gameType switch
    {
        GameType.SINGLE_PLAYER => db.ClearLastChessGameSinglePlayer(),
        GameType.TWO_PLAYER => db.ClearLastChessGameTwoPlayer(),
        _ => true,
    };
}
