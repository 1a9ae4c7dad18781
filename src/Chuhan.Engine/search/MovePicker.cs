using Chuhan.Engine.Board;

namespace Chuhan.Engine.Search;

/// <summary>
/// Hands out the moves of one node in stages: hash move, good captures (most valuable victim first,
/// losing ones set aside by exchange evaluation), killers and counter move, quiet moves by history,
/// then the losing captures. Moves are generated only when their stage is reached.
/// </summary>
internal sealed unsafe class MovePicker
{
    private const int StageTt = 0, StageGenCaptures = 1, StageGoodCaptures = 2, StageKiller1 = 3,
        StageKiller2 = 4, StageCounter = 5, StageGenQuiets = 6, StageQuiets = 7, StageBadCaptures = 8,
        StageDone = 9;

    private readonly int[] moves = GC.AllocateArray<int>(Position.MaxMoves, pinned: true);
    private readonly int[] scores = GC.AllocateArray<int>(Position.MaxMoves, pinned: true);
    private readonly int[] bad = GC.AllocateArray<int>(Position.MaxMoves, pinned: true);
    // Raw pointers to the pinned lists above.
    private readonly int* pMoves, pScores, pBad;
    private readonly long* pSortKeys;

    public MovePicker()
    {
        pMoves = Pinned.Ptr(moves);
        pScores = Pinned.Ptr(scores);
        pBad = Pinned.Ptr(bad);
        pSortKeys = Pinned.Ptr(sortKeys);
    }
    private readonly long[] sortKeys = GC.AllocateArray<long>(Position.MaxMoves, pinned: true);
    private int count, index, badCount, badIndex;
    private int stage;
    private bool sorted;
    private const int LazyQuietPicks = 3;
    private Position pos = null!;
    private int ttMove, killer1, killer2, counter;
    private bool capturesOnly;
    private int[] history = null!;

    /// <summary>Victim values: the capture order before exchange checks, ties in generation order.</summary>
    private static readonly int[] MvvValue = [0, 50, 9, 4, 5, 2, 2, 1];

    public void Init(Position position, int tt, int k1, int k2, int cm, int[] hist, bool onlyCaptures)
    {
        pos = position;
        ttMove = tt;
        killer1 = k1;
        killer2 = k2;
        counter = cm;
        history = hist;
        capturesOnly = onlyCaptures;
        stage = StageTt;
        badCount = badIndex = 0;
    }

    /// <summary>The stage of the last move handed out is a quiet one.</summary>
    public bool InQuietStage => stage is > StageGoodCaptures and < StageBadCaptures;

    public int Next()
    {
        while (true)
        {
            switch (stage)
            {
                case StageTt:
                    stage = StageGenCaptures;
                    if (ttMove != 0 && pos.IsPseudoLegal(ttMove)
                        && (!capturesOnly || pos.PieceAt(Move.To(ttMove)) != 0))
                        return ttMove;
                    break;
                case StageGenCaptures:
                    count = pos.GenerateCaptures(moves, 0);
                    for (int i = 0; i < count; i++)
                    {
                        int m = pMoves[i];
                        pScores[i] = MvvValue[pos.PieceAt(Move.To(m)) & 7];
                    }
                    index = 0;
                    stage = StageGoodCaptures;
                    break;
                case StageGoodCaptures:
                    while (index < count)
                    {
                        int m = PickBest();
                        if (m == ttMove) continue;
                        int attacker = pos.PieceAt(Move.From(m)) & 7, victim = pos.PieceAt(Move.To(m)) & 7;
                        if (Position.SeeValue[attacker] > Position.SeeValue[victim] && pos.See(m) < 0)
                        {
                            pBad[badCount++] = m;
                            continue;
                        }
                        return m;
                    }
                    stage = capturesOnly ? StageDone : StageKiller1;
                    break;
                case StageKiller1:
                    stage = StageKiller2;
                    if (IsUsefulQuiet(killer1)) return killer1;
                    break;
                case StageKiller2:
                    stage = StageCounter;
                    if (killer2 != killer1 && IsUsefulQuiet(killer2)) return killer2;
                    break;
                case StageCounter:
                    stage = StageGenQuiets;
                    if (counter != killer1 && counter != killer2 && IsUsefulQuiet(counter)) return counter;
                    break;
                case StageGenQuiets:
                    count = pos.GenerateQuiets(moves, 0);
                    for (int i = 0; i < count; i++)
                    {
                        int m = pMoves[i];
                        pScores[i] = history[(pos.PieceAt(Move.From(m)) << 8) | Move.To(m)];
                    }
                    index = 0;
                    sorted = false;
                    stage = StageQuiets;
                    break;
                case StageQuiets:
                    while (index < count)
                    {
                        // Most nodes cut off after a few quiet moves: pick those one at a time and sort
                        // the rest only when the node goes on. Either way the order is that of a stable sort.
                        if (!sorted)
                        {
                            if (index < LazyQuietPicks) MoveFirstBestToFront();
                            else
                            {
                                SortDescending(index);
                                sorted = true;
                            }
                        }
                        int m = pMoves[index++];
                        if (m == ttMove || m == killer1 || m == killer2 || m == counter) continue;
                        return m;
                    }
                    stage = StageBadCaptures;
                    break;
                case StageBadCaptures:
                    if (badIndex < badCount) return pBad[badIndex++];
                    stage = StageDone;
                    break;
                default:
                    return Move.None;
            }
        }
    }

    private bool IsUsefulQuiet(int m)
        => m != 0 && m != ttMove && pos.PieceAt(Move.To(m)) == 0 && pos.IsPseudoLegal(m);

    /// <summary>Brings the first of the best-scored remaining moves to <see cref="index"/>, the others keeping their order.</summary>
    private void MoveFirstBestToFront()
    {
        int best = index, bestScore = pScores[index];
        for (int i = index + 1; i < count; i++)
        {
            if (pScores[i] > bestScore)
            {
                bestScore = pScores[i];
                best = i;
            }
        }
        if (best == index) return;
        int m = pMoves[best];
        for (int i = best; i > index; i--)
        {
            pMoves[i] = pMoves[i - 1];
            pScores[i] = pScores[i - 1];
        }
        pMoves[index] = m;
        pScores[index] = bestScore;
    }

    /// <summary>
    /// Sorts the moves from <paramref name="start"/> on, best first, ties in generation order: the key holds
    /// the negated score, then the position, then the move, so an ascending sort of unique keys gives
    /// exactly the order of a stable sort.
    /// </summary>
    private void SortDescending(int start)
    {
        int n = count - start;
        if (n < 2) return;
        long* keys = pSortKeys;
        int* m = pMoves + start, sc = pScores + start;
        // Insertion sort: one array of keys to shift instead of two lists.
        for (int i = 0; i < n; i++)
        {
            long key = ((long)-sc[i] << 32) | ((long)i << 16) | (uint)m[i];
            int j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = key;
        }
        // Only the moves are read after the sort.
        for (int i = 0; i < n; i++) m[i] = (int)(keys[i] & 0xFFFF);
    }

    private int PickBest()
    {
        int best = index;
        int bestScore = pScores[index];
        for (int i = index + 1; i < count; i++)
        {
            if (pScores[i] > bestScore)
            {
                bestScore = pScores[i];
                best = i;
            }
        }
        int m = pMoves[best];
        pMoves[best] = pMoves[index];
        pScores[best] = pScores[index];
        index++;
        return m;
    }
}
