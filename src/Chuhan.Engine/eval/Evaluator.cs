using Chuhan.Engine.Board;
using static Chuhan.Engine.Board.Geometry;

namespace Chuhan.Engine.Eval;

/// <summary>
/// Static evaluation from the side to move's point of view: the position's incremental material and
/// placement, plus mobility, king safety and piece coordination computed here.
/// </summary>
public static class Evaluator
{
    public static int Evaluate(Position pos, EvalParams p)
    {
        int mg = pos.Mg, eg = pos.Eg;
        int redMg = 0, redEg = 0;
        Side(pos, p, Red, ref redMg, ref redEg);
        int blackMg = 0, blackEg = 0;
        Side(pos, p, Black, ref blackMg, ref blackEg);
        mg += redMg - blackMg;
        eg += redEg - blackEg;

        int phase = Math.Min(pos.Phase, p.MaxPhase);
        int score = (mg * phase + eg * (p.MaxPhase - phase)) / p.MaxPhase;
        if (pos.SideToMove == Black) score = -score;
        return score + p[EvalParams.W.Tempo];
    }

    private static void Side(Position pos, EvalParams p, int color, ref int mg, ref int eg)
    {
        int[] b = pos.board;
        bool[] inb = InBoard;
        int enemy = color ^ 1;
        int enemyKing = pos.kingSq[enemy];
        int enemyKingCol = ColOf(enemyKing);
        int rookMob = 0, horseMob = 0, cannonMob = 0, blockedLegs = 0;
        int advisors = 0, elephants = 0, attackers = 0, cannons = 0;
        int kingFile = 0;
        int baseSlot = color * Position.SlotsPerSide;
        for (int s = baseSlot; s < baseSlot + Position.SlotsPerSide; s++)
        {
            int sq = pos.slotSq[s];
            if (sq == 0) continue;
            switch (TypeOf(b[sq]))
            {
                case Rook:
                    for (int d = 0; d < 4; d++)
                    {
                        int step = KingSteps[d];
                        int t = sq + step;
                        while (inb[t] && b[t] == 0)
                        {
                            rookMob++;
                            t += step;
                        }
                        if (inb[t] && ColorOf(b[t]) == enemy) rookMob++;
                    }
                    if (Crossed(color, sq)) attackers += 2;
                    else attackers++;
                    if (ColOf(sq) == enemyKingCol) kingFile += p[EvalParams.W.RookOnKingFile];
                    break;
                case Horse:
                    for (int i = 0; i < 8; i++)
                    {
                        int t = sq + HorseJumps[i];
                        if (!inb[t]) continue;
                        if (b[sq + HorseLegs[i]] != 0)
                        {
                            blockedLegs++;
                            continue;
                        }
                        if (b[t] == 0 || ColorOf(b[t]) == enemy) horseMob++;
                    }
                    if (Crossed(color, sq)) attackers += 2;
                    break;
                case Cannon:
                    cannons++;
                    for (int d = 0; d < 4; d++)
                    {
                        int step = KingSteps[d];
                        int t = sq + step;
                        while (inb[t] && b[t] == 0)
                        {
                            cannonMob++;
                            t += step;
                        }
                    }
                    if (Crossed(color, sq)) attackers++;
                    if (ColOf(sq) == enemyKingCol)
                    {
                        int step = sq < enemyKing ? 16 : -16;
                        int between = 0;
                        for (int t = sq + step; t != enemyKing; t += step)
                            if (b[t] != 0) between++;
                        if (between == 0) kingFile += p[EvalParams.W.CannonOnKingFileOpen];
                        else if (between == 1) kingFile += p[EvalParams.W.CannonOnKingFileScreen];
                    }
                    break;
                case Pawn:
                    if (Crossed(color, sq) && Math.Abs(RowOf(sq) - RowOf(enemyKing)) <= 2) attackers++;
                    break;
                case Advisor:
                    advisors++;
                    break;
                case Elephant:
                    elephants++;
                    break;
            }
        }

        mg += rookMob * p[EvalParams.W.RookMobilityMg] + horseMob * p[EvalParams.W.HorseMobilityMg]
              + cannonMob * p[EvalParams.W.CannonMobilityMg] - blockedLegs * p[EvalParams.W.HorseBlockedLegPenalty]
              + attackers * p[EvalParams.W.CrossedAttacker] + kingFile;
        eg += rookMob * p[EvalParams.W.RookMobilityEg] + horseMob * p[EvalParams.W.HorseMobilityEg]
              + cannonMob * p[EvalParams.W.CannonMobilityEg];

        // Our attack is worth more the fewer defenders the enemy king keeps; coordination counts for us.
        int enemyAdvisors = 0, enemyElephants = 0;
        int enemyBase = enemy * Position.SlotsPerSide;
        for (int s = enemyBase; s < enemyBase + Position.SlotsPerSide; s++)
        {
            int sq = pos.slotSq[s];
            if (sq == 0) continue;
            int t = TypeOf(b[sq]);
            if (t == Advisor) enemyAdvisors++;
            else if (t == Elephant) enemyElephants++;
        }
        int missingAdv = Math.Max(0, 2 - enemyAdvisors), missingEle = Math.Max(0, 2 - enemyElephants);
        mg += missingAdv * attackers * p[EvalParams.W.MissingAdvisorPerAttacker]
              + missingEle * cannons * p[EvalParams.W.MissingElephantPerCannon];
        eg += missingAdv * attackers * p[EvalParams.W.MissingAdvisorPerAttacker] / 2;
        if (advisors >= 2)
        {
            mg += p[EvalParams.W.AdvisorPair];
            eg += p[EvalParams.W.AdvisorPair];
        }
        if (elephants >= 2)
        {
            mg += p[EvalParams.W.ElephantPair];
            eg += p[EvalParams.W.ElephantPair];
        }
    }
}
