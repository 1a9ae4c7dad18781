/*
 * Carries out the controller's view requests on one board screen: pieces go through the screen's
 * ChessManager and its PieceMono views, marks through BoardHint, and turning through BoardPivot.
 * LoadPieces comes first, because it gives the pool its parent node and stores the board and game
 * type that RestorePieceView and DrawLastMove read later. Requests that take time return a
 * Completion, ended by the view's own callback or, when there is no view to move, by a timer, so a
 * waiting caller goes on either way.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Game.UI;

/// <summary>
/// The board controller's view requests carried out by the board screen's piece pool and hint layer.
/// Slides, captures and the fly-in are the piece views' own tweens; each request's completion ends with them.
/// </summary>
public sealed class BoardScreenView(BoardScreen screen) : IBoardView
{
    /// <summary>
    /// The fly-in of the latest load, or null when the pieces were set down directly; kept so that
    /// the next load or unload can cancel it.
    /// </summary>
    private TweenSequence? load;
    private BoardState lastBoard = new();
    private GameType lastGameType = GameType.TWO_PLAYER;

    public BoardScreen Screen => screen;

    private GameRuntime Runtime => screen.ChessManager.Runtime;

    private static void Units(BoardScreen s, out float w, out float h) => ChessBoardUtils.CaculatorSizeOfUnit(s.Pieces.Size, out w, out h);

    public float BoardRotation => screen.BoardPivot.Rotation;

    /// <summary>
    /// The pool hands out inactive views only, so UnloadPieces has to come before another position
    /// is loaded, or the earlier views stay on the board beside the new ones. Without a fly-in the
    /// completion has already ended on return.
    /// </summary>
    public Completion LoadPieces(BoardState boardState, GameType gameType, bool fly)
    {
        load?.Cancel();
        lastBoard = boardState;
        lastGameType = gameType;
        screen.ChessManager._SetParentPool(screen.Pieces);
        var arrived = new Completion();
        load = fly ? Runtime.Tweens.Sequence() : null;
        screen.ChessManager._PlacePieces(boardState, gameType, load, PieceMotion.LOAD_SECONDS);
        if (load is null) arrived.Complete();
        else load.OnComplete(arrived.Complete).Play();
        return arrived;
    }

    public void UnloadPieces()
    {
        load?.Cancel();
        screen.ChessManager._RefreshPool();
    }

    public object? FindPieceView(int row, int col)
        => screen.ChessManager.AllViews.FirstOrDefault(v => v.View.Active && v.IsValidPosition(row, col));

    /// <summary>Ends after <paramref name="seconds"/> on the runtime's clock (a request without a view to move).</summary>
    private Completion After(double seconds)
    {
        var done = new Completion();
        Runtime.Scheduler.Delay(seconds, done.Complete);
        return done;
    }

    public Completion SlidePieceView(object? view, int toRow, int toCol, bool jump)
    {
        // With no view the move still takes its usual pause, so the game's pace does not depend on
        // a view being found.
        if (view is not PieceMono piece) return After(PieceMotion.PAUSE_AFTER_MOVE);
        var done = new Completion();
        piece._MovePiece(new Position(toRow, toCol), 0f, jump, null, done.Complete);
        return done;
    }

    public Completion CapturePieceView(object? view, Vector2 tray, bool animate)
    {
        // The eating time counts only when the caller wants animation and the player's setting
        // allows it; the pause after the move is added in both cases.
        if (view is not PieceMono piece)
            return After((animate && GameData.IsPieceAnimationMoveOn() ? PieceMotion.EAT_SECONDS : 0) + PieceMotion.PAUSE_AFTER_MOVE);
        var done = new Completion();
        piece._HidePiece(animate, tray, done.Complete);
        return done;
    }

    public object? RestorePieceView(int pieceId, ChessColor color, int row, int col)
    {
        // The type comes from pieceId but the colour from the argument, so color decides which
        // pool list is searched even if the id carries the other colour.
        int id = PieceUtils.GetPieceId(PieceUtils.GetPieceTypeByPieceId(pieceId), color);
        PieceMono view = screen.ChessManager._GetViewById(lastGameType, lastBoard, id, color, false);
        view._ClearCapture();
        view.PiecePosition = new Position(row, col);
        return view;
    }

    public void DragPieceView(object view, Vector2? to)
    {
        // Unlike slides and captures, dragging needs a real view: null or another kind of object
        // throws here.
        var piece = (PieceMono)view;
        if (to is Vector2 point) piece._DragTo(point);
        else piece._ReturnToPlace();
    }

    public void LiftPieceView(object view, bool lifted)
    {
        var piece = (PieceMono)view;
        if (lifted) piece._BeginDrag();
        else piece._Release();
    }

    public void DrawSelection(int row, int col)
    {
        Units(screen, out float w, out float h);
        screen.BoardHint._ClearSelectPiece();
        // Board y points up and node y down: with units 100 high, row 2 lies at board y -200 and
        // is drawn at node y 200.
        screen.BoardHint._DrawSelectPiece(BoardTree.ToNodeSpace(ChessBoardUtils.ToBoard2DPoint(row, col, w, h)), false);
    }

    public void ShowMoveDots(BoardState boardState, int row, int col)
    {
        if (boardState._GetPieceAt(row, col) is not { } piece) return;
        Units(screen, out float w, out float h);
        screen.BoardHint._HintMovePiece(boardState, piece, w, h);
    }

    public void ClearHints(bool clearLastMove)
    {
        // Also drops a move listing still running.
        screen.BoardHint._UnSelectPiece(null);
        if (clearLastMove) screen.BoardHint._ClearAllHint();
    }

    public void DrawLastMove(Move move)
    {
        Units(screen, out float w, out float h);
        screen.BoardHint._DrawLastMove(lastBoard, w, h, new Position(move.fromRow, move.fromCol), new Position(move.toRow, move.toCol));
    }

    public void DrawWarringChecking(ChessColor kingColor, int row, int col)
    {
        Units(screen, out float w, out float h);
        screen.BoardHint._DrawWarringChecking(kingColor, new Position(row, col), w, h);
    }

    public void ClearChecking() => screen.BoardHint._ClearWarringChecking();

    public void SetBoardRotation(float degrees) => screen.BoardPivot.Rotation = degrees;

    public void CheckRotationPieces(BoardState boardState, GameType gameType) => screen.ChessManager._CheckRotationPieces(boardState, gameType);
}
