using Chuhan.Engine.Board;
using static Chuhan.Engine.Board.Geometry;

namespace Chuhan.Engine.Eval;

/// <summary>
/// Static evaluation from the side to move's point of view: the position's incremental material and
/// placement, plus mobility, king safety and piece coordination computed here.
/// </summary>
public static class Evaluator
{
    /// <summary>Material and placement only, tapered by phase: what the position keeps incrementally.</summary>
    public static int Quick(Position pos, EvalParams p)
    {
        int phase = Math.Min(pos.Phase, p.MaxPhase);
        int score = (pos.Mg * phase + pos.Eg * (p.MaxPhase - phase)) / p.MaxPhase;
        return (pos.SideToMove == Black ? -score : score) + p[EvalParams.W.Tempo];
    }

    public static unsafe int Evaluate(Position pos, EvalParams p)
    {
        int* b = pos.pBoard, slots = pos.pSlotSq, rankBits = pos.pRankBits, fileBits = pos.pFileBits;
        sbyte* rankLow = LineTables.RankFirstLowPtr, rankHigh = LineTables.RankFirstHighPtr;
        sbyte* fileLow = LineTables.FileFirstLowPtr, fileHigh = LineTables.FileFirstHighPtr;
        int mg = pos.Mg, eg = pos.Eg;

        // Defenders first: king safety of each side depends on the other's count.
        int* counts = pos.pPieceCount;
        int redAdv = counts[Advisor], redEle = counts[Elephant];
        int blackAdv = counts[8 | Advisor], blackEle = counts[8 | Elephant];

        int rookMobMg = p[EvalParams.W.RookMobilityMg], rookMobEg = p[EvalParams.W.RookMobilityEg];
        int horseMobMg = p[EvalParams.W.HorseMobilityMg], horseMobEg = p[EvalParams.W.HorseMobilityEg];
        int cannonMobMg = p[EvalParams.W.CannonMobilityMg], cannonMobEg = p[EvalParams.W.CannonMobilityEg];
        int blockedLeg = p[EvalParams.W.HorseBlockedLegPenalty];
        int crossed = p[EvalParams.W.CrossedAttacker];
        int rookKingFile = p[EvalParams.W.RookOnKingFile];
        int cannonOpen = p[EvalParams.W.CannonOnKingFileOpen], cannonScreen = p[EvalParams.W.CannonOnKingFileScreen];

        for (int color = 0; color < 2; color++)
        {
            int enemy = color ^ 1;
            int enemyKing = pos.pKingSq[enemy];
            int enemyKingCol = enemyKing & 15;
            int enemyBit = enemy << 3;
            int sMg = 0, sEg = 0, attackers = 0, cannons = 0;
            int baseSlot = color * Position.SlotsPerSide;
            for (int s = baseSlot; s < baseSlot + Position.SlotsPerSide; s++)
            {
                int sq = slots[s];
                if (sq == 0) continue;
                switch (b[sq] & 7)
                {
                    case Rook:
                    {
                        int r = (sq >> 4) - 3, c = (sq & 15) - 3;
                        int ri = (c << 10) | rankBits[r], fi = (r << 10) | fileBits[c];
                        int lo = rankLow[ri], hi = rankHigh[ri], up = fileLow[fi], down = fileHigh[fi];
                        // Points up to and including the first piece each way.
                        int mob = hi - lo + down - up - 4;
                        if (lo >= 0) mob++;
                        if (hi < Cols) mob++;
                        if (up >= 0) mob++;
                        if (down < Rows) mob++;
                        sMg += mob * rookMobMg;
                        sEg += mob * rookMobEg;
                        attackers += Crossed(color, sq) ? 2 : 1;
                        if ((sq & 15) == enemyKingCol) sMg += rookKingFile;
                        break;
                    }
                    case Horse:
                    {
                        int mob = 0, blocked = 0;
                        int* jumps = HorseJumpFromPtr + sq * 8, legs = HorseLegFromPtr + sq * 8;
                        for (int i = 0, n = HorseJumpCountPtr[sq]; i < n; i++)
                        {
                            int t = sq + jumps[i];
                            if (b[sq + legs[i]] != 0)
                            {
                                blocked++;
                                continue;
                            }
                            if (b[t] == 0 || (b[t] & 8) == enemyBit) mob++;
                        }
                        sMg += mob * horseMobMg - blocked * blockedLeg;
                        sEg += mob * horseMobEg;
                        if (Crossed(color, sq)) attackers += 2;
                        break;
                    }
                    case Cannon:
                    {
                        cannons++;
                        int r = (sq >> 4) - 3, c = (sq & 15) - 3;
                        int ri = (c << 10) | rankBits[r], fi = (r << 10) | fileBits[c];
                        int mob = rankHigh[ri] - rankLow[ri] + fileHigh[fi] - fileLow[fi] - 4;
                        sMg += mob * cannonMobMg;
                        sEg += mob * cannonMobEg;
                        if (Crossed(color, sq)) attackers++;
                        if ((sq & 15) == enemyKingCol)
                        {
                            int kr = (enemyKing >> 4) - 3;
                            int lowRow = Math.Min(r, kr), highRow = Math.Max(r, kr);
                            int betweenMask = ((1 << highRow) - 1) & ~((1 << (lowRow + 1)) - 1);
                            int between = System.Numerics.BitOperations.PopCount((uint)(fileBits[c] & betweenMask));
                            if (between == 0) sMg += cannonOpen;
                            else if (between == 1) sMg += cannonScreen;
                        }
                        break;
                    }
                    case Pawn:
                        if (Crossed(color, sq) && Math.Abs((sq >> 4) - (enemyKing >> 4)) <= 2) attackers++;
                        break;
                }
            }
            sMg += attackers * crossed;

            // Our attack is worth more the fewer defenders the enemy king keeps; coordination counts for us.
            int enemyAdv = enemy == Red ? redAdv : blackAdv, enemyEle = enemy == Red ? redEle : blackEle;
            int missingAdv = Math.Max(0, 2 - enemyAdv), missingEle = Math.Max(0, 2 - enemyEle);
            int safety = missingAdv * attackers * p[EvalParams.W.MissingAdvisorPerAttacker];
            sMg += safety + missingEle * cannons * p[EvalParams.W.MissingElephantPerCannon];
            sEg += safety / 2;
            int ownAdv = color == Red ? redAdv : blackAdv, ownEle = color == Red ? redEle : blackEle;
            if (ownAdv >= 2)
            {
                sMg += p[EvalParams.W.AdvisorPair];
                sEg += p[EvalParams.W.AdvisorPair];
            }
            if (ownEle >= 2)
            {
                sMg += p[EvalParams.W.ElephantPair];
                sEg += p[EvalParams.W.ElephantPair];
            }
            if (color == Red)
            {
                mg += sMg;
                eg += sEg;
            }
            else
            {
                mg -= sMg;
                eg -= sEg;
            }
        }

        int phase = Math.Min(pos.Phase, p.MaxPhase);
        int score = (mg * phase + eg * (p.MaxPhase - phase)) / p.MaxPhase;
        if (pos.SideToMove == Black) score = -score;
        return score + p[EvalParams.W.Tempo];
    }
}
