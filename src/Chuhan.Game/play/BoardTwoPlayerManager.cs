using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Play;

/// <summary>Two people on one device: touch for both sides, optional count-down clocks, one-ply undo.</summary>
public class BoardTwoPlayerManager : BoardManager
{
    public BoardTwoPlayerManager(GameRuntime runtime, BoardScreenParts? parts, AbsPlayer you, AbsPlayer rival)
        : base(runtime, new GameSession(GameType.TWO_PLAYER), parts, you, rival)
    {
    }

    /// <summary>Two-player analytics (start / end); none in headless runs.</summary>
    public Action<string>? analyticsEvent;

    private bool enteredScene = true;

    /// <summary>The result token of the game that ended on this screen ("*" while it runs or when not known).</summary>
    public string FinishedResult { get; private set; } = Rules.Notation.PgnGame.RESULT_UNKNOWN;

    protected override void LoadListGameState(ref ChineseChessState gameState, ref ChessColor chessColor, ref LEVEL level,
        ref int totalTime, ref float youTime, ref float rivalTime, ref int youWin, ref int rivalWin)
    {
        base.LoadListGameState(ref gameState, ref chessColor, ref level, ref totalTime, ref youTime, ref rivalTime, ref youWin, ref rivalWin);
        if (loadedHeader != null) level = LEVEL.BEGINNER_1;
    }

    protected override void NewGameState(ref ChessColor chessColor, ref LEVEL level, ref int totalTime, ref float youTime,
        ref float rivalTime, ref int youWin, ref int rivalWin)
    {
        base.NewGameState(ref chessColor, ref level, ref totalTime, ref youTime, ref rivalTime, ref youWin, ref rivalWin);
        chessColor = GameData.GetTwoPlayerColor();
        totalTime = GameData.GetTwoPlayerTime();
        level = LEVEL.BEGINNER_1;
        youTime = rivalTime = totalTime > 0 ? totalTime * 60f : 0f;
    }

    protected override void _CheckMoveFirst(bool isLoadFromDB, ChessColor myColor, ChessColor lastPlayColor, ref ChessColor playColor)
    {
        playColor = (MOVE_FIRST_TP)GameData.GetMoveFirstTwoPlayer() switch
        {
            MOVE_FIRST_TP.BLACK => ChessColor.BLACK,
            MOVE_FIRST_TP.AUTO => enteredScene ? ChessColor.WHITE : (lastPlayColor == ChessColor.WHITE ? ChessColor.BLACK : ChessColor.WHITE),
            _ => ChessColor.WHITE,
        };
    }

    protected override void _InitNewGame(float delaySecond, bool isLoadFromDB)
    {
        bool isNew = chessStateList != null && chessStateList._Count() == 0;
        FinishedResult = Rules.Notation.PgnGame.RESULT_UNKNOWN;
        base._InitNewGame(delaySecond, isLoadFromDB);
        enteredScene = false;
        if (isNew && !GameData._IsEnshrine()) analyticsEvent?.Invoke("two_player_start");
    }

    protected override void _StartGame()
    {
        isTouchReady = false;
        _CheckEndGame();
    }

    public override bool _CanUndoState() => base._CanUndoState() && (chessStateList?._Count() ?? 0) > 1;

    protected override void _ProcessUndo()
    {
        if (!_CanUndoState()) return;
        boardManagerState = BoardManagerState.UNDO;
        _UndoStep(false);
    }

    protected override void _ProcessWinLose(WinLoseType winLoseType)
    {
        if (boardState == null || _IsEndGame()) return;
        isTouchReady = false;
        ChessColor toMove = boardState.CurrentSide;
        ChessColor other = toMove == ChessColor.WHITE ? ChessColor.BLACK : ChessColor.WHITE;
        (ChessColor winColor, EndGameCause? cause) = winLoseType switch
        {
            // The clock that ran out names the loser; it is the side to move except in the moment between a
            // move landing on the board and the turn passing, while the mover's clock still runs.
            WinLoseType.OVER_TIME => (overTimeColor is ChessColor late ? PieceUtils.Other(late) : other, EndGameCause.OVER_TIME),
            WinLoseType.CANT_MOVE => (other, EndGameCause.CAN_MOVE),
            WinLoseType.INVALID_CAPTURE_KING => (toMove, EndGameCause.INVALID_CAPTURE_KING),
            WinLoseType.CURRENT_WIN => (toMove, (EndGameCause?)null),
            _ => (other, EndGameCause.NORMAL),
        };
        FinishWithWinner(winColor, cause);
    }

    protected override ChessColor? _ResigningSide() => boardState?.CurrentSide;

    protected override void _CheckRequestResignGame()
    {
        if (boardState == null || _IsEndGame()) return;
        isTouchReady = false;
        ChessColor winColor = boardState.CurrentSide == ChessColor.WHITE ? ChessColor.BLACK : ChessColor.WHITE;
        FinishWithWinner(winColor, EndGameCause.USER_REQUEST);
    }

    private void FinishWithWinner(ChessColor winColor, EndGameCause? cause)
    {
        _GetPlayerByColor(winColor)?._UpdateWin();
        FinishedResult = GameFiles.ResultOf(winColor);
        if (!GameData._IsEnshrine()) analyticsEvent?.Invoke("two_player_end");
        GameState state = winColor == gameSession.MyColor ? GameState.WIN : GameState.LOSE;
        if (cause != null) _UpdateReviewEndGame(state, cause.Value);
        else _UpdateGameIsOver();
        _ShowDialogNewGame(GameState.WIN, cause ?? EndGameCause.NORMAL, winColor, false);
        _UpdateChessListState(true);
    }

    protected override void _NoteDraw()
    {
        FinishedResult = Rules.Notation.PgnGame.RESULT_DRAW;
        if (!GameData._IsEnshrine()) analyticsEvent?.Invoke("two_player_end");
    }

    /// <summary>Turns the far side's panel to face across (false) or upright (true); set by the screen.</summary>
    public Action<bool>? farSideUpright;

    /// <summary>The far side's pieces and panel upright or facing across (a control of the board screen); kept in the settings.</summary>
    public void _FlipPieces()
    {
        if (boardState == null) return;
        boardState.IsFlipPieces = !boardState.IsFlipPieces;
        GameData.SetFlipPiecesTwoPlayer(boardState.IsFlipPieces);
        _UpdateFlipBoard();
        farSideUpright?.Invoke(boardState.IsFlipPieces);
    }

    /// <summary>Every game starts with the stored choice of upright pieces.</summary>
    protected override void _ResetRotationBoard()
    {
        base._ResetRotationBoard();
        if (boardState == null) return;
        boardState.IsFlipPieces = GameData.IsFlipPiecesTwoPlayerOn();
        farSideUpright?.Invoke(boardState.IsFlipPieces);
    }
}
