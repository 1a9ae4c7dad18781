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

    /// <summary>Marks the game running or over and stores its header (not for games from the setup board).</summary>
    public void _UpdateChessListState(ChessDB? _chessDB, AbsPlayer you, AbsPlayer rival, bool isFinish)
    {
        gameState = isFinish ? ChineseChessState.END_GAME : ChineseChessState.PLAYING;
        if (GameData._IsEnshrine() || _chessDB == null) return;
        if (gameType == GameType.TWO_PLAYER)
            _chessDB.UpdateChessListTwoPlayerState((int)gameState, myColor, (int)myLevel, you.TotalTime, you.CurrentTime,
                rival.CurrentTime, you.Win, rival.Win);
        else if (gameType == GameType.SINGLE_PLAYER)
            _chessDB.UpdateChessListSinglePlayerState((int)gameState, myColor, (int)myLevel, you.TotalTime, you.CurrentTime,
                rival.CurrentTime, you.Win, rival.Win);
    }

    /// <summary>Stores the finished game for replay; its id, or −1 for a game from the setup board.</summary>
    public int _UpdateReview(ChessDB? _chessDB, AbsPlayer you, AbsPlayer rival, GameState _gameState,
        EndGameCause endGameCause, string lastFen)
    {
        if (GameData._IsEnshrine() || _chessDB == null) return -1;
        return _chessDB.InsertReview((int)_gameState, (int)gameType, myColor, lastFen, (int)myLevel, you.TotalTime,
            you.CurrentTime, rival.CurrentTime, (int)endGameCause, TimeUtils._GetLongTime());
    }
}
