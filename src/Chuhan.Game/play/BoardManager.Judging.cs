using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Play;

// The end of the turn cycle: judging the position after a move (on copies, in background jobs) in the
// fixed order of the rules, then handing the turn to the source of the side to move.
public partial class BoardManager
{
    protected void _CheckLose()
    {
        if (boardState == null) return;
        BoardState copy = boardState.Clone();
        ChessColor side = boardState.CurrentSide;
        bool finished = _CheckFinishEndGame();
        pendingLose.Set(RunJob(_ =>
        {
            using (copy)
            {
                if (copy._IsCheckMateRival(side)) return WinLoseType.CURRENT_WIN;
                WinLoseType lose = copy._CheckLose();
                if (lose != WinLoseType.NONE) return lose;
                return finished ? WinLoseType.CANT_MOVE : WinLoseType.NONE;
            }
        }, result =>
        {
            // The game may have ended while the move was played or judged (time ran out, a resignation).
            if (_IsEndGame()) return;
            if (result != WinLoseType.NONE)
            {
                // A mate is a check too: marked and sounded as any check, and as a resumed game shows it.
                _ProcessInValidCaptureKing(false);
                _ProcessWinLose(result);
            }
            else if (!_CheckInvalidCaptureKing()) _CheckDraw();
        }));
    }

    protected virtual bool _CheckInvalidCaptureKing()
    {
        bool r = _ProcessInValidCaptureKing(false);
        if (r) _ProcessWinLose(WinLoseType.INVALID_CAPTURE_KING);
        return r;
    }

    /// <summary>Draws or clears the check marker; true when the side that checked has broken the perpetual-check rule.</summary>
    public bool _ProcessInValidCaptureKing(bool isPreview)
    {
        if (boardState == null) return false;
        ChessColor side = boardState.CurrentSide;
        if (!boardState._IsCheckMate(side))
        {
            chessManager.ClearChecking();
            return false;
        }
        if (!isPreview)
        {
            PlaySound(a => a._PlaySoundChecking());
            Vibrate();
        }
        Piece? king = boardState._GetKingByColor(side);
        if (king != null && GameData.IsPieceAnimationCheckOn() && chessManager.FindPieceView(king.Row, king.Col) != null)
            chessManager.DrawWarringChecking(side, king.Row, king.Col);
        else
            chessManager.ClearChecking();
        return !_CanInvalidCaptureKing() && boardState._InvalidCaptureKing();
    }

    protected void _CheckDraw()
    {
        if (boardState == null || chessStateList == null) return;
        BoardState copy = boardState.Clone();
        string[] fens = chessStateList._SnapshotFens();
        pendingDraw.Set(RunJob(_ =>
        {
            using (copy)
            {
                return ChessStateList.LoopFenCount(fens, ServiceShareData.MAX_LOOP_FEN) >= ServiceShareData.MAX_LOOP_FEN
                    ? DrawType.LOOP_FEN
                    : copy._CheckDraw();
            }
        }, result =>
        {
            if (_IsEndGame()) return;
            if (result != DrawType.NONE) _ProcessDraw(result);
            else if (!_RunUndoAfterJudging()) _ProcessOtherNextSlide();
        }));
    }

    // ---- the hand-over ----

    /// <summary>
    /// Hands the turn over: the panels and clocks switch (MSG_CHANGE_PLAYER), the mode's hooks run, and
    /// the source of the side now to move is asked for its move.
    /// </summary>
    protected void _ProcessOtherNextSlide()
    {
        _CheckSlide();
        _BeginNextSlide();
        Publish(M.MSG_CHANGE_PLAYER);
        _UpdateTextInfoMove();
        _ProcessNextSlide();
        _BeginTurn();
    }

    protected virtual void _CheckSlide()
    {
        AbsPlayer? top = _GetPlayer(false);
        isTouchReady = !(top != null && top.IsComputer && top.Color == boardState?.CurrentSide);
    }

    /// <summary>Asks the source of the side to move for its move; the board's touch input is open only to a source that takes it.</summary>
    protected void _BeginTurn()
    {
        if (boardState == null || _IsEndGame()) return;
        _CancelTurn();
        ChessColor side = boardState.CurrentSide;
        IMoveSource? source = SourceOf(side);
        if (source is not { TakesTouch: true }) isTouchReady = false;
        if (source == null) return;
        string fen = boardState._ToFen();
        IReadOnlyList<ChessGame> entries = chessStateList?.ListStates ?? [];
        currentTurn = new TurnRequest(this, side, fen, entries.Count, entries.Count > 0 ? entries[0].Fen : fen,
            entries.Skip(1).Select(g => g.LastMove).ToArray());
        source.BeginTurn(currentTurn);
    }

    /// <summary>No side is waited for any more; a source's late answer is refused.</summary>
    protected void _CancelTurn()
    {
        if (currentTurn == null) return;
        IMoveSource? source = SourceOf(currentTurn.Side);
        currentTurn = null;
        source?.CancelTurn();
    }
}
