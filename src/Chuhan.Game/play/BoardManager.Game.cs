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

    /// <summary>The header of the stored game as the last load fetched it (none for a new game).</summary>
    protected ChessList? loadedHeader;

    /// <summary>Takes the stored game fetched off the main thread into the record and the board.</summary>
    protected virtual void _LoadStateFromDB(StoredGame stored)
        => chessStateList!._LoadState(gameSession.GameType, recordStore, stored.Entries, boardState!);

    /// <summary>The review whose positions a REVIEW load fetches.</summary>
    protected virtual int ReviewIdToLoad => chessStateList?.ReviewId ?? 0;

    /// <summary>Drops what the cycle waits on (a slide, a capture, a write, the load): it belongs to the game being replaced.</summary>
    protected void _ResetTurnCycle()
    {
        pendingStep.Cancel();
        pendingLoad.Cancel();
        pendingGame.Cancel();
        pendingLose.Cancel();
        pendingDraw.Cancel();
        undoAfterJudging = false;
        _CancelTurn();
        if (boardManagerState is BoardManagerState.MOVING or BoardManagerState.UNDO or BoardManagerState.PREVIEWING) _ChangeStateReadyMove();
    }

    protected virtual void _StartNewGame(float delaySecond, bool isLoadFromDB)
    {
        if (boardState == null || chessStateList == null) return;
        _ResetTurnCycle();
        // No input while the stored game is fetched or cleared.
        isLoadPieceFinish = false;
        boardState._ClearBoard();
        _ClearAllHint(true);
        chessManager.UnloadPieces();
        GameType type = gameSession.GameType;
        chessStateList._ClearState();
        loadedHeader = null;
        if (!isLoadFromDB) chessStateList._Attach(type, recordStore);
        if (recordStore == null)
        {
            _InitNewGame(delaySecond, isLoadFromDB);
            return;
        }
        // The fetch queues behind every write already made, and comes back as data for the main thread.
        var fetched = new Completion();
        pendingGame.Set(fetched);
        fetched.Then(() => _InitNewGame(delaySecond, isLoadFromDB));
        recordStore.LoadGame(type, ReviewIdToLoad, stored =>
        {
            if (!fetched.IsActive) return;
            if (isLoadFromDB)
            {
                loadedHeader = stored.Header;
                _LoadStateFromDB(stored);
            }
            fetched.Complete();
        });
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
        chessStateList._Attach(gameSession.GameType, recordStore);
        if (chessStateList._Count() == 0)
        {
            // A stored header without positions (a process killed as its new game began) still holds the win counts.
            if (loadedHeader != null && _GetPlayer(true) is { } a && _GetPlayer(false) is { } b)
            {
                a.Win = loadedHeader.YouWin;
                b.Win = loadedHeader.RivalWin;
            }
            NewGameState(ref chessColor, ref level, ref totalTime, ref youTime, ref rivalTime, ref youWin, ref rivalWin);
            // The old game goes and the new header comes in one go, before the first position, so a kill in
            // between never leaves a game without its win counts.
            chessStateList._ClearSaveData(gameSession.GameType, recordStore);
            if (you != null && rival != null)
                gameSession._StoreNewGameHeader(recordStore, chessColor, level, totalTime, youTime, rivalTime, youWin, rivalWin);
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
        // The clocks tick from the set-up: a new game's first mover and a resumed game's side to move run from
        // the hand-over (a resumed position has no move count, so counting only after a move froze them).
        if (gameSession.GameType != GameType.REVIEW)
        {
            you?._StartCounter();
            rival?._StartCounter();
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

    /// <summary>The stored header's state, colour, clocks and wins; a mode adds what it keeps of its own (the level).</summary>
    protected virtual void LoadListGameState(ref ChineseChessState gameState, ref ChessColor chessColor, ref LEVEL level,
        ref int totalTime, ref float youTime, ref float rivalTime, ref int youWin, ref int rivalWin)
    {
        ChessList? list = loadedHeader;
        if (list == null) return;
        gameState = list.State == 1 ? ChineseChessState.PLAYING : ChineseChessState.END_GAME;
        chessColor = list.Color != 0 ? ChessColor.BLACK : ChessColor.WHITE;
        totalTime = list.TotalTime;
        youTime = list.YouTime;
        rivalTime = list.RivalTime;
        youWin = list.YouWin;
        rivalWin = list.RivalWin;
    }

    protected virtual void NewGameState(ref ChessColor chessColor, ref LEVEL level, ref int totalTime, ref float youTime,
        ref float rivalTime, ref int youWin, ref int rivalWin)
    {
        youWin = _GetPlayer(true)?.Win ?? 0;
        rivalWin = _GetPlayer(false)?.Win ?? 0;
    }

    protected virtual string _CheckEnshrine(GameType gameType, ChessColor myChessColor)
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

    /// <summary>The screen's layout moved (a wide or tall window): where captured pieces fly is measured again.</summary>
    public void OnLayoutChanged() => _CaculatorTargetEatLocation();

    protected virtual void _CaculatorTargetEatLocation()
    {
        you?._CaculatorEatLocation(parts.piecesArea);
        rival?._CaculatorEatLocation(parts.piecesArea);
    }

    /// <summary>Puts the piece views on the board; with the move animation on they fly in, and input waits until they stand.</summary>
    protected void _LoadPieces(bool isAnimation)
    {
        if (boardState == null) return;
        bool fly = isAnimation && GameData.IsPieceAnimationMoveOn();
        if (fly) PlaySound(a => a._PlaySoundReplay());
        isLoadPieceFinish = false;
        Completion arrived = chessManager.LoadPieces(boardState, gameSession.GameType, fly);
        chessManager.CheckRotationPieces(boardState, gameSession.GameType);
        pendingLoad.Set(arrived).Then(() => isLoadPieceFinish = true);
    }

    // ---- geometry ----

    /// <summary>Cell size from the pieces area (8 × 9 cells), computed once.</summary>
    public void _CaculatorSizeOfUnit()
    {
        if (widthOfUnit > 0 && heightOfUnit > 0) return;
        // Without a pieces area a cell is one layout unit.
        Vector2 size = parts.piecesArea?.Size ?? new Vector2(ChessBoardUtils.COL_NUMBER - 1, ChessBoardUtils.ROW_NUMBER - 1);
        ChessBoardUtils.CaculatorSizeOfUnit(size, out widthOfUnit, out heightOfUnit);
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
