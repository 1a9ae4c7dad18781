using System.Numerics;
using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Play;

// Starting, loading and resuming a game.
public partial class BoardManager
{
    /// <summary>Icons of the two sides' panels: red first, then black.</summary>
    public IReadOnlyList<string>? listLogo;

    protected virtual void _LoadStateFromDB() => chessStateList!._LoadState(gameSession.GameType, chessDB, boardState!);

    protected virtual void _StartNewGame(float delaySecond, bool isLoadFromDB)
    {
        if (boardState == null || chessStateList == null) return;
        // A move or step still sliding belongs to the old game and must not land in this one.
        gameGeneration++;
        if (boardManagerState is BoardManagerState.MOVING or BoardManagerState.UNDO) _ChangeStateReadyMove();
        // No input while the record is loaded or cleared in the background.
        isLoadPieceFinish = false;
        boardState._ClearBoard();
        _ClearAllHint(true);
        chessManager.UnloadPieces();
        GameType type = gameSession.GameType;
        RunJob(_ =>
        {
            chessStateList._ClearState();
            if (isLoadFromDB)
            {
                _LoadStateFromDB();
            }
            else
            {
                chessStateList._ClearSaveData(type, chessDB);
                chessStateList._ClearState();
                chessStateList._Attach(type, chessDB);
            }
            return true;
        }, _ => _InitNewGame(delaySecond, isLoadFromDB));
    }

    protected virtual void _InitNewGame(float delaySecond, bool isLoadFromDB)
    {
        if (boardState == null || chessStateList == null) return;
        isLoadPieceFinish = false;
        ChineseChessState gameState = ChineseChessState.PLAYING;
        ChessColor chessColor = ChessColor.WHITE;
        LEVEL level = LEVEL.BEGINNER_1;
        int totalTime = 0, youWin = 0, rivalWin = 0;
        float youTime = 0f, rivalTime = 0f;
        chessStateList._Attach(gameSession.GameType, chessDB);
        if (chessStateList._Count() == 0)
        {
            NewGameState(ref chessColor, ref level, ref totalTime, ref youTime, ref rivalTime, ref youWin, ref rivalWin);
            if (isLoadFromDB) chessStateList._ClearSaveData(gameSession.GameType, chessDB);
            string initFen = _CheckEnshrine(gameSession.GameType, chessColor);
            ChessColor playColor = ChessColor.WHITE;
            _CheckMoveFirst(isLoadFromDB, chessColor, gameSession.LastPlay, ref playColor);
            boardState.MyColor = chessColor;
            chessStateList._InitState(boardState, chessColor, playColor, initFen);
        }
        else
        {
            LoadListGameState(ref gameState, ref chessColor, ref level, ref totalTime, ref youTime, ref rivalTime, ref youWin, ref rivalWin);
        }
        _ResetRotationBoard();
        gameSession.LoadSession(gameState, chessColor, boardState.CurrentSide, level);
        boardState.MyColor = chessColor;
        boardState.MyFirstColor = chessColor;
        chessStateList._BuildFirstFenEngine(boardState);
        chessStateList._SetLastIndex();
        if (chessStateList._CheckPlayFirst() != gameSession.LastPlay) gameSession._ChangeLastPlay();
        boardState.IsWhitePlayFirst = chessStateList._IsWhitePlayFirst();
        _CheckFlipBoard(chessColor);
        _CaculatorTargetEatLocation();
        if (gameSession.GameType != GameType.REVIEW)
        {
            bool moved = boardState.MoveCount > 0;
            foreach (AbsPlayer? p in new[] { you, rival })
            {
                if (p == null) continue;
                if (moved) p._StartCounter();
                else p._ResetCouter();
            }
        }
        _UpdatePlayerInfo(gameSession.GameType, chessColor, totalTime, youTime, rivalTime, youWin, rivalWin);
        _LoadPieces(true);
        _UpdateFullMoveNum();
        _UpdateHintGame(false);
        _CaculatorSizeOfUnit();
        if (isCustomTimeThinkInvisible)
        {
            isCustomTimeThinkInvisible = false;
            RestartPopupText();
        }
        else
        {
            timeSecondThinkInvisible = -1;
        }
        if (chessStateList._Count() > 0) _DrawLastMove();
        if (gameSession.GameState == ChineseChessState.PLAYING)
        {
            DelayedCall(0.6, _StartGame);
        }
        else
        {
            isTouchReady = false;
            _ProcessInValidCaptureKing(true);
            Publish(M.MSG_END_GAME);
            _UpdateGameIsOver();
        }
    }

    protected virtual void _CheckMoveFirst(bool isLoadFromDB, ChessColor myColor, ChessColor lastPlayColor, ref ChessColor playColor)
    {
    }

    protected virtual void LoadListGameState(ref ChineseChessState gameState, ref ChessColor chessColor, ref LEVEL level,
        ref int totalTime, ref float youTime, ref float rivalTime, ref int youWin, ref int rivalWin)
    {
    }

    protected virtual void NewGameState(ref ChessColor chessColor, ref LEVEL level, ref int totalTime, ref float youTime,
        ref float rivalTime, ref int youWin, ref int rivalWin)
    {
        youWin = _GetPlayer(true)?.Win ?? 0;
        rivalWin = _GetPlayer(false)?.Win ?? 0;
    }

    protected string _CheckEnshrine(GameType gameType, ChessColor myChessColor)
    {
        _ = gameType;
        _ = myChessColor;
        return GameData._IsEnshrine() ? GetCurrentFenEnshrine() : ChessData.WHITE_BASE_FEN;
    }

    protected virtual string GetCurrentFenEnshrine() => GameData.GetCurrentEnshrine();

    protected virtual void _UpdatePlayerInfo(GameType gameType, ChessColor chessColor, int totalTime, float youTime,
        float rivalTime, int youWin, int rivalWin)
    {
        AbsPlayer? a = _GetPlayer(true), b = _GetPlayer(false);
        if (a == null || b == null) return;
        ChessColor other = chessColor == ChessColor.WHITE ? ChessColor.BLACK : ChessColor.WHITE;
        a.Setup(gameType, chessColor, totalTime, youTime, youWin);
        a._SetupPlayerColor(chessColor, listLogo);
        b.Setup(gameType, other, totalTime, rivalTime, rivalWin);
        b._SetupPlayerColor(other, listLogo);
    }

    protected virtual void _CaculatorTargetEatLocation()
    {
        you?._CaculatorEatLocation(parts.piecesArea);
        rival?._CaculatorEatLocation(parts.piecesArea);
    }

    /// <summary>Puts the piece views on the board; with the move animation on they fly in for 0.6 s.</summary>
    protected void _LoadPieces(bool isAnimation)
    {
        if (boardState == null) return;
        bool fly = isAnimation && GameData.IsPieceAnimationMoveOn();
        if (fly) PlaySound(a => a._PlaySoundReplay());
        isLoadPieceFinish = false;
        chessManager.LoadPieces(boardState, gameSession.GameType, fly, 0.6f);
        chessManager.CheckRotationPieces(boardState, gameSession.GameType);
        if (fly) DelayedCall(0.6, () => isLoadPieceFinish = true);
        else isLoadPieceFinish = true;
    }

    // ---- geometry ----

    /// <summary>Cell size from the pieces area (8 × 9 cells), computed once.</summary>
    public void _CaculatorSizeOfUnit()
    {
        if (widthOfUnit > 0 && heightOfUnit > 0) return;
        Vector2 size = parts.piecesArea?.Size ?? new Vector2(UI.BoardLayout.AREA_WIDTH, UI.BoardLayout.AREA_HEIGHT);
        ChessBoardUtils.CaculatorSizeOfUnit(size, out widthOfUnit, out heightOfUnit);
        if (chessManager is HeadlessBoardView headless) headless.SetCellSize(widthOfUnit, heightOfUnit);
    }

    /// <summary>A screen point in the pieces area's local space (y up, origin on row 0, column 0).</summary>
    public Vector2 ScreenToBoardPoint(Vector2 screen)
    {
        if (parts.piecesArea == null) return screen;
        Vector2 local = parts.piecesArea.ScreenToLocal(screen);
        Vector2 origin = new(-parts.piecesArea.Pivot.X * parts.piecesArea.Size.X, -parts.piecesArea.Pivot.Y * parts.piecesArea.Size.Y);
        Vector2 fromCorner = local - origin;
        return new Vector2(fromCorner.X, -fromCorner.Y);
    }

    /// <summary>The screen point of a board point (for drivers and tests).</summary>
    public Vector2 BoardPointToScreen(int row, int col)
    {
        _CaculatorSizeOfUnit();
        Vector2 p = ChessBoardUtils.ToBoard2DPoint(row, col, widthOfUnit, heightOfUnit);
        if (parts.piecesArea == null) return p;
        Vector2 origin = new(-parts.piecesArea.Pivot.X * parts.piecesArea.Size.X, -parts.piecesArea.Pivot.Y * parts.piecesArea.Size.Y);
        return parts.piecesArea.LocalToScreen(origin + new Vector2(p.X, -p.Y));
    }
}
