using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Play;

// The turn cycle: selection, tap and drag moves, the slide and capture, recording, judging, hand-over.
public partial class BoardManager
{
    private Node? inputArea;
    private Piece? draggedPiece;
    private object? draggedView;

    private void AttachInput()
    {
        inputArea = parts.touchArea ?? parts.piecesArea;
        if (inputArea == null) return;
        inputArea.Interactive = true;
        inputArea.Pressed += OnAreaPressed;
        inputArea.Dragged += OnAreaDragged;
        inputArea.Released += OnAreaReleased;
        chessManager.SetReleaseHandler(OnAreaReleased);
    }

    private void DetachInput()
    {
        if (inputArea == null) return;
        inputArea.Pressed -= OnAreaPressed;
        inputArea.Dragged -= OnAreaDragged;
        inputArea.Released -= OnAreaReleased;
        inputArea = null;
    }

    // A press on a piece of the side to move is the piece view's press: it selects (taps) or picks up (drag and drop).
    private void OnAreaPressed(PointerEvent e)
    {
        if (boardState == null) return;
        _CaculatorSizeOfUnit();
        Position point = ChessBoardUtils.ToBoardPostiont(ScreenToBoardPoint(e.ScreenPosition), widthOfUnit, heightOfUnit);
        Piece? piece = boardState._GetPieceAt(point._row, point._col);
        if (piece == null || !_CanTouchMove(point)) return;
        if (ServiceShareData.canDragDropPiece)
        {
            _UnSelectPiece(true);
            if (!_SelectPieceAt(true, point, widthOfUnit, heightOfUnit, false, true, true)) return;
            draggedPiece = piece;
            draggedView = chessManager.FindPieceView(point._row, point._col);
        }
        else if (_SelectPieceAt(true, point, widthOfUnit, heightOfUnit, true, true, true))
        {
            Publish(M.MSG_PIECE_UN_SELECT, true);
        }
    }

    private void OnAreaDragged(PointerEvent e)
    {
        if (draggedView != null) chessManager.DragPieceView(draggedView, ScreenToBoardPoint(e.ScreenPosition));
    }

    private Vector2? pendingRelease;

    private void OnAreaReleased(PointerEvent e)
    {
        Vector2 boardPos = ScreenToBoardPoint(e.ScreenPosition);
        if (draggedPiece != null) DropDraggedPiece(boardPos);
        pendingRelease = boardPos;
    }

    // The release is handled as a frame step, after the tap has reached the piece views.
    protected internal override void Update(float deltaTime)
    {
        if (pendingRelease is not Vector2 boardPos) return;
        pendingRelease = null;
        OnPrimaryRelease(boardPos);
    }

    private void DropDraggedPiece(Vector2 boardPos)
    {
        Piece piece = draggedPiece!;
        object? view = draggedView;
        draggedPiece = null;
        draggedView = null;
        Position target = ChessBoardUtils.ToBoardPostiont(boardPos, widthOfUnit, heightOfUnit);
        if (target._row != piece.Row || target._col != piece.Col)
        {
            bool moved = _ProcessMove(boardPos, true);
            if (!moved && view != null) chessManager.DragPieceView(view, null);
            piece.UnSelectPiece();
        }
        else
        {
            if (view != null) chessManager.DragPieceView(view, null);
            isTouchReady = true;
            // Put back where it was picked up: this was a tap on the piece view, which selects it in full
            // (marker and move dots; the press only selected it quietly).
            piece.UnSelectPiece();
            if (_SelectPieceAt(true, target, widthOfUnit, heightOfUnit, true, true, true)) Publish(M.MSG_PIECE_UN_SELECT, true);
        }
    }

    /// <summary>Release of the primary pointer: the tap path, unless this release ended a drag move.</summary>
    protected virtual void OnPrimaryRelease(Vector2 boardPos)
    {
        if (!_IsTouchReady()) return;
        if (isTouchAndMoveFirst)
        {
            isTouchAndMoveFirst = false;
            return;
        }
        _ProcessMove(boardPos, false);
    }

    /// <summary>A tap or drop on a board point: moves the selected piece there when it may.</summary>
    public bool _ProcessMove(Vector2 boardPos, bool isTouchAndMove)
    {
        if (!isTouchReady || boardManagerState != BoardManagerState.READY_MOVE || !isLoadPieceFinish || boardState == null) return false;
        if (isTouchAndMove) isTouchAndMoveFirst = true;
        _CaculatorSizeOfUnit();
        Position target = ChessBoardUtils.ToBoardPostiont(boardPos, widthOfUnit, heightOfUnit);
        Piece? selected = boardState._GetCurrentSelectPiece();
        if (selected == null) return false;
        isTouchReady = false;
        if (_MovePiece(target, true, isTouchAndMove)) return true;
        isTouchReady = true;
        if (isTouchAndMove) return false;
        if (!(selected.Row == target._row && selected.Col == target._col)) _UnSelectPiece(true);
        return false;
    }

    /// <summary>Input API: a tap on a board point (what a release there does).</summary>
    public bool TapPoint(int row, int col)
    {
        _CaculatorSizeOfUnit();
        Position point = new(row, col);
        if (boardState?._GetPieceAt(row, col) is { } piece && piece.PieceColor == boardState.CurrentSide
            && !boardState._CheckIsSelected(point) && _CanTouchMove(point))
        {
            if (!_SelectPieceAt(true, point, widthOfUnit, heightOfUnit, true, true, true)) return false;
            Publish(M.MSG_PIECE_SELECT, point);
            return true;
        }
        return _ProcessMove(ChessBoardUtils.ToBoard2DPoint(row, col, widthOfUnit, heightOfUnit), false);
    }

    public virtual bool _SelectPieceAt(bool isCheck, Position position, float _widthOfUnit, float _heightOfUnit, bool updateGui,
        bool showHint, bool isUser)
    {
        _ = _widthOfUnit;
        _ = _heightOfUnit;
        if (boardState == null) return false;
        if (isUser && (!_IsTouchReady() || _IsComputerSlide())) return false;
        if (!ChessBoardUtils.IsValidBoard(position._row, position._col)) return false;
        if (boardState._CheckIsSelected(position)) return false;
        Piece? piece = boardState._GetPieceAt(position._row, position._col);
        if (piece == null) return false;
        if (isCheck && piece.PieceColor != boardState.CurrentSide) return false;
        _ClearAllHint(false);
        boardState._UnSelectPieces();
        if (isCheck && !boardState._IsValidSelection(piece)) return false;
        piece.SelectPiece();
        if (!updateGui) return true;
        PlaySound(a => a._PlaySoundClick());
        chessManager.DrawSelection(position._row, position._col);
        if (showHint && GameData.IsPieceHintValidMoveOn())
        {
            BoardState board = boardState;
            pendingDots.Set(RunJob(_ => piece.GenerateAllMove(board), moves =>
            {
                if (piece.PieceState == PieceState.SELECTED) chessManager.DrawMoveDots(moves, board);
            }));
        }
        return true;
    }

    public Piece? _GetPieceAt(Position position) => boardState?._GetPieceAt(position._row, position._col);

    public void _UnSelectPiece(bool isResetIndex)
    {
        boardState?._UnSelectPieces();
        pendingDots.Cancel();
        chessManager.ClearHints(false);
        Publish(M.MSG_PIECE_UN_SELECT, isResetIndex);
    }

    public void _ClearAllHint(bool isResetIndex)
    {
        pendingDots.Cancel();
        chessManager.ClearHints(isResetIndex);
    }

    public void _DrawLastMove()
    {
        Move? m = boardState?.PieceLastMove.move;
        if (m != null && ChessBoardUtils.IsValidMove(m)) chessManager.DrawLastMove(m);
        // Back on the first position (undo, preview): the markers of the move taken back must go.
        else chessManager.ClearHints(true);
    }

    // ---- making a move ----

    protected virtual bool _MovePiece(Position targetPos, bool checkMove, bool isTouchAndMove)
    {
        Piece? piece = boardState?._GetCurrentSelectPiece();
        if (piece == null) return false;
        if (piece.Row == targetPos._row && piece.Col == targetPos._col) return false;
        if (checkMove && (!ChessBoardUtils.IsValidBoard(targetPos._row, targetPos._col)
                          || !piece.CanMove(boardState!, targetPos._row, targetPos._col, false)))
        {
            PlaySound(a => a._PlaySoundClickWrong());
            return false;
        }
        _ClearAllHint(false);
        _UnSelectPiece(false);
        _ChangeStateMoving();
        _MovePieceWithUpdateGui(piece, targetPos, isTouchAndMove);
        return true;
    }

    /// <summary>Slide time for a move: distance over 11 (or 15.6) cells per second, at least 0.1 s.</summary>
    public static float SlideSeconds(int fromRow, int fromCol, int toRow, int toCol, bool fast)
    {
        float cells = MathF.Sqrt((toRow - fromRow) * (toRow - fromRow) + (toCol - fromCol) * (toCol - fromCol));
        float speed = fast ? ServiceShareData.MOVE_PIECE_SPEED_FAST : ServiceShareData.MOVE_PIECE_SPEED;
        return MathF.Max(0.1f, cells / speed);
    }

    /// <summary>Starts the slide of <paramref name="view"/>; <paramref name="onEnd"/> runs after the slide and its pause.</summary>
    /// <summary>Counts the games set up on this screen; a slide of an earlier game ends without effect.</summary>
    private int gameGeneration;

    protected void SlideView(object? view, int fromRow, int fromCol, int toRow, int toCol, bool jump, Action onEnd)
    {
        _CaculatorSizeOfUnit();
        int generation = gameGeneration;
        Action end = onEnd;
        onEnd = () =>
        {
            if (generation == gameGeneration) end();
        };
        Vector2 to = ChessBoardUtils.ToBoard2DPoint(toRow, toCol, widthOfUnit, heightOfUnit);
        if (jump)
        {
            DelayedCall(0.1, () =>
            {
                if (view != null) chessManager.SlidePieceView(view, to, 0f);
                onEnd();
            });
            return;
        }
        float seconds = SlideSeconds(fromRow, fromCol, toRow, toCol, GameData.IsPieceFastMoveOn());
        if (view != null) chessManager.SlidePieceView(view, to, seconds);
        DelayedCall(seconds + 0.1, onEnd);
    }

    protected void _MovePieceWithUpdateGui(Piece currentPiece, Position targetPos, bool isTouchAndMove)
    {
        BoardState board = boardState!;
        Piece? pieceTo = board._GetPieceAt(targetPos._row, targetPos._col);
        object? moverView = chessManager.FindPieceView(currentPiece.Row, currentPiece.Col);
        object? eatenView = pieceTo == null ? null : chessManager.FindPieceView(pieceTo.Row, pieceTo.Col);
        bool isEatYou = pieceTo != null && pieceTo.PieceColor == gameSession.MyColor;
        bool animate = GameData.IsPieceAnimationMoveOn();
        if (!isTouchAndMove && animate) PlaySound(a => a._PlaySoundMove());
        int fromRow = currentPiece.Row, fromCol = currentPiece.Col;
        SlideView(moverView, fromRow, fromCol, targetPos._row, targetPos._col, isTouchAndMove || !animate, () =>
        {
            if (isTouchAndMove || !animate) PlaySound(a => a._PlaySoundMoveFinish());
            board._UpdatePieceMove(currentPiece, pieceTo, targetPos._row, targetPos._col, true);
            _AddMove(board.PieceLastMove.ToString());
            chessStateList!._AddStepMove(board);
            _DrawLastMove();
            _EatPiece(pieceTo == null ? null : eatenView ?? NoView, isEatYou, true, false);
        });
    }

    /// <summary>Marks a capture whose piece has no view (nothing flies, the timing stays).</summary>
    private static readonly object NoView = new();

    protected void _EatPiece(object? objMonoRemove, bool isEatYou, bool isAnimation, bool isPreview)
    {
        if (objMonoRemove == null)
        {
            _ProcessMoveFinish(isPreview);
            return;
        }
        PlaySound(a => a._PlaySoundCaptured());
        Vibrate();
        float seconds = isAnimation && GameData.IsPieceAnimationMoveOn() ? 0.5f : 0f;
        if (!ReferenceEquals(objMonoRemove, NoView)) chessManager.CapturePieceView(objMonoRemove, _GetEatLocation(!isEatYou), seconds);
        int generation = gameGeneration;
        DelayedCall(seconds + 0.1, () =>
        {
            if (generation == gameGeneration) _ProcessMoveFinish(isPreview);
        });
    }

    protected void _ProcessMoveFinish(bool isPreview)
    {
        if (isPreview) _OnPreviewProcessFinish();
        else _OnMoveFinish();
    }

    protected virtual void _OnMoveFinish()
    {
        if (gameSession.GameType != GameType.REVIEW)
        {
            you?._StartCounter();
            rival?._StartCounter();
        }
        if (boardManagerState == BoardManagerState.MOVING) _ChangeStateReadyMove();
        _UpdateFullMoveNum();
        isTouchReady = false;
        _CheckLose();
    }

    // ---- judging ----

    protected void _CheckLose()
    {
        if (boardState == null) return;
        BoardState board = boardState;
        pendingLose.Set(RunJob(_ =>
        {
            if (board._IsCheckMateRival(board.CurrentSide)) return WinLoseType.CURRENT_WIN;
            WinLoseType lose = board._CheckLose();
            if (lose != WinLoseType.NONE) return lose;
            return _CheckFinishEndGame() ? WinLoseType.CANT_MOVE : WinLoseType.NONE;
        }, result =>
        {
            // The game may have ended while the move was played or judged (time ran out, a resignation).
            if (_IsEndGame()) return;
            if (result != WinLoseType.NONE) _ProcessWinLose(result);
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
        BoardState board = boardState;
        ChessStateList record = chessStateList;
        pendingDraw.Set(RunJob(_ => record._LoopFenCount(ServiceShareData.MAX_LOOP_FEN) >= ServiceShareData.MAX_LOOP_FEN
            ? DrawType.LOOP_FEN
            : board._CheckDraw(), result =>
        {
            if (_IsEndGame()) return;
            if (result != DrawType.NONE) _ProcessDraw(result);
            else _ProcessOtherNextSlide();
        }));
    }

    protected void _ProcessOtherNextSlide()
    {
        _CheckSlide();
        _BeginNextSlide();
        Publish(M.MSG_CHANGE_PLAYER);
        _UpdateTextInfoMove();
        _ProcessNextSlide();
    }

    protected virtual void _CheckSlide()
    {
        AbsPlayer? top = _GetPlayer(false);
        isTouchReady = !(top != null && top.IsComputer && top.Color == boardState?.CurrentSide);
    }
}
