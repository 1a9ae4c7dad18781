using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>
/// One piece on the board: a disc image node with the icon as its first child. It slides, flies out when
/// captured, grows when selected and follows a drag; it takes no input itself (the board's input does,
/// and moves it through the board view). Positions it works with are points of the pieces layer in
/// board coordinates (y upwards).
/// </summary>
public sealed class PieceMono : AbsComponent
{
    public const float SELECT_SCALE = 1.12f;
    public const double SELECT_DURATION = 0.2;
    public const double EAT_DURATION = PieceMotion.EAT_SECONDS;
    public const double PAUSE_AFTER_MOVE = PieceMotion.PAUSE_AFTER_MOVE;
    public const float MOVE_PIECE_SPEED = ServiceShareData.MOVE_PIECE_SPEED;
    public const float MOVE_PIECE_SPEED_FAST = ServiceShareData.MOVE_PIECE_SPEED_FAST;

    public PieceType pieceType;
    public ChessColor pieceColor;

    public Node? pieceRectTransform;
    public Node? iconRectTransform;
    public Node? parentRectTransform;
    public Node? topParentRectTransform;
    public Node? pieceTransform;
    public ImageNode? image;

    public float widthOfUnit = -1f;
    public float heightOfUnit = -1f;

    public bool isDragging;
    public Vector2 prePiecePos;
    public bool isValidClickPiece;
    public bool isSelectPiece;
    public TweenSequence? sequence;
    public TweenSequence? sequenceMove;
    public float movementSpeed;

    private readonly Position piecePosition = new(-1, -1);
    private readonly Node view;
    private TimerHandle? hideFinish;

    public PieceMono(GameRuntime runtime, Node view, PieceType pieceType, ChessColor pieceColor) : base(runtime)
    {
        this.view = view;
        this.pieceType = pieceType;
        this.pieceColor = pieceColor;
    }

    public Node View => view;

    /// <summary>The board point this view stands for; (−1, −1) while pooled. Setting snaps the view onto it.</summary>
    public Position PiecePosition
    {
        get => piecePosition;
        set
        {
            piecePosition._row = value._row;
            piecePosition._col = value._col;
            _UpdatePiecePosition();
        }
    }

    /// <summary>The view's place in the pieces layer, in board coordinates.</summary>
    public Vector2 anchoredPosition
    {
        get => BoardTree.ToBoardSpace(view.Position);
        set => view.Position = BoardTree.ToNodeSpace(value);
    }

    public bool IsValidPosition(int row, int col) => piecePosition._row == row && piecePosition._col == col;

    protected override void OnEnable()
    {
        base.OnEnable();
        pieceRectTransform = view;
        pieceTransform = view;
        iconRectTransform = view.Children.Count > 0 ? view.Children[0] : null;
        parentRectTransform ??= view.Parent;
        image = view as ImageNode;
        _CaculatorSizeOfUnit();
        topParentRectTransform = BoardTree.FindTagged(view, ServiceShareData.TAGS.TOP_PIECES);
        Subscribe<bool>(MSG.MSG_PIECE_UN_SELECT, OnUnSelectMessage);
        Subscribe<Position>(MSG.MSG_PIECE_SELECT, OnSelectMessage);
    }

    protected override void OnDisable()
    {
        isDragging = false;
        pieceRectTransform = null;
        iconRectTransform = null;
        pieceTransform = null;
        base.OnDisable();
    }

    protected override void _OnDispose()
    {
        sequence?.Cancel();
        sequenceMove?.Cancel();
        base._OnDispose();
    }

    private void _CaculatorSizeOfUnit()
    {
        if (widthOfUnit > 0 && heightOfUnit > 0) return;
        Node? parent = parentRectTransform ?? view.Parent;
        if (parent is null) return;
        ChessBoardUtils.CaculatorSizeOfUnit(parent.Size, out widthOfUnit, out heightOfUnit);
    }

    private void _UpdatePiecePosition()
    {
        _CaculatorSizeOfUnit();
        Vector2 p = _GetLocationInBoard(piecePosition._row, piecePosition._col);
        anchoredPosition = p;
        prePiecePos = p;
    }

    /// <summary>Takes the point and remembers its place, but waits at the board centre for the load animation.</summary>
    public void _ResetInitBoardPos(Position _pos)
    {
        piecePosition._row = _pos._row;
        piecePosition._col = _pos._col;
        _CaculatorSizeOfUnit();
        prePiecePos = _GetLocationInBoard(_pos._row, _pos._col);
        anchoredPosition = new Vector2(4 * widthOfUnit, -4.5f * heightOfUnit);
    }

    public Vector2 _GetTargetPos(Position _pos) => _GetLocationInBoard(_pos._row, _pos._col);

    public Vector2 _GetLocationInBoard(int row, int col)
    {
        _CaculatorSizeOfUnit();
        return ChessBoardUtils.ToBoard2DPoint(row, col, widthOfUnit, heightOfUnit);
    }

    public Position _GetPositionInBoard(Vector2 pos)
    {
        _CaculatorSizeOfUnit();
        return ChessBoardUtils.ToBoardPostiont(pos, widthOfUnit, heightOfUnit);
    }

    // ---- selection look ----

    public void _SelectPiece()
    {
        isSelectPiece = true;
        BoardTree.ToFront(view);
        sequence?.Cancel();
        sequence = Runtime.Tweens.Sequence(view).Append(view.ScaleTo(SELECT_SCALE, SELECT_DURATION)).Play();
    }

    public void _UnSelectPiece(bool isResetIndex)
    {
        isSelectPiece = false;
        sequence?.Cancel();
        sequence = Runtime.Tweens.Sequence(view).Append(view.ScaleTo(1f, SELECT_DURATION))
            .OnComplete(() =>
            {
                if (isResetIndex) BoardTree.ToBack(view);
            })
            .Play();
    }

    public void _BringToFront(bool isEatPiece)
    {
        if (isEatPiece && topParentRectTransform is not null) BoardTree.Reparent(view, topParentRectTransform);
        BoardTree.ToFront(view);
    }

    public void _ResetIndex(bool isEatPiece)
    {
        if (isEatPiece && parentRectTransform is not null) BoardTree.Reparent(view, parentRectTransform);
        BoardTree.ToBack(view);
    }

    /// <summary>Stops both animations and gives the disc its plain colour back.</summary>
    public void _ClearCapture()
    {
        sequence?.Cancel();
        sequenceMove?.Cancel();
        hideFinish?.Cancel();
        view.Color = RgbaColor.White;
    }

    private void OnUnSelectMessage(bool isResetIndex)
    {
        if (isSelectPiece) _UnSelectPiece(isResetIndex);
    }

    private void OnSelectMessage(Position position)
    {
        if (position is not null && IsValidPosition(position._row, position._col)) _SelectPiece();
    }

    // ---- movement ----

    /// <summary>Slides to <paramref name="targetPos"/>; <paramref name="callbackFinish"/> runs once the view stands on it.</summary>
    public void _MovePiece(Position targetPos, float delay, bool isTouchAndMove, Action? callbackStart, Action? callbackFinish)
    {
        sequence?.Cancel();
        sequenceMove?.Cancel();
        Position target = targetPos.Clone();
        TweenSequence s = Runtime.Tweens.Sequence(view);
        _BringToFront(false);
        if (delay > 0 && !isTouchAndMove) s.AppendInterval(delay);
        if (callbackStart is not null) s.AppendCallback(callbackStart);
        if (!GameData.IsPieceAnimationMoveOn() || isTouchAndMove)
        {
            s.AppendInterval(PAUSE_AFTER_MOVE).AppendCallback(() => view.Scale = Vector2.One);
        }
        else
        {
            _CaculatorSizeOfUnit();
            bool fast = GameData.IsPieceFastMoveOn();
            movementSpeed = Math.Min(widthOfUnit, heightOfUnit) * (fast ? MOVE_PIECE_SPEED_FAST : MOVE_PIECE_SPEED);
            Vector2 to = _GetTargetPos(target);
            double duration = PieceMotion.SlideSeconds(anchoredPosition, to, widthOfUnit, heightOfUnit, fast);
            s.Append(view.MoveTo(BoardTree.ToNodeSpace(to), duration, Ease.OutSine))
                .Join(view.ScaleTo(1f, duration))
                .AppendInterval(PAUSE_AFTER_MOVE);
        }
        s.OnComplete(() =>
        {
            BoardTree.ToBack(view);
            PiecePosition = target;
            callbackFinish?.Invoke();
        });
        sequenceMove = s.Play();
    }

    /// <summary>Flies to the capturing side's tray (a point of the pieces layer) and goes back to the pool.</summary>
    public void _HidePiece(bool isAnimation, Vector2 targetEatLocation, Action? callbackFinish)
    {
        _BringToFront(true);
        sequence?.Cancel();
        bool animate = isAnimation && GameData.IsPieceAnimationMoveOn();
        void Park()
        {
            _ResetIndex(true);
            piecePosition._row = -1;
            piecePosition._col = -1;
            view.Active = false;
            // The view is pooled now, so the wait is the runtime's, not this component's.
            hideFinish = Runtime.Scheduler.Delay(PAUSE_AFTER_MOVE, () => callbackFinish?.Invoke());
        }
        if (!animate)
        {
            anchoredPosition = targetEatLocation;
            Park();
            return;
        }
        sequence = Runtime.Tweens.Sequence(view)
            .Append(view.MoveTo(BoardTree.ToNodeSpace(targetEatLocation), EAT_DURATION, Ease.OutQuad))
            .OnComplete(Park)
            .Play();
    }

    // ---- drag (driven by the board's input) ----

    /// <summary>Picked up: in front of the others, following the finger from now on.</summary>
    public void _BeginDrag()
    {
        isDragging = true;
        isValidClickPiece = false;
        _BringToFront(false);
    }

    /// <summary>The finger's point in the pieces layer, in board coordinates.</summary>
    public void _DragTo(Vector2 boardPoint)
    {
        if (isDragging) anchoredPosition = boardPoint;
    }

    /// <summary>Let go where it is (a move puts it on its point).</summary>
    public void _Release() => isDragging = false;

    /// <summary>Put back on its point, unselected, ready for a tap.</summary>
    public void _ReturnToPlace()
    {
        isDragging = false;
        anchoredPosition = prePiecePos;
        BoardTree.ToBack(view);
        isSelectPiece = false;
        sequence?.Cancel();
        view.Scale = Vector2.One;
        isValidClickPiece = true;
    }
}
