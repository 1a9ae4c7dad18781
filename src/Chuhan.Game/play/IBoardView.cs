using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Play;

/// <summary>
/// What the board controller asks of the board view: piece views by point, their movements, and the
/// hint layer. The view owns animation time: a slide, a capture or a load returns a completion that
/// ends when the view is done (times from <see cref="PieceMotion"/>), and the controller waits on it.
/// Points given as vectors are in the pieces area's local space (origin on row 0, column 0, x right, y up).
/// </summary>
public interface IBoardView
{
    /// <summary>Puts one view per piece on its point; flying views start at the board centre. Ends when all stand on their points.</summary>
    Completion LoadPieces(BoardState boardState, GameType gameType, bool fly);

    /// <summary>Returns every piece view to the pool.</summary>
    void UnloadPieces();

    /// <summary>The view standing on the point, if any (a handle valid until the views are reloaded).</summary>
    object? FindPieceView(int row, int col);

    /// <summary>
    /// Slides <paramref name="view"/> to the point, or with <paramref name="jump"/> puts it there after the short
    /// pause. Ends after the slide and its pause; a missing view ends after the same time.
    /// </summary>
    Completion SlidePieceView(object? view, int toRow, int toCol, bool jump);

    /// <summary>A captured view flies to the capturing side's tray (at once without <paramref name="animate"/>) and is hidden. Ends after its pause.</summary>
    Completion CapturePieceView(object? view, Vector2 tray, bool animate);

    /// <summary>A view for a captured piece comes back on the point (reverse steps).</summary>
    object? RestorePieceView(int pieceId, ChessColor color, int row, int col);

    /// <summary>While a piece is dragged its view follows the pointer (a point of the pieces area); null puts it back on its point.</summary>
    void DragPieceView(object view, Vector2? to);

    /// <summary>The look of a picked-up piece: in front of the others (true) or back in line (false).</summary>
    void LiftPieceView(object view, bool lifted);

    void DrawSelection(int row, int col);

    /// <summary>Lists the moves of the piece on the point from a copy of the position, off the main thread, and draws them as dots while a piece is still selected.</summary>
    void ShowMoveDots(BoardState boardState, int row, int col);

    /// <summary>Clears the selection marker and the dots (and a pending listing); with <paramref name="clearLastMove"/> the last-move markers too.</summary>
    void ClearHints(bool clearLastMove);

    void DrawLastMove(Move move);

    void DrawWarringChecking(ChessColor kingColor, int row, int col);

    void ClearChecking();

    /// <summary>Turns the board (and its top layer) about the screen axis.</summary>
    void SetBoardRotation(float degrees);

    /// <summary>Turns every piece view for the board's orientation and the two-player piece setting.</summary>
    void CheckRotationPieces(BoardState boardState, GameType gameType);

    float BoardRotation { get; }
}

/// <summary>
/// Stand-in for the board view where none is drawn (headless runs, tests): keeps one token per piece
/// on its point and remembers the hint layer, so the controller's steps can be followed and checked.
/// Its movements end after the same times as the drawn view's, on the runtime's clock.
/// </summary>
public sealed class HeadlessBoardView(GameRuntime runtime) : IBoardView
{
    /// <summary>A piece view: the piece id it shows and the point it stands on.</summary>
    public sealed class Token(int pieceId, int row, int col)
    {
        public int PieceId { get; } = pieceId;
        public int Row { get; set; } = row;
        public int Col { get; set; } = col;
        public bool Visible { get; set; } = true;
        public Vector2? DragPoint { get; set; }
        public bool Lifted { get; set; }
    }

    private readonly List<Token> tokens = [];
    private readonly List<Move> dots = [];
    private readonly List<TimerHandle> timers = [];
    private readonly HandleSlot listing = new();

    public IReadOnlyList<Token> Tokens => tokens;
    public IReadOnlyList<Move> MoveDots => dots;
    public (int Row, int Col)? Selection { get; private set; }
    public Move? LastMove { get; private set; }
    public (ChessColor Color, int Row, int Col)? Checking { get; private set; }
    public float BoardRotation { get; private set; }
    public int Loads { get; private set; }
    public int Captures { get; private set; }

    private Completion After(double seconds, Action? first = null)
    {
        var done = new Completion();
        timers.RemoveAll(t => !t.IsActive);
        timers.Add(runtime.Scheduler.Delay(seconds, () =>
        {
            first?.Invoke();
            done.Complete();
        }));
        return done;
    }

    public Completion LoadPieces(BoardState boardState, GameType gameType, bool fly)
    {
        tokens.Clear();
        foreach (Piece p in boardState.ListPieces) tokens.Add(new Token(p.PieceId, p.Row, p.Col));
        Loads++;
        return fly ? After(PieceMotion.LOAD_SECONDS) : Completion.Done();
    }

    public void UnloadPieces()
    {
        foreach (TimerHandle t in timers) t.Cancel();
        timers.Clear();
        tokens.Clear();
        Sliding = null;
    }

    public object? FindPieceView(int row, int col)
        => tokens.LastOrDefault(t => t.Visible && t.Row == row && t.Col == col);

    /// <summary>The slide on its way: the view's point and its target (none between slides).</summary>
    public Move? Sliding { get; private set; }

    public Completion SlidePieceView(object? view, int toRow, int toCol, bool jump)
    {
        var t = view as Token;
        if (t != null) Sliding = new Move(t.Row, t.Col, toRow, toCol);
        void Land()
        {
            Sliding = null;
            if (t == null) return;
            t.Row = toRow;
            t.Col = toCol;
            t.DragPoint = null;
        }
        if (jump || t == null) return After(PieceMotion.PAUSE_AFTER_MOVE, Land);
        double seconds = PieceMotion.SlideSeconds(t.Row, t.Col, toRow, toCol, GameData.IsPieceFastMoveOn());
        return After(seconds + PieceMotion.PAUSE_AFTER_MOVE, Land);
    }

    public Completion CapturePieceView(object? view, Vector2 tray, bool animate)
    {
        if (view is Token t)
        {
            t.Visible = false;
            tokens.Remove(t);
            Captures++;
        }
        bool flies = animate && GameData.IsPieceAnimationMoveOn();
        return After((flies ? PieceMotion.EAT_SECONDS : 0) + PieceMotion.PAUSE_AFTER_MOVE);
    }

    public object? RestorePieceView(int pieceId, ChessColor color, int row, int col)
    {
        int id = PieceUtils.GetPieceId(PieceUtils.GetPieceTypeByPieceId(pieceId), color);
        var t = new Token(id, row, col);
        tokens.Add(t);
        return t;
    }

    public void DragPieceView(object view, Vector2? to) => ((Token)view).DragPoint = to;

    public void LiftPieceView(object view, bool lifted) => ((Token)view).Lifted = lifted;

    public void DrawSelection(int row, int col) => Selection = (row, col);

    public void ShowMoveDots(BoardState boardState, int row, int col)
    {
        dots.Clear();
        BoardState copy = boardState.Clone();
        listing.Set(runtime.Jobs.Run(_ =>
        {
            using (copy) return copy._GetPieceAt(row, col)?.GenerateAllMove(copy) ?? [];
        }, moves =>
        {
            if (!boardState._IsSelectedPiece() || !GameData.IsPieceHintValidMoveOn()) return;
            dots.Clear();
            dots.AddRange(moves);
        }));
    }

    public void ClearHints(bool clearLastMove)
    {
        listing.Cancel();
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

    /// <summary>The piece id shown on each point, for comparing with the position.</summary>
    public string Describe() => string.Join(" ", tokens.OrderBy(t => t.Row).ThenBy(t => t.Col).Select(t => $"{t.PieceId}@{t.Row},{t.Col}"));
}
