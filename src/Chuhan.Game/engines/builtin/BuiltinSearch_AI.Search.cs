/*
 * Picks a move for the shared position from the opening book, else the only legal move, else an
 * iterative-deepening alpha-beta search. generate_move calls SearchMain, which runs SearchRoot
 * once per depth; that recurses through SearchFull, and SearchQuiesc takes over when the depth is
 * used up. The answer travels in m_search.mvResult, while the hash table, history and killers
 * carry what was learned between nodes and iterations. Position, tables and scratch arrays are
 * static, so a caller must hold Exclusive() for the whole search.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Engines.Builtin;

public sealed partial class BuiltinSearch_AI
{
    // One move list per ply, so the search allocates nothing.
    private static readonly SortStruct[] sortStack = CreateSortStack();
    /// <summary>
    /// Indexed by pos.nDistance, so a recursive call cannot overwrite the list its parent is still
    /// walking.
    /// </summary>
    private static readonly int[][] quiescMoves = CreateMoveStack();
    private static readonly int[] rootMoves = new int[MAX_GEN_MOVES];
    private static readonly PositionStruct posMirror = new();
    private static readonly int[] bookMoves = new int[MAX_GEN_MOVES];
    private static readonly int[] bookValues = new int[MAX_GEN_MOVES];

    /// <summary>
    /// A timestamp in the ticks of clock, comparable only with clock.GetTimestamp().
    /// </summary>
    private long deadline;

    /// <summary>Score of the last completed root iteration, for the side to move (0 after a book or forced move).</summary>
    public int vlResult;

    /// <summary>Searches the loaded position; the move as four digits, or "" when there is none.</summary>
    public string generate_move(BuiltinSearchThinkType _thinkType)
    {
        isStopThink = false;
        SearchMain(_thinkType);
        int mv = m_search.mvResult;
        return mv <= 0 ? "" : _builtin2digits(mv);
    }

    /// <summary>
    /// Leaves the answer in m_search.mvResult, 0 when there is none. Book, forced move and search
    /// are tried in that order, and each can end the call.
    /// </summary>
    public void SearchMain(BuiltinSearchThinkType _thinkType)
    {
        isStopThink = false;
        m_search.mvResult = 0;
        vlResult = 0;
        // Plies are counted from this root; the per-ply arrays, the LIMIT_DEPTH guard and the mate
        // scores all depend on it.
        pos.nDistance = 0;
        long startSearch = clock.GetTimestamp();
        deadline = startSearch + (long)(m_searchTime.TotalSeconds * clock.TimestampFrequency);

        if (_thinkType != BuiltinSearchThinkType.THINK_WITHOUT_BOOK)
        {
            m_search.mvResult = SearchBook();
            if (m_search.mvResult != 0)
            {
                if (pos.MakeMove(m_search.mvResult))
                {
                    // A repeating book move is not returned at once but stays in mvResult.
                    // ONLY_BOOK still ends with it unless a single legal move replaces it, and a
                    // full search hands it to the root sorter as its first hint.
                    bool repeats = pos.RepStatus(3) != 0;
                    pos.UndoMakeMove();
                    if (!repeats) return;
                }
                else
                {
                    // A book move that would leave the king attacked is never the answer.
                    m_search.mvResult = 0;
                }
            }
        }

        // Generated moves may leave the king attacked, so each is made and undone to count the
        // legal ones.
        int nGenMoves = pos.GenerateMoves(rootMoves, false);
        int nLegal = 0, mvOnly = 0;
        for (int i = 0; i < nGenMoves; i++)
        {
            if (!pos.MakeMove(rootMoves[i])) continue;
            pos.UndoMakeMove();
            nLegal++;
            mvOnly = rootMoves[i];
        }
        // With one legal move there is nothing to compare, so it is returned unsearched, even for
        // ONLY_BOOK, and vlResult stays 0.
        if (nLegal == 1)
        {
            m_search.mvResult = mvOnly;
            return;
        }

        if (_thinkType == BuiltinSearchThinkType.ONLY_BOOK) return;

        // Each pass leaves its best move in mvResult for the next pass to start from, and fills
        // the tables that order deeper searches. A score beyond WIN_VALUE is already decided, so
        // going deeper is pointless.
        for (int nDepth = 1; nDepth <= m_searchDepth; nDepth++)
        {
            int vl = SearchRoot(nDepth, startSearch);
            vlResult = vl;
            if (vl > WIN_VALUE || vl < -WIN_VALUE) break;
            if (clock.GetTimestamp() > deadline) break;
            if (isStopThink) break;
        }
    }

    /// <summary>Past the time limit, or asked to stop.</summary>
    private bool OutOfTime() => isStopThink || clock.GetTimestamp() > deadline;

    /// <summary>
    /// Searches the root moves to nDepth and updates mvResult as soon as a better one is found, so
    /// an interrupted pass still leaves a usable move.
    /// </summary>
    public int SearchRoot(int nDepth, long startSearch)
    {
        // -MATE_VALUE doubles as "no move scored yet"; real mate scores are at least one ply away
        // from it.
        int vlBest = -MATE_VALUE;
        SortStruct sort = sortStack[0];
        sort.Init(m_search.mvResult);
        int mv;
        while ((mv = sort.Next()) != 0)
        {
            if (pos.MakeMove(mv))
            {
                // A move that gives check does not use up depth, so forced replies are followed
                // further.
                int nNewDepth = pos.InCheck() ? nDepth : nDepth - 1;
                int vl;
                if (vlBest == -MATE_VALUE)
                {
                    vl = -SearchFull(-MATE_VALUE, MATE_VALUE, nNewDepth, true, startSearch);
                }
                else
                {
                    // Later moves only have to prove they beat vlBest, which a one-point window
                    // tests cheaply. Only a move that passes is searched again for its real score.
                    vl = -SearchFull(-vlBest - 1, -vlBest, nNewDepth, false, startSearch);
                    if (vl > vlBest) vl = -SearchFull(-MATE_VALUE, -vlBest, nNewDepth, true, startSearch);
                }
                pos.UndoMakeMove();
                // A move whose search was cut short by the clock has no trustworthy score: keep the best
                // move of the moves searched to the end (the first move is always kept, so there is one).
                if (vlBest != -MATE_VALUE && OutOfTime()) break;
                if (vl > vlBest)
                {
                    m_search.mvResult = mv;
                    vlBest = vl;
                    if (vl > -WIN_VALUE && vl < WIN_VALUE)
                    {
                        // Adds noise from -7 to 7 so that near-equal moves vary between games.
                        // With a score of 50 and masked draws 5 and 2, the bar becomes 53 and the
                        // next move must exceed that. Decided scores stay exact.
                        int a = rand.Next();
                        int b = rand.Next();
                        vlBest += (a & RANDOM_MASK) - (b & RANDOM_MASK);
                    }
                }
            }
            // A node only gives up once it has a real score, so a cut-short search never reports a mate.
            if (vlBest != -MATE_VALUE && OutOfTime()) break;
        }
        RecordHash(HASH_PV, vlBest, nDepth, m_search.mvResult);
        SetBestMove(m_search.mvResult, nDepth);
        return vlBest;
    }

    /// <summary>
    /// Returns the score for the side to move; callers negate it and pass the window negated and
    /// swapped. bNoNull forbids a null move at this node only.
    /// </summary>
    public int SearchFull(int vlAlpha, int vlBeta, int nDepth, bool bNoNull, long startSearch)
    {
        // Depth can be negative here, since a null move at depth 1 asks for depth -2.
        if (nDepth <= 0) return SearchQuiesc(vlAlpha, vlBeta, startSearch);

        // Must come before the hash probe: an entry is matched by position alone and knows nothing
        // of the moves that led here.
        int nRepStatus = pos.RepStatus(1);
        if (nRepStatus != 0) return pos.RepValue(nRepStatus);

        if (pos.nDistance == LIMIT_DEPTH) return pos.Evaluate();

        int vl = ProbeHash(vlAlpha, vlBeta, nDepth, out int mvHash);
        if (vl > -MATE_VALUE) return vl;

        // Lets the opponent move twice; if a reduced search still reaches vlBeta, the node is cut.
        // It is skipped in check, where passing would lose the king, and the true argument
        // prevents two passes in a row.
        if (!bNoNull && !pos.InCheck() && pos.NullOkay())
        {
            pos.NullMove();
            vl = -SearchFull(-vlBeta, 1 - vlBeta, nDepth - NULL_DEPTH - 1, true, startSearch);
            pos.UndoNullMove();
            if (vl >= vlBeta) return vl;
        }

        // Until some move raises vlAlpha, the result is only an upper bound.
        int nHashFlag = HASH_ALPHA;
        int vlBest = -MATE_VALUE;
        int mvBest = 0;
        SortStruct sort = sortStack[pos.nDistance];
        sort.Init(mvHash);
        int mv;
        while ((mv = sort.Next()) != 0)
        {
            if (pos.MakeMove(mv))
            {
                int nNewDepth = pos.InCheck() ? nDepth : nDepth - 1;
                if (vlBest == -MATE_VALUE)
                {
                    vl = -SearchFull(-vlBeta, -vlAlpha, nNewDepth, false, startSearch);
                }
                else
                {
                    vl = -SearchFull(-vlAlpha - 1, -vlAlpha, nNewDepth, false, startSearch);
                    // With a one-point window, say 10 to 11, no score lies strictly between, so
                    // this second search happens only in wider windows.
                    if (vl > vlAlpha && vl < vlBeta)
                        vl = -SearchFull(-vlBeta, -vlAlpha, nNewDepth, false, startSearch);
                }
                pos.UndoMakeMove();
                if (vl > vlBest)
                {
                    vlBest = vl;
                    if (vl >= vlBeta)
                    {
                        nHashFlag = HASH_BETA;
                        mvBest = mv;
                        break;
                    }
                    if (vl > vlAlpha)
                    {
                        nHashFlag = HASH_PV;
                        mvBest = mv;
                        vlAlpha = vl;
                    }
                }
            }
            if (vlBest != -MATE_VALUE && OutOfTime()) break;
        }

        // No legal move counts as a loss, in check or not. Adding the distance makes later losses
        // preferable: -9997 at ply 3, -9995 at ply 5.
        if (vlBest == -MATE_VALUE) return pos.nDistance - MATE_VALUE;

        RecordHash(nHashFlag, vlBest, nDepth, mvBest);
        if (mvBest != 0) SetBestMove(mvBest, nDepth);
        return vlBest;
    }

    /// <summary>
    /// Plays on until the position is quiet, so that Evaluate is not applied in the middle of an
    /// exchange. It has no depth limit of its own; repetition and LIMIT_DEPTH bound it.
    /// </summary>
    public int SearchQuiesc(int vlAlpha, int vlBeta, long startSearch)
    {
        int nRepStatus = pos.RepStatus(1);
        if (nRepStatus != 0) return pos.RepValue(nRepStatus);
        if (pos.nDistance == LIMIT_DEPTH) return pos.Evaluate();

        int vlBest = -MATE_VALUE;
        int[] mvs = quiescMoves[pos.nDistance];
        int nGenMoves;
        int vl;
        // In check, every evasion is tried and vlBest stays at the sentinel, so finding none is
        // reported as mate.
        if (pos.InCheck())
        {
            nGenMoves = pos.GenerateMoves(mvs, false);
            Array.Sort(mvs, 0, nGenMoves, CompareHistory.Instance);
        }
        else
        {
            // The side to move may decline further captures, so the static score is a floor for
            // the result and can cut at once.
            vl = pos.Evaluate();
            vlBest = vl;
            if (vl >= vlBeta) return vl;
            if (vl > vlAlpha) vlAlpha = vl;
            nGenMoves = pos.GenerateMoves(mvs, true);
            Array.Sort(mvs, 0, nGenMoves, CompareMvvLva.Instance);
        }

        for (int i = 0; i < nGenMoves; i++)
        {
            if (pos.MakeMove(mvs[i]))
            {
                vl = -SearchQuiesc(-vlBeta, -vlAlpha, startSearch);
                pos.UndoMakeMove();
                if (vl > vlBest)
                {
                    if (vl >= vlBeta) return vl;
                    vlBest = vl;
                    if (vl > vlAlpha) vlAlpha = vl;
                }
            }
            if (vlBest != -MATE_VALUE && OutOfTime()) break;
        }

        return vlBest == -MATE_VALUE ? pos.nDistance - MATE_VALUE : vlBest;
    }

    /// <summary>
    /// Returns a score usable in this window, or -MATE_VALUE for none. On a lock match mv is set
    /// even when the score is refused, so it can still guide move ordering.
    /// </summary>
    public int ProbeHash(int vlAlpha, int vlBeta, int nDepth, out int mv)
    {
        ref HashItem hsh = ref m_search.HashTable[pos.zobr.dwKey & (HASH_SIZE - 1)];
        if (hsh.dwLock0 != pos.zobr.dwLock0 || hsh.dwLock1 != pos.zobr.dwLock1)
        {
            mv = 0;
            return -MATE_VALUE;
        }
        mv = hsh.wmv;
        int vl = hsh.svl;
        bool bMate = false;
        if (vl > WIN_VALUE)
        {
            // Scores between WIN_VALUE and BAN_VALUE are refused because they can depend on the
            // path through repetitions, not just on the position.
            if (vl < BAN_VALUE) return -MATE_VALUE;
            // Mate scores are stored relative to the node. A 9990 found at ply 4 is stored as 9994
            // and read back at ply 2 as 9992.
            vl -= pos.nDistance;
            bMate = true;
        }
        else if (vl < -WIN_VALUE)
        {
            if (vl > -BAN_VALUE) return -MATE_VALUE;
            vl += pos.nDistance;
            bMate = true;
        }
        // A mate holds at any depth; other scores need an entry searched at least as deep. The
        // flag then decides whether a bound is strong enough for the window.
        if (hsh.ucDepth >= nDepth || bMate)
        {
            switch (hsh.ucFlag)
            {
                case HASH_BETA:
                    return vl >= vlBeta ? vl : -MATE_VALUE;
                case HASH_ALPHA:
                    return vl <= vlAlpha ? vl : -MATE_VALUE;
                default:
                    return vl;
            }
        }
        return -MATE_VALUE;
    }

    public void RecordHash(int nFlag, int vl, int nDepth, int mv)
    {
        ref HashItem hsh = ref m_search.HashTable[pos.zobr.dwKey & (HASH_SIZE - 1)];
        // A deeper entry keeps its slot even against a different position; equal depth is
        // overwritten.
        if (hsh.ucDepth > nDepth) return;
        int svl;
        if (vl > WIN_VALUE)
        {
            // ProbeHash would refuse this score, so without a move the entry would carry nothing
            // useful.
            if (mv == 0 && vl <= BAN_VALUE) return;
            svl = vl + pos.nDistance;
        }
        else if (vl < -WIN_VALUE)
        {
            if (mv == 0 && vl >= -BAN_VALUE) return;
            svl = vl - pos.nDistance;
        }
        else
        {
            svl = vl;
        }
        hsh.ucFlag = (sbyte)nFlag;
        hsh.ucDepth = (sbyte)nDepth;
        hsh.svl = (short)svl;
        hsh.wmv = (ushort)mv;
        hsh.dwLock0 = pos.zobr.dwLock0;
        hsh.dwLock1 = pos.zobr.dwLock1;
    }

    /// <summary>Credits a move that was best or caused a cut: history by depth squared, and a killer slot.</summary>
    public void SetBestMove(int mv, int nDepth)
    {
        // The unsigned cast rejects negative moves as well as those beyond the table.
        if ((uint)mv >= HISTORY_SIZE || pos.nDistance >= LIMIT_DEPTH) return;
        m_search.nHistoryTable[mv] += nDepth * nDepth;
        int[] lpmvKillers = m_search.mvKillers[pos.nDistance];
        // The test keeps the two killers distinct; crediting the second one swaps them.
        if (lpmvKillers[0] != mv)
        {
            lpmvKillers[1] = lpmvKillers[0];
            lpmvKillers[0] = mv;
        }
    }

    /// <summary>A weighted draw among the book moves of the position or of its mirror; 0 when none.</summary>
    public int SearchBook()
    {
        Search search = m_search;
        if (search.nBookSize == 0) return 0;
        bool bMirror = false;
        var bk = new BookItem { dwLock = pos.zobr.dwLock1 };
        int nPtr = search.BinarySearch(bk);
        if (nPtr < 0)
        {
            bMirror = true;
            pos.Mirror(posMirror);
            bk.dwLock = posMirror.zobr.dwLock1;
            nPtr = search.BinarySearch(bk);
        }
        // The hit may be anywhere in a run of records with the same lock, so the walk back looks
        // for its start.
        if (nPtr < 0) return 0;

        while (nPtr >= 0 && search.BookTable[nPtr].dwLock == bk.dwLock) nPtr--;
        // The walk stops one before the run, or at -1, so one step forward lands on its first
        // record.
        nPtr++;

        int nBookMoves = 0, vl = 0;
        while (nPtr < search.nBookSize && search.BookTable[nPtr].dwLock == bk.dwLock)
        {
            int mv = search.BookTable[nPtr].wmv;
            // The record describes the mirrored board, so its move is reflected back: file 4
            // becomes 14 - 4 = 10.
            if (bMirror) mv = MIRROR_MOVE(mv);
            if (pos.LegalMove(mv))
            {
                bookMoves[nBookMoves] = mv;
                bookValues[nBookMoves] = search.BookTable[nPtr].wvl;
                vl += bookValues[nBookMoves];
                nBookMoves++;
                if (nBookMoves == MAX_GEN_MOVES) break;
            }
            nPtr++;
        }
        // Covers both no playable move and all-zero weights, and keeps the remainder below from
        // dividing by zero.
        if (vl == 0) return 0;

        return PickWeighted(bookMoves, bookValues, nBookMoves, rand.Next() % vl);
    }

    /// <summary>The first candidate at which the draw r, less the weights so far, falls below zero.</summary>
    public static int PickWeighted(int[] mvs, int[] weights, int count, int r)
    {
        // With weights 5, 3, 2 and r = 6, the first leaves 1 and the second -2, so the second move
        // is picked. A zero weight is never picked for r of 0 or more.
        for (int i = 0; i < count; i++)
        {
            r -= weights[i];
            if (r < 0) return mvs[i];
        }
        return 0;
    }

    /// <summary>Reads the book once per object; a missing or unreadable file leaves the searcher without it.</summary>
    public void LoadBook(string? _bookPath)
    {
        if (isInitBook) return;
        // Set before reading, so an empty path or a failed read also uses up this object's one
        // attempt.
        isInitBook = true;
        if (string.IsNullOrEmpty(_bookPath)) return;
        try
        {
            using var stream = new FileStream(_bookPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Records take 8 bytes: lock, move, weight. A partial record at the end is ignored, so
            // 100 bytes give 12 records, and anything past BOOK_SIZE records is left unread.
            int nBookSize = (int)Math.Min(stream.Length / 8, BOOK_SIZE);
            var table = new BookItem[nBookSize];
            var buffer = new byte[8];
            for (int i = 0; i < nBookSize; i++)
            {
                stream.ReadExactly(buffer);
                table[i].dwLock = BinaryPrimitives.ReadUInt32LittleEndian(buffer);
                table[i].wmv = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(4));
                table[i].wvl = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(6));
            }
            // Published only after every record is read, so a failure part way leaves the current
            // book in place. The own copies let Reclaim reinstall this book after another instance
            // has loaded its own.
            m_search.BookTable = table;
            m_search.nBookSize = nBookSize;
            ownBook = table;
            ownBookSize = nBookSize;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException
                                       or ArgumentException or System.Security.SecurityException)
        {
            MyDebug.LogWarning("builtin book not loaded: {0}", e.Message);
        }
    }

    private static SortStruct[] CreateSortStack()
    {
        // One entry for each ply from 0 to LIMIT_DEPTH inclusive.
        var stack = new SortStruct[LIMIT_DEPTH + 1];
        for (int i = 0; i < stack.Length; i++) stack[i] = new SortStruct();
        return stack;
    }

    private static int[][] CreateMoveStack()
    {
        var stack = new int[LIMIT_DEPTH + 1][];
        for (int i = 0; i < stack.Length; i++) stack[i] = new int[MAX_GEN_MOVES];
        return stack;
    }
}
