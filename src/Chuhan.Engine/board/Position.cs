using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Chuhan.Engine.Board.Geometry;

namespace Chuhan.Engine.Board;

/// <summary>
/// One position with its history: padded mailbox, piece slots per side, incremental hash and
/// material/placement sums, and a stack of small undo records.
/// </summary>
public sealed unsafe partial class Position
{
    public const int MaxHistory = 4096;
    public const int SlotsPerSide = 16;

    internal readonly int[] board = GC.AllocateArray<int>(Size, pinned: true);
    internal readonly int[] slotAt = GC.AllocateArray<int>(Size, pinned: true);
    /// <summary>Point of each slot (0 when the piece is off the board); slots 0-15 red, 16-31 black.</summary>
    internal readonly int[] slotSq = GC.AllocateArray<int>(2 * SlotsPerSide, pinned: true);
    internal readonly int[] kingSq = GC.AllocateArray<int>(2, pinned: true);
    /// <summary>Occupancy of each rank (bit = column) and each file (bit = row).</summary>
    internal readonly int[] rankBits = GC.AllocateArray<int>(Rows, pinned: true);
    internal readonly int[] fileBits = GC.AllocateArray<int>(Cols, pinned: true);
    /// <summary>Pieces on the board per piece code.</summary>
    internal readonly int[] pieceCount = GC.AllocateArray<int>(16, pinned: true);

    // The arrays above and the undo records below are pinned; the hot paths use these raw pointers
    // to them, which costs no bounds checks.
    internal readonly int* pBoard, pSlotAt, pSlotSq, pKingSq, pRankBits, pFileBits, pPieceCount;
    private readonly ulong* pKeys;
    private readonly int* pMoves, pCaptured, pCapturedSlot, pMgStack, pEgStack, pPhaseStack, pLastIrreversible;
    private readonly bool* pChecks;

    private IPieceSquareScores psq;
    // The tables themselves, so making a move does no interface calls.
    private int[] mgTable, egTable, phaseTable;

    // Undo records, one per ply made.
    private readonly ulong[] keys = GC.AllocateArray<ulong>(MaxHistory + 1, pinned: true);
    private readonly int[] moves = GC.AllocateArray<int>(MaxHistory + 1, pinned: true);
    private readonly int[] captured = GC.AllocateArray<int>(MaxHistory + 1, pinned: true);
    private readonly int[] capturedSlot = GC.AllocateArray<int>(MaxHistory + 1, pinned: true);
    private readonly int[] mgStack = GC.AllocateArray<int>(MaxHistory + 1, pinned: true);
    private readonly int[] egStack = GC.AllocateArray<int>(MaxHistory + 1, pinned: true);
    private readonly int[] phaseStack = GC.AllocateArray<int>(MaxHistory + 1, pinned: true);
    private readonly bool[] checks = GC.AllocateArray<bool>(MaxHistory + 1, pinned: true);
    private readonly int[] lastIrreversible = GC.AllocateArray<int>(MaxHistory + 1, pinned: true);

    public int SideToMove { get; private set; }
    /// <summary>Number of plies on the history stack (the game moves given plus the search path).</summary>
    public int HistoryPly { get; private set; }
    public ulong Key { get; private set; }
    /// <summary>Material plus placement, red minus black, middle game.</summary>
    public int Mg { get; private set; }
    public int Eg { get; private set; }
    /// <summary>Sum of the phase weights of the pieces on the board.</summary>
    public int Phase { get; private set; }

    public Position(IPieceSquareScores scores)
    {
        pBoard = Pinned.Ptr(board);
        pSlotAt = Pinned.Ptr(slotAt);
        pSlotSq = Pinned.Ptr(slotSq);
        pKingSq = Pinned.Ptr(kingSq);
        pRankBits = Pinned.Ptr(rankBits);
        pFileBits = Pinned.Ptr(fileBits);
        pPieceCount = Pinned.Ptr(pieceCount);
        pKeys = Pinned.Ptr(keys);
        pMoves = Pinned.Ptr(moves);
        pCaptured = Pinned.Ptr(captured);
        pCapturedSlot = Pinned.Ptr(capturedSlot);
        pMgStack = Pinned.Ptr(mgStack);
        pEgStack = Pinned.Ptr(egStack);
        pPhaseStack = Pinned.Ptr(phaseStack);
        pLastIrreversible = Pinned.Ptr(lastIrreversible);
        pChecks = Pinned.Ptr(checks);
        psq = scores;
        mgTable = scores.Mg;
        egTable = scores.Eg;
        phaseTable = scores.PhaseWeight;
        Clear();
    }

    public IPieceSquareScores Scores => psq;

    /// <summary>Switches the value tables and recomputes the sums.</summary>
    public void SetScores(IPieceSquareScores scores)
    {
        psq = scores;
        mgTable = scores.Mg;
        egTable = scores.Eg;
        phaseTable = scores.PhaseWeight;
        RecomputeSums();
    }

    public int PieceAt(int sq) => pBoard[sq];
    public int KingSquare(int color) => kingSq[color];
    public int SlotSquare(int slot) => slotSq[slot];
    /// <summary>Slot of the piece on the point (it follows the piece as it moves), -1 when empty.</summary>
    public int SlotAt(int sq) => slotAt[sq];
    public bool InCheckNow => pChecks[HistoryPly];
    public int LastMove => HistoryPly > 0 ? moves[HistoryPly] : Move.None;
    public int CapturedAt(int ply) => captured[ply];

    private void Clear()
    {
        Array.Clear(board);
        Array.Fill(slotAt, -1);
        Array.Clear(slotSq);
        Array.Clear(rankBits);
        Array.Clear(fileBits);
        Array.Clear(pieceCount);
        kingSq[0] = kingSq[1] = 0;
        SideToMove = Red;
        HistoryPly = 0;
        Key = 0;
        Mg = Eg = Phase = 0;
    }

    /// <summary>Copies another position, history included.</summary>
    public void CopyFrom(Position other)
    {
        Array.Copy(other.board, board, Size);
        Array.Copy(other.slotAt, slotAt, Size);
        Array.Copy(other.slotSq, slotSq, slotSq.Length);
        kingSq[0] = other.kingSq[0];
        kingSq[1] = other.kingSq[1];
        Array.Copy(other.rankBits, rankBits, Rows);
        Array.Copy(other.fileBits, fileBits, Cols);
        Array.Copy(other.pieceCount, pieceCount, 16);
        int n = other.HistoryPly + 1;
        Array.Copy(other.keys, keys, n);
        Array.Copy(other.moves, moves, n);
        Array.Copy(other.captured, captured, n);
        Array.Copy(other.capturedSlot, capturedSlot, n);
        Array.Copy(other.mgStack, mgStack, n);
        Array.Copy(other.egStack, egStack, n);
        Array.Copy(other.phaseStack, phaseStack, n);
        Array.Copy(other.checks, checks, n);
        Array.Copy(other.lastIrreversible, lastIrreversible, n);
        SideToMove = other.SideToMove;
        HistoryPly = other.HistoryPly;
        Key = other.Key;
        SetScores(other.psq);
    }

    private void RecomputeSums()
    {
        int mg = 0, eg = 0, phase = 0;
        for (int sq = 0; sq < Size; sq++)
        {
            int p = board[sq];
            if (p == 0) continue;
            mg += mgTable[(p << 8) | sq];
            eg += egTable[(p << 8) | sq];
            phase += phaseTable[p];
        }
        Mg = mg;
        Eg = eg;
        Phase = phase;
    }

    private ulong ComputeKey()
    {
        ulong k = 0;
        for (int sq = 0; sq < Size; sq++)
            if (board[sq] != 0) k ^= Zobrist.Pieces[(board[sq] << 8) | sq];
        if (SideToMove == Black) k ^= Zobrist.Side;
        return k;
    }

    /// <summary>Places a piece during set-up; false when its side already has a full set of slots.</summary>
    private bool AddPiece(int sq, int piece)
    {
        int color = ColorOf(piece);
        int baseSlot = color * SlotsPerSide;
        for (int s = baseSlot; s < baseSlot + SlotsPerSide; s++)
        {
            if (slotSq[s] != 0) continue;
            slotSq[s] = sq;
            slotAt[sq] = s;
            board[sq] = piece;
            pieceCount[piece]++;
            Toggle(sq);
            if (TypeOf(piece) == King) kingSq[color] = sq;
            return true;
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Toggle(int sq)
    {
        int r = (sq >> 4) - 3, c = (sq & 15) - 3;
        pRankBits[r] ^= 1 << c;
        pFileBits[c] ^= 1 << r;
    }

    /// <summary>Resets the history so the current position is ply 0 (used after set-up).</summary>
    private void StartHistory()
    {
        HistoryPly = 0;
        Key = ComputeKey();
        RecomputeSums();
        keys[0] = Key;
        moves[0] = Move.None;
        captured[0] = 0;
        checks[0] = InCheck(SideToMove);
        lastIrreversible[0] = 0;
    }

    /// <summary>Makes a move without testing legality; <see cref="UndoMove"/> takes it back.</summary>
    public void MakeMove(int move)
    {
        int from = Move.From(move), to = Move.To(move);
        int* b = pBoard;
        int piece = b[from], victim = b[to];
        int hp = ++HistoryPly;
        pMgStack[hp] = Mg;
        pEgStack[hp] = Eg;
        pPhaseStack[hp] = Phase;
        pMoves[hp] = move;
        pCaptured[hp] = victim;

        ref int mgT = ref MemoryMarshal.GetArrayDataReference(mgTable);
        ref int egT = ref MemoryMarshal.GetArrayDataReference(egTable);
        ref ulong zob = ref MemoryMarshal.GetArrayDataReference(Zobrist.Pieces);
        int pf = (piece << 8) | from, pt = (piece << 8) | to;
        ulong k = Key ^ Zobrist.Side ^ Unsafe.Add(ref zob, pf) ^ Unsafe.Add(ref zob, pt);
        int mg = Mg - Unsafe.Add(ref mgT, pf) + Unsafe.Add(ref mgT, pt);
        int eg = Eg - Unsafe.Add(ref egT, pf) + Unsafe.Add(ref egT, pt);
        if (victim != 0)
        {
            int vs = pSlotAt[to];
            int vt = (victim << 8) | to;
            pCapturedSlot[hp] = vs;
            pSlotSq[vs] = 0;
            k ^= Unsafe.Add(ref zob, vt);
            mg -= Unsafe.Add(ref mgT, vt);
            eg -= Unsafe.Add(ref egT, vt);
            Phase -= phaseTable[victim];
            pPieceCount[victim]--;
            pLastIrreversible[hp] = hp;
        }
        else
        {
            pLastIrreversible[hp] = TypeOf(piece) == Pawn ? hp : pLastIrreversible[hp - 1];
            Toggle(to);
        }
        Toggle(from);
        int slot = pSlotAt[from];
        pSlotAt[to] = slot;
        pSlotAt[from] = -1;
        pSlotSq[slot] = to;
        b[to] = piece;
        b[from] = 0;
        if (TypeOf(piece) == King) pKingSq[ColorOf(piece)] = to;

        Mg = mg;
        Eg = eg;
        Key = k;
        pKeys[hp] = k;
        int stm = SideToMove ^ 1;
        SideToMove = stm;
        int enemyKing = pKingSq[stm];
        pChecks[hp] = (TypeOf(piece) == Horse || Near(enemyKing, from) || Near(enemyKing, to)) && IsAttacked(enemyKing, stm ^ 1);
    }

    /// <summary>
    /// Whether a change on <paramref name="sq"/> can open or close an attack on the king there: same rank,
    /// same file (rooks, cannons and their screens, facing kings, pawns) or a diagonal neighbour (horse legs).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Near(int king, int sq)
    {
        int d = king - sq;
        return (d & 15) == 0 || (king >> 4) == (sq >> 4) || d is 15 or 17 or -15 or -17;
    }

    public void UndoMove()
    {
        int hp = HistoryPly;
        int move = pMoves[hp];
        int from = Move.From(move), to = Move.To(move);
        int* b = pBoard;
        int piece = b[to], victim = pCaptured[hp];
        int slot = pSlotAt[to];
        b[from] = piece;
        pSlotAt[from] = slot;
        pSlotSq[slot] = from;
        Toggle(from);
        if (victim != 0)
        {
            int vs = pCapturedSlot[hp];
            b[to] = victim;
            pSlotAt[to] = vs;
            pSlotSq[vs] = to;
            pPieceCount[victim]++;
        }
        else
        {
            b[to] = 0;
            pSlotAt[to] = -1;
            Toggle(to);
        }
        if (TypeOf(piece) == King) pKingSq[ColorOf(piece)] = from;
        SideToMove ^= 1;
        Mg = pMgStack[hp];
        Eg = pEgStack[hp];
        Phase = pPhaseStack[hp];
        HistoryPly = hp - 1;
        Key = pKeys[hp - 1];
    }

    /// <summary>
    /// False when the move certainly gives no check (so it can be pruned without being made); true when
    /// it might.
    /// </summary>
    public bool MayGiveCheck(int move)
    {
        int from = Move.From(move), to = Move.To(move);
        int king = kingSq[SideToMove ^ 1];
        if (Near(king, from) || Near(king, to)) return true;
        if (TypeOf(board[from]) != Horse) return false;
        int dr = (king >> 4) - (to >> 4), dc = (king & 15) - (to & 15);
        return Math.Abs(dr) <= 2 && Math.Abs(dc) <= 2;
    }

    /// <summary>Makes the move and keeps it only when the mover's king is then safe.</summary>
    public bool TryMakeMove(int move)
    {
        bool wasInCheck = pChecks[HistoryPly];
        MakeMove(move);
        int mover = SideToMove ^ 1;
        int king = pKingSq[mover];
        int from = Move.From(move), to = Move.To(move);
        if ((wasInCheck || king == to || Near(king, from) || Near(king, to)) && IsAttacked(king, SideToMove))
        {
            UndoMove();
            return false;
        }
        return true;
    }

    public void MakeNull()
    {
        int hp = ++HistoryPly;
        mgStack[hp] = Mg;
        egStack[hp] = Eg;
        phaseStack[hp] = Phase;
        moves[hp] = Move.None;
        captured[hp] = 0;
        lastIrreversible[hp] = hp;
        SideToMove ^= 1;
        Key ^= Zobrist.Side;
        keys[hp] = Key;
        checks[hp] = false;
    }

    public void UndoNull()
    {
        int hp = HistoryPly;
        SideToMove ^= 1;
        HistoryPly = hp - 1;
        Key = keys[hp - 1];
    }

    /// <summary>True when the king of <paramref name="color"/> is attacked or faces the other king.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool InCheck(int color) => IsAttacked(kingSq[color], color ^ 1);

    /// <summary>
    /// True when a rook, cannon, horse or pawn of <paramref name="by"/> attacks the point, or its king sees
    /// it along an open file (which is how facing kings are caught).
    /// </summary>
    public bool IsAttacked(int sq, int by)
    {
        int* b = pBoard;
        int rook = (by << 3) | Rook, cannon = (by << 3) | Cannon, king = (by << 3) | King;
        int horse = (by << 3) | Horse, pawn = (by << 3) | Pawn;
        int r = (sq >> 4) - 3, c = (sq & 15) - 3;
        int ri = (c << 10) | pRankBits[r], fi = (r << 10) | pFileBits[c];
        int x = LineTables.RankFirstLowPtr[ri];
        if (x >= 0)
        {
            if (b[sq + x - c] == rook) return true;
            x = LineTables.RankSecondLowPtr[ri];
            if (x >= 0 && b[sq + x - c] == cannon) return true;
        }
        x = LineTables.RankFirstHighPtr[ri];
        if (x < Cols)
        {
            if (b[sq + x - c] == rook) return true;
            x = LineTables.RankSecondHighPtr[ri];
            if (x < Cols && b[sq + x - c] == cannon) return true;
        }
        x = LineTables.FileFirstLowPtr[fi];
        if (x >= 0)
        {
            int p = b[sq + ((x - r) << 4)];
            if (p == rook || p == king) return true;
            x = LineTables.FileSecondLowPtr[fi];
            if (x >= 0 && b[sq + ((x - r) << 4)] == cannon) return true;
        }
        x = LineTables.FileFirstHighPtr[fi];
        if (x < Rows)
        {
            int p = b[sq + ((x - r) << 4)];
            if (p == rook || p == king) return true;
            x = LineTables.FileSecondHighPtr[fi];
            if (x < Rows && b[sq + ((x - r) << 4)] == cannon) return true;
        }
        // Horse at sq - jump with its leg at sq + attackLeg.
        if ((b[sq - 33] == horse && b[sq - 17] == 0) || (b[sq - 31] == horse && b[sq - 15] == 0)
            || (b[sq - 18] == horse && b[sq - 17] == 0) || (b[sq - 14] == horse && b[sq - 15] == 0)
            || (b[sq + 14] == horse && b[sq + 15] == 0) || (b[sq + 18] == horse && b[sq + 17] == 0)
            || (b[sq + 31] == horse && b[sq + 15] == 0) || (b[sq + 33] == horse && b[sq + 17] == 0))
            return true;
        if (b[sq - Forward(by)] == pawn) return true;
        if (Crossed(by, sq) && (b[sq - 1] == pawn || b[sq + 1] == pawn)) return true;
        return false;
    }

    /// <summary>
    /// Looks back along the history for the current position with the same side to move.
    /// 0 none; 1 a plain repetition (draw); 2 the side to move wins (the other side checked all the way);
    /// 3 the side to move loses (it checked all the way).
    /// </summary>
    public int RepetitionState()
    {
        int hp = HistoryPly;
        int limit = pLastIrreversible[hp];
        ulong k = Key;
        ulong* keyStack = pKeys;
        for (int i = hp - 4; i >= limit; i -= 2)
        {
            if (keyStack[i] != k) continue;
            bool otherChecked = true, selfChecked = true;
            for (int j = hp; j > i; j -= 2) otherChecked &= pChecks[j];
            for (int j = hp - 1; j > i; j -= 2) selfChecked &= pChecks[j];
            if (otherChecked && !selfChecked) return 2;
            if (selfChecked && !otherChecked) return 3;
            return 1;
        }
        return 0;
    }

    /// <summary>How many times the current position stood on the board before, at any earlier ply.</summary>
    public int CountEarlierOccurrences()
    {
        int n = 0;
        for (int i = HistoryPly - 2; i >= 0; i -= 2)
            if (keys[i] == Key) n++;
        return n;
    }

    /// <summary>Rooks, horses and cannons of the side (null-move pruning is unsafe with fewer than two).</summary>
    public int AttackingPieces(int color)
    {
        int c = color << 3;
        return pieceCount[c | Rook] + pieceCount[c | Horse] + pieceCount[c | Cannon];
    }

    /// <summary>Number of pieces of that code (colour and kind) on the board.</summary>
    public int CountOf(int piece) => pieceCount[piece];
}
