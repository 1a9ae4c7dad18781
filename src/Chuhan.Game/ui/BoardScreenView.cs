using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;

namespace Chuhan.Game.UI;

/// <summary>The board controller's view requests carried out by the board screen's piece pool and hint layer.</summary>
public sealed class BoardScreenView(BoardScreen screen) : IBoardView
{
    private readonly HashSet<Node> hooked = [];
    private Action<PointerEvent>? onRelease;
    private TweenSequence? load;
    private BoardState lastBoard = new();
    private GameType lastGameType = GameType.TWO_PLAYER;

    public BoardScreen Screen => screen;

    private static void Units(BoardScreen s, out float w, out float h) => ChessBoardUtils.CaculatorSizeOfUnit(s.Pieces.Size, out w, out h);

    public float BoardRotation => screen.BoardPivot.Rotation;

    public void SetReleaseHandler(Action<PointerEvent> handler) => onRelease = handler;

    public void LoadPieces(BoardState boardState, GameType gameType, bool fly, float seconds)
    {
        load?.Cancel();
        lastBoard = boardState;
        lastGameType = gameType;
        screen.ChessManager._SetParentPool(screen.Pieces);
        load = fly ? screen.ChessManager.Runtime.Tweens.Sequence() : null;
        screen.ChessManager._PlacePieces(boardState, gameType, load, seconds, Hook);
        load?.Play();
    }

    private void Hook(Node view)
    {
        if (hooked.Add(view)) view.Released += e => onRelease?.Invoke(e);
    }

    public void UnloadPieces()
    {
        load?.Cancel();
        screen.ChessManager._RefreshPool();
    }

    public object? FindPieceView(int row, int col)
        => screen.ChessManager.AllViews.FirstOrDefault(v => v.View.Active && v.IsValidPosition(row, col));

    public void SlidePieceView(object view, Vector2 to, float seconds)
    {
        Units(screen, out float w, out float h);
        ((PieceMono)view)._MovePiece(ChessBoardUtils.ToBoardPostiont(to, w, h), 0f, seconds <= 0f, null, null);
    }

    public void CapturePieceView(object view, Vector2 tray, float seconds)
        => ((PieceMono)view)._HidePiece(seconds > 0f, tray, null);

    public object? RestorePieceView(int pieceId, ChessColor color, int row, int col)
    {
        int id = PieceUtils.GetPieceId(PieceUtils.GetPieceTypeByPieceId(pieceId), color);
        PieceMono view = screen.ChessManager._GetViewById(lastGameType, lastBoard, id, color, false);
        Hook(view.View);
        view._ClearCapture();
        view.PiecePosition = new Position(row, col);
        return view;
    }

    public void DragPieceView(object view, Vector2? to)
    {
        // Piece views follow the pointer themselves.
    }

    public void DrawSelection(int row, int col)
    {
        Units(screen, out float w, out float h);
        screen.BoardHint._ClearSelectPiece();
        screen.BoardHint._DrawSelectPiece(BoardTree.ToNodeSpace(ChessBoardUtils.ToBoard2DPoint(row, col, w, h)), false);
    }

    public void DrawMoveDots(IReadOnlyList<Move> moves, BoardState boardState)
    {
        Units(screen, out float w, out float h);
        screen.BoardHint._DrawHintSelect(boardState, boardState.CurrentSide, moves.ToList(), w, h, false);
    }

    public void ClearHints(bool clearLastMove)
    {
        screen.BoardHint._ClearDynamicHint();
        screen.BoardHint._ClearSelectPiece();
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
