/*
 * Feeds a search node its moves one by one, putting off generation and sorting until the hash and
 * killer moves are used up. Init starts the node and each Next resumes at nPhase. Between calls
 * pos must be back at the node's position, and nested nodes need their own instance.
 */
using static Chuhan.Game.Engines.Builtin.BuiltinSearch_AI;

namespace Chuhan.Game.Engines.Builtin;

/// <summary>Hands out the moves of one node: hash move, two killers, then the rest by history.</summary>
public sealed class SortStruct
{
    public int mvHash;
    public int mvKiller1;
    public int mvKiller2;
    public int nPhase;
    public int nIndex;
    public int nGenMoves;
    public int[] mvs = new int[MAX_GEN_MOVES];

    public void Init(int mvHash_)
    {
        mvHash = mvHash_;
        // Nodes beyond the last depth share its killer pair.
        int[] killers = m_search.mvKillers[Math.Min(pos.nDistance, LIMIT_DEPTH - 1)];
        mvKiller1 = killers[0];
        mvKiller2 = killers[1];
        nPhase = PHASE_HASH;
    }

    /// <summary>The next move to try, or 0 when there are no more.</summary>
    public int Next()
    {
        switch (nPhase)
        {
            case PHASE_HASH:
                nPhase = PHASE_KILLER_1;
                // Returned untested, so Init must be given a playable move or 0.
                if (mvHash != 0) return mvHash;
                goto case PHASE_KILLER_1;
            case PHASE_KILLER_1:
                nPhase = PHASE_KILLER_2;
                // Killers come from other positions, hence the LegalMove test.
                if (mvKiller1 != mvHash && mvKiller1 != 0 && pos.LegalMove(mvKiller1)) return mvKiller1;
                goto case PHASE_KILLER_2;
            case PHASE_KILLER_2:
                nPhase = PHASE_GEN_MOVES;
                if (mvKiller2 != mvHash && mvKiller2 != 0 && pos.LegalMove(mvKiller2)) return mvKiller2;
                goto case PHASE_GEN_MOVES;
            case PHASE_GEN_MOVES:
                nPhase = PHASE_REST;
                nGenMoves = pos.GenerateMoves(mvs, false);
                Array.Sort(mvs, 0, nGenMoves, CompareHistory.Instance);
                nIndex = 0;
                goto case PHASE_REST;
            case PHASE_REST:
                while (nIndex < nGenMoves)
                {
                    int mv = mvs[nIndex++];
                    // Skips moves already handed out; a killer that failed LegalMove is not in
                    // this list.
                    if (mv != mvHash && mv != mvKiller1 && mv != mvKiller2) return mv;
                }
                return 0;
            default:
                return 0;
        }
    }
}
