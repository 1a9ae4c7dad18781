using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Chuhan.Game.Rules;

public sealed partial class BoardState
{
    private const int CellCount = ChessBoardUtils.ROW_NUMBER * ChessBoardUtils.COL_NUMBER;
    private const int MaxTargets = 17;

    /// <summary>Forces every legality test through the copy-the-position path (a cross-check for tests).</summary>
    [ThreadStatic]
    internal static bool ForceCopyPath;

    // ---- legal moves ----

    /// <summary>The legal moves of <paramref name="side"/>, piece by piece in list order; empty for the side not to move.</summary>
    public List<Move> _GenerateAllMoves(ChessColor side)
    {
        if (side != currentSide) return [];
        if (!CanUseGrid(out int redKing, out int blackKing)) return CopyLegality.GenerateAllMoves(this, side);
        List<Move> moves = new(64);
        Span<int> cells = stackalloc int[CellCount];
        board.CopyTo(cells);
        Span<int> targets = stackalloc int[MaxTargets];
        foreach (Piece p in CollectionsMarshal.AsSpan(listPieces))
        {
            if (p.PieceColor != side) continue;
            AddLegal(cells, targets, p, redKing, blackKing, moves);
        }
        return moves;
    }

    /// <summary>How many legal moves the side to move has.</summary>
    public int CountCanMove()
    {
        if (!CanUseGrid(out int redKing, out int blackKing)) return CopyLegality.GenerateAllMoves(this, currentSide).Count;
        Span<int> cells = stackalloc int[CellCount];
        board.CopyTo(cells);
        Span<int> targets = stackalloc int[MaxTargets];
        int count = 0;
        foreach (Piece p in CollectionsMarshal.AsSpan(listPieces))
        {
            if (p.PieceColor != currentSide) continue;
            int from = p.position!._row * ChessBoardUtils.COL_NUMBER + p.position._col;
            int n = p.Probe(cells, targets);
            for (int i = 0; i < n; i++)
                if (SafeOnGrid(cells, p, from, targets[i], redKing, blackKing)) count++;
        }
        return count;
    }

    /// <summary>Backs <see cref="Piece.GenerateAllMove"/>: only a piece of the side to move has moves.</summary>
    internal void AddLegalMovesOf(Piece piece, List<Move> moves)
    {
        if (piece.PieceColor != currentSide) return;
        if (!CanUseGrid(out int redKing, out int blackKing) || !StandsOnGrid(piece))
        {
            CopyLegality.AddPieceMoves(this, piece, moves);
            return;
        }
        Span<int> cells = stackalloc int[CellCount];
        board.CopyTo(cells);
        Span<int> targets = stackalloc int[MaxTargets];
        AddLegal(cells, targets, piece, redKing, blackKing, moves);
    }

    private void AddLegal(Span<int> cells, Span<int> targets, Piece p, int redKing, int blackKing, List<Move> moves)
    {
        int row = p.position!._row, col = p.position._col;
        int from = row * ChessBoardUtils.COL_NUMBER + col;
        int n = p.Probe(cells, targets);
        for (int i = 0; i < n; i++)
        {
            int to = targets[i];
            if (!SafeOnGrid(cells, p, from, to, redKing, blackKing)) continue;
            moves.Add(new Move(row, col, to / ChessBoardUtils.COL_NUMBER, to % ChessBoardUtils.COL_NUMBER));
        }
    }

    // ---- king safety ----

    /// <summary>
    /// Whether moving <paramref name="piece"/> to the point leaves the kings apart and its own king
    /// unattacked (capturing the enemy king is always allowed). Backs <see cref="Piece.CanMove"/>.
    /// </summary>
    internal bool IsKingSafeAfter(Piece piece, int toRow, int toCol)
    {
        if (!ChessBoardUtils.IsValidBoard(toRow, toCol) || !CanUseGrid(out int redKing, out int blackKing) || !StandsOnGrid(piece))
            return CopyLegality.IsKingSafeAfter(this, piece, toRow, toCol);
        Span<int> cells = stackalloc int[CellCount];
        board.CopyTo(cells);
        int from = piece.position!._row * ChessBoardUtils.COL_NUMBER + piece.position._col;
        return SafeOnGrid(cells, piece, from, toRow * ChessBoardUtils.COL_NUMBER + toCol, redKing, blackKing);
    }

    /// <summary>
    /// Makes the move on the scratch grid, tests, and takes it back. Valid only on a board whose grid and
    /// list agree and that has at most one king per side: then a piece attacks the king exactly when its
    /// movement rule reaches the king's point, the grid alone tells where every enemy piece stands, and
    /// the piece list needs no change.
    /// </summary>
    private bool SafeOnGrid(Span<int> cells, Piece mover, int from, int to, int redKing, int blackKing)
    {
        ChessColor color = mover.PieceColor;
        int own = color == ChessColor.WHITE ? redKing : blackKing;
        int enemy = color == ChessColor.WHITE ? blackKing : redKing;
        if (mover.PieceType == PieceType.KING) own = to;
        if (enemy == to) enemy = -1;
        // The enemy king is gone (captured now) or the own king is missing: nothing left to protect.
        if (enemy < 0 || own < 0) return true;

        int moverId = cells[from], capturedId = cells[to];
        cells[to] = moverId;
        cells[from] = 0;
        bool safe = !KingsFace(cells, own, enemy) && !KingAttacks.IsAttacked(cells, own, color);
        cells[from] = moverId;
        cells[to] = capturedId;
        return safe;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool KingsFace(ReadOnlySpan<int> cells, int a, int b)
    {
        int col = a % ChessBoardUtils.COL_NUMBER;
        if (col != b % ChessBoardUtils.COL_NUMBER) return false;
        int lo = Math.Min(a, b) + ChessBoardUtils.COL_NUMBER, hi = Math.Max(a, b);
        for (int i = lo; i < hi; i += ChessBoardUtils.COL_NUMBER)
            if (cells[i] > 0) return false;
        return true;
    }

    /// <summary>
    /// True when the grid and the piece list agree exactly (each piece on the board, its cell holding its
    /// id, one piece per occupied cell) and neither side has more than one king; gives the king cells.
    /// Boards built by hand that break this take the copy path, which handles anything.
    /// </summary>
    private bool CanUseGrid(out int redKing, out int blackKing)
    {
        redKing = -1;
        blackKing = -1;
        if (ForceCopyPath) return false;
        ulong low = 0, high = 0;
        int redKings = 0, blackKings = 0;
        foreach (Piece p in CollectionsMarshal.AsSpan(listPieces))
        {
            Position? pos = p.position;
            if (pos == null || !ChessBoardUtils.IsValidBoard(pos._row, pos._col)) return false;
            PieceType type = p.PieceType;
            if (type is < PieceType.KING or > PieceType.PAWN || p.RuleKind != type) return false;
            int cell = pos._row * ChessBoardUtils.COL_NUMBER + pos._col;
            if (board[cell] != PieceUtils.GetPieceId(type, p.PieceColor)) return false;
            if (cell < 64)
            {
                ulong bit = 1UL << cell;
                if ((low & bit) != 0) return false;
                low |= bit;
            }
            else
            {
                ulong bit = 1UL << (cell - 64);
                if ((high & bit) != 0) return false;
                high |= bit;
            }
            if (type == PieceType.KING)
            {
                if (p.PieceColor == ChessColor.WHITE) { redKings++; redKing = cell; }
                else { blackKings++; blackKing = cell; }
            }
        }
        if (redKings > 1 || blackKings > 1) return false;
        int occupied = 0;
        foreach (int v in board) if (v != 0) occupied++;
        return occupied == listPieces.Count;
    }

    /// <summary>The piece's cell holds its id, so moving it on the grid is the same as moving the list's piece there.</summary>
    private bool StandsOnGrid(Piece piece)
    {
        Position? pos = piece.position;
        return pos != null && ChessBoardUtils.IsValidBoard(pos._row, pos._col)
            && board[pos._row * ChessBoardUtils.COL_NUMBER + pos._col] == piece.PieceId;
    }

    // ---- check and facing kings ----

    /// <summary>Whether the king of <paramref name="pieceColor"/> standing on <paramref name="kingPosition"/> is attacked.</summary>
    public bool _IsCheckMate(Position? kingPosition, ChessColor pieceColor)
    {
        if (kingPosition == null) return false;
        int kr = kingPosition._row, kc = kingPosition._col;
        if (ChessBoardUtils.IsValidBoard(kr, kc) && CanUseGrid(out int redKing, out int blackKing))
        {
            int king = kr * ChessBoardUtils.COL_NUMBER + kc;
            int kingCell = pieceColor == ChessColor.WHITE ? redKing : blackKing;
            // Taking the king itself always counts, so reaching its point is enough.
            if (king == kingCell) return KingAttacks.IsAttacked(board, king, pieceColor);
        }
        foreach (Piece q in listPieces.ToArray())
            if (q.PieceColor != pieceColor && q.CanMove(this, kr, kc, true)) return true;
        return false;
    }

    /// <summary>Whether the king of <paramref name="pieceColor"/> is in check.</summary>
    public bool _IsCheckMate(ChessColor pieceColor) => _IsCheckMate(KingPoint(pieceColor), pieceColor);

    /// <summary>Whether the king of the other colour is in check.</summary>
    public bool _IsCheckMateRival(ChessColor pieceColor) => _IsCheckMate(PieceUtils.Other(pieceColor));

    /// <summary>The two kings stand on one file with nothing between them.</summary>
    public bool _IsKingBye()
    {
        Position? red = KingPoint(ChessColor.WHITE), black = KingPoint(ChessColor.BLACK);
        if (red == null || black == null || red._col != black._col) return false;
        int lo = Math.Min(red._row, black._row) + 1, hi = Math.Max(red._row, black._row);
        for (int r = lo; r < hi; r++)
            if (_GetBoardVal(r, red._col) > 0) return false;
        return true;
    }

    /// <summary>An engine's move text as a move that may be played now, or none.</summary>
    public Move? _CheckCanMove(string? best)
    {
        if (!StringUtils._IsValidMove(best)) return null;
        string text = best!.Trim();
        string last = PieceLastMove.ToString();
        if (last.Length > 0 && string.Equals(text, last, StringComparison.OrdinalIgnoreCase)) return null;
        Move? move = ChessBoardUtils.StringToMove(text);
        if (move == null) return null;
        Piece? piece = _GetPieceAt(move.fromRow, move.fromCol);
        return piece != null && piece.CanMove(this, move.toRow, move.toCol, false) ? move : null;
    }

    // ---- apply and take back ----

    /// <summary>
    /// Applies a move like <see cref="_MovePieceWithoutUpdateGui"/> and returns what is needed to take it
    /// back with <see cref="_TakeBack"/> (for search and move counting on one board).
    /// </summary>
    public BoardUndo _ApplyMove(Move move)
    {
        ArgumentNullException.ThrowIfNull(move);
        BoardUndo undo = default;
        Piece? from = _GetPieceAt(move.fromRow, move.fromCol);
        if (from == null) return undo;
        Piece? to = _GetPieceAt(move.toRow, move.toCol);
        MovePiece(from, to, move.toRow, move.toCol, ref undo, record: true);
        return undo;
    }

    /// <summary>Restores the position from before the matching <see cref="_ApplyMove"/>; undo the latest first.</summary>
    public void _TakeBack(in BoardUndo undo)
    {
        if (!undo.applied) return;
        currentSide = undo.oldSide;
        lastMove = undo.oldLastMove;
        Piece mover = undo.mover!;
        mover.position ??= new Position();
        mover.position._row = undo.fromRow;
        mover.position._col = undo.fromCol;
        if (ChessBoardUtils.IsValidBoard(undo.toRow, undo.toCol)) board[ChessBoardUtils.Index(undo.toRow, undo.toCol)] = undo.oldToCell;
        if (ChessBoardUtils.IsValidBoard(undo.fromRow, undo.fromCol)) board[ChessBoardUtils.Index(undo.fromRow, undo.fromCol)] = undo.oldFromCell;
        if (undo.captured != null) listPieces.Insert(undo.capturedIndex, undo.captured);
        if (undo.moreCaptured != null)
            foreach ((int index, Piece piece) in undo.moreCaptured) listPieces.Insert(index, piece);
    }

    private void MovePiece(Piece pieceFrom, Piece? pieceTo, int targetRow, int targetCol, ref BoardUndo undo, bool record)
    {
        int fromRow = pieceFrom.Row, fromCol = pieceFrom.Col;
        bool fromOnBoard = ChessBoardUtils.IsValidBoard(fromRow, fromCol);
        bool toOnBoard = ChessBoardUtils.IsValidBoard(targetRow, targetCol);
        if (record)
        {
            undo.applied = true;
            undo.mover = pieceFrom;
            undo.fromRow = fromRow;
            undo.fromCol = fromCol;
            undo.toRow = targetRow;
            undo.toCol = targetCol;
            undo.oldFromCell = fromOnBoard ? board[ChessBoardUtils.Index(fromRow, fromCol)] : 0;
            undo.oldToCell = toOnBoard ? board[ChessBoardUtils.Index(targetRow, targetCol)] : 0;
            undo.oldLastMove = lastMove;
            undo.oldSide = currentSide;
        }

        lastMove = new LastMove(new Move(fromRow, fromCol, targetRow, targetCol), pieceTo?.PieceId ?? -1);

        if (toOnBoard)
        {
            board[ChessBoardUtils.Index(targetRow, targetCol)] = 0;
            if (pieceTo != null) RemovePiecesAt(pieceTo.Row, pieceTo.Col, ref undo, record);
        }

        if (fromOnBoard) board[ChessBoardUtils.Index(fromRow, fromCol)] = 0;
        pieceFrom.position ??= new Position();
        pieceFrom.position._row = targetRow;
        pieceFrom.position._col = targetCol;
        if (toOnBoard) board[ChessBoardUtils.Index(targetRow, targetCol)] = pieceFrom.PieceId;

        currentSide = currentSide == ChessColor.BLACK ? ChessColor.WHITE : ChessColor.BLACK;
    }

    private void RemovePiecesAt(int row, int col, ref BoardUndo undo, bool record)
    {
        // Walk backwards so indices stay valid; the record keeps them ascending for reinsertion.
        for (int i = listPieces.Count - 1; i >= 0; i--)
        {
            Piece p = listPieces[i];
            if (!p.IsValidPosition(row, col)) continue;
            listPieces.RemoveAt(i);
            if (!record) continue;
            if (undo.captured != null)
            {
                undo.moreCaptured ??= [];
                undo.moreCaptured.Insert(0, (undo.capturedIndex, undo.captured));
            }
            undo.captured = p;
            undo.capturedIndex = i;
        }
    }
}
