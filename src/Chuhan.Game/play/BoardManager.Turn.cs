using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Play;

// The turn cycle, one step per part: the move intent (from a move source) → legality (_MovePiece) →
// applying it to the board and the record (_ApplyMove) with the slide as its picture (the view's
// completion), then judging and the hand-over (BoardManager.Judging.cs).
public partial class BoardManager
{
    private readonly IMoveSource?[] moveSources = new IMoveSource?[2];
    private readonly HandleSlot pendingStep = new();
    private TurnRequest? currentTurn;

    /// <summary>The turn a move source may still answer; none while no side is waited for.</summary>
    public TurnRequest? CurrentTurn => currentTurn;

    /// <summary>The person's taps and drags on this board.</summary>
    public BoardInput? Input => input;

    /// <summary>Who plays <paramref name="side"/>; none (the default) is the board's touch input.</summary>
    public void SetMoveSource(ChessColor side, IMoveSource? source) => moveSources[(int)side] = source;

    public IMoveSource? SourceOf(ChessColor side) => moveSources[(int)side] ?? input;

    // ---- the move intent ----

    /// <summary>
    /// Plays <paramref name="intent"/> for the side to move, from any source: the piece is selected quietly
    /// and the move runs the one cycle. False when the board is not waiting for a move or the move is illegal.
    /// </summary>
    public bool SubmitMove(MoveIntent intent)
    {
        if (boardState == null || !isLoadPieceFinish || _IsEndGame()
            || boardManagerState is not (BoardManagerState.READY_MOVE or BoardManagerState.PROCESS_BEST_MOVE)) return false;
        Position from = new(intent.FromRow, intent.FromCol);
        if (boardState._GetCurrentSelectPiece() is not { } selected || selected.Row != from._row || selected.Col != from._col)
        {
            if (!_SelectPieceAt(true, from, widthOfUnit, heightOfUnit, true, false, false)) return false;
        }
        if (_PlayMove(intent)) return true;
        _UnSelectPiece(true);
        return false;
    }

    /// <summary>Where every source's move meets: the selected piece goes to the intent's target if the rules allow.</summary>
    protected bool _PlayMove(MoveIntent intent) => _MovePiece(new Position(intent.ToRow, intent.ToCol), true, intent.IsTouchAndMove);

    /// <summary>A tap or drop on a board point (from the touch input): moves the selected piece there when it may.</summary>
    public bool _ProcessMove(Vector2 boardPos, bool isTouchAndMove)
    {
        if (!isTouchReady || boardManagerState != BoardManagerState.READY_MOVE || !isLoadPieceFinish || boardState == null) return false;
        _CaculatorSizeOfUnit();
        Position target = ChessBoardUtils.ToBoardPostiont(boardPos, widthOfUnit, heightOfUnit);
        Piece? selected = boardState._GetCurrentSelectPiece();
        if (selected == null) return false;
        isTouchReady = false;
        if (_PlayMove(new MoveIntent(selected.Row, selected.Col, target._row, target._col, isTouchAndMove ? MoveOrigin.DRAG : MoveOrigin.TAP))) return true;
        isTouchReady = true;
        if (isTouchAndMove) return false;
        if (!(selected.Row == target._row && selected.Col == target._col)) _UnSelectPiece(true);
        return false;
    }

    /// <summary>Input API: a tap on a board point (what a release there does).</summary>
    public bool TapPoint(int row, int col)
    {
        _CaculatorSizeOfUnit();
        return input?.Tap(new Position(row, col)) ?? false;
    }

    // ---- selection ----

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
        if (showHint && GameData.IsPieceHintValidMoveOn()) chessManager.ShowMoveDots(boardState, position._row, position._col);
        return true;
    }

    public Piece? _GetPieceAt(Position position) => boardState?._GetPieceAt(position._row, position._col);

    public void _UnSelectPiece(bool isResetIndex)
    {
        boardState?._UnSelectPieces();
        chessManager.ClearHints(false);
        Publish(M.MSG_PIECE_UN_SELECT, isResetIndex);
    }

    public void _ClearAllHint(bool isResetIndex) => chessManager.ClearHints(isResetIndex);

    public void _DrawLastMove()
    {
        Move? m = boardState?.PieceLastMove.move;
        if (m != null && ChessBoardUtils.IsValidMove(m)) chessManager.DrawLastMove(m);
        // Back on the first position (undo, preview): the markers of the move taken back must go.
        else chessManager.ClearHints(true);
    }

    // ---- legality ----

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
        // The turn has its move; a source's later answer finds it over.
        currentTurn = null;
        _MovePieceWithUpdateGui(piece, targetPos, isTouchAndMove);
        return true;
    }

    // ---- the slide ----

    /// <summary>
    /// The move is applied and recorded as it is made, and the view slides the mover as its picture: a game
    /// ended in mid-slide keeps the move. The markers, the capture and the hand-over wait for both the slide and
    /// the record's write.
    /// </summary>
    protected void _MovePieceWithUpdateGui(Piece currentPiece, Position targetPos, bool isTouchAndMove)
    {
        BoardState board = boardState!;
        Piece? pieceTo = board._GetPieceAt(targetPos._row, targetPos._col);
        object? moverView = chessManager.FindPieceView(currentPiece.Row, currentPiece.Col);
        object? eatenView = pieceTo == null ? null : chessManager.FindPieceView(pieceTo.Row, pieceTo.Col) ?? NoView;
        bool isEatYou = pieceTo != null && pieceTo.PieceColor == gameSession.MyColor;
        bool animate = GameData.IsPieceAnimationMoveOn();
        if (!isTouchAndMove && animate) PlaySound(a => a._PlaySoundMove());
        _CaculatorSizeOfUnit();
        // The views were found on the old points above; the board and the record move on now.
        Completion stored = _ApplyMove(currentPiece, pieceTo, targetPos);
        Step(chessManager.SlidePieceView(moverView, targetPos._row, targetPos._col, isTouchAndMove || !animate), () =>
        {
            if (isTouchAndMove || !animate) PlaySound(a => a._PlaySoundMoveFinish());
            Step(stored, () =>
            {
                _DrawLastMove();
                _EatPiece(eatenView, isEatYou, true, false);
            });
        });
    }

    /// <summary>Waits on one step of the cycle; a new game, undo or the screen closing drops the wait.</summary>
    protected void Step(Completion completion, Action next) => pendingStep.Set(completion).Then(next);

    // ---- applying it to the board and the record ----

    /// <summary>Applies the move to the board and adds it to the record; the completion ends when the record has stored it.</summary>
    protected virtual Completion _ApplyMove(Piece currentPiece, Piece? pieceTo, Position targetPos)
    {
        BoardState board = boardState!;
        board._UpdatePieceMove(currentPiece, pieceTo, targetPos._row, targetPos._col, true);
        _AddMove(board.PieceLastMove.ToString());
        return chessStateList!._AddStepMove(board);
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
        object? view = ReferenceEquals(objMonoRemove, NoView) ? null : objMonoRemove;
        Step(chessManager.CapturePieceView(view, _GetEatLocation(!isEatYou), isAnimation), () => _ProcessMoveFinish(isPreview));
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
}
