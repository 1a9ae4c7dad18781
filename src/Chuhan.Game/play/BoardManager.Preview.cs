/*
 * Steps the board through the game record, for undo and for preview, and turns the view round.
 * Both kinds of step pass through _ProcessSelectAndMovePreview and _MovePiecePreview, which slide
 * one piece view and load the recorded position when the slide ends. An undo then rejoins the turn
 * cycle through _OnMoveFinish, while a preview step or jump ends in _OnPreviewProcessFinish.
 * boardManagerState is the lock: a preview action starts only in PREVIEW and holds PREVIEWING
 * until it finishes. The record's cursor moves before the slide, so until the slide ends the
 * cursor and boardState show different positions.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Play;

// Undo, move-by-move preview and the board flip. The model is never turned; only the view is.
public partial class BoardManager
{
    // ---- undo ----

    private bool undoAfterJudging;

    /// <summary>The position after the last move is still being judged (lose and draw tests in flight).</summary>
    public bool IsJudging => pendingLose.IsActive || pendingDraw.IsActive;

    /// <summary>
    /// A finished move sets READY_MOVE before _CheckLose starts its job, so an undo can be asked
    /// for while the verdict is still open.
    /// </summary>
    public void _Undo()
    {
        // Taking a move back before its verdict would let the verdict land on the earlier position: the undo
        // waits, and runs in place of the hand-over (a verdict that ends the game drops it).
        if (IsJudging)
        {
            // A flag and not a count: several requests during one judgement give a single undo.
            undoAfterJudging = true;
            return;
        }
        Publish(M.MSG_PIECE_UN_SELECT, true);
        _ProcessUndo();
    }

    /// <summary>Runs an undo asked for during the judgement; true when it started.</summary>
    protected bool _RunUndoAfterJudging()
    {
        if (!undoAfterJudging) return false;
        // Cleared before _Undo runs, so one request cannot replace the hand-over of a later move
        // as well.
        undoAfterJudging = false;
        _Undo();
        // _CheckDraw skips the hand-over on true. If _ProcessUndo did not enter UNDO, false lets
        // the turn pass on as usual, so the game does not stall.
        return boardManagerState == BoardManagerState.UNDO;
    }

    /// <summary>
    /// Does nothing here. An override has to enter UNDO, because _RunUndoAfterJudging and
    /// _ChangeBoardGameStateUndoFinish both test for that state.
    /// </summary>
    protected virtual void _ProcessUndo()
    {
    }

    public virtual bool _CanUndoState()
        => boardManagerState == BoardManagerState.READY_MOVE && isLoadPieceFinish
           && (gameSession.GameState == ChineseChessState.PLAYING || GameData._IsEnshrine());

    /// <summary>Takes back the ply at the cursor; with <paramref name="canNextUndo"/> one more follows.</summary>
    protected void _UndoStep(bool canNextUndo)
    {
        // The side to move is about to change, so an answer to the old request must no longer
        // count.
        _CancelTurn();
        // The first entry is the starting position, so a record with fewer than two entries holds
        // no ply to take back.
        ChessStateList? record = chessStateList;
        if (record == null || record._Count() < 2 || record._GetCurrentGame() == null || record._GetPreviewPreGame() == null)
        {
            _ChangeBoardGameStateUndoFinish();
            return;
        }
        // current carries the move to reverse and previous the position to restore. current has to
        // be read first, since _GoPreviewPreGame moves the cursor.
        ChessGame current = record._GetCurrentGame()!.Clone();
        ChessGame previous = record._GoPreviewPreGame()!.Clone();
        pendingStep.Set(DelayedCall(0, () =>
        {
            // The record's _Undo is called once the slide has started, not when it has ended; the
            // slide's completion works from the clone in previous.
            if (_ProcessSelectAndMovePreview(current, previous, false, false, canNextUndo)) record._Undo();
            else _ChangeBoardGameStateUndoFinish();
        }));
        _UndoMove();
    }

    /// <summary>
    /// The state leaves UNDO first, then _OnMoveFinish judges the restored position and hands the
    /// turn over, which replaces the request cancelled in _UndoStep.
    /// </summary>
    protected virtual void _OnFinishedUndo()
    {
        _ChangeBoardGameStateUndoFinish();
        _OnMoveFinish();
    }

    protected void _ChangeBoardGameStateUndoFinish()
    {
        if (boardManagerState != BoardManagerState.UNDO) return;
        if (GameData._IsEnshrine())
        {
            Publish(M.MSG_CONTINUE_UNDO_GAME);
            _ResetEndGameState();
            isTouchReady = true;
        }
        _ChangeStateReadyMove();
    }

    protected void _ResetEndGameState()
    {
        if (GameData._IsEnshrine()) gameSession._ResetChessListState();
    }

    // ---- preview ----

    public string? _GetCurrentPreviewFen() => chessStateList?._GetCurrentGame()?.Fen;

    public bool _CheckCanNextPreview() => chessStateList?._CheckCanNextGame() ?? false;

    public bool _CheckCanPreviousPreview() => chessStateList?._CheckCanPreviousGame() ?? false;

    /// <summary>
    /// One ply forward. Entering PREVIEWING at once makes further clicks do nothing until
    /// _OnPreviewProcessFinish restores PREVIEW.
    /// </summary>
    public void _GoPreviewRight()
    {
        ChessStateList? record = chessStateList;
        if (record == null || !record._CheckCanNextGame() || boardManagerState != BoardManagerState.PREVIEW) return;
        _ChangeStatePreviewing();
        ChessGame next = record._GoPreviewNextGame()!.Clone();
        pendingStep.Set(DelayedCall(0, () =>
        {
            // Forward, one entry serves twice: its LastMove is the move to show and its Fen the
            // position after it.
            bool started = _ProcessSelectAndMovePreview(next, next, true, true, false);
            if (started && record._IsCLastGame() && _IsEndGame()) _UpdateGameIsOver();
            // With no slide there is no completion to release the lock, so it is released here.
            if (!started && boardManagerState == BoardManagerState.PREVIEWING) _ChangeStatePreview();
        }));
    }

    public void _GoPreviewLeft()
    {
        ChessStateList? record = chessStateList;
        if (record == null || !record._CheckCanPreviousGame() || record._GetCurrentGame() == null
            || boardManagerState != BoardManagerState.PREVIEW) return;
        _ChangeStatePreviewing();
        // With the cursor on entry 3, current is entry 3, whose LastMove led there from entry 2,
        // and previous is entry 2, the position to load after the slide.
        ChessGame current = record._GetCurrentGame()!.Clone();
        ChessGame previous = record._GoPreviewPreGame()!.Clone();
        pendingStep.Set(DelayedCall(0, () =>
        {
            if (!_ProcessSelectAndMovePreview(current, previous, false, true, false) && boardManagerState == BoardManagerState.PREVIEWING)
                _ChangeStatePreview();
        }));
    }

    public void _GoPreviewFirst()
    {
        ChessStateList? record = chessStateList;
        if (record == null || record._GetCurrentIndex() <= 0 || record._GetPreviewFirstGame() == null
            || boardManagerState != BoardManagerState.PREVIEW) return;
        _ChangeStatePreviewing();
        _ClearAllHint(true);
        // The old views go before the board is reloaded, and _LoadPieces then builds new ones from
        // the loaded position.
        chessManager.UnloadPieces();
        ChessGame first = record._GoPreviewFirstGame()!;
        boardState!.FromFen(first.Fen, first.LastMove, first.EatPiece, 0, 0, string.Empty, string.Empty);
        _UpdateTextInfoMove();
        _LoadPieces(false);
        _OnPreviewProcessFinish();
    }

    public void _GoPreviewLast()
    {
        ChessStateList? record = chessStateList;
        if (record != null && !record._IsCLastGame() && record._GetPreviewLastGame() != null
            && boardManagerState == BoardManagerState.PREVIEW)
        {
            _ChangeStatePreviewing();
            _ClearAllHint(true);
            chessManager.UnloadPieces();
            ChessGame last = record._GoPreviewLastGame()!;
            ChessStateList.LoadInto(boardState!, last);
            _UpdateTextInfoMove();
            _LoadPieces(false);
            _OnPreviewProcessFinish();
        }
        // Runs even when no jump was needed, so a finished game shows its result again when the
        // cursor already stood on the last entry.
        if (_IsEndGame()) _UpdateGameIsOver();
    }

    /// <summary>Jumps to the position after <paramref name="ply"/> plies of the record (a move list's click), without sliding.</summary>
    public void _GoPreviewToPly(int ply)
    {
        ChessStateList? record = chessStateList;
        if (record?._GetGameIndex(ply) is not { } target || ply == record._GetCurrentIndex()
            || boardManagerState != BoardManagerState.PREVIEW) return;
        _ChangeStatePreviewing();
        _ClearAllHint(true);
        chessManager.UnloadPieces();
        // The loops only move the cursor, and at most one of them runs: from 2 to ply 5 the first
        // takes three steps and the second none. A null entry ends the walk at the edge of the
        // record.
        while (record._GetCurrentIndex() < ply && record._GoPreviewNextGame() != null)
        {
        }
        while (record._GetCurrentIndex() > ply && record._GoPreviewPreGame() != null)
        {
        }
        ChessStateList.LoadInto(boardState!, target);
        _UpdateTextInfoMove();
        _LoadPieces(false);
        _OnPreviewProcessFinish();
    }

    /// <summary>
    /// Set when the bar closes during a slide; _OnPreviewProcessFinish then does the closing.
    /// </summary>
    private bool closePreviewPending;
    private bool resumeTurnAfterPreview;

    /// <summary>The preview bar has opened: the turn waits until it closes.</summary>
    private void _OpenPreview()
    {
        // Read before _CancelTurn, which empties currentTurn. The |= keeps an earlier true if the
        // preview opens again before the turn was resumed.
        resumeTurnAfterPreview |= currentTurn != null;
        _CancelTurn();
        _ChangeStatePreview();
    }

    /// <summary>The preview bar has closed: back to the live position, then play resumes.</summary>
    private void _ClosePreviewToLive()
    {
        // A step still sliding would land after the jump and leave an old position under live play.
        if (boardManagerState == BoardManagerState.PREVIEWING)
        {
            closePreviewPending = true;
            return;
        }
        // Needs state PREVIEW to jump, which is why a running slide has to finish first.
        _GoPreviewLast();
        _ChangeStateReadyMove();
        // Play resumes where it stood: the side that was asked for its move is asked again.
        if (resumeTurnAfterPreview && !_IsEndGame()) _BeginTurn();
        resumeTurnAfterPreview = false;
    }

    protected virtual void _OnPreviewProcessFinish()
    {
        if (boardManagerState != BoardManagerState.PREVIEWING) return;
        // PREVIEW is set before the pending close is handled, because _GoPreviewLast refuses to
        // jump from PREVIEWING.
        _ChangeStatePreview();
        if (closePreviewPending)
        {
            // Cleared before the call: _GoPreviewLast can come back into this method, and a flag
            // still set would start the closing again.
            closePreviewPending = false;
            _ClosePreviewToLive();
            return;
        }
        // The last-move markers are drawn first: drawing them clears the check marker.
        _DrawLastMove();
        // True leaves out the sound and vibration. The returned rule verdict is ignored, since
        // looking at an old position must not end the game.
        _ProcessInValidCaptureKing(true);
        _UpdateFullMoveNum();
    }

    // ---- stepping one ply ----

    protected bool _ProcessSelectAndMovePreview(ChessGame chessGame, ChessGame lastChessGame, bool isNext, bool isPreview, bool canNextUndo)
    {
        // Backward, the move is swapped: one recorded from row 3 to row 4 is shown from row 4 to
        // row 3. Only then is EatPiece passed on, as the piece to put back.
        Move? move = isNext ? ChessBoardUtils.StringToMove(chessGame.LastMove) : ChessBoardUtils.SwapStringMove(chessGame.LastMove);
        int eatId = isNext ? -1 : chessGame.EatPiece;
        if (!ChessBoardUtils.IsValidMove(move)) return false;
        _ClearAllHint(false);
        _CaculatorSizeOfUnit();
        return _MovePiecePreview(lastChessGame, move!, eatId, isNext, isPreview, canNextUndo);
    }

    protected bool _MovePiecePreview(ChessGame lastChessGame, Move lastMove, int eatId, bool isNext, bool isPreview, bool canNextUndo)
    {
        BoardState board = boardState!;
        Piece? mover = board._GetPieceAt(lastMove.fromRow, lastMove.fromCol);
        if (mover == null) return false;
        object? capturedView = null;
        ChessColor? capturedColor = null;
        if (isNext)
        {
            Piece? target = board._GetPieceAt(lastMove.toRow, lastMove.toCol);
            if (target != null)
            {
                capturedColor = target.PieceColor;
                // Null means no capture, while NoView means a capture without a picture, so
                // _EatPiece still plays its sound and keeps its timing.
                capturedView = chessManager.FindPieceView(target.Row, target.Col) ?? NoView;
            }
        }
        // Must come before RestorePieceView: the captured piece returns to the very point where
        // the mover still stands, and a later search there could find the wrong view.
        object? moverView = chessManager.FindPieceView(lastMove.fromRow, lastMove.fromCol);
        if (!isNext && eatId > 0)
            chessManager.RestorePieceView(eatId, board.CurrentSide, lastMove.fromRow, lastMove.fromCol);
        if (moverView == null) return false;
        bool isEatYou = capturedColor == gameSession.MyColor;
        bool animate = GameData.IsPieceAnimationMoveOn();
        if (animate) PlaySound(a => a._PlaySoundMove());
        // The board keeps the old position during the slide, then takes the recorded one whole
        // instead of having the move applied to it. Step reuses pendingStep, so a new wait set
        // there takes this one's place.
        Step(chessManager.SlidePieceView(moverView, lastMove.toRow, lastMove.toCol, !animate), () =>
        {
            if (!animate) PlaySound(a => a._PlaySoundMoveFinish());
            ChessStateList.LoadInto(board, lastChessGame);
            _UpdateTextInfoMove();
            if (isPreview)
            {
                if (isNext) _EatPiece(capturedView, isEatYou, false, true);
                else _OnPreviewProcessFinish();
                return;
            }
            _DrawLastMove();
            // A two-ply undo takes its second step only now, when the board holds the position
            // that step starts from. Passing false ends the chain.
            if (canNextUndo) _UndoStep(false);
            else _OnFinishedUndo();
        });
        // True means the slide was handed to the view, not that the position has been loaded.
        return true;
    }

    // ---- flip ----

    public void _FlipBoard() => _ProcessFlipBoard();

    public virtual bool _CanFlipBoard() => gameSession.GameState == ChineseChessState.PLAYING && _IsTouchReady();

    protected virtual bool _ProcessFlipBoard()
    {
        if (boardState == null) return false;
        // The scale in force is kept and put back, so a clock that was already stopped at 0 stays
        // stopped after the flip.
        tempTimeScale = Runtime.Clock.TimeScale;
        Runtime.Clock.TimeScale = 0;
        boardState.IsFlipBoard = !boardState.IsFlipBoard;
        _ChangeFlipBoard();
        _ChangeInfoFlipBoard();
        _UpdateRotationFlipBoard();
        _CaculatorTargetEatLocation();
        Runtime.Clock.TimeScale = tempTimeScale;
        _ChangePlayerFlipBoard();
        return true;
    }

    protected virtual void _ChangeFlipBoard()
    {
        // A toggle that reads the view's own angle: 0 becomes 180, and 180 becomes 0. The margin
        // of 1 absorbs rounding in the float.
        float rotation = MathF.Abs(chessManager.BoardRotation) < 1f ? 180f : 0f;
        chessManager.SetBoardRotation(rotation);
        Node? turning = parts.boardTransform ?? parts.piecesArea;
        if (turning != null) turning.Rotation = rotation;
        if (parts.infoPanel != null) parts.infoPanel.Rotation = rotation;
    }

    protected virtual void _ChangeInfoFlipBoard() => _UpdateInfo(boardState!.MyColor);

    protected virtual void _UpdateRotationFlipBoard() => _UpdateFlipBoard();

    public void _UpdateFlipBoard()
    {
        if (boardState != null) chessManager.CheckRotationPieces(boardState, gameSession.GameType);
    }

    protected virtual void _ChangePlayerFlipBoard()
    {
        // An ordinary single-player game sends no message; other game types, and any game while
        // _IsEnshrine holds, have their panels refreshed.
        if (gameSession.GameType != GameType.SINGLE_PLAYER || GameData._IsEnshrine()) Publish(M.MSG_CHANGE_PLAYER);
    }

    /// <summary>After the panels swapped roles, each colour keeps its clock and win count.</summary>
    protected virtual void _UpdateInfo(ChessColor myChessColor)
    {
        // Read before both fields are overwritten, because p is the player who held the old
        // colour. His clock and wins are passed first, beside the new colour, and the other
        // player's second.
        ChessColor old = boardState!.MyColor;
        gameSession.MyColor = myChessColor;
        boardState.MyColor = myChessColor;
        AbsPlayer? p = _GetPlayerByColor(old);
        AbsPlayer? q = p == you ? rival : you;
        if (p == null || q == null) return;
        _UpdatePlayerInfo(gameSession.GameType, myChessColor, p.TotalTime, p.CurrentTime, q.CurrentTime, p.Win, q.Win);
    }

    protected virtual void _ResetRotationBoard()
    {
        // Sets fixed angles instead of toggling, so it gives the same result from either
        // orientation, and the view is reset even when no board is loaded.
        chessManager.SetBoardRotation(0f);
        Node? turning = parts.boardTransform ?? parts.piecesArea;
        if (turning != null) turning.Rotation = 0f;
        if (parts.infoPanel != null) parts.infoPanel.Rotation = 0f;
        if (boardState == null) return;
        boardState.IsFlipBoard = false;
        boardState.IsFlipPieces = false;
    }

    protected virtual void _CheckFlipBoard(ChessColor gColor)
    {
        // _ChangeFlipBoard toggles, so Black ends up at the bottom only if the view was upright
        // before; a second call would turn it back.
        if (gColor == ChessColor.BLACK) _ChangeFlipBoard();
    }

    public bool _IsFlipBoard() => boardState?.IsFlipBoard ?? false;
}
