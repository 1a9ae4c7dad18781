/*
 * Scores a position either cheaply, from its running material and placement sums plus tempo
 * (Quick), or fully, adding the features found by walking the piece slots (Evaluate). Both work in
 * red's view, blend middle-game and end-game sums by phase, and flip the sign for black only at
 * the end. Count does the walk and reports raw counts, leaving sign and weight to the sink, so
 * ScoreSink and the sink in EvalTrace see the same features. The position's running sums must come
 * from the same EvalParams that is passed in.
 */
using System.Runtime.CompilerServices;
using Chuhan.Engine.Board;
using static Chuhan.Engine.Board.Geometry;
using Term = Chuhan.Engine.Eval.EvalParams.Term;

namespace Chuhan.Engine.Eval;

/// <summary>Receives the evaluation's counted features: <paramref name="count"/> of term for a colour.</summary>
public interface IEvalSink
{
    /// <summary>
    /// Black's counts arrive positive as well, so the sink has to apply the colour's sign. A count
    /// may be zero.
    /// </summary>
    void Add(int color, Term term, int count);
}

/// <summary>
/// Static evaluation from the side to move's point of view: the position's incremental material and
/// placement, plus mobility, king safety and piece coordination counted here. The counting is written
/// once over a sink: the search's sink weighs the counts at once, the tuner's records them.
/// </summary>
public static class Evaluator
{
    /// <summary>Material and placement only, tapered by phase: what the position keeps incrementally.</summary>
    public static int Quick(Position pos, EvalParams p)
    {
        // Without the cap, a phase above MaxPhase would give the end-game sum a negative share.
        int phase = Math.Min(pos.Phase, p.MaxPhase);
        int mg = pos.Mg, eg = pos.Eg;
        int tempo = pos.SideToMove == Red ? 1 : -1;
        mg += tempo * p.MgWeight(Term.Tempo);
        eg += tempo * p.EgWeight(Term.Tempo);
        // With mg 100, eg 40 and phase 12 of 48 this is (1200 + 1440) / 48 = 55. Dividing once,
        // after adding, rounds once, and toward zero, so mirrored positions get exactly opposite
        // scores.
        int score = (mg * phase + eg * (p.MaxPhase - phase)) / p.MaxPhase;
        return pos.SideToMove == Black ? -score : score;
    }

    /// <summary>Weighs the counts as they come: red's middle-game and end-game sums.</summary>
    private unsafe struct ScoreSink(int* weights) : IEvalSink
    {
        public int Mg, Eg;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(int color, Term term, int count)
        {
            int n = color == Red ? count : -count;
            Mg += n * weights[2 * (int)term];
            Eg += n * weights[2 * (int)term + 1];
        }
    }

    public static unsafe int Evaluate(Position pos, EvalParams p)
    {
        var sink = new ScoreSink(p.TermWeights);
        // Passed by ref because the sink is a struct: a copy would collect the sums and leave this
        // one at zero.
        Count(pos, ref sink);
        int mg = pos.Mg + sink.Mg, eg = pos.Eg + sink.Eg;
        int phase = Math.Min(pos.Phase, p.MaxPhase);
        int score = (mg * phase + eg * (p.MaxPhase - phase)) / p.MaxPhase;
        return pos.SideToMove == Black ? -score : score;
    }

    /// <summary>Feeds every counted feature of the position (not material and placement) to the sink.</summary>
    public static unsafe void Count<TSink>(Position pos, ref TSink sink) where TSink : struct, IEvalSink
    {
        // The rank and file tables give the nearest occupied column or row on either side of a
        // piece, or one step off the board (-1, Cols or Rows) when there is none.
        int* b = pos.pBoard, slots = pos.pSlotSq, rankBits = pos.pRankBits, fileBits = pos.pFileBits;
        sbyte* rankLow = LineTables.RankFirstLowPtr, rankHigh = LineTables.RankFirstHighPtr;
        sbyte* fileLow = LineTables.FileFirstLowPtr, fileHigh = LineTables.FileFirstHighPtr;

        // Defenders first: king safety of each side depends on the other's count.
        int* counts = pos.pPieceCount;
        int redAdv = counts[Advisor], redEle = counts[Elephant];
        int blackAdv = counts[8 | Advisor], blackEle = counts[8 | Elephant];

        // Tempo goes through the sink like any other feature, so Evaluate must not add it
        // separately as Quick does.
        sink.Add(pos.SideToMove, Term.Tempo, 1);
        for (int color = 0; color < 2; color++)
        {
            int enemy = color ^ 1;
            int enemyKing = pos.pKingSq[enemy];
            // Still includes the board's border offset of 3, so compare it only with another raw
            // sq & 15.
            int enemyKingCol = enemyKing & 15;
            int enemyBit = enemy << 3;
            int attackers = 0, cannons = 0;
            int rookMob = 0, horseMob = 0, cannonMob = 0, blockedLegs = 0;
            int rookKingFile = 0, cannonOpen = 0, cannonScreen = 0;
            int baseSlot = color * Position.SlotsPerSide;
            for (int s = baseSlot; s < baseSlot + Position.SlotsPerSide; s++)
            {
                int sq = slots[s];
                // Square 0 marks a slot with no piece on the board.
                if (sq == 0) continue;
                switch (b[sq] & 7)
                {
                    case Rook:
                    {
                        int r = (sq >> 4) - 3, c = (sq & 15) - 3;
                        // The piece's place on its line sits above ten bits of occupancy, enough
                        // for a file's ten rows.
                        int ri = (c << 10) | rankBits[r], fi = (r << 10) | fileBits[c];
                        int lo = rankLow[ri], hi = rankHigh[ri], up = fileLow[fi], down = fileHigh[fi];
                        // Points up to and including the first piece each way.
                        int mob = hi - lo + down - up - 4;
                        // The sum above counts only empty points; each blocker then adds one,
                        // whatever its colour. On an otherwise empty board it is 9 + 1 + 10 + 1 -
                        // 4 = 17, with nothing to add here.
                        if (lo >= 0) mob++;
                        if (hi < Cols) mob++;
                        if (up >= 0) mob++;
                        if (down < Rows) mob++;
                        rookMob += mob;
                        // A rook counts as an attacker even at home, unlike the horse and cannon,
                        // which must have crossed.
                        attackers += Crossed(color, sq) ? 2 : 1;
                        if ((sq & 15) == enemyKingCol) rookKingFile++;
                        break;
                    }
                    case Horse:
                    {
                        int* jumps = HorseJumpFromPtr + sq * 8, legs = HorseLegFromPtr + sq * 8;
                        for (int i = 0, n = HorseJumpCountPtr[sq]; i < n; i++)
                        {
                            int t = sq + jumps[i];
                            if (b[sq + legs[i]] != 0)
                            {
                                // Counted per jump, not per blocking piece, so one piece on a leg
                                // shared by two jumps adds two. The blocker's colour does not
                                // matter.
                                blockedLegs++;
                                continue;
                            }
                            if (b[t] == 0 || (b[t] & 8) == enemyBit) horseMob++;
                        }
                        if (Crossed(color, sq)) attackers += 2;
                        break;
                    }
                    case Cannon:
                    {
                        cannons++;
                        int r = (sq >> 4) - 3, c = (sq & 15) - 3;
                        int ri = (c << 10) | rankBits[r], fi = (r << 10) | fileBits[c];
                        // Only empty points count: a cannon cannot take the first piece it meets,
                        // and captures over a screen are left out.
                        cannonMob += rankHigh[ri] - rankLow[ri] + fileHigh[fi] - fileLow[fi] - 4;
                        if (Crossed(color, sq)) attackers++;
                        if ((sq & 15) == enemyKingCol)
                        {
                            int kr = (enemyKing >> 4) - 3;
                            int lowRow = Math.Min(r, kr), highRow = Math.Max(r, kr);
                            // Keeps the rows strictly between cannon and king. With the cannon on
                            // row 7 and the king on row 0 it is 127 & ~1 = 126, which is rows 1 to
                            // 6.
                            int betweenMask = ((1 << highRow) - 1) & ~((1 << (lowRow + 1)) - 1);
                            int between = System.Numerics.BitOperations.PopCount((uint)(fileBits[c] & betweenMask));
                            // Two or more pieces in between earn neither term.
                            if (between == 0) cannonOpen++;
                            else if (between == 1) cannonScreen++;
                        }
                        break;
                    }
                    case Pawn:
                        // A crossed pawn counts only within two rows of the enemy king, so one
                        // that has gone far past it stops counting.
                        if (Crossed(color, sq) && Math.Abs((sq >> 4) - (enemyKing >> 4)) <= 2) attackers++;
                        break;
                }
            }
            sink.Add(color, Term.RookMobility, rookMob);
            sink.Add(color, Term.HorseMobility, horseMob);
            sink.Add(color, Term.CannonMobility, cannonMob);
            sink.Add(color, Term.HorseBlockedLeg, blockedLegs);
            sink.Add(color, Term.RookOnKingFile, rookKingFile);
            sink.Add(color, Term.CannonOnKingFileOpen, cannonOpen);
            sink.Add(color, Term.CannonOnKingFileScreen, cannonScreen);
            sink.Add(color, Term.CrossedAttacker, attackers);

            // Our attack is worth more the fewer defenders the enemy king keeps; coordination counts for us.
            int enemyAdv = enemy == Red ? redAdv : blackAdv, enemyEle = enemy == Red ? redEle : blackEle;
            // Floored at zero so that a set-up position with more than two defenders does not turn
            // the bonus into a penalty.
            int missingAdv = Math.Max(0, 2 - enemyAdv), missingEle = Math.Max(0, 2 - enemyEle);
            // A crossed rook, horse and cannon make 2 + 2 + 1 = 5 attackers; against a single
            // advisor the count is 1 * 5. The elephant term instead multiplies by all cannons,
            // crossed or not.
            sink.Add(color, Term.MissingAdvisorPerAttacker, missingAdv * attackers);
            sink.Add(color, Term.MissingElephantPerCannon, missingEle * cannons);
            int ownAdv = color == Red ? redAdv : blackAdv, ownEle = color == Red ? redEle : blackEle;
            if (ownAdv >= 2) sink.Add(color, Term.AdvisorPair, 1);
            if (ownEle >= 2) sink.Add(color, Term.ElephantPair, 1);
        }
    }
}
