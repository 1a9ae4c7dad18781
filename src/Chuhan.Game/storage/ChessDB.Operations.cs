using Chuhan.Game.Rules;

namespace Chuhan.Game.Storage;

public sealed partial class ChessDB
{
    // Games in progress and finished games; every write is skipped for games started from the setup board.

    public bool InserChessGame(int gameType, ChessGame chessGame)
    {
        bool ok = !host.IsEnshrine() && Guard(false, d => d.InsertChessGame(OwnerId(gameType), chessGame));
        Superseded(OwnerId(gameType), ok);
        return ok;
    }

    public bool DeleteChessGame(int gameType, int index)
        => !host.IsEnshrine() && Guard(false, d => d.DeleteChessGame(OwnerId(gameType), index));

    // The whole-game writes answer whether the game is on the disk now (false on the setup board, where nothing is kept).

    public bool InsertSinglePlayerChessGame(IList<ChessGame>? listCGame)
        => !host.IsEnshrine() && StoreGameInProgress(C_SINGPLE_PLAYER_GAME_CHESS_LIST_ID, listCGame);

    public bool InsertTwoPlayerChessGame(IList<ChessGame>? listCGame)
        => !host.IsEnshrine() && StoreGameInProgress(C_TWO_PLAYER_GAME_CHESS_LIST_ID, listCGame);

    // A game in progress the disk refused whole, by owner id: it outlives the board screen that played it and is
    // written by RetryUnsaved once the disk takes it, unless a later write of that game comes first.
    private readonly Dictionary<int, List<ChessGame>> unsaved = [];

    private bool StoreGameInProgress(int owner, IList<ChessGame>? listCGame)
    {
        if (listCGame == null) return false;
        List<ChessGame> copy = listCGame.Select(g => g.Clone()).ToList();
        bool ok = InsertLastChessGame(owner, listCGame);
        lock (unsaved)
        {
            if (ok) unsaved.Remove(owner);
            else unsaved[owner] = copy;
        }
        return ok;
    }

    /// <summary>A game in progress waits in memory for a disk that takes it.</summary>
    public bool HasUnsaved
    {
        get
        {
            lock (unsaved) return unsaved.Count > 0;
        }
    }

    /// <summary>Writes the games in progress the disk refused; true when none is left waiting.</summary>
    public bool RetryUnsaved()
    {
        List<KeyValuePair<int, List<ChessGame>>> waiting;
        lock (unsaved) waiting = unsaved.ToList();
        foreach ((int owner, List<ChessGame> entries) in waiting)
        {
            if (!InsertLastChessGame(owner, entries.Select(g => g.Clone()).ToList())) continue;
            lock (unsaved)
            {
                // A newer refused copy replaces this one while it was written.
                if (unsaved.TryGetValue(owner, out List<ChessGame>? now) && ReferenceEquals(now, entries)) unsaved.Remove(owner);
            }
        }
        return !HasUnsaved;
    }

    /// <summary>The rows of a game in progress: the refused copy in memory when there is one, it is newer than the disk's.</summary>
    private List<ChessGame>? CurrentGame(int owner)
    {
        lock (unsaved)
            if (unsaved.TryGetValue(owner, out List<ChessGame>? kept)) return kept.Select(g => g.Clone()).ToList();
        return Guard<List<ChessGame>?>(null, d => d.GetChessGames(owner));
    }

    private void Superseded(int owner, bool written)
    {
        if (!written) return;
        lock (unsaved) unsaved.Remove(owner);
    }

    /// <summary>Stores a finished game's positions under its review id.</summary>
    public bool InsertChessList(IList<ChessGame>? listCGame, int chessListId)
        => !host.IsEnshrine() && InsertLastChessGame(chessListId, listCGame);

    /// <summary>Replaces the stored positions of <paramref name="chessListId"/>; sets each record's owner id. False when it could not.</summary>
    public bool InsertLastChessGame(int chessListId, IList<ChessGame>? listCGame)
        => listCGame != null && Guard(d => d.InsertLastChessGame(chessListId, listCGame));

    public bool ClearLastChessGameSinglePlayer() => ClearLastChessGame(C_SINGPLE_PLAYER_GAME_CHESS_LIST_ID);

    public bool ClearLastChessGameTwoPlayer() => ClearLastChessGame(C_TWO_PLAYER_GAME_CHESS_LIST_ID);

    private bool ClearLastChessGame(int id)
    {
        bool ok = !host.IsEnshrine() && Guard(d =>
        {
            if (!d.DeleteAllChessGame(id)) throw new IOException("the stored game could not be deleted");
            d.DeleteChessListById(id);
        });
        Superseded(id, ok);
        return ok;
    }

    public List<ChessGame>? GetCurrentSinglePlayerChessGame()
        => host.IsEnshrine() ? null : CurrentGame(C_SINGPLE_PLAYER_GAME_CHESS_LIST_ID);

    public List<ChessGame>? GetCurrentTwoPlayerChessGame()
        => host.IsEnshrine() ? null : CurrentGame(C_TWO_PLAYER_GAME_CHESS_LIST_ID);

    public List<ChessGame> GetReviewChessGame(int reviewId) => Guard([], d => d.GetChessGames(reviewId));

    public ChessList? GetChessListSinglePlayer() => Guard(null, d => d.GetChessList(C_SINGPLE_PLAYER_GAME_CHESS_LIST_ID));

    public ChessList? GetChessListTwoPlayer() => Guard(null, d => d.GetChessList(C_TWO_PLAYER_GAME_CHESS_LIST_ID));

    public bool UpdateChessListSinglePlayerState(int state, ChessColor chessColor, int level, int totalTime, float youTime,
        float rivalTime, int youWin, int rivalWin)
        => UpdateChessListState(C_SINGPLE_PLAYER_GAME_CHESS_LIST_ID, state, chessColor, level, totalTime, youTime,
            rivalTime, youWin, rivalWin);

    public bool UpdateChessListTwoPlayerState(int state, ChessColor chessColor, int level, int totalTime, float youTime,
        float rivalTime, int youWin, int rivalWin)
        => UpdateChessListState(C_TWO_PLAYER_GAME_CHESS_LIST_ID, state, chessColor, level, totalTime, youTime,
            rivalTime, youWin, rivalWin);

    private bool UpdateChessListState(int id, int state, ChessColor chessColor, int level, int totalTime, float youTime,
        float rivalTime, int youWin, int rivalWin)
        => !host.IsEnshrine() && Guard(d => d.UpdateChessList(new ChessList
        {
            ID = id, Name = "", State = state, Color = (int)chessColor, Level = level, TotalTime = totalTime,
            YouTime = youTime, RivalTime = rivalTime, YouWin = youWin, RivalWin = rivalWin,
        }));

    /// <summary>Stores a finished game's header: its id; −1 for a game from the setup board; −2 when nothing was stored.</summary>
    public int InsertReview(int state, int type, ChessColor myColor, string lastFen, int level, float totalTime, float youTime,
        float rivalTime, int cause, long dateCreate)
    {
        if (host.IsEnshrine()) return -1;
        return Guard(-2, d => d.InsertReview(new Review
        {
            State = state, Type = type, Color = (int)myColor, LastFen = lastFen, Level = level, TotalTime = totalTime,
            YouTime = youTime, RivalTime = rivalTime, Cause = cause, DateCreate = dateCreate,
        }));
    }

    public int GetTotalRecordReview() => Guard(0, d => d.GetTotalRecordReview());

    public Review? GetReviewByIndex(int index) => Guard(null, d => d.GetReviewByIndex(index));

    public Review? GetReviewById(int id) => Guard(null, d => d.GetReviewById(id));

    public void DeleteReviewById(int reviewId) => Guard(d => d.DeleteReviewById(reviewId));

    public void ClearOldReview(int limit) => Guard(d => d._ClearOldRecordReview(limit));

    // Engine reviews of games.

    public bool SaveGameAnalysis(GameAnalysisRecord record) => Guard(false, d => d.SaveGameAnalysis(record));

    public GameAnalysisRecord? GetGameAnalysis(string gameKey) => Guard(null, d => d.GetGameAnalysis(gameKey));

    // Saved positions.

    public bool InsertMyPuzzle(string name, string fen, long dateCreate)
        => Guard(false, d => d.InsertMyPuzzle(name, fen, dateCreate));

    public int GetTotalMyPuzzle() => Guard(0, d => d.GetTotalMyPuzzle());

    public MyPuzzle? GetMyPuzzleByIndex(int index) => Guard(null, d => d.GetMyPuzzleByIndex(index));

    public void DeleteMyPuzzleById(int myPuzzleId) => Guard(d => d.DeleteMyPuzzleById(myPuzzleId));

    // The puzzle collection.

    public EndGame? GetEndGameByIndex(int catFrom, int catTo, int index)
        => Guard(null, d => d.GetEndGameByIndex(catFrom, catTo, index));

    public EndGame? GetNextEndGameById(int id) => Guard(null, d => d.GetNextEndGameById(id));

    /// <summary>The first puzzle whose stored position starts with <paramref name="fen"/>; none for a blank probe.</summary>
    public EndGame? GetEndGameByFen(string? fen)
        => EncryptUtils.IsValidString(fen)
            ? Guard(null, d => d.GetEndGameByEncodedPrefix(EncryptUtils.EncryptString(fen)!))
            : null;

    /// <summary>The lowest-id puzzle of the range whose stored position starts with <paramref name="fen"/>, with its number.</summary>
    public EndGameMore? GetEndGameMoreByFen(int catFrom, int catTo, string? fen)
        => EncryptUtils.IsValidString(fen)
            ? Guard(null, d => d.GetEndGameMoreByEncodedPrefix(catFrom, catTo, EncryptUtils.EncryptString(fen)!))
            : null;

    public List<string> GetSolutionMove(string? fen) => GetSolutionMove(GetEndGameByFen(fen));

    /// <summary>The solution's move strings, split at runs of white space.</summary>
    public List<string> GetSolutionMove(EndGame? endGame)
    {
        string? solution = endGame?.SolutionDecode;
        if (solution == null) return [];
        return [.. solution.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
    }

    public void UpdateEndGameSolution(int endGameId, string? solution)
        => Guard(d => d.UpdateEndGameSolution(endGameId, solution));

    public void UpdateEndGameFen(int endGameId, string fen) => Guard(d => d.UpdateEndGameFen(endGameId, fen));
}
