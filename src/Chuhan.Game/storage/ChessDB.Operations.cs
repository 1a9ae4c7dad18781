using Chuhan.Game.Rules;

namespace Chuhan.Game.Storage;

public sealed partial class ChessDB
{
    // Games in progress and finished games; every write is skipped for games started from the setup board.

    public bool InserChessGame(int gameType, ChessGame chessGame)
        => !host.IsEnshrine() && Guard(false, d => d.InsertChessGame(OwnerId(gameType), chessGame));

    public bool DeleteChessGame(int gameType, int index)
        => !host.IsEnshrine() && Guard(false, d => d.DeleteChessGame(OwnerId(gameType), index));

    public void InsertSinglePlayerChessGame(IList<ChessGame>? listCGame)
    {
        if (!host.IsEnshrine()) InsertLastChessGame(C_SINGPLE_PLAYER_GAME_CHESS_LIST_ID, listCGame);
    }

    public void InsertTwoPlayerChessGame(IList<ChessGame>? listCGame)
    {
        if (!host.IsEnshrine()) InsertLastChessGame(C_TWO_PLAYER_GAME_CHESS_LIST_ID, listCGame);
    }

    /// <summary>Stores a finished game's positions under its review id.</summary>
    public void InsertChessList(IList<ChessGame>? listCGame, int chessListId)
    {
        if (!host.IsEnshrine()) InsertLastChessGame(chessListId, listCGame);
    }

    /// <summary>Replaces the stored positions of <paramref name="chessListId"/>; sets each record's owner id.</summary>
    public void InsertLastChessGame(int chessListId, IList<ChessGame>? listCGame)
    {
        if (listCGame == null) return;
        Guard(d => d.InsertLastChessGame(chessListId, listCGame));
    }

    public void ClearLastChessGameSinglePlayer() => ClearLastChessGame(C_SINGPLE_PLAYER_GAME_CHESS_LIST_ID);

    public void ClearLastChessGameTwoPlayer() => ClearLastChessGame(C_TWO_PLAYER_GAME_CHESS_LIST_ID);

    private void ClearLastChessGame(int id)
    {
        if (host.IsEnshrine()) return;
        Guard(d =>
        {
            d.DeleteAllChessGame(id);
            d.DeleteChessListById(id);
        });
    }

    public List<ChessGame>? GetCurrentSinglePlayerChessGame()
        => host.IsEnshrine() ? null : Guard<List<ChessGame>?>(null, d => d.GetChessGames(C_SINGPLE_PLAYER_GAME_CHESS_LIST_ID));

    public List<ChessGame>? GetCurrentTwoPlayerChessGame()
        => host.IsEnshrine() ? null : Guard<List<ChessGame>?>(null, d => d.GetChessGames(C_TWO_PLAYER_GAME_CHESS_LIST_ID));

    public List<ChessGame> GetReviewChessGame(int reviewId) => Guard([], d => d.GetChessGames(reviewId));

    public ChessList? GetChessListSinglePlayer() => Guard(null, d => d.GetChessList(C_SINGPLE_PLAYER_GAME_CHESS_LIST_ID));

    public ChessList? GetChessListTwoPlayer() => Guard(null, d => d.GetChessList(C_TWO_PLAYER_GAME_CHESS_LIST_ID));

    public void UpdateChessListSinglePlayerState(int state, ChessColor chessColor, int level, int totalTime, float youTime,
        float rivalTime, int youWin, int rivalWin)
        => UpdateChessListState(C_SINGPLE_PLAYER_GAME_CHESS_LIST_ID, state, chessColor, level, totalTime, youTime,
            rivalTime, youWin, rivalWin);

    public void UpdateChessListTwoPlayerState(int state, ChessColor chessColor, int level, int totalTime, float youTime,
        float rivalTime, int youWin, int rivalWin)
        => UpdateChessListState(C_TWO_PLAYER_GAME_CHESS_LIST_ID, state, chessColor, level, totalTime, youTime,
            rivalTime, youWin, rivalWin);

    private void UpdateChessListState(int id, int state, ChessColor chessColor, int level, int totalTime, float youTime,
        float rivalTime, int youWin, int rivalWin)
    {
        if (host.IsEnshrine()) return;
        Guard(d => d.UpdateChessList(new ChessList
        {
            ID = id, Name = "", State = state, Color = (int)chessColor, Level = level, TotalTime = totalTime,
            YouTime = youTime, RivalTime = rivalTime, YouWin = youWin, RivalWin = rivalWin,
        }));
    }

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
