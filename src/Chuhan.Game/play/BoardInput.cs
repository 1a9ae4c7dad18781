using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Play;

/// <summary>
/// A person's taps and drags on one board, the only place pointer input reaches the board: presses,
/// drags and releases on the touch area (piece views take no input of their own) become selections and
/// move intents for the controller. Taps select a piece of the side to move or move the selected one;
/// with drag and drop a pressed piece follows the finger and is dropped on its target.
/// </summary>
public sealed class BoardInput(BoardManager board, IBoardView view, bool canDragDropPiece) : IMoveSource
{
    private Node? area;
    private Piece? draggedPiece;
    private object? draggedView;
    private bool dragged;

    /// <summary>Drag and drop, as read from the settings when the screen started.</summary>
    public bool CanDragDropPiece => canDragDropPiece;

    public bool TakesTouch => true;

    // Taps are taken whenever the board is open to touch; there is nothing to start or drop per turn.
    public void BeginTurn(TurnRequest turn)
    {
    }

    public void CancelTurn()
    {
    }

    public void Attach(Node touchArea)
    {
        Detach();
        area = touchArea;
        area.Interactive = true;
        area.Pressed += OnPressed;
        area.Dragged += OnDragged;
        area.Released += OnReleased;
    }

    public void Detach()
    {
        if (area == null) return;
        area.Pressed -= OnPressed;
        area.Dragged -= OnDragged;
        area.Released -= OnReleased;
        area = null;
        draggedPiece = null;
        draggedView = null;
    }

    private Position PointOf(Vector2 boardPos)
    {
        board._CaculatorSizeOfUnit();
        return ChessBoardUtils.ToBoardPostiont(boardPos, board.WidthOfUnit, board.HeightOfUnit);
    }

    // With drag and drop a press on a piece of the side to move picks it up (selected without its marker).
    private void OnPressed(PointerEvent e)
    {
        dragged = false;
        draggedPiece = null;
        draggedView = null;
        if (!canDragDropPiece || board.Board is not { } state) return;
        Position point = PointOf(board.ScreenToBoardPoint(e.ScreenPosition));
        Piece? piece = state._GetPieceAt(point._row, point._col);
        if (piece == null || !board._CanTouchMove(point)) return;
        board._UnSelectPiece(true);
        if (!board._SelectPieceAt(true, point, board.WidthOfUnit, board.HeightOfUnit, false, true, true)) return;
        draggedPiece = piece;
        draggedView = view.FindPieceView(point._row, point._col);
        if (draggedView != null) view.LiftPieceView(draggedView, true);
    }

    private void OnDragged(PointerEvent e)
    {
        dragged = true;
        if (draggedView != null) view.DragPieceView(draggedView, board.ScreenToBoardPoint(e.ScreenPosition));
    }

    private void OnReleased(PointerEvent e)
    {
        Vector2 boardPos = board.ScreenToBoardPoint(e.ScreenPosition);
        if (draggedPiece != null)
        {
            Drop(boardPos);
            return;
        }
        Tap(PointOf(boardPos));
    }

    private void Drop(Vector2 boardPos)
    {
        Piece piece = draggedPiece!;
        object? pieceView = draggedView;
        draggedPiece = null;
        draggedView = null;
        Position target = PointOf(boardPos);
        bool samePoint = target._row == piece.Row && target._col == piece.Col;
        if (dragged && !samePoint)
        {
            // A legal drop leaves the view where it was let go; the move puts it on the point.
            bool moved = board._ProcessMove(boardPos, true);
            if (!moved && pieceView != null) view.DragPieceView(pieceView, null);
            if (pieceView != null) view.LiftPieceView(pieceView, false);
            if (!moved) board._UnSelectPiece(true);
            return;
        }
        // Put back where it was picked up; the quiet selection goes, and a press that never moved is a tap.
        if (pieceView != null)
        {
            view.DragPieceView(pieceView, null);
            view.LiftPieceView(pieceView, false);
        }
        board._ChangeStateTouchReady(true);
        board._UnSelectPiece(false);
        if (!dragged) Tap(target);
    }

    /// <summary>A tap on a point: selects a piece of the side to move, otherwise moves the selected piece there.</summary>
    public bool Tap(Position point)
    {
        BoardState? state = board.Board;
        if (state == null) return false;
        if (state._GetPieceAt(point._row, point._col) is { } piece && piece.PieceColor == state.CurrentSide
            && !state._CheckIsSelected(point) && board._CanTouchMove(point))
        {
            if (!board._SelectPieceAt(true, point, board.WidthOfUnit, board.HeightOfUnit, true, true, true)) return false;
            // Every view shown selected lets go, then the one on this point shows itself selected.
            board.Runtime.Bus.Publish(M.MSG_PIECE_UN_SELECT, true);
            board.Runtime.Bus.Publish(M.MSG_PIECE_SELECT, point.Clone());
            return true;
        }
        return board._ProcessMove(ChessBoardUtils.ToBoard2DPoint(point._row, point._col, board.WidthOfUnit, board.HeightOfUnit), false);
    }
}
