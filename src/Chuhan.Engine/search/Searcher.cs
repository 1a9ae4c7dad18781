using System.Runtime.CompilerServices;
using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;

namespace Chuhan.Engine.Search;

/// <summary>
/// One search thread: iterative deepening with aspiration windows over a principal-variation search with
/// hash table, null move (never in thin endgames), late-move reductions ordered by history, futility
/// pruning, check extensions, and quiescence with the first ply's quiet checks and table stores.
/// The game's end rules live here too: no legal move loses, perpetual check loses, repetition draws.
/// </summary>
internal sealed unsafe partial class Searcher
{
    public const int MaxPly = 100;
    private const int LazyMargin = 250;

    private readonly SearchContext ctx;
    private readonly int threadId;
    internal readonly Position pos;
    private EvalParams ev;

    private readonly MovePicker[] pickers = new MovePicker[MaxPly + 1];
    private readonly int[] history = GC.AllocateArray<int>(16 * 256, pinned: true);
    private readonly int[] counters = GC.AllocateArray<int>(16 * 256, pinned: true);
    private readonly int[][] checkMoves = new int[MaxPly + 2][];
    private readonly int[] killers = GC.AllocateArray<int>((MaxPly + 2) * 2, pinned: true);
    private readonly int[] staticEvals = GC.AllocateArray<int>(MaxPly + 2, pinned: true);
    // Raw pointers to the pinned tables above, for the node loop.
    private readonly int* pHistory, pCounters, pKillers, pStaticEvals;
    private readonly int[][] pv = new int[MaxPly + 2][];
    private readonly int[] pvLength = new int[MaxPly + 2];
    // Per ply: the children write their own lists while this node's are still needed.
    private readonly int[][] quietsTried = new int[MaxPly + 2][];
    private static readonly int[,] Reductions = BuildReductions();

    /// <summary>Set while the first iteration runs: it is tiny and gives every answer a searched move.</summary>
    private bool mustFinish;
    /// <summary>Set when, in the running iteration, a move other than the first has raised alpha.</summary>
    private bool rootImproved;
    /// <summary>Set when another thread completed the depth of the running iteration: this one is given up.</summary>
    private bool abandoned;
    /// <summary>The depth of the running iteration.</summary>
    private int iterationDepth;
    /// <summary>A helper searching a tree of its own until the main thread's tree starts to split.</summary>
    private bool ownTree;
    /// <summary>The main tree now shares its nodes: a helper leaves its own tree to help there.</summary>
    private bool LeavesOwnTree => ownTree && ctx.Splitting;
    private readonly int[] adoptedPv = new int[MaxPly + 2];
    private bool Stopped => !mustFinish && (abandoned || ctx.Stopped || cutOff);
    public long Nodes;
    public int CompletedDepth;
    public int BestMove;
    public int BestScore;
    public int PonderMove;

    /// <summary>Legal root moves (banned ones removed), best first after each iteration.</summary>
    internal readonly List<int> RootMoves = [];

    public Searcher(SearchContext context, int id, EvalParams evalParams)
    {
        ctx = context;
        threadId = id;
        ev = evalParams;
        pos = new Position(evalParams);
        pHistory = Pinned.Ptr(history);
        pCounters = Pinned.Ptr(counters);
        pKillers = Pinned.Ptr(killers);
        pStaticEvals = Pinned.Ptr(staticEvals);
        evalTable = Pinned.Ptr(evalCache);
        for (int i = 0; i < pickers.Length; i++) pickers[i] = new MovePicker();
        for (int i = 0; i < pv.Length; i++) pv[i] = new int[MaxPly + 2];
        for (int i = 0; i < checkMoves.Length; i++)
        {
            checkMoves[i] = new int[Position.MaxMoves];
            quietsTried[i] = new int[Position.MaxMoves];
        }
    }

    private static int[,] BuildReductions()
    {
        var r = new int[64, 64];
        for (int d = 1; d < 64; d++)
            for (int m = 1; m < 64; m++)
                r[d, m] = (int)(SearchParams.LmrBase / 100.0 + Math.Log(d) * Math.Log(m) / (SearchParams.LmrDiv / 100.0));
        return r;
    }

    public void SetEval(EvalParams p)
    {
        ev = p;
        Array.Clear(evalCache);
        pos.SetScores(p);
    }

    public void ClearHistory()
    {
        Array.Clear(history);
        Array.Clear(counters);
        Array.Clear(killers);
    }

    /// <summary>Prepares for a new search from the context's root position.</summary>
    public void Prepare(Position root, IReadOnlyList<int> rootMoves)
    {
        pos.CopyFrom(root);
        pos.SetScores(ev);
        Nodes = 0;
        SplitsJoined = 0;
        CompletedDepth = 0;
        BestMove = rootMoves.Count > 0 ? rootMoves[0] : Move.None;
        BestScore = 0;
        PonderMove = Move.None;
        RootMoves.Clear();
        RootMoves.AddRange(rootMoves);
        Array.Clear(killers);
        HistoryDecay.Quarter(history);
    }

    private const int EvalCacheSize = 1 << 16;

    /// <summary>Key and score side by side, so a probe touches one cache line.</summary>
    private struct EvalEntry
    {
        public ulong Key;
        public int Score;
    }

    private readonly EvalEntry[] evalCache = GC.AllocateArray<EvalEntry>(EvalCacheSize, pinned: true);
    private readonly EvalEntry* evalTable;

    private int Evaluate()
    {
        ulong key = pos.Key;
        EvalEntry* e = evalTable + (int)(key & (EvalCacheSize - 1));
        int score;
        if (e->Key == key)
        {
            score = e->Score;
        }
        else
        {
            score = Evaluator.Evaluate(pos, ev);
            e->Key = key;
            e->Score = score;
        }
        int noise = ctx.Style.Randomness;
        if (noise > 0)
        {
            ulong h = (pos.Key ^ ctx.NoiseSeed) * 0x9E3779B97F4A7C15UL;
            score += (int)((h >> 40) % (ulong)(2 * noise + 1)) - noise;
        }
        return score;
    }

    /// <summary>Iterative deepening; returns when the depth limit is reached or the context stops.</summary>
    public void IterativeDeepening(int maxDepth)
    {
        int score = 0;
        abandoned = false;
        ownTree = threadId != 0 && ctx.SplitFromDepth > 0;
        for (int depth = 1; depth <= maxDepth; depth++)
        {
            if (LeavesOwnTree) break;
            if (threadId == 0 && ctx.SplitFromDepth > 0 && depth >= ctx.SplitFromDepth) ctx.Splitting = true;
            if (ctx.Abandoning && ctx.DeepestDepth >= depth)
            {
                // Another thread is already past this depth: take its result and go on from there.
                depth = AdoptDeepest(ref score) + 1;
                if (Stopped || depth > maxDepth) break;
            }
            // Helpers spread over depths so the shared table fills from several sides.
            if (ctx.SkipDepth(threadId, depth, maxDepth)) continue;
            int delta = SearchParams.AspirationDelta;
            int alpha = -Score.Infinite, beta = Score.Infinite;
            if (depth >= 5)
            {
                alpha = Math.Max(score - delta, -Score.Infinite);
                beta = Math.Min(score + delta, Score.Infinite);
            }
            int result;
            mustFinish = depth == 1;
            rootImproved = false;
            iterationDepth = depth;
            ctx.EnterDepth(depth);
            while (true)
            {
                result = SearchRoot(alpha, beta, depth);
                mustFinish = false;
                if (Stopped) break;
                if (result <= alpha)
                {
                    beta = (alpha + beta) / 2;
                    alpha = Math.Max(result - delta, -Score.Infinite);
                }
                else if (result >= beta)
                {
                    beta = Math.Min(result + delta, Score.Infinite);
                }
                else break;
                delta += delta / 2 + 10;
                if (delta > 1500)
                {
                    alpha = -Score.Infinite;
                    beta = Score.Infinite;
                }
            }
            ctx.LeaveDepth(depth);
            if (abandoned && !ctx.Stopped)
            {
                // Its result is taken at the top of the loop, which then goes on one deeper.
                abandoned = false;
                depth--;
                continue;
            }
            if (Stopped && depth > 1)
            {
                // A move that beat the previous best with a full search is kept even from a cut iteration.
                if (rootImproved && RootMoves[0] != BestMove)
                {
                    BestMove = RootMoves[0];
                    PonderMove = pvLength[0] > 1 && pv[0][0] == BestMove ? pv[0][1] : Move.None;
                }
                break;
            }
            score = result;
            CompletedDepth = depth;
            BestScore = score;
            BestMove = RootMoves[0];
            PonderMove = pvLength[0] > 1 ? pv[0][1] : Move.None;
            ctx.PublishIteration(depth, BestMove, PonderMove, score, pv[0], pvLength[0]);
            if (threadId == 0)
            {
                ctx.OnIterationDone(this, depth, score, pv[0], pvLength[0]);
                if (Stopped) break;
            }
            // A helper that reaches the depth asked for first answers for all: its search is as deep.
            else if (depth == maxDepth && ctx.DepthLimited)
            {
                ctx.Stop();
            }
            if (Stopped) break;
        }
        abandoned = false;
        ownTree = false;
    }

    /// <summary>
    /// Takes the deepest iteration completed by any thread as this thread's last one: its score centres the
    /// next window and its move is searched first. The main thread makes it its answer and reports it.
    /// Returns its depth.
    /// </summary>
    private int AdoptDeepest(ref int score)
    {
        int depth = ctx.ReadDeepest(out int move, out int ponder, out int adoptedScore, adoptedPv, out int pvLen);
        int at = RootMoves.IndexOf(move);
        if (at < 0) return depth;
        RootMoves.RemoveAt(at);
        RootMoves.Insert(0, move);
        score = adoptedScore;
        if (threadId == 0 && depth > CompletedDepth)
        {
            CompletedDepth = depth;
            BestMove = move;
            BestScore = adoptedScore;
            PonderMove = ponder;
            ctx.OnIterationDone(this, depth, adoptedScore, adoptedPv, pvLen);
        }
        return depth;
    }

    /// <summary>Every thousand or so nodes: the clock, and whether another thread finished this depth.</summary>
    private void Poll()
    {
        ctx.CheckTime(threadId);
        if (activeSplit != null) cutOff = CutOffAbove();
        if (ctx.Abandoning && ctx.DeepestDepth >= iterationDepth) abandoned = true;
        if (LeavesOwnTree) abandoned = true;
    }

    private int SearchRoot(int alpha, int beta, int depth)
    {
        int best = -Score.Infinite;
        int bestIdx = 0;
        pvLength[0] = 0;
        bool inCheck = pos.InCheckNow;
        for (int i = 0; i < RootMoves.Count; i++)
        {
            int m = RootMoves[i];
            bool capture = pos.PieceAt(Move.To(m)) != 0;
            pos.MakeMove(m);
            bool givesCheck = pos.InCheckNow;
            int newDepth = depth - 1 + (givesCheck ? 1 : 0);
            int score;
            if (i == 0)
            {
                score = -Search(-beta, -alpha, newDepth, 1, true);
            }
            else
            {
                int r = !capture && !givesCheck && !inCheck ? RootReduction(depth, i, newDepth) : 0;
                score = -Search(-alpha - 1, -alpha, newDepth - r, 1, true);
                if (score > alpha && r > 0) score = -Search(-alpha - 1, -alpha, newDepth, 1, true);
                if (score > alpha && score < beta) score = -Search(-beta, -alpha, newDepth, 1, true);
            }
            pos.UndoMove();
            if (Stopped)
            {
                if (best == -Score.Infinite) return alpha;
                break;
            }
            if (score > best)
            {
                best = score;
                bestIdx = i;
                if (score > alpha)
                {
                    UpdatePv(0, m);
                    alpha = score;
                    if (i > 0) rootImproved = true;
                    if (score >= beta) break;
                }
            }
            if (i + 1 < RootMoves.Count && MaySplit(depth))
            {
                int bestMove = RootMoves[bestIdx];
                Split(null, RootMoves, i + 1, 0, depth, beta, true, inCheck, false, 0, 0, 0, 0, i + 1, 0,
                    ref alpha, ref best, ref bestMove);
                int at = RootMoves.IndexOf(bestMove);
                if (at > bestIdx) rootImproved = true;
                bestIdx = Math.Max(at, 0);
                break;
            }
        }
        if (bestIdx > 0)
        {
            int m = RootMoves[bestIdx];
            RootMoves.RemoveAt(bestIdx);
            RootMoves.Insert(0, m);
        }
        return best;
    }

    private void UpdatePv(int ply, int move) => pvLength[ply] = SetLine(pv[ply], move, pv[ply + 1], pvLength[ply + 1]);

    /// <summary>Writes <paramref name="move"/> and then the line after it; returns the length.</summary>
    private static int SetLine(int[] line, int move, int[] rest, int restLength)
    {
        line[0] = move;
        Array.Copy(rest, 0, line, 1, restLength);
        return restLength + 1;
    }

    /// <summary>How much shallower the root searches its quiet move at <paramref name="index"/> first (none for the first three).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RootReduction(int depth, int index, int newDepth)
        => depth >= 3 && index >= 3 ? Math.Clamp(Reductions[Math.Min(depth, 63), Math.Min(index, 63)] - 1, 0, newDepth - 1) : 0;

    /// <summary>How much shallower a late quiet move is searched first: less at principal and improving nodes, for refutations and well-scored moves.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int LateMoveReduction(int depth, int moveNumber, int newDepth, bool pvNode, bool improving, bool refutation, int piece, int to)
    {
        int r = Reductions[Math.Min(depth, 63), Math.Min(moveNumber, 63)];
        if (pvNode) r--;
        if (!improving) r++;
        if (refutation) r--;
        r -= Math.Clamp(pHistory[(piece << 8) | to] / SearchParams.LmrHistory, -2, 2);
        return Math.Clamp(r, 0, newDepth - 1);
    }

    /// <summary>
    /// Whether a move at a shallow node can be left out before it is made: a late quiet move, a losing
    /// capture, or a quiet move that cannot check and cannot lift the score to alpha (futility).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool ShallowPrunable(int m, bool quiet, int depth, int quietCount, bool improving, int staticEval, int alpha)
    {
        if (quiet && depth <= 4 && quietCount >= 3 + depth * depth * (improving ? 2 : 1)) return true;
        if (!quiet && depth <= 3 && pos.See(m) < -SearchParams.SeePrune * depth) return true;
        return quiet && depth <= 3 && staticEval + SearchParams.FutilityBase + SearchParams.FutilityMul * depth <= alpha
               && !pos.MayGiveCheck(m);
    }

    private int Search(int alpha, int beta, int depth, int ply, bool allowNull)
    {
        pvLength[ply] = 0;
        if (depth <= 0) return QSearch(alpha, beta, ply, true);
        Nodes++;
        if ((Nodes & 1023) == 0) Poll();
        else if (activeSplit != null && (Nodes & 255) == 0) cutOff = CutOffAbove();
        if (Stopped) return 0;

        bool pvNode = beta - alpha > 1;
        int rep = pos.RepetitionState();
        if (rep != 0)
        {
            return rep switch
            {
                2 => Score.Perpetual - ply,
                3 => -Score.Perpetual + ply,
                _ => Score.Draw,
            };
        }
        // Mate distance pruning.
        alpha = Math.Max(alpha, -Score.Mate + ply);
        beta = Math.Min(beta, Score.Mate - ply - 1);
        if (alpha >= beta) return alpha;

        bool inCheck = pos.InCheckNow;
        if (ply >= MaxPly) return inCheck ? 0 : Evaluate();

        ulong key = pos.Key;
        bool ttHit = ctx.Tt.Probe(key, out int ttMove, out int ttScore, out int ttEval, out int ttDepth, out int ttBound);
        if (ttHit)
        {
            ttScore = FromTt(ttScore, ply);
            if (!pvNode && ttDepth >= depth
                && (ttBound == TranspositionTable.BoundExact
                    || (ttBound == TranspositionTable.BoundLower && ttScore >= beta)
                    || (ttBound == TranspositionTable.BoundUpper && ttScore <= alpha)))
                return ttScore;
        }

        int staticEval;
        if (inCheck) staticEval = -Score.Infinite;
        else staticEval = ttHit ? ttEval : Evaluate();
        pStaticEvals[ply] = staticEval;
        bool improving = !inCheck && ply >= 2 && staticEval > pStaticEvals[ply - 2];

        if (!inCheck && !pvNode && Math.Abs(beta) < Score.MateBound)
        {
            // Reverse futility: far above beta with little depth left.
            if (depth <= 6 && staticEval - (SearchParams.RfpMargin - (improving ? SearchParams.RfpImproving : 0)) * depth >= beta)
                return staticEval;

            // Null move: give the opponent a free move; if we still hold beta the node is good enough.
            // Not with fewer than two rooks, horses or cannons: thin endgames are where zugzwang lives.
            if (allowNull && depth >= 3 && staticEval >= beta
                && pos.AttackingPieces(pos.SideToMove) >= (SearchSwitches.NullThin ? 2 : 1))
            {
                int r = SearchParams.NullBase + depth / 4 + Math.Min(3, (staticEval - beta) / SearchParams.NullDiv);
                pos.MakeNull();
                int nullScore = -Search(-beta, -beta + 1, depth - 1 - r, ply + 1, false);
                pos.UndoNull();
                if (Stopped) return 0;
                if (nullScore >= beta) return nullScore >= Score.MateBound ? beta : nullScore;
            }

            // Razoring: hopeless at low depth, check with captures only.
            if (depth <= 2 && staticEval + SearchParams.RazorMargin * depth < alpha)
            {
                int q = QSearch(alpha, beta, ply, false);
                if (q <= alpha) return q;
            }
        }

        // Without a hash move, a shallower search is cheaper than ordering blind.
        if (depth >= 5 && ttMove == 0) depth--;

        int prevMove = pos.LastMove;
        int counterMove = prevMove != 0 ? pCounters[(pos.PieceAt(Move.To(prevMove)) << 8) | Move.To(prevMove)] : 0;
        int killer1 = pKillers[ply * 2], killer2 = pKillers[ply * 2 + 1];

        MovePicker mp = pickers[ply];
        mp.Init(pos, ttMove, killer1, killer2, counterMove, history, false);

        int best = -Score.Infinite, bestMove = 0, legal = 0, quietCount = 0;
        int originalAlpha = alpha;
        int m;
        while ((m = mp.Next()) != Move.None)
        {
            int from = Move.From(m), to = Move.To(m);
            int piece = pos.PieceAt(from);
            bool quiet = pos.PieceAt(to) == 0;

            // Shallow pruning of moves that cannot raise alpha; only once a move has been found.
            if (!pvNode && !inCheck && legal > 0 && best > -Score.MateBound
                && ShallowPrunable(m, quiet, depth, quietCount, improving, staticEval, alpha)) continue;

            if (!pos.TryMakeMove(m)) continue;
            ctx.Tt.Prefetch(pos.Key);
            legal++;
            bool givesCheck = pos.InCheckNow;
            if (quiet && !pvNode && !inCheck && !givesCheck && legal > 1 && depth <= 3
                && best > -Score.MateBound && staticEval + SearchParams.FutilityBase + SearchParams.FutilityMul * depth <= alpha)
            {
                pos.UndoMove();
                continue;
            }
            if (quiet) quietsTried[ply][quietCount++] = m;

            // Checks are extended, up to a ply limit so that long checking lines cannot run away.
            int ext = givesCheck && ply < 2 * (ctx.RootDepthHint + 4) ? 1 : 0;
            int newDepth = depth - 1 + ext;
            int score;
            if (legal == 1)
            {
                score = -Search(-beta, -alpha, newDepth, ply + 1, true);
            }
            else
            {
                int r = depth >= 3 && quiet && !givesCheck && !inCheck
                    ? LateMoveReduction(depth, legal, newDepth, pvNode, improving, m == killer1 || m == killer2 || m == counterMove, piece, to)
                    : 0;
                score = -Search(-alpha - 1, -alpha, newDepth - r, ply + 1, true);
                if (score > alpha && r > 0) score = -Search(-alpha - 1, -alpha, newDepth, ply + 1, true);
                if (score > alpha && score < beta) score = -Search(-beta, -alpha, newDepth, ply + 1, true);
            }
            pos.UndoMove();
            if (Stopped) return 0;

            if (score > best)
            {
                best = score;
                if (score > alpha)
                {
                    bestMove = m;
                    alpha = score;
                    if (pvNode) UpdatePv(ply, m);
                    if (score >= beta)
                    {
                        if (quiet) UpdateQuietStats(m, piece, ply, depth, quietCount, prevMove);
                        break;
                    }
                }
            }

            if (MaySplit(depth))
            {
                Split(mp, null, 0, ply, depth, beta, pvNode, inCheck, improving, staticEval, killer1, killer2,
                    counterMove, legal, quietCount, ref alpha, ref best, ref bestMove);
                if (Stopped) return 0;
                // The helpers' quiet moves are not in this thread's list: only the move that cut off is rewarded.
                if (best >= beta && pos.PieceAt(Move.To(bestMove)) == 0)
                    UpdateQuietStats(bestMove, pos.PieceAt(Move.From(bestMove)), ply, depth, quietCount, prevMove);
                break;
            }
        }

        if (legal == 0) return -Score.Mate + ply;

        int bound = best >= beta ? TranspositionTable.BoundLower
            : best > originalAlpha ? TranspositionTable.BoundExact : TranspositionTable.BoundUpper;
        ctx.Tt.Store(key, bestMove, ToTt(best, ply), inCheck ? 0 : staticEval, depth, bound);
        return best;
    }

    private void UpdateQuietStats(int m, int piece, int ply, int depth, int quietCount, int prevMove)
    {
        int[] quietsTried = this.quietsTried[ply];
        if (killers[ply * 2] != m)
        {
            killers[ply * 2 + 1] = killers[ply * 2];
            killers[ply * 2] = m;
        }
        if (prevMove != 0)
            counters[(pos.PieceAt(Move.To(prevMove)) << 8) | Move.To(prevMove)] = m;
        int bonus = Math.Min(depth * depth * 16, 1600);
        AddHistory((piece << 8) | Move.To(m), bonus);
        for (int i = 0; i < quietCount; i++)
        {
            int q = quietsTried[i];
            if (q == m) continue;
            AddHistory((pos.PieceAt(Move.From(q)) << 8) | Move.To(q), -bonus);
        }
    }

    private void AddHistory(int idx, int bonus)
    {
        pHistory[idx] += bonus - pHistory[idx] * Math.Abs(bonus) / 16384;
    }

    /// <summary>
    /// Quiescence plies after which a side in check is no longer given all its evasions: a quiet evasion can
    /// itself give check (a cannon's screen moving off, a horse's leg freed), and such chains can run on
    /// until the ply limit with every evasion searched at each step, a search that never ends in time.
    /// </summary>
    private const int MaxQuiescenceEvasionDepth = 8;

    private int QSearch(int alpha, int beta, int ply, bool checks, int qsDepth = 0)
    {
        Nodes++;
        pvLength[ply] = 0;
        if ((Nodes & 1023) == 0) Poll();
        else if (activeSplit != null && (Nodes & 255) == 0) cutOff = CutOffAbove();
        if (Stopped) return 0;
        bool inCheck = pos.InCheckNow;
        if (ply >= MaxPly) return inCheck ? 0 : Evaluate();
        if (inCheck && qsDepth >= MaxQuiescenceEvasionDepth) return Evaluate();

        ulong key = pos.Key;
        bool ttHit = ctx.Tt.Probe(key, out int ttMove, out int ttScore, out int ttEval, out _, out int ttBound);
        if (ttHit)
        {
            ttScore = FromTt(ttScore, ply);
            if ((ttBound == TranspositionTable.BoundExact)
                || (ttBound == TranspositionTable.BoundLower && ttScore >= beta)
                || (ttBound == TranspositionTable.BoundUpper && ttScore <= alpha))
                return ttScore;
        }

        int best, standPat = 0;
        bool exactEval = false;
        if (inCheck)
        {
            best = -Score.Infinite;
        }
        else
        {
            if (ttHit)
            {
                standPat = ttEval;
                exactEval = true;
            }
            else
            {
                // Far above beta on material alone: the positional terms will not bring it back.
                int quick = Evaluator.Quick(pos, ev);
                if (quick - LazyMargin >= beta) return quick - LazyMargin;
                // Far below alpha: an upper bound is all that is needed.
                exactEval = quick + LazyMargin > alpha;
                standPat = exactEval ? Evaluate() : quick + LazyMargin;
            }
            if (standPat >= beta) return standPat;
            if (standPat > alpha) alpha = standPat;
            best = standPat;
        }

        MovePicker mp = pickers[ply];
        mp.Init(pos, inCheck ? ttMove : (ttMove != 0 && pos.PieceAt(Move.To(ttMove)) != 0 ? ttMove : 0),
            0, 0, 0, history, !inCheck);
        int legal = 0, bestMove = 0;
        int originalAlpha = alpha;
        int m;
        while ((m = mp.Next()) != Move.None)
        {
            int victim = pos.PieceAt(Move.To(m));
            if (!inCheck)
            {
                // Bad captures come last in the picker; none of them are worth searching here.
                if (mp.InQuietStage) break;
                // Losing captures were already held back by the picker, which never returns them here.
                if (standPat + Position.SeeValue[victim & 7] + SearchParams.QuiescenceDelta < alpha) continue;
            }
            if (!pos.TryMakeMove(m)) continue;
            ctx.Tt.Prefetch(pos.Key);
            legal++;
            int score = -QSearch(-beta, -alpha, ply + 1, false, qsDepth + 1);
            pos.UndoMove();
            if (Stopped) return 0;
            if (score > best)
            {
                best = score;
                if (score > alpha)
                {
                    bestMove = m;
                    alpha = score;
                    if (score >= beta) break;
                }
            }
        }
        if (inCheck && legal == 0) return -Score.Mate + ply;

        // At the first quiescence ply, quiet checks that do not lose the checking piece are tried too.
        if (SearchSwitches.QuiescenceChecks && checks && !inCheck && best < beta)
        {
            int[] list = checkMoves[ply];
            int n = pos.GenerateQuiets(list, 0);
            for (int i = 0; i < n && best < beta; i++)
            {
                int q = list[i];
                if (!pos.MayGiveCheck(q) || pos.See(q) < 0) continue;
                if (!pos.TryMakeMove(q)) continue;
                if (!pos.InCheckNow)
                {
                    pos.UndoMove();
                    continue;
                }
                int score = -QSearch(-beta, -alpha, ply + 1, false, qsDepth + 1);
                pos.UndoMove();
                if (Stopped) return 0;
                if (score > best)
                {
                    best = score;
                    if (score > alpha)
                    {
                        bestMove = q;
                        alpha = score;
                    }
                }
            }
        }
        // Only with the true static evaluation: the search reads it back as one.
        if (SearchSwitches.QuiescenceStore && !inCheck && exactEval)
        {
            int bound = best >= beta ? TranspositionTable.BoundLower
                : best > originalAlpha ? TranspositionTable.BoundExact : TranspositionTable.BoundUpper;
            ctx.Tt.Store(key, bestMove, ToTt(best, ply), standPat, 0, bound);
        }
        return best;
    }

    private static int ToTt(int score, int ply)
        => score >= Score.MateBound ? score + ply : score <= -Score.MateBound ? score - ply : score;

    private static int FromTt(int score, int ply)
        => score >= Score.MateBound ? score - ply : score <= -Score.MateBound ? score + ply : score;

    /// <summary>
    /// Exact scores of the root moves at a small depth, for the weakened levels that choose among them;
    /// moves worse than the best by more than <paramref name="window"/> get a score of -Infinite.
    /// </summary>
    public int[] ScoreRootMoves(int depth, int window)
    {
        int[] scores = new int[RootMoves.Count];
        int best = -Score.Infinite;
        for (int i = 0; i < RootMoves.Count; i++)
        {
            int m = RootMoves[i];
            pos.MakeMove(m);
            int alpha = best == -Score.Infinite ? -Score.Infinite : best - window - 1;
            int score = -Search(-Score.Infinite, -alpha, depth - 1, 1, true);
            pos.UndoMove();
            if (Stopped && i > 0)
            {
                for (int j = i; j < scores.Length; j++) scores[j] = -Score.Infinite;
                break;
            }
            scores[i] = score > alpha ? score : -Score.Infinite;
            if (score > best) best = score;
        }
        return scores;
    }
}
