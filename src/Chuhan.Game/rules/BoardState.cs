namespace Chuhan.Game.Rules;

/// <summary>
/// One position: the 10x9 grid of piece ids and the list of pieces (kept in step), the side to move,
/// the last move, the move counters and the perpetual-check counters.
/// </summary>
public sealed partial class BoardState : IDisposable
{
    private ChessColor currentSide = ChessColor.WHITE;
    private ChessColor myColor = ChessColor.WHITE;
    private ChessColor myFirstColor = ChessColor.WHITE;
    private LastMove? lastMove;
    private bool isDispose;
    private int halfmoveCLock;
    private int fullmoveNumber = 1;
    private int countCaptureYou;
    private int countCaptureRival;
    private bool isFlipBoard;
    private bool isFlipPieces;
    private bool isWhitePlayFirst = true;
    private int moveCount;
    private bool isOneMove = false; // set by the lose check
    private string oneMove = string.Empty;
    private List<Piece> listPieces = [];

    /// <summary>Piece ids, row-major: cell (row, col) is at row * 9 + col.</summary>
    internal readonly int[] board = new int[ChessBoardUtils.ROW_NUMBER * ChessBoardUtils.COL_NUMBER];

    public BoardState()
    {
    }

    /// <summary>A deep copy for look-ahead; the copy starts with a zero move count.</summary>
    public BoardState(BoardState other)
    {
        ArgumentNullException.ThrowIfNull(other);
        listPieces = new List<Piece>(other.listPieces.Count);
        foreach (Piece p in other.listPieces) listPieces.Add(PieceFactory.Copy(p));
        Array.Copy(other.board, board, board.Length);
        lastMove = other.lastMove?.Clone() ?? new LastMove();
        currentSide = other.currentSide;
        myColor = other.myColor;
        halfmoveCLock = other.halfmoveCLock;
        fullmoveNumber = other.fullmoveNumber;
        countCaptureYou = other.countCaptureYou;
        countCaptureRival = other.countCaptureRival;
        isFlipBoard = other.isFlipBoard;
        isFlipPieces = other.isFlipPieces;
        isWhitePlayFirst = other.isWhitePlayFirst;
        moveCount = 0;
    }

    public BoardState Clone() => new(this);

    public void Dispose()
    {
        if (isDispose) return;
        isDispose = true;
        listPieces.Clear();
        lastMove = null;
        moveCount = 0;
        halfmoveCLock = 0;
        countCaptureYou = 0;
        countCaptureRival = 0;
        fullmoveNumber = 1;
    }

    // ---- properties ----

    /// <summary>The move that produced this position; setting copies the given one in (null is ignored).</summary>
    public LastMove PieceLastMove
    {
        get => lastMove ??= new LastMove();
        set
        {
            if (value == null) return;
            lastMove ??= new LastMove();
            lastMove.CopyFrom(value);
        }
    }

    public ChessColor CurrentSide
    {
        get => currentSide;
        set => currentSide = value;
    }

    public ChessColor MyColor
    {
        get => myColor;
        set => myColor = value;
    }

    public ChessColor MyFirstColor
    {
        get => myFirstColor;
        set => myFirstColor = value;
    }

    public bool IsFlipBoard
    {
        get => isFlipBoard;
        set => isFlipBoard = value;
    }

    public bool IsFlipPieces
    {
        get => isFlipPieces;
        set => isFlipPieces = value;
    }

    public bool IsWhitePlayFirst
    {
        get => isWhitePlayFirst;
        set => isWhitePlayFirst = value;
    }

    public int HalfmoveCLock => halfmoveCLock;

    public int FullmoveNumber => fullmoveNumber;

    public int CountCaptureYou => countCaptureYou;

    public int CountCaptureRival => countCaptureRival;

    public int MoveCount => moveCount;

    public List<Piece> ListPieces => listPieces;

    public bool IsOneMove => isOneMove;

    public string OneMove => oneMove;

    public bool IsDispose => isDispose;

    /// <summary>Black is drawn at the bottom: exactly one of "started as black" and "flipped".</summary>
    public bool IsRotationBoard => (myFirstColor == ChessColor.BLACK) != isFlipBoard;

    // ---- loading ----

    public void _ClearBoard()
    {
        listPieces ??= [];
        listPieces.Clear();
        Array.Clear(board);
        lastMove = new LastMove();
        currentSide = ChessColor.WHITE;
        moveCount = 0;
        halfmoveCLock = 0;
        fullmoveNumber = 1;
        countCaptureYou = 0;
        countCaptureRival = 0;
    }

    /// <summary>Places a piece; off-board points are ignored. An occupied point is not checked.</summary>
    public void _AddPiece(int row, int col, PieceType pieceType, ChessColor pieceColor)
    {
        if (!ChessBoardUtils.IsValidBoard(row, col)) return;
        Piece piece = new PieceBuilder().Type(pieceType).Color(pieceColor).Position(row, col).Build();
        board[ChessBoardUtils.Index(row, col)] = piece.PieceId;
        listPieces.Add(piece);
    }

    /// <summary>Replaces the position with a FEN; the last four arguments restore the perpetual-check data.</summary>
    public void FromFen(string? fen, string? lastMove = null, int eatPiece = -1, int _countCaptureYou = 0,
        int _countCaptureRival = 0, string? PieceCaptureKingYou = null, string? PieceCaptureKingRival = null)
    {
        _ClearBoard();
        string[] fields = FenUtils.SubFen(fen);
        FenUtils.LoadBoard(this, fields.Length > 0 ? fields[0] : string.Empty);
        currentSide = FenUtils.GetCurrentSlide(fields.Length > 1 ? fields[1] : string.Empty);
        if (fields.Length > 4 && TryParseCounter(fields[4], out int half)) halfmoveCLock = half;
        if (fields.Length > 5 && TryParseCounter(fields[5], out int full)) fullmoveNumber = full;
        moveCount = 0;
        Move move = ChessBoardUtils.StringToMove(lastMove) ?? new Move();
        this.lastMove = new LastMove(move, eatPiece);
        LoadCaptureKingCredits(PieceCaptureKingYou, PieceCaptureKingRival);
        countCaptureYou = _countCaptureYou;
        countCaptureRival = _countCaptureRival;
    }

    /// <summary>Restores the per-piece check credits; supplied with the game record's rules.</summary>
    partial void LoadCaptureKingCredits(string? PieceCaptureKingYou, string? PieceCaptureKingRival);

    // Plain decimal digits only: a signed, oversized or foreign-digit counter keeps its default rather
    // than failing the load, and what is written back stays a FEN the validator accepts.
    private static bool TryParseCounter(string text, out int value)
        => int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value);

    /// <summary>Loads <paramref name="initFen"/> fresh; with black to play first every " w" becomes " b".</summary>
    public void _ResetBoard(ChessColor myColor, ChessColor playColor, string initFen)
    {
        _ = myColor;
        string fen = initFen ?? string.Empty;
        if (playColor == ChessColor.BLACK) fen = fen.Replace(" w", " b", StringComparison.Ordinal);
        FromFen(fen, null, -1, 0, 0, null, null);
    }

    /// <summary>The FEN of the position. Both flags are ignored: the model is never mirrored.</summary>
    public string _ToFen(bool isFlip = false, bool isSwap = false)
    {
        _ = isFlip;
        _ = isSwap;
        string fen = new FenBuilder()
            .Board(FenUtils.FromBoard(board))
            .CurrentSide(currentSide)
            .HalfmoveCLock(halfmoveCLock)
            .FullmoveNumber(fullmoveNumber)
            .Build();
        return FenUtils.ConvertToFENCMLO(fen)!;
    }

    public override string ToString() => _ToFen();

    // ---- look-ups ----

    public Piece? _GetPieceAt(int row, int col)
    {
        if (!ChessBoardUtils.IsValidBoard(row, col)) return null;
        foreach (Piece p in listPieces)
            if (p.IsValidPosition(row, col)) return p;
        return null;
    }

    public int _GetBoardVal(int row, int col)
        => ChessBoardUtils.IsValidBoard(row, col) ? board[ChessBoardUtils.Index(row, col)] : 0;

    /// <summary>A copy of the grid as [row, col].</summary>
    public int[,] _GetBoard()
    {
        int[,] grid = new int[ChessBoardUtils.ROW_NUMBER, ChessBoardUtils.COL_NUMBER];
        for (int r = 0; r < ChessBoardUtils.ROW_NUMBER; r++)
            for (int c = 0; c < ChessBoardUtils.COL_NUMBER; c++)
                grid[r, c] = board[ChessBoardUtils.Index(r, c)];
        return grid;
    }

    /// <summary>The first king of that colour in list order.</summary>
    public Piece? _GetKingByColor(ChessColor color)
    {
        foreach (Piece p in listPieces)
            if (p.PieceType == PieceType.KING && p.PieceColor == color) return p;
        return null;
    }

    /// <summary>A copy of the point of that colour's king (the last one in list order).</summary>
    public Position? _KingPosition(ChessColor color) => KingPoint(color)?.Clone();

    /// <summary>The board's own point object of that colour's last king in list order.</summary>
    private Position? KingPoint(ChessColor color)
    {
        Position? found = null;
        foreach (Piece p in listPieces)
            if (p.PieceType == PieceType.KING && p.PieceColor == color) found = p.position;
        return found;
    }

    /// <summary>The point is empty or holds a piece that is not of colour <paramref name="rColor"/>.</summary>
    public bool _CheckEmptyRivalPiece(int row, int col, ChessColor rColor)
    {
        int id = _GetBoardVal(row, col);
        return id <= 0 || PieceUtils.ColorOfId(id) != rColor;
    }

    public bool _IsValidSelection(Piece? piece) => piece != null && piece.PieceColor == currentSide;

    // ---- selection ----

    public void _UnSelectPieces()
    {
        foreach (Piece p in listPieces) p.UnSelectPiece();
    }

    public Piece? _GetCurrentSelectPiece()
    {
        foreach (Piece p in listPieces)
            if (p.PieceState == PieceState.SELECTED) return p;
        return null;
    }

    public bool _IsSelectedPiece() => _GetCurrentSelectPiece() != null;

    public bool _CheckIsSelected(Position? position)
    {
        Piece? selected = _GetCurrentSelectPiece();
        return selected != null && position != null && selected.IsValidPosition(position._row, position._col);
    }

    // ---- applying moves ----

    /// <summary>
    /// The one way a move changes the position. With <paramref name="updateGUI"/> (a real move) the
    /// counters advance; look-ahead on copies passes false. Legality is the caller's business.
    /// </summary>
    public void _UpdatePieceMove(Piece pieceFrom, Piece? pieceTo, int targetRow, int targetCol, bool updateGUI)
    {
        ArgumentNullException.ThrowIfNull(pieceFrom);
        if (updateGUI)
        {
            bool pawnAdvance = pieceFrom.PieceType == PieceType.PAWN && pieceFrom.Row != targetRow;
            halfmoveCLock = pieceTo != null || pawnAdvance ? 0 : halfmoveCLock + 1;
            if (pieceFrom.PieceColor == ChessColor.BLACK) fullmoveNumber++;
            moveCount++;
        }
        BoardUndo ignored = default;
        MovePiece(pieceFrom, pieceTo, targetRow, targetCol, ref ignored, record: false);
    }

    /// <summary>Applies a move without touching the counters; nothing happens without a piece on the source.</summary>
    public void _MovePieceWithoutUpdateGui(Move move)
    {
        ArgumentNullException.ThrowIfNull(move);
        Piece? from = _GetPieceAt(move.fromRow, move.fromCol);
        if (from == null) return;
        Piece? to = _GetPieceAt(move.toRow, move.toCol);
        _UpdatePieceMove(from, to, move.toRow, move.toCol, false);
    }

    // ---- small queries for the computer opponent ----

    /// <summary>Still in the opening: more than ten pieces besides king, advisors and elephants, move 1 or 2.</summary>
    public bool _IsValidFastThink(ChessColor color)
    {
        int count = 0;
        foreach (Piece p in listPieces)
        {
            if (p.PieceColor != color) continue;
            if (p.PieceType is PieceType.KING or PieceType.ADVISOR or PieceType.ELEPHANT) continue;
            count++;
        }
        return count > 10 && fullmoveNumber <= 2;
    }

    public bool _IsValidUsePreThink(ChessColor color)
    {
        _ = color;
        return true;
    }

    public string _GetEngineMove(string baseMove) => baseMove?.Trim() ?? string.Empty;
}
