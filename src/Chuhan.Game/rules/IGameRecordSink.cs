namespace Chuhan.Game.Rules;

/// <summary>
/// Where the game record keeps its entries: the storage layer provides it, the record only calls it.
/// Calls come from the main thread in the order the record changes; a write's outcome comes back
/// through its callback on the main thread (at once or later, as the store decides). The entries
/// handed over are the sink's own copies.
/// </summary>
public interface IGameRecordSink
{
    /// <summary>Stores one entry of the game in progress of <paramref name="gameType"/>; <paramref name="done"/> gets whether it was stored.</summary>
    void InsertEntry(GameType gameType, ChessGame entry, Action<bool> done);

    /// <summary>Deletes the stored entry at <paramref name="index"/>; <paramref name="done"/> gets whether a row went.</summary>
    void DeleteEntry(GameType gameType, int index, Action<bool> done);

    /// <summary>Rewrites the whole stored game in progress; <paramref name="done"/> gets whether it is on the disk now.</summary>
    void ReplaceEntries(GameType gameType, IReadOnlyList<ChessGame> entries, Action<bool>? done = null);

    /// <summary>Deletes the stored game in progress and resets its header; <paramref name="done"/> gets whether it went.</summary>
    void ClearEntries(GameType gameType, Action<bool>? done = null);

    /// <summary>Stores the entries of a finished game under its id.</summary>
    void SaveFinishedEntries(int chessListId, IReadOnlyList<ChessGame> entries);
}
