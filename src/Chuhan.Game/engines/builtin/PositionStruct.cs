/*
 * Keeps the board on which moves are generated, tested, played and taken back, together with
 * running totals and a hash that change with each piece placed or removed. Startup and Mirror fill
 * it and finish with SetIrrev, which writes history entry 0. MakeMove then moves the piece,
 * rejects self-check, flips the side and pushes an entry; UndoMakeMove pops it. GenerateMoves and
 * LegalMove ignore king safety and leave that to MakeMove. Each successful MakeMove or NullMove
 * must be undone by its own counterpart, last one first.
 */
using static Chuhan.Game.Engines.Builtin.BuiltinSearch_AI;

namespace Chuhan.Game.Engines.Builtin;

/// <summary>The searcher's position: a 16 x 16 mailbox with incremental values, keys and move history.</summary>
public sealed class PositionStruct
{
    /// <summary>
    /// Either 0 or 1. Side 0 owns codes 8-14 and vlWhite; side 1 owns codes 16-22 and vlBlack.
    /// </summary>
    public int sdPlayer;
    /// <summary>
    /// Zero means empty. Change squares through AddPiece and DelPiece, or the totals and keys stop
    /// matching the board.
    /// </summary>
    public sbyte[] ucpcSquares = new sbyte[256];
    public int vlWhite;
    public int vlBlack;
    /// <summary>
    /// Plies from the position last set up. Scores depend on it, and SetIrrev leaves it alone while
    /// resetting nMoveNum.
    /// </summary>
    public int nDistance;
    /// <summary>
    /// Index of the next free history entry, so the last move is at nMoveNum - 1.
    /// </summary>
    public int nMoveNum;
    public MoveStruct[] mvsList = new MoveStruct[MAX_MOVES];
    /// <summary>
    /// Must not become readonly: Xor changes the struct in place and would then work on a temporary
    /// copy.
    /// </summary>
    public ZobristStruct zobr;

    /// <summary>
    /// Leaves the history untouched, so SetIrrev has to follow once the pieces and side are set.
    /// </summary>
    public void ClearBoard()
    {
        sdPlayer = 0;
        Array.Clear(ucpcSquares);
        vlWhite = vlBlack = 0;
        nDistance = 0;
        zobr.InitZero();
    }

    /// <summary>Starts a fresh history: repetitions are only seen among moves made after this.</summary>
    public void SetIrrev()
    {
        // Entry 0 gives InCheck and Captured something to read before a move is made, and its zero
        // move stops the walk in RepStatus. The check flag and key are taken now, so a later
        // change of board or side calls for another SetIrrev.
        mvsList[0].Set(0, 0, Checked(), zobr.dwKey);
        nMoveNum = 1;
    }

    /// <summary>Loads a 10 x 9 grid of piece codes (row 0 is black's back rank), or the start position.</summary>
    public void Startup(int[,]? board)
    {
        ClearBoard();
        if (board != null)
        {
            // A larger grid is cut to 10 x 9; a smaller one leaves the remaining squares empty.
            int rows = Math.Min(board.GetLength(0), 10), cols = Math.Min(board.GetLength(1), 9);
            for (int i = 0; i < rows; i++)
                for (int j = 0; j < cols; j++)
                {
                    int pc = board[i, j];
                    if (pc > 0) AddPiece(COORD_XY(j + FILE_LEFT, i + RANK_TOP), pc);
                }
        }
        else
        {
            for (int sq = 0; sq < 256; sq++)
            {
                int pc = cucpcStartup[sq];
                if (pc != 0) AddPiece(sq, pc);
            }
        }
        // Comes last because it scans the finished board for check. Side 0 is to move at this
        // point.
        SetIrrev();
    }

    /// <summary>
    /// XOR with the same key cancels itself, so a second call restores both side and hash.
    /// </summary>
    public void ChangeSide()
    {
        sdPlayer = 1 - sdPlayer;
        zobr.Xor(m_zobrist.Player);
    }

    /// <summary>
    /// Does not look at what the square held: remove an occupant with DelPiece first, or its value
    /// and key stay counted.
    /// </summary>
    public void AddPiece(int sq, int pc)
    {
        ucpcSquares[sq] = (sbyte)pc;
        UpdatePiece(sq, pc, 1);
    }

    /// <summary>
    /// The caller supplies pc, which must be the code standing on sq, since that code's value and
    /// key are taken out.
    /// </summary>
    public void DelPiece(int sq, int pc)
    {
        ucpcSquares[sq] = 0;
        UpdatePiece(sq, pc, -1);
    }

    /// <summary>
    /// The sign matters only to the totals, as XOR both adds and removes a key. Codes 8-14 use key
    /// slots 0-6 and codes 16-22 use slots 7-13: code 16 reads value table 0 at the flipped square
    /// and key slot 16 - 9 = 7. Other codes change neither total nor hash.
    /// </summary>
    private void UpdatePiece(int sq, int pc, int sign)
    {
        if (pc is >= 8 and <= 14 && (uint)sq < 256)
        {
            vlWhite += sign * cucvlPiecePos[pc - 8][sq];
            zobr.Xor(m_zobrist.Table[pc - 8][sq]);
        }
        else if (pc is >= 16 and <= 22 && (uint)sq < 256 && sq <= 254)
        {
            vlBlack += sign * cucvlPiecePos[pc - 16][SQUARE_FLIP(sq)];
            zobr.Xor(m_zobrist.Table[pc - 9][sq]);
        }
    }

    /// <summary>Own value minus the opponent's, plus a small bonus for having the move.</summary>
    public int Evaluate() => (sdPlayer == 0 ? vlWhite - vlBlack : vlBlack - vlWhite) + ADVANCED_VALUE;

    /// <summary>
    /// Reads the flag stored with the last entry instead of scanning the board; after NullMove it
    /// is false.
    /// </summary>
    public bool InCheck() => mvsList[nMoveNum - 1].ucbCheck;

    public bool Captured() => mvsList[nMoveNum - 1].ucpcCaptured != 0;

    /// <summary>Moves one piece without any legality test; -1 when the source holds no piece.</summary>
    public int MovePiece(int mv)
    {
        int sqSrc = SRC(mv), sqDst = DST(mv);
        int pc = ucpcSquares[sqSrc];
        if (pc is not ((>= 8 and <= 14) or (>= 16 and <= 22))) return -1;
        int pcCaptured = ucpcSquares[sqDst];
        // The victim goes first, so its value and key are removed before the mover overwrites the
        // square.
        if (pcCaptured != 0) DelPiece(sqDst, pcCaptured);
        DelPiece(sqSrc, pc);
        AddPiece(sqDst, pc);
        return pcCaptured;
    }

    /// <summary>
    /// Reverses MovePiece and needs the board exactly as that left it, because the mover is read
    /// from the destination. The victim returns last; put back earlier, it would be wiped by the
    /// DelPiece on that square.
    /// </summary>
    public void UndoMovePiece(int mv, int pcCaptured)
    {
        int sqSrc = SRC(mv), sqDst = DST(mv);
        int pc = ucpcSquares[sqDst];
        DelPiece(sqDst, pc);
        AddPiece(sqSrc, pc);
        if (pcCaptured != 0) AddPiece(sqDst, pcCaptured);
    }

    /// <summary>Plays the move unless it leaves the mover's king attacked.</summary>
    public bool MakeMove(int mv)
    {
        // Taken before the move, since RepStatus compares these stored keys with the current one.
        uint dwKey = zobr.dwKey;
        int pcCaptured = MovePiece(mv);
        if (pcCaptured < 0) return false;
        // The side has not changed yet, so this tests the mover's own king. The same call after
        // ChangeSide tests the opponent's, and that result is stored as "this move gives check".
        if (Checked())
        {
            UndoMovePiece(mv, pcCaptured);
            return false;
        }
        ChangeSide();
        mvsList[nMoveNum].Set(mv, pcCaptured, Checked(), dwKey);
        nMoveNum++;
        nDistance++;
        return true;
    }

    public void UndoMakeMove()
    {
        // At distance 0 there is no move to take back, and entry 0 must stay.
        if (nDistance == 0) return;
        nDistance--;
        // Step back before reading: with nMoveNum at 3, the last move is in entry 2.
        nMoveNum--;
        ChangeSide();
        UndoMovePiece(mvsList[nMoveNum].wmv, mvsList[nMoveNum].ucpcCaptured);
    }

    /// <summary>
    /// Passes the turn without touching a piece. The stored move 0 ends the walk in RepStatus, so
    /// repetitions are not counted across a pass.
    /// </summary>
    public void NullMove()
    {
        uint dwKey = zobr.dwKey;
        ChangeSide();
        mvsList[nMoveNum].Set(0, 0, false, dwKey);
        nMoveNum++;
        nDistance++;
    }

    /// <summary>
    /// Pairs with NullMove only; UndoMakeMove would try to move a piece back for move 0.
    /// </summary>
    public void UndoNullMove()
    {
        nMoveNum--;
        nDistance--;
        ChangeSide();
    }

    /// <summary>
    /// Looks at the mover's own total, not the difference between the sides; a total equal to the
    /// margin is refused.
    /// </summary>
    public bool NullOkay() => (sdPlayer == 0 ? vlWhite : vlBlack) > NULL_MARGIN;

    /// <summary>Pseudo-legal moves of the side to move (captures only when asked); returns the count.</summary>
    public int GenerateMoves(int[] mvs, bool bCapture)
    {
        // Fills mvs from index 0, by rising source square; entries past the returned count are
        // leftovers. The array must have room for the whole list.
        int nGenMoves = 0;
        int pcSelfSide = SIDE_TAG(sdPlayer);
        int pcOppSide = OPP_SIDE_TAG(sdPlayer);
        sbyte[] sq = ucpcSquares;
        for (int sqSrc = 0; sqSrc < 256; sqSrc++)
        {
            int pcSrc = sq[sqSrc];
            // Codes 8-14 carry bit 8 and codes 16-22 carry bit 16, so one AND picks out a side's
            // pieces and drops empty squares. Subtracting the tag leaves the kind.
            if ((pcSrc & pcSelfSide) == 0) continue;
            int sqDst, pcDst;
            switch (pcSrc - pcSelfSide)
            {
                case PIECE_KING:
                    for (int i = 0; i < 4; i++)
                    {
                        sqDst = sqSrc + ccKingDelta[i];
                        if (!IN_FORT(sqDst)) continue;
                        pcDst = sq[sqDst];
                        // Without bCapture the list holds captures as well as quiet moves: only
                        // squares with an own piece are refused.
                        if (bCapture ? (pcDst & pcOppSide) != 0 : (pcDst & pcSelfSide) == 0)
                            mvs[nGenMoves++] = MOVE(sqSrc, sqDst);
                    }
                    break;
                case PIECE_ADVISOR:
                    for (int i = 0; i < 4; i++)
                    {
                        sqDst = sqSrc + ccAdvisorDelta[i];
                        if (!IN_FORT(sqDst)) continue;
                        pcDst = sq[sqDst];
                        if (bCapture ? (pcDst & pcOppSide) != 0 : (pcDst & pcSelfSide) == 0)
                            mvs[nGenMoves++] = MOVE(sqSrc, sqDst);
                    }
                    break;
                case PIECE_BISHOP:
                    for (int i = 0; i < 4; i++)
                    {
                        int sqPin = sqSrc + ccAdvisorDelta[i];
                        // The middle square decides: it must be empty, and because it must lie on
                        // the home half, a step across the river is refused.
                        if (!(IN_BOARD(sqPin) && HOME_HALF(sqPin, sdPlayer) && sq[sqPin] == 0)) continue;
                        sqDst = sqPin + ccAdvisorDelta[i];
                        pcDst = sq[sqDst];
                        if (bCapture ? (pcDst & pcOppSide) != 0 : (pcDst & pcSelfSide) == 0)
                            mvs[nGenMoves++] = MOVE(sqSrc, sqDst);
                    }
                    break;
                case PIECE_KNIGHT:
                    for (int i = 0; i < 4; i++)
                    {
                        // A piece on the adjacent straight square blocks both jumps in that
                        // direction.
                        if (sq[sqSrc + ccKingDelta[i]] != 0) continue;
                        for (int j = 0; j < 2; j++)
                        {
                            sqDst = sqSrc + ccKnightDelta[i][j];
                            if (!IN_BOARD(sqDst)) continue;
                            pcDst = sq[sqDst];
                            if (bCapture ? (pcDst & pcOppSide) != 0 : (pcDst & pcSelfSide) == 0)
                                mvs[nGenMoves++] = MOVE(sqSrc, sqDst);
                        }
                    }
                    break;
                case PIECE_ROOK:
                    for (int i = 0; i < 4; i++)
                    {
                        int nDelta = ccKingDelta[i];
                        sqDst = sqSrc + nDelta;
                        while (IN_BOARD(sqDst))
                        {
                            pcDst = sq[sqDst];
                            if (pcDst == 0)
                            {
                                if (!bCapture) mvs[nGenMoves++] = MOVE(sqSrc, sqDst);
                            }
                            else
                            {
                                // The ride ends at the first piece, which is taken only if it is
                                // the opponent's.
                                if ((pcDst & pcOppSide) != 0) mvs[nGenMoves++] = MOVE(sqSrc, sqDst);
                                break;
                            }
                            sqDst += nDelta;
                        }
                    }
                    break;
                case PIECE_CANNON:
                    for (int i = 0; i < 4; i++)
                    {
                        int nDelta = ccKingDelta[i];
                        sqDst = sqSrc + nDelta;
                        while (IN_BOARD(sqDst))
                        {
                            pcDst = sq[sqDst];
                            if (pcDst != 0) break;
                            if (!bCapture) mvs[nGenMoves++] = MOVE(sqSrc, sqDst);
                            sqDst += nDelta;
                        }
                        // Steps over the screen that ended the first loop. If the board edge ended
                        // it, this lands further outside and the second loop does not start. With
                        // two empty squares, a screen, then an enemy piece, the full list gets
                        // three moves and the capture list one.
                        sqDst += nDelta;
                        while (IN_BOARD(sqDst))
                        {
                            pcDst = sq[sqDst];
                            if (pcDst != 0)
                            {
                                if ((pcDst & pcOppSide) != 0) mvs[nGenMoves++] = MOVE(sqSrc, sqDst);
                                break;
                            }
                            sqDst += nDelta;
                        }
                    }
                    break;
                case PIECE_PAWN:
                    sqDst = SQUARE_FORWARD(sqSrc, sdPlayer);
                    if (IN_BOARD(sqDst))
                    {
                        pcDst = sq[sqDst];
                        if (bCapture ? (pcDst & pcOppSide) != 0 : (pcDst & pcSelfSide) == 0)
                            mvs[nGenMoves++] = MOVE(sqSrc, sqDst);
                    }
                    // Sideways steps depend on the source square: a pawn gains them only after it
                    // has crossed the river.
                    if (AWAY_HALF(sqSrc, sdPlayer))
                    {
                        for (int nDelta = -1; nDelta <= 1; nDelta += 2)
                        {
                            sqDst = sqSrc + nDelta;
                            if (!IN_BOARD(sqDst)) continue;
                            pcDst = sq[sqDst];
                            if (bCapture ? (pcDst & pcOppSide) != 0 : (pcDst & pcSelfSide) == 0)
                                mvs[nGenMoves++] = MOVE(sqSrc, sqDst);
                        }
                    }
                    break;
            }
        }
        return nGenMoves;
    }

    /// <summary>Whether an arbitrary move is pseudo-legal here (used for hash, killer and book moves).</summary>
    public bool LegalMove(int mv)
    {
        // The move may come from another position, so the source can be empty or hold a different
        // piece, and shape and blockers are tested afresh. King safety is left to MakeMove.
        int sqSrc = SRC(mv), sqDst = DST(mv);
        int pcSrc = ucpcSquares[sqSrc];
        int pcSelfSide = SIDE_TAG(sdPlayer);
        if ((pcSrc & pcSelfSide) == 0) return false;
        // The border squares are empty, so a stray book move could otherwise walk a piece off the board.
        if (!IN_BOARD(sqDst)) return false;
        int pcDst = ucpcSquares[sqDst];
        if ((pcDst & pcSelfSide) != 0) return false;
        switch (pcSrc - pcSelfSide)
        {
            case PIECE_KING:
                return IN_FORT(sqDst) && KING_SPAN(sqSrc, sqDst);
            case PIECE_ADVISOR:
                return IN_FORT(sqDst) && ADVISOR_SPAN(sqSrc, sqDst);
            case PIECE_BISHOP:
                return SAME_HALF(sqSrc, sqDst) && BISHOP_SPAN(sqSrc, sqDst)
                    && ucpcSquares[BISHOP_PIN(sqSrc, sqDst)] == 0;
            case PIECE_KNIGHT:
                {
                    int sqPin = KNIGHT_PIN(sqSrc, sqDst);
                    // A pin equal to the source marks a pair of squares that is no knight jump.
                    return sqPin != sqSrc && ucpcSquares[sqPin] == 0;
                }
            case PIECE_ROOK:
            case PIECE_CANNON:
                {
                    int nDelta;
                    if (SAME_RANK(sqSrc, sqDst)) nDelta = sqDst < sqSrc ? -1 : 1;
                    else if (SAME_FILE(sqSrc, sqDst)) nDelta = sqDst < sqSrc ? -16 : 16;
                    else return false;
                    int sqPin = sqSrc + nDelta;
                    while (sqPin != sqDst && ucpcSquares[sqPin] == 0) sqPin += nDelta;
                    // Nothing stands between. A rook may move or capture here, a cannon only move;
                    // own pieces on the target were refused above.
                    if (sqPin == sqDst) return pcDst == 0 || pcSrc - pcSelfSide == PIECE_ROOK;
                    if (pcDst == 0 || pcSrc - pcSelfSide != PIECE_CANNON) return false;
                    // Only a capturing cannon gets here, standing before its screen. With the
                    // screen 2 squares away and the target 4 away, the second walk passes square 3
                    // and succeeds; another piece on square 3 makes it fail.
                    sqPin += nDelta;
                    while (sqPin != sqDst && ucpcSquares[sqPin] == 0) sqPin += nDelta;
                    return sqPin == sqDst;
                }
            case PIECE_PAWN:
                // Testing the destination agrees with the generator's test of the source, as a
                // sideways step stays on its rank.
                if (AWAY_HALF(sqDst, sdPlayer) && (sqDst == sqSrc - 1 || sqDst == sqSrc + 1)) return true;
                return sqDst == SQUARE_FORWARD(sqSrc, sdPlayer);
            default:
                return false;
        }
    }

    /// <summary>Whether the side to move has its king attacked (kings facing each other count).</summary>
    public bool Checked()
    {
        // Works outward from the king, looking for an enemy piece that could reach it, which
        // avoids generating the opponent's moves. A board without that king returns false.
        int pcSelfSide = SIDE_TAG(sdPlayer);
        int pcOppSide = OPP_SIDE_TAG(sdPlayer);
        sbyte[] sq = ucpcSquares;
        for (int sqSrc = 0; sqSrc < 256; sqSrc++)
        {
            if (sq[sqSrc] != pcSelfSide + PIECE_KING) continue;
            if (sq[SQUARE_FORWARD(sqSrc, sdPlayer)] == pcOppSide + PIECE_PAWN) return true;
            for (int nDelta = -1; nDelta <= 1; nDelta += 2)
                if (sq[sqSrc + nDelta] == pcOppSide + PIECE_PAWN) return true;
            for (int i = 0; i < 4; i++)
            {
                // The blocking square lies next to the knight, which is diagonal to the king. For
                // a knight at king + 33, the leg is at 33 - 16 = king + 17.
                if (sq[sqSrc + ccAdvisorDelta[i]] != 0) continue;
                for (int j = 0; j < 2; j++)
                {
                    int pcDst = sq[sqSrc + ccKnightCheckDelta[i][j]];
                    if (pcDst == pcOppSide + PIECE_KNIGHT) return true;
                }
            }
            for (int i = 0; i < 4; i++)
            {
                int nDelta = ccKingDelta[i];
                int sqDst = sqSrc + nDelta;
                while (IN_BOARD(sqDst))
                {
                    int pcDst = sq[sqDst];
                    if (pcDst != 0)
                    {
                        if (pcDst == pcOppSide + PIECE_ROOK || pcDst == pcOppSide + PIECE_KING) return true;
                        break;
                    }
                    sqDst += nDelta;
                }
                // Passes the first piece, which now serves as a screen; only the next piece on the
                // line can be an attacking cannon.
                sqDst += nDelta;
                while (IN_BOARD(sqDst))
                {
                    int pcDst = sq[sqDst];
                    if (pcDst != 0)
                    {
                        if (pcDst == pcOppSide + PIECE_CANNON) return true;
                        break;
                    }
                    sqDst += nDelta;
                }
            }
            return false;
        }
        return false;
    }

    /// <summary>
    /// 0 when the current position has not recurred nRecur times among the reversible moves; otherwise
    /// 1, plus 2 when the side to move checked on every own move, plus 4 when the opponent did.
    /// </summary>
    public int RepStatus(int nRecur)
    {
        // Walks back from the opponent's last move, so own moves are every second entry. If four
        // quiet moves A1 B1 A2 B2 restore the position, the key stored with A1 matches, and nRecur
        // 1 gives 1, or 3 if A1 and A2 both gave check.
        bool bSelfSide = false, bPerpCheck = true, bOppPerpCheck = true;
        int index = nMoveNum - 1;
        // Stops at a capture, beyond which the position cannot recur, and at move 0, which marks a
        // pass or the start of the history.
        while (index >= 0 && mvsList[index].wmv != 0 && mvsList[index].ucpcCaptured == 0)
        {
            ref MoveStruct lpmvs = ref mvsList[index];
            if (bSelfSide)
            {
                // Updated before the key test, so the move that opens the cycle counts too.
                bPerpCheck = bPerpCheck && lpmvs.ucbCheck;
                if (lpmvs.dwKey == zobr.dwKey)
                {
                    nRecur--;
                    if (nRecur == 0)
                        return 1 + (bPerpCheck ? 2 : 0) + (bOppPerpCheck ? 4 : 0);
                }
            }
            else
            {
                bOppPerpCheck = bOppPerpCheck && lpmvs.ucbCheck;
            }
            bSelfSide = !bSelfSide;
            index--;
        }
        return 0;
    }

    /// <summary>Score of a repetition: a perpetual checker loses, anything else is a draw.</summary>
    public int RepValue(int nRepStatus)
    {
        // At distance 4, status 3 gives 4 - BAN_VALUE and status 5 gives BAN_VALUE - 4. Status 7
        // cancels to 0 and, like status 1, becomes a draw.
        int vlReturn = ((nRepStatus & 2) == 0 ? 0 : nDistance - BAN_VALUE)
            + ((nRepStatus & 4) == 0 ? 0 : BAN_VALUE - nDistance);
        return vlReturn == 0 ? DrawValue() : vlReturn;
    }

    /// <summary>
    /// The sign alternates with distance, so a draw is worth -DRAW_VALUE to the side that moves at
    /// distance 0, whichever side is scoring it.
    /// </summary>
    public int DrawValue() => (nDistance & 1) == 0 ? -DRAW_VALUE : DRAW_VALUE;

    /// <summary>Writes the left-right mirror of this position into <paramref name="posMirror"/>.</summary>
    public void Mirror(PositionStruct posMirror)
    {
        // The target must be a different object, as clearing it would otherwise erase the source.
        // History and distance are not carried over.
        posMirror.ClearBoard();
        for (int sq = 0; sq < 256; sq++)
        {
            int pc = ucpcSquares[sq];
            if (pc != 0) posMirror.AddPiece(MIRROR_SQUARE(sq), pc);
        }
        // ClearBoard leaves side 0 to move, so one flip sets both the side and its key.
        if (sdPlayer == 1) posMirror.ChangeSide();
        posMirror.SetIrrev();
    }
}
