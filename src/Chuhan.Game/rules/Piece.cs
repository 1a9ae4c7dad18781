namespace Chuhan.Game.Rules;

/// <summary>
/// A piece on a <see cref="BoardState"/>. The seven kinds derive from it and supply the movement rule;
/// the base class itself has none.
/// </summary>
public class Piece : IDisposable
{
    protected PieceType pieceType;
    protected ChessColor pieceColor;
    internal Position? position = new();
    protected PieceState pieceState = PieceState.UN_SELECT;
    protected int cCapture;
    protected bool isDispose;

    public Piece()
    {
    }

    /// <summary>Copies type, colour, point, selection state and check credits.</summary>
    public Piece(Piece other)
    {
        ArgumentNullException.ThrowIfNull(other);
        pieceType = other.pieceType;
        pieceColor = other.pieceColor;
        position = other.position?.Clone() ?? new Position();
        pieceState = other.pieceState;
        cCapture = other.cCapture;
    }

    public PieceType PieceType => pieceType;

    public ChessColor PieceColor => pieceColor;

    /// <summary>A copy of the piece's point; setting copies the point in (null is ignored).</summary>
    public Position? Position
    {
        get => position?.Clone();
        set
        {
            if (value == null) return;
            position ??= new Position();
            position._row = value._row;
            position._col = value._col;
        }
    }

    public int Row => position?._row ?? -1;

    public int Col => position?._col ?? -1;

    public PieceState PieceState => pieceState;

    public int CountCapture => cCapture;

    public bool IsDispose => isDispose;

    /// <summary>The id this piece has in the board grid.</summary>
    public int PieceId => PieceUtils.GetPieceId(pieceType, pieceColor);

    /// <summary>
    /// Full legality test. With <paramref name="IsCheckCapture"/> set it asks whether this piece attacks
    /// the point, whoever is to move.
    /// </summary>
    public virtual bool CanMove(BoardState boardState, int toRow, int toCol, bool IsCheckCapture)
    {
        ArgumentNullException.ThrowIfNull(boardState);
        if (!IsCheckCapture && pieceColor != boardState.CurrentSide) return false;
        if (!_ProcessCanMove(boardState, toRow, toCol)) return false;
        return boardState.IsKingSafeAfter(this, toRow, toCol);
    }

    public virtual void Dispose()
    {
        if (isDispose) return;
        isDispose = true;
        position = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Same kind, colour and point.</summary>
    public virtual bool Equals(Piece? other)
    {
        if (other == null) return false;
        return other.pieceType == pieceType && other.pieceColor == pieceColor
            && other.Row == Row && other.Col == Col;
    }

    /// <summary>A plain copy of the fields, without a movement rule.</summary>
    public virtual Piece Clone() => new(this);

    /// <summary>The legal moves of this piece in its kind's probe order.</summary>
    public virtual List<Move> GenerateAllMove(BoardState boardState)
    {
        ArgumentNullException.ThrowIfNull(boardState);
        List<Move> moves = new(ProbeOffsets.Length);
        boardState.AddLegalMovesOf(this, moves);
        return moves;
    }

    /// <summary>The movement rule alone: geometry, blocking and own-piece targets.</summary>
    public virtual bool _ProcessCanMove(BoardState boardState, int toRow, int toCol)
    {
        ArgumentNullException.ThrowIfNull(boardState);
        return Reach(boardState.board, toRow, toCol);
    }

    public void SelectPiece() => pieceState = PieceState.SELECTED;

    public void UnSelectPiece() => pieceState = PieceState.UN_SELECT;

    public void ResetPosition()
    {
        position ??= new Position();
        position.Reset();
        pieceState = PieceState.UN_SELECT;
    }

    public void InitPiece(PieceType type, ChessColor color)
    {
        pieceType = type;
        pieceColor = color;
    }

    public bool IsValidPosition(int row, int col) => position != null && position._row == row && position._col == col;

    public void _AddCapture() => cCapture++;

    public void _ClearCapture() => cCapture = 0;

    public override string ToString() => $"{pieceColor} {pieceType} {position}";

    // ---- movement rule over a grid of ids (the board's own or a scratch copy) ----

    /// <summary>The kind whose movement rule this class carries; none for a plain piece.</summary>
    internal virtual PieceType RuleKind => PieceType.EMPTY;

    /// <summary>Target offsets (dr, dc) in the order moves are listed.</summary>
    internal virtual (int dr, int dc)[] ProbeOffsets => [];

    /// <summary>The movement rule over <paramref name="cells"/>; the base has only the shared part.</summary>
    internal virtual bool Reach(ReadOnlySpan<int> cells, int toRow, int toCol) => BaseRule(cells, toRow, toCol);

    /// <summary>
    /// Writes the cell indices this piece's rule reaches, in probe order, into <paramref name="targets"/>
    /// (room for 17) and returns how many.
    /// </summary>
    internal virtual int Probe(ReadOnlySpan<int> cells, Span<int> targets)
    {
        (int dr, int dc)[] offsets = ProbeOffsets;
        if (offsets.Length == 0) throw new InvalidOperationException("a plain piece has no movement rule");
        int row = position!._row, col = position._col, n = 0;
        foreach ((int dr, int dc) in offsets)
        {
            int r = row + dr, c = col + dc;
            if (Reach(cells, r, c)) targets[n++] = r * ChessBoardUtils.COL_NUMBER + c;
        }
        return n;
    }

    /// <summary>On the board, not the piece's own point, and not holding a piece of the same colour.</summary>
    internal bool BaseRule(ReadOnlySpan<int> cells, int toRow, int toCol)
    {
        if (!StandsOnBoard(toRow, toCol)) return false;
        Position p = position!;
        if (toRow == p._row && toCol == p._col) return false;
        return !IsOwn(cells[toRow * ChessBoardUtils.COL_NUMBER + toCol]);
    }

    /// <summary>The target is on the board and so is the piece (a piece taken off the board reaches nothing).</summary>
    internal bool StandsOnBoard(int toRow, int toCol)
    {
        if ((uint)toRow >= ChessBoardUtils.ROW_NUMBER || (uint)toCol >= ChessBoardUtils.COL_NUMBER) return false;
        Position? p = position;
        return p != null && (uint)p._row < ChessBoardUtils.ROW_NUMBER && (uint)p._col < ChessBoardUtils.COL_NUMBER;
    }

    internal bool IsOwn(int id) => id > 0 && PieceUtils.ColorOfId(id) == pieceColor;

    /// <summary>Occupied points strictly between two points of one row or column.</summary>
    internal static int CountBetween(ReadOnlySpan<int> cells, int r1, int c1, int r2, int c2)
    {
        int n = 0;
        if (r1 == r2)
        {
            int lo = Math.Min(c1, c2) + 1, hi = Math.Max(c1, c2), rowBase = r1 * ChessBoardUtils.COL_NUMBER;
            for (int c = lo; c < hi; c++) if (cells[rowBase + c] > 0) n++;
        }
        else
        {
            int lo = Math.Min(r1, r2) + 1, hi = Math.Max(r1, r2);
            for (int r = lo; r < hi; r++) if (cells[r * ChessBoardUtils.COL_NUMBER + c1] > 0) n++;
        }
        return n;
    }

    internal static bool InPalace(ChessColor color, int row, int col)
        => col is >= 3 and <= 5 && (color == ChessColor.BLACK ? row is >= 0 and <= 2 : row is >= 7 and <= 9);
}
