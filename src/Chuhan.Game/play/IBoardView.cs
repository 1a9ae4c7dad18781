using System.Numerics;
using Chuhan.Game.Rules;

namespace Chuhan.Game.Play;

/// <summary>
/// What the board controller asks of the board view: piece views by point, their movements, and the
/// hint layer. The controller owns the timing; a view only shows it. Points are in the pieces area's
/// local space (origin on row 0, column 0, x right, y up).
/// </summary>
public interface IBoardView
{
    /// <summary>Puts one view per piece on its point; flying views start at the board centre and arrive in <paramref name="seconds"/>.</summary>
    void LoadPieces(BoardState boardState, GameType gameType, bool fly, float seconds);

    /// <summary>Returns every piece view to the pool.</summary>
    void UnloadPieces();

    /// <summary>The view standing on the point, if any (a handle valid until the views are reloaded).</summary>
    object? FindPieceView(int row, int col);

    void SlidePieceView(object view, Vector2 to, float seconds);

    /// <summary>A captured view flies to the capturing side's tray and is hidden.</summary>
    void CapturePieceView(object view, Vector2 tray, float seconds);

    /// <summary>A view for a captured piece comes back on the point (reverse steps).</summary>
    object? RestorePieceView(int pieceId, ChessColor color, int row, int col);

    /// <summary>While a piece is dragged its view follows the pointer; null puts it back on its point.</summary>
    void DragPieceView(object view, Vector2? to);

    void DrawSelection(int row, int col);

    void DrawMoveDots(IReadOnlyList<Move> moves, BoardState boardState);

    void ClearHints(bool clearLastMove);

    void DrawLastMove(Move move);

    void DrawWarringChecking(ChessColor kingColor, int row, int col);

    void ClearChecking();

    /// <summary>Turns the board (and its top layer) about the screen axis.</summary>
    void SetBoardRotation(float degrees);

    /// <summary>Turns every piece view for the board's orientation and the two-player piece setting.</summary>
    void CheckRotationPieces(BoardState boardState, GameType gameType);

    float BoardRotation { get; }

    /// <summary>Releases on piece views also count as releases on the board (the tap path).</summary>
    void SetReleaseHandler(Action<Chuhan.Game.Framework.PointerEvent> onRelease);
}

/// <summary>
/// Stand-in for the board view where none is drawn (headless runs, tests): keeps one token per piece
/// on its point and remembers the hint layer, so the controller's steps can be followed and checked.
/// </summary>
public sealed class HeadlessBoardView : IBoardView
{
    /// <summary>A piece view: the piece id it shows and the point it stands on.</summary>
    public sealed class Token(int pieceId, int row, int col)
    {
        public int PieceId { get; } = pieceId;
        public int Row { get; set; } = row;
        public int Col { get; set; } = col;
        public bool Visible { get; set; } = true;
        public Vector2? DragPoint { get; set; }
    }

    private readonly List<Token> tokens = [];
    private readonly List<Move> dots = [];
    private float width = 1f, height = 1f;

    public IReadOnlyList<Token> Tokens => tokens;
    public IReadOnlyList<Move> MoveDots => dots;
    public (int Row, int Col)? Selection { get; private set; }
    public Move? LastMove { get; private set; }
    public (ChessColor Color, int Row, int Col)? Checking { get; private set; }
    public float BoardRotation { get; private set; }
    public int Loads { get; private set; }
    public int Captures { get; private set; }

    /// <summary>Cell size used to turn slide targets back into points.</summary>
    public void SetCellSize(float widthOfUnit, float heightOfUnit)
    {
        width = widthOfUnit;
        height = heightOfUnit;
    }

    public void LoadPieces(BoardState boardState, GameType gameType, bool fly, float seconds)
    {
        tokens.Clear();
        foreach (Piece p in boardState.ListPieces) tokens.Add(new Token(p.PieceId, p.Row, p.Col));
        Loads++;
    }

    public void UnloadPieces() => tokens.Clear();

    public object? FindPieceView(int row, int col)
        => tokens.LastOrDefault(t => t.Visible && t.Row == row && t.Col == col);

    public void SlidePieceView(object view, Vector2 to, float seconds)
    {
        var t = (Token)view;
        t.Row = (int)MathF.Round(-to.Y / height, MidpointRounding.ToEven);
        t.Col = (int)MathF.Round(to.X / width, MidpointRounding.ToEven);
        t.DragPoint = null;
    }

    public void CapturePieceView(object view, Vector2 tray, float seconds)
    {
        var t = (Token)view;
        t.Visible = false;
        tokens.Remove(t);
        Captures++;
    }

    public object? RestorePieceView(int pieceId, ChessColor color, int row, int col)
    {
        int id = PieceUtils.GetPieceId(PieceUtils.GetPieceTypeByPieceId(pieceId), color);
        var t = new Token(id, row, col);
        tokens.Add(t);
        return t;
    }

    public void DragPieceView(object view, Vector2? to) => ((Token)view).DragPoint = to;

    public void DrawSelection(int row, int col) => Selection = (row, col);

    public void DrawMoveDots(IReadOnlyList<Move> moves, BoardState boardState)
    {
        dots.Clear();
        dots.AddRange(moves);
    }

    public void ClearHints(bool clearLastMove)
    {
        Selection = null;
        dots.Clear();
        if (clearLastMove) LastMove = null;
    }

    public void DrawLastMove(Move move) => LastMove = move;

    public void DrawWarringChecking(ChessColor kingColor, int row, int col) => Checking = (kingColor, row, col);

    public void ClearChecking() => Checking = null;

    public void SetBoardRotation(float degrees) => BoardRotation = degrees;

    public void CheckRotationPieces(BoardState boardState, GameType gameType)
    {
    }

    public void SetReleaseHandler(Action<Chuhan.Game.Framework.PointerEvent> onRelease)
    {
    }

    /// <summary>The piece id shown on each point, for comparing with the position.</summary>
    public string Describe() => string.Join(" ", tokens.OrderBy(t => t.Row).ThenBy(t => t.Col).Select(t => $"{t.PieceId}@{t.Row},{t.Col}"));
}
