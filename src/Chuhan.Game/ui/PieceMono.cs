using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>
/// One piece on the board: a disc image node with the icon as its first child. It slides, flies out when
/// captured, grows when selected, and turns taps and drags into calls on the board controller.
/// Positions it works with are points of the pieces layer in board coordinates (y upwards).
/// </summary>
public sealed class PieceMono : AbsComponent
{
    public const float SELECT_SCALE = 1.12f;
    public const double SELECT_DURATION = 0.2;
    public const double EAT_DURATION = 0.5;
    public const double PAUSE_AFTER_MOVE = 0.1;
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
    public IBoardController? boardManager;

    public bool isDragging;
    public Vector2 prePiecePos;
    public Vector2 touchClickAt;
    public Vector2 lp;
    public Position targetPosition = new();
    public bool isValidClickPiece;
    public bool isPrivate;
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
        // Registered once for the view's life; the handlers check the component is running.
        view.Pressed += OnPointerDown;
        view.Released += OnPointerUp;
        view.Dragged += OnPointerDrag;
        view.Clicked += _ => OnPieceClick();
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
        boardManager = BoardTree.ComponentOf<IBoardController>(BoardTree.FindTagged(view, ServiceShareData.TAGS.BOARD_MANAGER));
        topParentRectTransform = BoardTree.FindTagged(view, ServiceShareData.TAGS.TOP_PIECES);
        Subscribe<bool>(MSG.MSG_PIECE_UN_SELECT, OnUnSelectMessage);
        Subscribe<Position>(MSG.MSG_PIECE_SELECT, OnSelectMessage);
    }

    protected override void OnDisable()
    {
        isDragging = false;
        boardManager = null;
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
        if (isPrivate)
        {
            isPrivate = false;
            return;
        }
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
            movementSpeed = Math.Min(widthOfUnit, heightOfUnit) * (GameData.IsPieceFastMoveOn() ? MOVE_PIECE_SPEED_FAST : MOVE_PIECE_SPEED);
            Vector2 to = _GetTargetPos(target);
            float distance = Vector2.Distance(anchoredPosition, to);
            double duration = Math.Max(0.1, movementSpeed > 0 ? distance / movementSpeed : 0.1);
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

    // ---- pointer ----

    private void OnPointerDown(PointerEvent e)
    {
        if (!IsActive || boardManager is null || !boardManager._CanTouchMove(piecePosition)) return;
        touchClickAt = e.ScreenPosition;
        isDragging = ServiceShareData.canDragDropPiece;
        if (isDragging)
        {
            isValidClickPiece = false;
            _BringToFront(false);
            boardManager._UnSelectPiece(true);
            boardManager._SelectPieceAt(true, piecePosition.Clone(), widthOfUnit, heightOfUnit, false, true, true);
        }
        else
        {
            isValidClickPiece = true;
        }
    }

    private void OnPointerDrag(PointerEvent e) => touchClickAt = e.ScreenPosition;

    protected internal override void Update(float deltaTime)
    {
        if (!isDragging || view.Parent is null) return;
        lp = view.Parent.ScreenToLocal(touchClickAt);
        if (!float.IsNaN(lp.X)) view.Position = lp;
    }

    private void OnPointerUp(PointerEvent e)
    {
        if (!isDragging) return;
        touchClickAt = e.ScreenPosition;
        if (view.Parent is not null)
        {
            Vector2 local = view.Parent.ScreenToLocal(touchClickAt);
            if (!float.IsNaN(local.X)) view.Position = local;
        }
        isDragging = false;
        Vector2 dropped = anchoredPosition;
        targetPosition = _GetPositionInBoard(dropped);
        if (targetPosition._row != piecePosition._row || targetPosition._col != piecePosition._col)
        {
            boardManager?._ProcessMove(dropped, true);
            boardManager?._UnSelectPiece(true);
            anchoredPosition = prePiecePos;
            BoardTree.ToBack(view);
            isSelectPiece = false;
            sequence?.Cancel();
            view.Scale = Vector2.One;
        }
        else
        {
            anchoredPosition = prePiecePos;
            isValidClickPiece = true;
            // The press picked the piece up without showing it selected; let it go, so that the tap that
            // may follow selects it with its marker and dots instead of being refused as already selected.
            boardManager?._UnSelectPiece(false);
        }
    }

    public void OnPieceClick()
    {
        if (!IsActive || !isValidClickPiece || boardManager is null) return;
        if (!boardManager._SelectPieceAt(true, piecePosition.Clone(), widthOfUnit, heightOfUnit, true, true, true)) return;
        isPrivate = true;
        Publish(MSG.MSG_PIECE_UN_SELECT, true);
        _SelectPiece();
    }
}
