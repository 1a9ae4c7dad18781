/*
 * Places markers on the board for a selection, its possible moves, the last move, a check and a
 * suggested move. Drawing runs one path: a row and column become a board point, ToLayer turns that
 * into layer coordinates, and Place moves a marker obtained from the hint manager there. Selecting
 * changes both the BoardState and the markers, and may start a background listing whose result is
 * drawn later. OnEnable hands the four layers to the hint manager. The selecting and last-move
 * methods clear older markers first, so anything meant to stay visible must be drawn after them.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>
/// The markers on the board points: selection, move dots and capture marks of the selected piece, the
/// last move, the check warning and a suggested move. Four layers: static and dynamic, below and above
/// the pieces.
/// </summary>
public sealed class BoardHint : AbsComponent
{
    public Node staticDownHint;
    public Node staticUpHint;
    public Node dynamicHintDownParent;
    public Node dynamicHintUpParent;
    public MyAudioManager? audioManager;
    public HintManager hintManager;

    /// <summary>
    /// The latest move listing. A newer listing, unselecting and disposal cancel it, so that moves
    /// of an abandoned selection are not drawn.
    /// </summary>
    private JobHandle? listingJob;

    public BoardHint(GameRuntime runtime, HintManager hintManager, Node staticDown, Node staticUp, Node dynamicDown, Node dynamicUp,
        MyAudioManager? audioManager = null) : base(runtime)
    {
        this.hintManager = hintManager;
        staticDownHint = staticDown;
        staticUpHint = staticUp;
        dynamicHintDownParent = dynamicDown;
        dynamicHintUpParent = dynamicUp;
        this.audioManager = audioManager;
    }

    /// <summary>A piece is shown selected.</summary>
    public bool _IsSelected { get; private set; }

    /// <summary>The move listing of the last selection is still running.</summary>
    public bool IsListingMoves => listingJob?.IsActive ?? false;

    protected override void OnEnable()
    {
        base.OnEnable();
        hintManager._SetParentPool(staticDownHint, staticUpHint, dynamicHintDownParent, dynamicHintUpParent);
    }

    protected override void _OnDispose()
    {
        listingJob?.Cancel();
        listingJob = null;
        base._OnDispose();
    }

    /// <summary>
    /// Board points and layer nodes use different coordinates. The public _Draw methods that take a
    /// Vector2 expect a point already converted here.
    /// </summary>
    private static Vector2 ToLayer(Vector2 boardPoint) => BoardTree.ToNodeSpace(boardPoint);

    private static Vector2 PointOf(Position p, float w, float h) => ChessBoardUtils.ToBoard2DPoint(p._row, p._col, w, h);

    /// <summary>
    /// Returns true only when the piece becomes selected in boardState. With isCheck the piece must
    /// belong to the side to move and pass _IsValidSelection. Without isUpdateGui the selection is
    /// made silently: no sound, no marker, and _IsSelected stays false.
    /// </summary>
    public bool _SelectPieceAt(bool isCheck, BoardState boardState, Position position, float widthOfUnit, float heightOfUnit,
        bool isUpdateGui, bool isShowHintMove)
    {
        // These first tests leave the present selection as it is: a point off the board, the piece
        // already selected, an empty point or, with isCheck, a piece of the other side.
        if (!ChessBoardUtils.IsValidBoard(position._row, position._col)) return false;
        if (boardState._CheckIsSelected(position)) return false;
        Piece? piece = boardState._GetPieceAt(position._row, position._col);
        if (piece is null) return false;
        if (isCheck && piece.PieceColor != boardState.CurrentSide) return false;
        // From here the old selection is gone, even if the validity test below then refuses the
        // new piece and returns false.
        boardState._UnSelectPieces();
        _ClearDynamicHint();
        _ClearSelectPiece();
        _IsSelected = false;
        if (isCheck && !boardState._IsValidSelection(piece)) return false;
        piece.SelectPiece();
        if (isUpdateGui)
        {
            audioManager?._PlaySoundClick();
            _DrawSelectPiece(ToLayer(PointOf(position, widthOfUnit, heightOfUnit)), false);
            if (isShowHintMove) _HintMovePiece(boardState, piece, widthOfUnit, heightOfUnit);
            _IsSelected = true;
        }
        return true;
    }

    /// <summary>
    /// Accepts a null board, in which case only the markers, the flag and the listing are reset.
    /// </summary>
    public void _UnSelectPiece(BoardState? boardState)
    {
        boardState?._UnSelectPieces();
        _IsSelected = false;
        listingJob?.Cancel();
        _ClearDynamicHint();
        _ClearSelectPiece();
    }

    /// <summary>Lists the piece's moves in the background and draws them as dots if it is still selected then.</summary>
    public void _HintMovePiece(BoardState boardState, Piece piece, float widthOfUnit, float heightOfUnit)
    {
        _ClearDynamicHint();
        // The drawing step below tests only that some piece is selected, not which one, so an
        // outdated listing has to be cancelled here.
        listingJob?.Cancel();
        if (!IsActive) return;
        // The listing works on a copy, so the live position may change while it runs.
        BoardState copy = boardState.Clone();
        // The row and column are read now because the job must find its own piece on the copy; the
        // piece passed in belongs to the live board.
        int row = piece.Row, col = piece.Col;
        listingJob = RunJob(_ =>
        {
            // The job owns the copy and disposes it when the listing ends, also when it throws. A
            // point without a piece gives an empty list.
            using (copy)
            {
                return copy._GetPieceAt(row, col)?.GenerateAllMove(copy) ?? new List<Move>();
            }
        }, moves =>
        {
            if (boardState._IsSelectedPiece()) _DrawHintSelect(boardState, boardState.CurrentSide, moves, widthOfUnit, heightOfUnit, false);
        });
    }

    /// <summary>
    /// Puts a step dot on each target and adds a capture mark where a rival piece stands. Draws
    /// nothing for a null or empty list, or when the player has switched move hints off.
    /// </summary>
    public void _DrawHintSelect(BoardState boardState, ChessColor cColor, List<Move>? listMoves, float widthOfUnit, float heightOfUnit, bool isHourse)
    {
        _ = isHourse;
        if (listMoves is null || listMoves.Count == 0 || !GameData.IsPieceHintValidMoveOn()) return;
        ChessColor rColor = cColor == ChessColor.WHITE ? ChessColor.BLACK : ChessColor.WHITE;
        foreach (Move m in listMoves)
        {
            Vector2 at = ToLayer(ChessBoardUtils.ToBoard2DPoint(m.toRow, m.toCol, widthOfUnit, heightOfUnit));
            _DrawNodeStep(cColor, at);
            if (!boardState._CheckEmptyRivalPiece(m.toRow, m.toCol, rColor)) _DrawHintCapture(cColor, at);
        }
    }

    /// <summary>
    /// Shows a suggested move: selects its piece, dots both ends, marks a capture if there is one
    /// and adds the arrow.
    /// </summary>
    public void _DrawHint(BoardState boardState, float widthOfUnit, float heightOfUnit, Position startPos, Position endPos)
    {
        _ClearDynamicHint();
        Publish(MSG.MSG_PIECE_SELECT, startPos);
        // Must come before the drawing below, since a successful selection clears the dynamic
        // layers. Its result is ignored, so the move is also drawn when the piece was already
        // selected. Move dots are off, leaving just the suggestion.
        _SelectPieceAt(true, boardState, startPos, widthOfUnit, heightOfUnit, true, false);
        ChessColor side = boardState.CurrentSide;
        Vector2 from = ToLayer(PointOf(startPos, widthOfUnit, heightOfUnit));
        Vector2 to = ToLayer(PointOf(endPos, widthOfUnit, heightOfUnit));
        _DrawNodeStep(side, from);
        _DrawNodeStep(side, to);
        ChessColor rColor = side == ChessColor.WHITE ? ChessColor.BLACK : ChessColor.WHITE;
        if (!boardState._CheckEmptyRivalPiece(endPos._row, endPos._col, rColor)) _DrawHintCapture(side, to);
        _DrawHintArrow(from, to);
    }

    /// <summary>An arrow from one layer point to another, stopping short of both pieces.</summary>
    public void _DrawHintArrow(Vector2 from, Vector2 to)
    {
        Vector2 d = to - from;
        float length = d.Length();
        // Points that coincide give no direction to turn the arrow to.
        if (length < 1e-3f) return;
        Node? arrow = hintManager._GetGameHintObject(HintType.HINT_ARROW, ChessColor.WHITE);
        if (arrow is null) return;
        float inset = BoardLayout.PIECE_SIZE * 0.5f;
        // Half a disc, 52.64, comes off each end, but at least 30% of the distance remains. For
        // 112 units the first term is only 6.72, so 33.6 is used; for 224 it is 118.72, which
        // beats 67.2.
        float shown = Math.Max(length - 2 * inset, length * 0.3f);
        arrow.Position = (from + to) / 2f;
        // Atan2 gives radians and the node takes degrees: a difference of (0, 112) becomes 90.
        arrow.Rotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        arrow.Size = new Vector2(shown, hintManager.hintObject.HintArrow.Size);
    }

    /// <summary>
    /// Clears before it checks the positions, so an invalid move or one with equal ends leaves no
    /// old markers. This also removes the check warning, which therefore has to be drawn
    /// afterwards.
    /// </summary>
    public void _DrawLastMove(BoardState boardState, float widthOfUnit, float heightOfUnit, Position startPos, Position endPos)
    {
        _ClearAllHint();
        if (!ChessBoardUtils.IsValidBoard(startPos._row, startPos._col) || !ChessBoardUtils.IsValidBoard(endPos._row, endPos._col)) return;
        if (startPos._row == endPos._row && startPos._col == endPos._col) return;
        _DrawLastMoveFrom(boardState.CurrentSide, ToLayer(PointOf(startPos, widthOfUnit, heightOfUnit)), false);
        _DrawLastMoveTo(boardState.CurrentSide, ToLayer(PointOf(endPos, widthOfUnit, heightOfUnit)), false);
    }

    public void _DrawWarringChecking(ChessColor cColor, Position checkingPos, float widthOfUnit, float heightOfUnit)
    {
        Node? marker = hintManager._GetGameHintObject(HintType.WARRING_CHECKING, cColor);
        if (marker is not null) marker.Position = ToLayer(PointOf(checkingPos, widthOfUnit, heightOfUnit));
    }

    public void _ClearWarringChecking() => hintManager._ClearWarringChecking();

    public void _DrawNodeStep(ChessColor cColor, Vector2 point) => Place(HintType.STEP_MOVE, cColor, point);

    public void _DrawHintCapture(ChessColor cColor, Vector2 point) => Place(HintType.HINT_CAPTURE, cColor, point);

    public void _DrawLastMoveFrom(ChessColor cColor, Vector2 point, bool isDynamic) => Place(HintType.LASTMOVE_FROM, cColor, point);

    public void _DrawLastMoveTo(ChessColor cColor, Vector2 point, bool isDynamic) => Place(HintType.LASTMOVE_TO, cColor, point);

    public void _DrawSelectPiece(Vector2 point, bool isDynamic) => Place(HintType.SELECT_PIECE, ChessColor.WHITE, point);

    /// <summary>
    /// Without a marker from the hint manager nothing is drawn.
    /// </summary>
    private void Place(HintType type, ChessColor color, Vector2 point)
    {
        Node? marker = hintManager._GetGameHintObject(type, color);
        if (marker is not null) marker.Position = point;
    }

    public void _ClearDynamicHint()
    {
        HideChildren(dynamicHintDownParent);
        HideChildren(dynamicHintUpParent);
    }

    public void _ClearStaticHint() => HideChildren(staticDownHint);

    public void _ClearSelectPiece()
    {
        if (hintManager.selectPieceAt is not null) hintManager.selectPieceAt.Active = false;
    }

    /// <summary>
    /// Does not touch _IsSelected or the selection held by the board; _UnSelectPiece does that.
    /// </summary>
    public void _ClearAllHint()
    {
        _ClearWarringChecking();
        _ClearDynamicHint();
        _ClearStaticHint();
    }

    /// <summary>
    /// Nodes are only deactivated and remain children of the layer.
    /// </summary>
    private static void HideChildren(Node layer)
    {
        foreach (Node n in layer.Children) n.Active = false;
    }
}
