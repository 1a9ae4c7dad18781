/*
 * Lists the moves of the side to move, tests single moves, and counts move trees. Generate walks
 * the side's piece slots and writes each move as from | (to << 8), without regard to the safety of
 * its own king. GenerateLegal, IsLegal and Perft get legality by playing each candidate with
 * TryMakeMove and taking it back, so they change the shared board for a moment and restore it
 * before they return. IsPseudoLegal applies the same movement rules to one move without building a
 * list. The rules exist in both places, so a change to one needs the same change in the other.
 */
using static Chuhan.Engine.Board.Geometry;

namespace Chuhan.Engine.Board;

/// <summary>Pseudo-legal move generation in two stages (captures, quiet moves) and move validation.</summary>
public sealed partial class Position
{
    /// <summary>
    /// Size of the move buffers used here. Generate writes through a raw pointer with no length
    /// check, so a caller's list needs enough room from index n onwards.
    /// </summary>
    public const int MaxMoves = 256;

    /// <summary>Appends the captures of the side to move; returns the new count.</summary>
    public int GenerateCaptures(int[] list, int n) => Generate(list, n, true, false);

    /// <summary>Appends the non-captures of the side to move; returns the new count.</summary>
    public int GenerateQuiets(int[] list, int n) => Generate(list, n, false, true);

    /// <summary>
    /// Captures and quiet moves come out mixed, piece by piece in slot order; a caller that wants
    /// captures first uses the two staged calls instead.
    /// </summary>
    public int GenerateAll(int[] list, int n) => Generate(list, n, true, true);

    private unsafe int Generate(int[] moveList, int n, bool caps, bool quiets)
    {
        // The caller's array is pinned only for this call, so the pointer must not be kept after
        // it.
        fixed (int* list = moveList)
            return Generate(list, pBoard, InBoardPtr, n, caps, quiets);
    }

    private unsafe int Generate(int* list, int* b, bool* inb, int n, bool caps, bool quiets)
    {
        int side = SideToMove;
        int* slots = pSlotSq;
        // The palace and own-half tables hold 256 entries per side, so side << 8 selects the half
        // for this side.
        bool* palace = InPalacePtr + (side << 8);
        bool* ownHalf = OwnHalfPtr + (side << 8);
        int baseSlot = side * SlotsPerSide;
        // Bit 3 of a piece code is its colour, so this is 8 when black is the enemy and 0 when red
        // is. An empty point is also 0 and would pass for a red piece, which is why each capture
        // test checks for empty as well.
        int enemyBit = (side ^ 1) << 3;
        for (int s = baseSlot; s < baseSlot + SlotsPerSide; s++)
        {
            int from = slots[s];
            // A captured piece keeps its slot with point 0, so it is skipped here.
            if (from == 0) continue;
            switch (TypeOf(b[from]))
            {
                case Rook:
                case Cannon:
                {
                    bool rook = (b[from] & 7) == Rook;
                    // The board sits three rows and three columns inside a 16-wide grid: point
                    // 0x47 is row 4 - 3 = 1, column 7 - 3 = 4.
                    int r = (from >> 4) - 3, c = (from & 15) - 3;
                    // The line tables are indexed by the slider's place on the line, shifted by
                    // 10, plus the occupancy bits of that line. They give the nearest occupied
                    // place on each side, or a value off the board when there is none.
                    int ri = (c << 10) | pRankBits[r], fi = (r << 10) | pFileBits[c];
                    int lo = LineTables.RankFirstLowPtr[ri], hi = LineTables.RankFirstHighPtr[ri];
                    int up = LineTables.FileFirstLowPtr[fi], down = LineTables.FileFirstHighPtr[fi];
                    if (quiets)
                    {
                        // Places strictly between the neighbours are empty. A slider on column 4
                        // with neighbours on columns 1 and 7 gets quiet moves to 2, 3, 5 and 6.
                        // This holds for rook and cannon alike.
                        for (int x = lo + 1; x < c; x++) list[n++] = from | ((from + x - c) << 8);
                        for (int x = c + 1; x < hi; x++) list[n++] = from | ((from + x - c) << 8);
                        for (int y = up + 1; y < r; y++) list[n++] = from | ((from + ((y - r) << 4)) << 8);
                        for (int y = r + 1; y < down; y++) list[n++] = from | ((from + ((y - r) << 4)) << 8);
                    }
                    if (caps)
                    {
                        // A cannon captures the second piece along the line, jumping the first.
                        // The bounds are overwritten here, so the quiet loops above must run
                        // first.
                        if (!rook)
                        {
                            lo = LineTables.RankSecondLowPtr[ri];
                            hi = LineTables.RankSecondHighPtr[ri];
                            up = LineTables.FileSecondLowPtr[fi];
                            down = LineTables.FileSecondHighPtr[fi];
                        }
                        int t;
                        // The range test comes first because it guards the board read that also
                        // sets t.
                        if (lo >= 0 && (b[t = from + lo - c] & 8) == enemyBit && b[t] != 0) list[n++] = from | (t << 8);
                        if (hi < Cols && (b[t = from + hi - c] & 8) == enemyBit && b[t] != 0) list[n++] = from | (t << 8);
                        if (up >= 0 && (b[t = from + ((up - r) << 4)] & 8) == enemyBit && b[t] != 0) list[n++] = from | (t << 8);
                        if (down < Rows && (b[t = from + ((down - r) << 4)] & 8) == enemyBit && b[t] != 0) list[n++] = from | (t << 8);
                    }
                    break;
                }
                case Horse:
                {
                    // Each point has eight entries in these tables, and only the first count of
                    // them are used. They are offsets from the point; jumps[i] and legs[i] belong
                    // together.
                    int* jumps = HorseJumpFromPtr + from * 8, legs = HorseLegFromPtr + from * 8;
                    for (int i = 0, count = HorseJumpCountPtr[from]; i < count; i++)
                    {
                        int to = from + jumps[i];
                        // A piece on the leg point blocks the jump, whichever side owns it.
                        if (b[from + legs[i]] != 0) continue;
                        n = AddStep(list, b, n, from, to, caps, quiets, enemyBit);
                    }
                    break;
                }
                case Pawn:
                {
                    int to = from + Forward(side);
                    if (inb[to]) n = AddStep(list, b, n, from, to, caps, quiets, enemyBit);
                    // Sideways steps are open only to a pawn that has crossed. The board test
                    // stops it at the edge columns, where the next point is padding.
                    if (Crossed(side, from))
                    {
                        if (inb[from - 1]) n = AddStep(list, b, n, from, from - 1, caps, quiets, enemyBit);
                        if (inb[from + 1]) n = AddStep(list, b, n, from, from + 1, caps, quiets, enemyBit);
                    }
                    break;
                }
                case King:
                    for (int d = 0; d < 4; d++)
                    {
                        int to = from + KingSteps[d];
                        if (palace[to]) n = AddStep(list, b, n, from, to, caps, quiets, enemyBit);
                    }
                    break;
                case Advisor:
                    for (int d = 0; d < 4; d++)
                    {
                        int to = from + AdvisorSteps[d];
                        if (palace[to]) n = AddStep(list, b, n, from, to, caps, quiets, enemyBit);
                    }
                    break;
                case Elephant:
                    for (int d = 0; d < 4; d++)
                    {
                        int step = ElephantSteps[d];
                        int to = from + step;
                        // The step is two points diagonally, so half of it is the point jumped
                        // over: 34 / 2 = 17. A piece there blocks the move.
                        if (inb[to] && ownHalf[to] && b[from + step / 2] == 0)
                            n = AddStep(list, b, n, from, to, caps, quiets, enemyBit);
                    }
                    break;
            }
        }
        return n;
    }

    /// <summary>
    /// Appends one step if its kind is wanted and returns the new count. Empty is tested first
    /// because its colour bit equals red's; a point held by the mover's own side adds nothing.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe int AddStep(int* list, int* board, int n, int from, int to, bool caps, bool quiets, int enemyBit)
    {
        int t = board[to];
        if (t == 0)
        {
            if (quiets) list[n++] = from | (to << 8);
        }
        else if (caps && (t & 8) == enemyBit)
        {
            list[n++] = from | (to << 8);
        }
        return n;
    }

    /// <summary>
    /// True when the move could be generated now (a hash or killer move from another position is
    /// checked with this before it is tried); king safety is not tested.
    /// </summary>
    public bool IsPseudoLegal(int move)
    {
        if (move == Move.None) return false;
        int from = Move.From(move), to = Move.To(move);
        // From and to take eight bits each, so a code with anything above bit 15 cannot be a move.
        if ((move >> 16) != 0 || !InBoard[from] || !InBoard[to]) return false;
        int piece = board[from];
        int side = SideToMove;
        if (piece == 0 || ColorOf(piece) != side) return false;
        int target = board[to];
        // This also refuses a move with from equal to to, which the line walk for rook and cannon
        // relies on to reach its end.
        if (target != 0 && ColorOf(target) == side) return false;
        int diff = to - from;
        switch (TypeOf(piece))
        {
            case King:
                // Rows are 16 apart but only nine columns wide, so between two points on the board
                // a difference of 1 cannot wrap into the next row.
                return InPalace[side][to] && (diff is 1 or -1 or 16 or -16);
            case Advisor:
                return InPalace[side][to] && (diff is 15 or -15 or 17 or -17);
            case Elephant:
                return OwnHalf[side][to] && (diff is 30 or -30 or 34 or -34) && board[from + diff / 2] == 0;
            case Horse:
                // The matching jump also gives the index of its leg point; a difference that
                // matches no jump is not a horse move.
                for (int i = 0; i < 8; i++)
                    if (HorseJumps[i] == diff) return board[from + HorseLegs[i]] == 0;
                return false;
            case Pawn:
                // The target is already known to be on the board and not the mover's own piece, so
                // a forward step needs no further test.
                if (diff == Forward(side)) return true;
                return (diff is 1 or -1) && Crossed(side, from);
            case Rook:
            case Cannon:
            {
                int step;
                if (RowOf(from) == RowOf(to)) step = diff > 0 ? 1 : -1;
                else if (ColOf(from) == ColOf(to)) step = diff > 0 ? 16 : -16;
                else return false;
                int between = 0;
                // Counts the pieces strictly between the two points. A rook needs none; a cannon
                // needs none for a quiet move and exactly one for a capture.
                for (int s = from + step; s != to; s += step)
                    if (board[s] != 0) between++;
                if (TypeOf(piece) == Rook) return between == 0;
                return target == 0 ? between == 0 : between == 1;
            }
        }
        return false;
    }

    /// <summary>All legal moves of the side to move.</summary>
    public int GenerateLegal(int[] list)
    {
        // Candidates go to a separate buffer, and the legal ones are written to the caller's list
        // from index 0, not appended.
        int[] tmp = new int[MaxMoves];
        int n = GenerateAll(tmp, 0);
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            // A refused move has already been taken back by TryMakeMove, so UndoMove must run only
            // after a success.
            if (!TryMakeMove(tmp[i])) continue;
            UndoMove();
            list[m++] = tmp[i];
        }
        return m;
    }

    public List<int> LegalMoves()
    {
        int[] list = new int[MaxMoves];
        int n = GenerateLegal(list);
        return [.. list.AsSpan(0, n)];
    }

    public bool IsLegal(int move)
    {
        // The order matters: MakeMove trusts its input, and from an empty point it would use slot
        // -1.
        if (!IsPseudoLegal(move) || !TryMakeMove(move)) return false;
        UndoMove();
        return true;
    }

    /// <summary>Whether making the (legal) move puts the other side in check.</summary>
    public bool GivesCheck(int move)
    {
        MakeMove(move);
        // MakeMove stores the check flag at the new ply, so it must be read before UndoMove lowers
        // HistoryPly.
        bool check = checks[HistoryPly];
        UndoMove();
        return check;
    }

    public long Perft(int depth) => Perft(depth, CancellationToken.None);

    /// <summary>Leaf count; throws <see cref="OperationCanceledException"/> once <paramref name="token"/> is set
    /// (the position is then left as it was).</summary>
    public long Perft(int depth, CancellationToken token)
    {
        if (depth == 0) return 1;
        // Checked before this level makes a move, so there is nothing of its own to undo. Depth 1
        // skips the test and finishes its count even when the token is set.
        if (depth > 1) token.ThrowIfCancellationRequested();
        int[] list = new int[MaxMoves];
        int n = GenerateAll(list, 0);
        long total = 0;
        for (int i = 0; i < n; i++)
        {
            if (!TryMakeMove(list[i])) continue;
            try
            {
                // At depth 1 each legal move is one leaf, which saves a further call.
                total += depth == 1 ? 1 : Perft(depth - 1, token);
            }
            finally
            {
                // Runs on cancellation too: when a deeper call throws, each level takes back its
                // own move as the exception passes through.
                UndoMove();
            }
        }
        return total;
    }
}
