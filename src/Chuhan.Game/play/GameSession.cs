using Chuhan.Game.Engines;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Play;

/// <summary>The game of one board screen: mode, colours, level and whether it is still running.</summary>
public sealed class GameSession
{
    private GameType gameType = GameType.SINGLE_PLAYER;
    private ChessColor myColor = ChessColor.WHITE;
    private ChessColor lastPlay = ChessColor.BLACK;
    private LEVEL myLevel = LEVEL.BEGINNER_1;
    private ChineseChessState gameState = ChineseChessState.END_GAME;

    public GameSession(GameType gameType = GameType.SINGLE_PLAYER)
    {
        this.gameType = gameType;
    }

    public GameType GameType => gameType;

    public ChessColor MyColor
    {
        get => myColor;
        set => myColor = value;
    }

    public ChessColor LastPlay => lastPlay;

    public LEVEL CLevel => myLevel;

    public ChineseChessState GameState
    {
        get => gameState;
        set => gameState = value;
    }

    public void LoadSession(ChineseChessState _gameState, ChessColor _myColor, ChessColor _lastPlay, LEVEL _cLevel)
    {
        _ = _lastPlay;
        gameState = _gameState;
        myColor = _myColor;
        myLevel = _cLevel;
        lastPlay = ChessColor.WHITE;
    }

    public void _ChangeLastPlay() => lastPlay = lastPlay == ChessColor.WHITE ? ChessColor.BLACK : ChessColor.WHITE;

    public void _ResetChessListState() => gameState = ChineseChessState.PLAYING;

    /// <summary>Marks the game running or over and queues its header (not for games from the setup board).</summary>
    public void _UpdateChessListState(GameRecordStore? _store, AbsPlayer you, AbsPlayer rival, bool isFinish)
    {
        gameState = isFinish ? ChineseChessState.END_GAME : ChineseChessState.PLAYING;
        StoreHeader(_store, you.TotalTime, you.CurrentTime, rival.CurrentTime, you.Win, rival.Win);
    }

    /// <summary>Queues the header of a game about to begin, from its starting values (the players are set up later).</summary>
    public void _StoreNewGameHeader(GameRecordStore? _store, ChessColor _myColor, LEVEL _level, int totalTime, float youTime,
        float rivalTime, int youWin, int rivalWin)
    {
        gameState = ChineseChessState.PLAYING;
        myColor = _myColor;
        myLevel = _level;
        StoreHeader(_store, totalTime, youTime, rivalTime, youWin, rivalWin);
    }

    private void StoreHeader(GameRecordStore? _store, int totalTime, float youTime, float rivalTime, int youWin, int rivalWin)
    {
        if (GameData._IsEnshrine() || _store == null || gameType is not (GameType.TWO_PLAYER or GameType.SINGLE_PLAYER)) return;
        _store.UpdateHeader(gameType, new ChessList
        {
            Name = "", State = (int)gameState, Color = (int)myColor, Level = (int)myLevel, TotalTime = totalTime,
            YouTime = youTime, RivalTime = rivalTime, YouWin = youWin, RivalWin = rivalWin,
        });
    }

    /// <summary>Queues the finished game for replay, with its positions (not for games from the setup board).</summary>
    public void _UpdateReview(GameRecordStore? _store, AbsPlayer you, AbsPlayer rival, GameState _gameState,
        EndGameCause endGameCause, string lastFen, IReadOnlyList<ChessGame> entries)
    {
        if (GameData._IsEnshrine() || _store == null) return;
        _store.StoreFinishedGame(new Review
        {
            State = (int)_gameState, Type = (int)gameType, Color = (int)myColor, LastFen = lastFen, Level = (int)myLevel,
            TotalTime = you.TotalTime, YouTime = you.CurrentTime, RivalTime = rival.CurrentTime, Cause = (int)endGameCause,
            DateCreate = TimeUtils._GetLongTime(),
        }, entries);
    }
}
