using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.UI;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Setup;

/// <summary>
/// One movable piece of the setup board, on its disc node. It is picked up by a press (or a tap, then a tap on
/// its target), follows the pointer while dragged, and on release goes where its kind may stand, back to its tray,
/// or back to where it came from. Every placement and removal writes the setup grid. Pieces and the controller
/// talk through the bus; a piece marks the messages it sent itself so its own handler skips them once.
/// </summary>
public abstract class BaseEnshrinePiece : AbsComponent, ISecondaryClickTarget
{
    public static readonly RgbaColor COLOR_SELECTED = new(200, 200, 200, 255);
    public const double LOAD_MOVE_SECONDS = 0.4;

    public CHESS_PIECE chessType;
    public Node? baseParent;
    public Vector2 basePos;
    public Position pos = SetupBoardGeometry.BASE.Clone();
    public Position preBoardPos = SetupBoardGeometry.BASE.Clone();
    public bool isInBoard, preInBoard;
    public ChessState chessState = ChessState.UnChoosed;
    public bool dragging;
    public bool canAction = true;

    /// <summary>The piece's scale on the board and, a little smaller, waiting in its tray.</summary>
    public float scaleOnBoard = 1f, scaleInTray = 1f;
    public bool isPrivate, isPrivateCheckResetPos;
    public float widthOfUnit, heightOfUnit, sizeOfBoard;
    public ChessParser chessParser;
    public MyAudioManager? audioManager;

    private readonly SetupBoardGeometry geometry;
    private readonly Node boardLayer;
    private readonly HandleSlot slide = new();
    private bool lockDrag = true;

    protected BaseEnshrinePiece(GameRuntime runtime, ImageNode view, SetupBoardGeometry geometry, Node boardLayer, ChessParser chessParser,
        MyAudioManager? audio) : base(runtime)
    {
        View = view;
        this.geometry = geometry;
        this.boardLayer = boardLayer;
        this.chessParser = chessParser;
        audioManager = audio;
        view.Interactive = true;
        view.Pressed += e => OnRightButtonDown(e.ScreenPosition);
        view.Dragged += e => OnDrag(e.ScreenPosition);
        view.Released += e => OnRightButtonUp(e.ScreenPosition);
    }

    /// <summary>The piece's disc; its first child is the icon.</summary>
    public ImageNode View { get; }

    public abstract PieceType Kind { get; }

    public ChessColor Color => SetupRules.IsBlack((int)chessType) ? ChessColor.BLACK : ChessColor.WHITE;

    /// <summary>Input is ignored while set (initially set; the screen clears it when its start completes).</summary>
    public bool LockDrag
    {
        get => lockDrag;
        set => lockDrag = value;
    }

    public bool IsBase => pos.Row == SetupBoardGeometry.BASE.Row && pos.Col == SetupBoardGeometry.BASE.Col;

    public bool IsSelected => chessState == ChessState.BeChoosed;

    public bool IsSliding => slide.IsActive;

    /// <summary>The piece's code and tray slot for its type and colour.</summary>
    public void _Init(PieceType pieceType, ChessColor pieceColor, Node tray, Vector2 slot)
    {
        MyDebug.Assert(pieceType == Kind, $"a {Kind} view made for a {pieceType}");
        chessType = (CHESS_PIECE)(pieceColor == ChessColor.BLACK ? (int)pieceType : (int)pieceType + 7);
        baseParent = tray;
        basePos = slot;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        widthOfUnit = geometry.widthOfUnit;
        heightOfUnit = geometry.heightOfUnit;
        sizeOfBoard = geometry.sizeOfBoard;
        Subscribe(MSG.MSG_PIECE_UN_SELECT, _ =>
        {
            if (isPrivate)
            {
                isPrivate = false;
                return;
            }
            if (IsSelected) SetSelected(false);
        });
        Subscribe<Vector2>(MSG.MSG_PIECE_MOVE_TO, screen =>
        {
            if (IsSelected && !dragging && canAction && !LockDrag) _ProcessClickMove(screen);
        });
        Subscribe<Position>(MSG.MSG_PIECE_RESTORE, cell =>
        {
            if (isPrivate)
            {
                isPrivate = false;
                return;
            }
            if (isInBoard && Same(pos, cell)) _RestoreBasePos();
        });
        Subscribe(MSG.MSG_PIECE_RESTORE_ALL, _ => _RestoreBasePos());
        Subscribe(MSG.MSG_BOARD_OVER, _ =>
        {
            if (IsSelected && !dragging) _RestoreBasePos();
        });
        Subscribe<bool>(MSG.MSG_PIECE_RESULT_CHECK_RESET_POS, ok =>
        {
            if (!isPrivateCheckResetPos) return;
            isPrivateCheckResetPos = false;
            if (ok) _RestoreBasePos();
            else _BackPrePos();
        });
    }

    protected override void OnDisable()
    {
        slide.Cancel();
        dragging = false;
        base.OnDisable();
    }

    /// <summary>Whether this kind may stand on the cell (rows 0-9, columns 0-8).</summary>
    public virtual bool _CheckValidMove(Position boardPos) => SetupRules.ZoneAllows((int)chessType, boardPos.Row, boardPos.Col);

    // ---- pointer ----

    /// <summary>Pointer down on the piece: pick it up.</summary>
    public void OnRightButtonDown(Vector2 screen)
    {
        if (!canAction || LockDrag) return;
        dragging = true;
        SetSelected(true);
        audioManager?._PlaySoundClick();
        preInBoard = isInBoard;
        ToBoardLayer();
        isInBoard = true;
        preBoardPos = geometry.CellAtScreen(screen);
        BoardTree.ToFront(View);
    }

    private void OnDrag(Vector2 screen)
    {
        if (!dragging || !canAction || LockDrag) return;
        View.Position = boardLayer.ScreenToLocal(screen);
    }

    /// <summary>Pointer up on the piece: drop it on the cell under the pointer.</summary>
    public void OnRightButtonUp(Vector2 screen)
    {
        if (!canAction || LockDrag || !dragging) return;
        dragging = false;
        _MoveTo(geometry.CellAtScreen(screen));
    }

    /// <summary>The secondary button on the piece: straight back to its tray.</summary>
    public void OnSecondaryClick()
    {
        if (!canAction || LockDrag) return;
        dragging = false;
        if (IsBase) return;
        audioManager?._PlaySoundClick();
        _RestoreBasePos();
    }

    /// <summary>The piece is selected and a cell was tapped.</summary>
    public void _ProcessClickMove(Vector2 screen)
    {
        preInBoard = isInBoard;
        ToBoardLayer();
        if (!_MoveTo(geometry.CellAtScreen(screen)) && !preInBoard && !isInBoard) _ResetBasePos();
    }

    /// <summary>Goes to <paramref name="movePos"/> when the rules allow; see the cases inside.</summary>
    public virtual bool _MoveTo(Position movePos)
    {
        if (!IsSelected) return false;
        bool fromBoard = preInBoard && SetupBoardGeometry.IsBoardCell(preBoardPos);
        if (SetupBoardGeometry.IsBoardCell(movePos))
        {
            if (!_CheckValidMove(movePos))
            {
                audioManager?._PlaySoundClickWrong();
                if (fromBoard)
                {
                    _BackPrePos();
                }
                else
                {
                    _ResetBasePos();
                    SetSelected(false);
                }
                return false;
            }
            if (fromBoard && Same(movePos, preBoardPos))
            {
                SnapTo(movePos);
                return false;
            }
            audioManager?._PlaySoundMoveFinish();
            BoardTree.ToFront(View);
            SnapTo(movePos);
            if (fromBoard) chessParser._Add(preBoardPos.Row, preBoardPos.Col, 0);
            if (chessParser._GetBoardVal(movePos.Row, movePos.Col) > 0)
            {
                chessParser._Add(movePos.Row, movePos.Col, 0);
                isPrivate = true;
                Publish(MSG.MSG_PIECE_RESTORE, movePos.Clone());
                isPrivate = false;
            }
            chessParser._Add(movePos.Row, movePos.Col, (int)chessType);
            preInBoard = true;
            isInBoard = true;
            preBoardPos = movePos.Clone();
            pos = movePos.Clone();
            BoardTree.ToBack(View);
            return true;
        }
        if (movePos.Row is >= 0 and < SetupRules.MAX_ROW)
        {
            // Beside the board: back where it came from.
            if (fromBoard) _BackPrePos();
            else _ResetBasePos();
            return false;
        }
        if (SetupBoardGeometry.IsTrayCell(movePos))
        {
            if (Same(movePos, preBoardPos))
            {
                _ResetBasePos();
                return false;
            }
            isPrivateCheckResetPos = true;
            Publish(MSG.MSG_PIECE_REQUEST_CHECK_RESET_POS, new PieceEnshrineInfo(chessType, movePos.Clone()));
            // Nobody answered (no controller): back where it came from.
            if (isPrivateCheckResetPos)
            {
                isPrivateCheckResetPos = false;
                _BackPrePos();
            }
            return false;
        }
        if (fromBoard) _RestoreBasePos();
        else _ResetBasePos();
        return false;
    }

    /// <summary>Stands on (row, col), at once or flying in from the board's centre.</summary>
    public void SetPos(int row, int col, bool isAnimation)
    {
        ToBoardLayer();
        isInBoard = true;
        preInBoard = true;
        pos = new Position(row, col);
        preBoardPos = pos.Clone();
        Vector2 target = geometry.CellPoint(row, col);
        if (isAnimation)
        {
            View.Position = geometry.CellPoint(4, 4);
            slide.Set(PlayTween(View.MoveTo(target, LOAD_MOVE_SECONDS, Ease.OutQuad)));
        }
        else
        {
            slide.Cancel();
            View.Position = target;
        }
    }

    /// <summary>The full return: into the tray, unselected, its grid cell cleared.</summary>
    public void _RestoreBasePos()
    {
        if (isInBoard && SetupBoardGeometry.IsBoardCell(pos) && chessParser._GetBoardVal(pos.Row, pos.Col) == (int)chessType)
            chessParser._Add(pos.Row, pos.Col, 0);
        _ResetBasePos();
        preBoardPos = SetupBoardGeometry.BASE.Clone();
        SetSelected(false);
    }

    /// <summary>The plain return: into the tray at its slot (the grid is left alone).</summary>
    public void _ResetBasePos()
    {
        slide.Cancel();
        dragging = false;
        if (baseParent != null && !ReferenceEquals(View.Parent, baseParent)) baseParent.AddChild(View);
        View.Position = basePos;
        View.Scale = new Vector2(scaleInTray);
        isInBoard = false;
        pos = SetupBoardGeometry.BASE.Clone();
    }

    /// <summary>Back to the cell the current action began on, or to the tray when it began there.</summary>
    public void _BackPrePos()
    {
        if (preInBoard && SetupBoardGeometry.IsBoardCell(preBoardPos))
        {
            SnapTo(preBoardPos);
            isInBoard = true;
            pos = preBoardPos.Clone();
        }
        else
        {
            _ResetBasePos();
        }
    }

    /// <summary>The cell under the piece's current point.</summary>
    public Position _GetBoardPos() => geometry.CellAt(geometry.Area.ScreenToLocal(View.Parent?.LocalToScreen(View.Position) ?? View.Position));

    public void SetSelected(bool selected)
    {
        if (selected && !IsSelected)
        {
            chessState = ChessState.BeChoosed;
            isPrivate = true;
            Publish(MSG.MSG_PIECE_UN_SELECT, true);
            isPrivate = false;
        }
        else if (!selected)
        {
            chessState = ChessState.UnChoosed;
        }
        View.Color = IsSelected ? COLOR_SELECTED : RgbaColor.White;
    }

    private void SnapTo(Position cell)
    {
        slide.Cancel();
        View.Position = geometry.CellPoint(cell.Row, cell.Col);
    }

    private void ToBoardLayer()
    {
        BoardTree.Reparent(View, boardLayer);
        View.Scale = new Vector2(scaleOnBoard);
    }

    internal static bool Same(Position a, Position b) => a.Row == b.Row && a.Col == b.Col;
}

public sealed class EnshrineKing(GameRuntime runtime, ImageNode view, SetupBoardGeometry geometry, Node boardLayer, ChessParser grid, MyAudioManager? audio)
    : BaseEnshrinePiece(runtime, view, geometry, boardLayer, grid, audio)
{
    public override PieceType Kind => PieceType.KING;

    public override bool _CheckValidMove(Position boardPos) => SetupRules.KingZone(Color, boardPos.Row, boardPos.Col);
}

public sealed class EnshrineAdvisor(GameRuntime runtime, ImageNode view, SetupBoardGeometry geometry, Node boardLayer, ChessParser grid, MyAudioManager? audio)
    : BaseEnshrinePiece(runtime, view, geometry, boardLayer, grid, audio)
{
    public override PieceType Kind => PieceType.ADVISOR;

    public override bool _CheckValidMove(Position boardPos) => SetupRules.AdvisorZone(Color, boardPos.Row, boardPos.Col);
}

public sealed class EnshrineElephant(GameRuntime runtime, ImageNode view, SetupBoardGeometry geometry, Node boardLayer, ChessParser grid, MyAudioManager? audio)
    : BaseEnshrinePiece(runtime, view, geometry, boardLayer, grid, audio)
{
    public override PieceType Kind => PieceType.ELEPHANT;

    public override bool _CheckValidMove(Position boardPos) => SetupRules.ElephantZone(Color, boardPos.Row, boardPos.Col);
}

public sealed class EnshrinePawn(GameRuntime runtime, ImageNode view, SetupBoardGeometry geometry, Node boardLayer, ChessParser grid, MyAudioManager? audio)
    : BaseEnshrinePiece(runtime, view, geometry, boardLayer, grid, audio)
{
    public override PieceType Kind => PieceType.PAWN;

    public override bool _CheckValidMove(Position boardPos) => SetupRules.PawnZone(Color, boardPos.Row, boardPos.Col);
}

/// <summary>Rook, horse and cannon may stand anywhere on the board.</summary>
public abstract class EnshrineFreePiece(GameRuntime runtime, ImageNode view, SetupBoardGeometry geometry, Node boardLayer, ChessParser grid, MyAudioManager? audio)
    : BaseEnshrinePiece(runtime, view, geometry, boardLayer, grid, audio)
{
    public override bool _CheckValidMove(Position boardPos) => SetupBoardGeometry.IsBoardCell(boardPos);
}

public sealed class EnshrineChariot(GameRuntime runtime, ImageNode view, SetupBoardGeometry geometry, Node boardLayer, ChessParser grid, MyAudioManager? audio)
    : EnshrineFreePiece(runtime, view, geometry, boardLayer, grid, audio)
{
    public override PieceType Kind => PieceType.ROOK;
}

public sealed class EnshrineHourse(GameRuntime runtime, ImageNode view, SetupBoardGeometry geometry, Node boardLayer, ChessParser grid, MyAudioManager? audio)
    : EnshrineFreePiece(runtime, view, geometry, boardLayer, grid, audio)
{
    public override PieceType Kind => PieceType.HORSE;
}

public sealed class EnshrineCannon(GameRuntime runtime, ImageNode view, SetupBoardGeometry geometry, Node boardLayer, ChessParser grid, MyAudioManager? audio)
    : EnshrineFreePiece(runtime, view, geometry, boardLayer, grid, audio)
{
    public override PieceType Kind => PieceType.CANNON;
}
