/*
 * Exercises the multi-threaded search at three levels: whole searches through SearchPool, the
 * sharing of depths and results in SearchContext, and the worker, history decay and transposition
 * table underneath. Pool tests load a position, search it and check what must hold however the
 * threads interleave, such as a legal move, a depth reached or exactly one report. WithinHangLimit
 * turns a deadlocked pool into a failed assertion instead of a test run that never ends. The tests
 * of the lower levels call the context or the table directly and mostly expect exact values.
 */
using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;
using Chuhan.Engine.Search;

namespace Chuhan.Engine.Tests.Search;

/// <summary>The search's threads: stop, results under several threads, go/stop cycles, the shared table.</summary>
public class ThreadsTests
{
    /// <summary>Longer than any of these searches may take; reaching it means a thread hangs.</summary>
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(60);

    /// <summary>
    /// A FEN that does not parse fails here with its text as the message, so a bad test position is
    /// not mistaken for a search failure.
    /// </summary>
    private static Position Load(string fen)
    {
        var pos = new Position(EvalParams.CreateDefault());
        Assert.True(pos.TrySetFen(fen), fen);
        return pos;
    }

    /// <summary>
    /// The action runs on another thread so that the test's own thread can give up after Hang.
    /// Giving up does not cancel the action. An exception inside it, a failed assertion included,
    /// comes out of Wait wrapped in an AggregateException.
    /// </summary>
    private static void WithinHangLimit(Action action)
    {
        Task task = Task.Run(action);
        Assert.True(task.Wait(Hang), "the search threads hang");
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Each row is a FEN, a thread count and the kind of limit. The last string is matched in
    /// AnswerLegalMovesWithin, where any text other than "depth", "movetime" and "nodes" selects
    /// the clock limit.
    /// </summary>
    public static TheoryData<string, int, string> Positions => new()
    {
        { "r1bakab1r/9/1cn4cn/p1p1p1p1p/9/9/P1P1P1P1P/1CN1C1N2/9/R1BAKAB1R w", 2, "depth" },
        { "2bakab2/r5r2/1cn4c1/p1p1p3p/9/2P3C2/P3P1n1P/2N1B1NC1/4A4/R1BAKR3 w", 4, "depth" },
        { "rnbakab2/7r1/1c3c3/p1p1p3p/1C3np2/2P6/P3P1P1P/2N1B2C1/4AN2R/R1B1KA3 b", 3, "movetime" },
        { "3k5/9/9/9/9/9/9/9/9/RNB1K4 w", 4, "movetime" }, // a forced mate: threads end the search early
        { "4ka3/4a4/9/9/9/9/9/9/4p4/3K5 b", 2, "nodes" },
        { "3ak4/4a4/9/9/9/9/9/9/2c6/4K4 w", 3, "clock" },
    };

    /// <summary>
    /// Zero turns Splitting off altogether; SplitFromDepth is then raised to 1 and plays no part.
    /// </summary>
    [Theory]
    [MemberData(nameof(Positions))]
    public void Several_threads_answer_a_legal_move_within_each_kind_of_limit(string fen, int threads, string limit)
        => AnswerLegalMovesWithin(fen, threads, limit, splitFrom: 0);

    [Theory]
    [MemberData(nameof(Positions))]
    public void Threads_splitting_one_tree_answer_a_legal_move_within_each_kind_of_limit(string fen, int threads, string limit)
        => AnswerLegalMovesWithin(fen, threads, limit, splitFrom: 1);

    /// <summary>
    /// With 5, iterations 1 to 4 run on separate trees and the change to a shared one falls inside
    /// the search. The "depth" rows, which go to 8, cross that border.
    /// </summary>
    [Theory]
    [MemberData(nameof(Positions))]
    public void Threads_splitting_from_a_later_iteration_answer_a_legal_move_within_each_kind_of_limit(string fen, int threads,
        string limit)
        => AnswerLegalMovesWithin(fen, threads, limit, splitFrom: 5);

    /// <summary><paramref name="splitFrom"/>: the first iteration that splits (0: trees of their own throughout).</summary>
    private static void AnswerLegalMovesWithin(string fen, int threads, string limit, int splitFrom)
    {
        // Splitting nodes with 2 plies left, so that even the small searches here share out nodes.
        using var pool = new SearchPool(8, threads) { Splitting = splitFrom > 0, SplitDepth = 2, SplitFromDepth = Math.Max(1, splitFrom) };
        Position pos = Load(fen);
        SearchLimits limits = limit switch
        {
            "depth" => new SearchLimits { Depth = 8 },
            "movetime" => new SearchLimits { MoveTimeMs = 150 },
            "nodes" => new SearchLimits { Nodes = 30000 },
            _ => new SearchLimits { TimeMs = 2000, IncrementMs = 20 },
        };
        // The same pool searches three times without NewGame in between, so the threads must also
        // finish cleanly enough to be started again.
        for (int i = 0; i < 3; i++)
        {
            SearchResult r = default;
            WithinHangLimit(() => r = pool.SearchSync(pos, limits));
            Assert.True(pos.IsLegal(r.BestMove), $"{limit} search {i}: {Move.ToText(r.BestMove)}");
            if (limit == "depth") Assert.True(r.Depth >= 8, $"depth {r.Depth}");
            // The ponder move is the reply to the best move, so its legality can only be judged
            // with the best move on the board. The undo restores pos for the next round.
            if (r.Ponder != Move.None)
            {
                pos.MakeMove(r.BestMove);
                Assert.True(pos.IsLegal(r.Ponder), $"ponder {Move.ToText(r.Ponder)}");
                pos.UndoMove();
            }
        }
    }

    [Theory]
    // rule, threads, threads already at the depth, helper, depth, last depth, skips
    [InlineData(HelperDepths.ByCount, 8, 3, 1, 6, 20, false)]
    [InlineData(HelperDepths.ByCount, 8, 4, 1, 6, 20, true)] // half of eight are there
    [InlineData(HelperDepths.ByCount, 2, 1, 1, 6, 20, true)] // two threads: the helper goes one deeper
    [InlineData(HelperDepths.ByCount, 2, 1, 0, 6, 20, false)] // the main thread never skips
    [InlineData(HelperDepths.ByCount, 8, 7, 3, 20, 20, false)] // nor does anyone skip the last depth
    [InlineData(HelperDepths.ByCount, 8, 7, 3, 1, 20, false)] // nor the first
    [InlineData(HelperDepths.ByPattern, 8, 0, 1, 5, 20, true)]
    [InlineData(HelperDepths.ByPattern, 8, 0, 1, 6, 20, false)]
    [InlineData(HelperDepths.ByPattern, 8, 0, 2, 7, 20, true)]
    [InlineData(HelperDepths.All, 8, 7, 1, 6, 20, false)]
    [InlineData(HelperDepths.ByTable, 8, 0, 1, 7, 20, true)] // helper 1 takes the even depths
    [InlineData(HelperDepths.ByTable, 8, 0, 1, 8, 20, false)]
    [InlineData(HelperDepths.ByTable, 8, 0, 2, 8, 20, true)] // helper 2 the odd ones
    [InlineData(HelperDepths.ByTable, 8, 0, 3, 6, 20, true)] // helper 3 pairs: 4-5 in, 6-7 out
    [InlineData(HelperDepths.ByTable, 8, 0, 3, 5, 20, false)]
    [InlineData(HelperDepths.ByTable, 8, 0, 7, 9, 20, true)] // helper 7 triples: 6-8 in, 9-11 out
    [InlineData(HelperDepths.ByTable, 8, 0, 7, 8, 20, false)]
    [InlineData(HelperDepths.ByTable, 8, 0, 21, 7, 20, true)] // past the table it starts over: as helper 1
    [InlineData(HelperDepths.ByTable, 8, 0, 1, 19, 19, false)] // not the last depth
    [InlineData(HelperDepths.ByTable, 8, 0, 0, 7, 20, false)]
    public void Helpers_skip_depths_by_the_rule_chosen(HelperDepths rule, int threads, int already, int helper,
        int depth, int maxDepth, bool skips)
    {
        // No search runs here: the context is driven by hand, and the table is only there because
        // the constructor takes one.
        var ctx = new SearchContext(new TranspositionTable(1));
        ctx.BeginDepths(threads, rule);
        // Each call stands for one other thread already searching this depth. Under ByCount with
        // eight threads, three calls leave helper 1 searching depth 6 and a fourth makes it skip.
        for (int i = 0; i < already; i++) ctx.EnterDepth(depth);
        Assert.Equal(skips, ctx.SkipDepth(helper, depth, maxDepth));
        // Leaving the depth lets the helpers back in.
        for (int i = 0; i < already; i++) ctx.LeaveDepth(depth);
        // The count is back at zero, so a row that skipped above must now search. The check is
        // confined to ByCount because rows of ByPattern and ByTable skip even with nobody at the
        // depth, for example helper 1 at depth 5 by pattern.
        if (rule == HelperDepths.ByCount) Assert.False(ctx.SkipDepth(helper, depth, maxDepth));
    }

    [Theory]
    [InlineData(2, HelperDepths.ByPattern)]
    [InlineData(4, HelperDepths.ByPattern)]
    [InlineData(7, HelperDepths.ByPattern)]
    [InlineData(8, HelperDepths.ByTable)]
    [InlineData(12, HelperDepths.ByTable)]
    public void By_thread_count_helpers_follow_the_pattern_below_eight_threads_and_the_table_from_eight(int threads,
        HelperDepths same)
    {
        // The two contexts are compared by the decisions they give, not by the rule they hold, so
        // ByThreadCount may resolve its rule in whatever way it likes.
        var byCount = new SearchContext(new TranspositionTable(1));
        byCount.BeginDepths(threads, HelperDepths.ByThreadCount);
        var expected = new SearchContext(new TranspositionTable(1));
        expected.BeginDepths(threads, same);
        // Helper 0, the main thread, is included, and so are depth 1 and depth 30, the first and
        // the last, where the rules make exceptions.
        for (int helper = 0; helper < threads; helper++)
            for (int depth = 1; depth <= 30; depth++)
                Assert.True(expected.SkipDepth(helper, depth, 30) == byCount.SkipDepth(helper, depth, 30),
                    $"helper {helper} of {threads}, depth {depth}");
        // And it is what a pool uses unless told otherwise.
        using var pool = new SearchPool(1);
        // Changing the pool's default rule breaks this line on purpose: the comparison above
        // covers the rule that pools use by default.
        Assert.Equal(HelperDepths.ByThreadCount, pool.HelperDepths);
    }

    [Fact]
    public void Eight_threads_by_table_spread_over_the_depths_instead_of_repeating_one_pattern()
    {
        var ctx = new SearchContext(new TranspositionTable(1));
        ctx.BeginDepths(8, HelperDepths.ByTable);
        var patterns = new HashSet<string>();
        for (int helper = 1; helper < 8; helper++)
        {
            // Depths 2 to 25 are asked with 40 as the last depth, which keeps the exceptions for
            // the first and last depth out of the pattern. Helper 1 gives 2, 4, 6 and so on, a gap
            // of 2 each time; a gap of 4 would mean three depths left out.
            var searched = Enumerable.Range(2, 24).Where(d => !ctx.SkipDepth(helper, d, 40)).ToList();
            patterns.Add(string.Join(',', searched));
            // No helper leaves out more than three depths in a row, nor searches only every other pair.
            Assert.All(searched.Zip(searched.Skip(1)), p => Assert.InRange(p.Second - p.First, 1, 4));
        }
        // Seven helpers give seven distinct strings, so no two of them search the same set of
        // depths.
        Assert.Equal(7, patterns.Count);
        for (int d = 2; d < 26; d++)
        {
            // Main thread included: no depth is left to one thread or taken by nearly all.
            int on = 1 + Enumerable.Range(1, 7).Count(h => !ctx.SkipDepth(h, d, 40));
            // Of the eight threads at least two and at most six take each depth, the main thread
            // counted by the leading 1.
            Assert.InRange(on, 2, 6);
        }
    }

    [Fact]
    public void The_shared_result_is_the_deepest_completed_and_only_with_several_threads()
    {
        var ctx = new SearchContext(new TranspositionTable(1));
        // ReadDeepest copies the line into this caller-owned buffer and returns its length
        // separately, so only the first len entries are meaningful.
        int[] pv = new int[Searcher.MaxPly + 2];
        // The moves only need to differ from one another. The context gets no position, so their
        // legality plays no part.
        int a = Move.Make(10, 20), b = Move.Make(30, 40), c = Move.Make(50, 60);
        ctx.BeginDepths(1, HelperDepths.ByPattern);
        Assert.False(ctx.Abandoning);
        // With one thread there is nobody to share with: publishing is refused and the deepest
        // depth stays 0.
        Assert.False(ctx.PublishIteration(5, a, b, 10, [a, b], 2));
        Assert.Equal(0, ctx.DeepestDepth);

        // Four threads alone would turn abandoning on, as the next call shows; the argument
        // overrides that.
        ctx.BeginDepths(4, HelperDepths.ByPattern, abandon: false);
        Assert.False(ctx.Abandoning);

        ctx.BeginDepths(4, HelperDepths.ByPattern);
        Assert.True(ctx.Abandoning);
        Assert.True(ctx.PublishIteration(5, a, b, 10, [a, b], 2));
        // Depth 7 replaces depth 5 although its score is lower, -30 against 10. Depth alone
        // decides.
        Assert.True(ctx.PublishIteration(7, b, c, -30, [b, c, a], 3));
        // Shallower or as deep: the first to complete a depth keeps it.
        Assert.False(ctx.PublishIteration(6, c, a, 99, [c], 1));
        // A score of 99 does not help against the -30 already held for depth 7. Accepting an equal
        // depth would let a slower thread replace a result that others may have acted on.
        Assert.False(ctx.PublishIteration(7, c, a, 99, [c], 1));
        // Move, ponder, score and line must all come from the same publication, here the one for
        // depth 7.
        Assert.Equal(7, ctx.ReadDeepest(out int move, out int ponder, out int score, pv, out int len));
        Assert.Equal((b, c, -30), (move, ponder, score));
        Assert.Equal([b, c, a], pv[..len]);
        // A new search starts from nothing.
        ctx.BeginDepths(4, HelperDepths.ByPattern);
        Assert.Equal(0, ctx.DeepestDepth);
        // Depth 2 would have lost to the 7 of the previous search, so its acceptance shows that
        // BeginDepths cleared the record.
        Assert.True(ctx.PublishIteration(2, c, 0, 1, [c], 1));
    }

    [Theory]
    [InlineData(2, "depth")]
    [InlineData(4, "depth")]
    [InlineData(8, "depth")]
    [InlineData(4, "movetime")]
    [InlineData(8, "movetime")]
    [InlineData(8, "nodes")]
    public void Abandoned_iterations_report_increasing_depths_and_answer_from_a_completed_one(int threads, string limit)
    {
        using var pool = new SearchPool(8, threads) { HelperDepths = HelperDepths.ByTable, AbandonIterations = true };
        string[] fens =
        [
            "2bakab2/r5r2/1cn4c1/p1p1p3p/9/2P3C2/P3P1n1P/2N1B1NC1/4A4/R1BAKR3 w",
            "rn2kab2/4a4/1c2bC3/p1p2C2p/6p2/2P4r1/P3P1P1P/2n6/4A4/1RBAK1BNR w",
            "1rbaka1nr/9/4b2c1/p3p1p1p/2pR5/6P2/P1P1P3P/3C2N2/9/RNBK1AB2 b",
        ];
        foreach (string fen in fens)
        {
            Position pos = Load(fen);
            for (int i = 0; i < 2; i++)
            {
                // The list is filled from the report callback, which can run on another thread,
                // hence the lock. It is read without one only after pool.Wait has returned.
                var lines = new List<string>();
                SearchLimits limits = limit switch
                {
                    "depth" => new SearchLimits { Depth = 9 + i },
                    "movetime" => new SearchLimits { MoveTimeMs = 60 + 40 * i },
                    _ => new SearchLimits { Nodes = 60_000 + 40_000 * i },
                };
                SearchResult r = default;
                WithinHangLimit(() =>
                {
                    // Go returns while the search is still running and the result arrives through
                    // the callback, so Wait has to come before r or lines is used.
                    pool.Go(pos, [], limits, line => { lock (lines) lines.Add(line); }, result => r = result);
                    pool.Wait();
                });
                Assert.True(pos.IsLegal(r.BestMove), $"{fen} {limit}: {Move.ToText(r.BestMove)}");
                // A report starts "info depth 9 ...", so the third piece split at blanks is the
                // depth. A change to the start of the report line breaks this parsing.
                int[] depths = lines.Select(l => int.Parse(l.Split(' ')[2])).ToArray();
                Assert.NotEmpty(depths);
                // The comparison is strict: the same depth twice would mean that two threads both
                // reported one iteration.
                Assert.All(depths.Zip(depths.Skip(1)), p => Assert.True(p.First < p.Second, string.Join(" / ", lines)));
                // The answer's depth is the deepest reported, that is a completed iteration's.
                Assert.Equal(depths[^1], r.Depth);
                string last = lines[^1];
                // The 4 steps over the characters of " pv ". The moves must be the last thing in
                // the line, since everything after that point is taken as a move.
                string[] pvMoves = last[(last.IndexOf(" pv ", StringComparison.Ordinal) + 4)..].Split(' ');
                pos.MakeMove(r.BestMove);
                if (r.Ponder != Move.None) Assert.True(pos.IsLegal(r.Ponder), $"ponder {Move.ToText(r.Ponder)}");
                pos.UndoMove();
                // Time and node limits can end the search in the middle of an iteration, so the
                // exact depth and the first move of the last line are compared for fixed depths
                // only.
                if (limit == "depth")
                {
                    Assert.Equal(limits.Depth, r.Depth);
                    // Nothing was cut short: the answer is that iteration's first move.
                    Assert.Equal(Move.ToText(r.BestMove), pvMoves[0]);
                }
            }
        }
    }

    [Fact]
    public void Abandoning_off_still_answers_from_the_deepest_thread()
    {
        using var pool = new SearchPool(8, 4) { HelperDepths = HelperDepths.ByTable };
        // Guards the default: without an explicit setting the pool does not abandon iterations,
        // which is the case this test is about.
        Assert.False(pool.AbandonIterations);
        Position pos = Load("2bakab2/5r3/2n3nc1/p1p1p1N1p/9/6P2/PrcR4P/1C2B1C2/4A4/1NBAK3R b");
        SearchResult r = default;
        WithinHangLimit(() => r = pool.SearchSync(pos, new SearchLimits { Depth = 9 }));
        Assert.Equal(9, r.Depth);
        Assert.True(pos.IsLegal(r.BestMove), Move.ToText(r.BestMove));
    }

    [Theory]
    [InlineData(HelperDepths.ByCount)]
    [InlineData(HelperDepths.ByPattern)]
    [InlineData(HelperDepths.ByTable)]
    [InlineData(HelperDepths.All)]
    public void Every_depth_rule_reaches_the_depth_asked_with_a_legal_move(HelperDepths rule)
    {
        // Depth 9 is asked under each rule because helpers that skip depths must not keep the pool
        // as a whole from completing the last one.
        using var pool = new SearchPool(8, 4) { HelperDepths = rule };
        Position pos = Load("2bakabnr/3r5/2nCc4/p3p1p1p/2p6/3R5/PcP1P1P1P/1C2B1N2/9/RN1AKAB2 b");
        SearchResult r = default;
        WithinHangLimit(() => r = pool.SearchSync(pos, new SearchLimits { Depth = 9 }));
        Assert.True(r.Depth >= 9, $"depth {r.Depth}");
        Assert.True(pos.IsLegal(r.BestMove), Move.ToText(r.BestMove));
    }

    [Theory]
    [InlineData("3k5/9/9/9/9/9/9/9/9/RNB1K4 w", true)] // a forced mate
    [InlineData("4k4/9/9/9/9/9/9/9/R8/R2K5 w", true)] // two rooks: mate in two
    [InlineData("r2akab2/3r5/b1n1c2c1/p1p1p3p/5np2/2P2C3/P3P1P1P/2N1B1NC1/4A4/1RBAK3R w", false)]
    [InlineData("2bakab2/5r3/1cn5n/p3p1prp/2R6/4cNP2/P1P5P/1CN1B4/4A4/R3KAB2 w", false)]
    public void Threads_splitting_one_tree_report_playable_lines_and_the_mate_one_thread_finds(string fen, bool mate)
    {
        Position pos = Load(fen);
        // The one-thread search is the control. It has a pool of its own, so it shares no table
        // with the threads under test.
        using var one = new SearchPool(8, 1);
        SearchResult alone = one.SearchSync(pos, new SearchLimits { Depth = 10 });
        // Splitting from the first iteration, and with only 2 plies left, makes the six threads
        // share out as many nodes as possible, which is where pieces of a line could be joined
        // wrongly.
        using var pool = new SearchPool(8, 6) { Splitting = true, SplitDepth = 2, SplitFromDepth = 1 };
        for (int i = 0; i < 3; i++)
        {
            var lines = new List<string>();
            SearchResult r = default;
            WithinHangLimit(() =>
            {
                pool.NewGame();
                pool.Go(pos, [], new SearchLimits { Depth = 10 }, l => { lock (lines) lines.Add(l); }, res => r = res);
                pool.Wait();
            });
            Assert.Equal(10, r.Depth);
            Assert.True(pos.IsLegal(r.BestMove), Move.ToText(r.BestMove));
            // The mate itself, though not always by the same count of moves: the threads order differently.
            if (mate) Assert.True(alone.Score >= Score.MateBound && r.Score >= Score.MateBound, $"{alone.Score} {r.Score}");
            // There may be several reports for depth 10; the last one is the one that has to agree
            // with the answer.
            string last = lines.Last(l => l.StartsWith("info depth 10 ", StringComparison.Ordinal));
            string[] line = last[(last.IndexOf(" pv ", StringComparison.Ordinal) + 4)..].Split(' ');
            Assert.Equal(Move.ToText(r.BestMove), line[0]);
            // Every move of the reported line is legal where it is played: the threads' pieces of it fit.
            Position copy = Load(fen);
            // The line is replayed on a second position so that pos stays at the root for the next
            // round. Each move is tested before it is made, because the second is legal only after
            // the first, and so on.
            foreach (string text in line)
            {
                int m = Move.Parse(text);
                Assert.True(copy.IsLegal(m), $"{text} in {last}");
                copy.MakeMove(m);
            }
        }
    }

    [Theory]
    [InlineData(1, 10, false, true)] // from the start: the helpers never search a tree of their own
    [InlineData(8, 12, true, true)]
    [InlineData(30, 10, true, false)] // past the depth asked: never splits
    public void Helpers_search_trees_of_their_own_until_the_iteration_that_splits(int splitFrom, int depth,
        bool ownTrees, bool joins)
    {
        // SplitFromDepth is what the rows vary: 1 splits at once, 8 of 12 gives both phases, and
        // 30 lies beyond the depth of 10, so no split is ever reached.
        using var pool = new SearchPool(8, 4) { Splitting = true, SplitDepth = 2, SplitFromDepth = splitFrom };
        Position pos = Load("r2akab2/3r5/b1n1c2c1/p1p1p3p/5np2/2P2C3/P3P1P1P/2N1B1NC1/4A4/1RBAK3R w");
        for (int i = 0; i < 3; i++)
        {
            pool.NewGame();
            SearchResult r = default;
            WithinHangLimit(() => r = pool.SearchSync(pos, new SearchLimits { Depth = depth }));
            Assert.True(r.Depth >= depth, $"depth {r.Depth}");
            // The first searcher is the main thread; skipping it leaves the three helpers.
            Searcher[] helpers = [.. pool.Searchers.Skip(1)];
            // A helper that started late may find the split already on, but not all three.
            Assert.Equal(ownTrees, helpers.Any(h => h.CompletedDepth > 0));
            if (!ownTrees) Assert.All(helpers, h => Assert.Equal(0, h.CompletedDepth));
            // The joins are summed because a single helper may find no work to join; only the
            // group as a whole has to.
            Assert.Equal(joins, helpers.Sum(h => h.SplitsJoined) > 0);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Banned_moves_stay_out_of_the_answer_of_every_thread(bool split)
    {
        using var pool = new SearchPool(8, 4) { Splitting = split, SplitDepth = 2, SplitFromDepth = 1 };
        Position pos = Load(Position.StartFen);
        // Skip(3) and Take(3) below cut the same list, so the banned and the allowed moves
        // together are exactly the legal ones.
        List<int> legal = pos.LegalMoves();
        // Ban all but three moves: whichever thread's line is taken, its move is one of them.
        var banned = legal.Skip(3).ToHashSet();
        // The ban goes in with each search, and the pool is kept, so what earlier depths left
        // behind must not bring a banned move back either.
        for (int depth = 4; depth <= 9; depth++)
        {
            SearchResult r = pool.SearchSync(pos, new SearchLimits { Depth = depth }, banned);
            Assert.Contains(r.BestMove, legal.Take(3));
        }
    }

    /// <summary>
    /// The columns are the thread count, the milliseconds before Stop, abandoning, splitting and
    /// the first iteration that splits.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(3, 0, false)]
    [InlineData(3, 5, false)]
    [InlineData(6, 20, false)]
    [InlineData(3, 5, true)]
    [InlineData(6, 20, true)]
    [InlineData(3, 0, false, true)]
    [InlineData(3, 5, false, true)]
    [InlineData(6, 20, false, true)]
    [InlineData(3, 0, false, true, 6)]
    [InlineData(3, 5, false, true, 6)]
    [InlineData(6, 20, false, true, 9)]
    public void Stop_ends_an_endless_search_with_a_legal_move(int threads, int afterMs, bool abandon, bool split = false,
        int splitFrom = 1)
    {
        using var pool = new SearchPool(8, threads)
        {
            AbandonIterations = abandon, Splitting = split, SplitDepth = 2, SplitFromDepth = splitFrom,
        };
        Position pos = Load("r2akab2/3r5/b1n1c2c1/p1p1p3p/5np2/2P2C3/P3P1P1P/2N1B1NC1/4A4/1RBAK3R w");
        for (int i = 0; i < 5; i++)
        {
            int reports = 0;
            SearchResult r = default;
            WithinHangLimit(() =>
            {
                // An infinite search has no end of its own, so the result can only come from the
                // Stop below.
                pool.Go(pos, [], new SearchLimits { Infinite = true }, null, result =>
                {
                    r = result;
                    Interlocked.Increment(ref reports);
                });
                // With 0 there is no sleep at all, and Stop may arrive while the threads are still
                // starting, before any iteration is complete. A legal move is due even then.
                if (afterMs > 0) Thread.Sleep(afterMs);
                pool.Stop();
            });
            // No Wait follows Stop, so this also checks that Stop returns only after the report is
            // delivered. A 0 would be a lost report, a 2 a doubled one.
            Assert.Equal(1, reports);
            Assert.False(pool.IsSearching);
            Assert.True(pos.IsLegal(r.BestMove), Move.ToText(r.BestMove));
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, true, 3)]
    public void Many_go_and_stop_cycles_with_changing_thread_counts_never_hang_or_lose_a_report(bool abandon, bool split,
        int splitFrom = 1)
    {
        using var pool = new SearchPool(4, 2)
        {
            AbandonIterations = abandon, Splitting = split, SplitDepth = 2, SplitFromDepth = splitFrom,
        };
        Position pos = Load("2bakab2/5r3/1cn5n/p3p1prp/2R6/4cNP2/P1P5P/1CN1B4/4A4/R3KAB2 w");
        // The fixed seed repeats the same limits, pauses and thread counts in each run; only the
        // timing of the threads differs.
        var rnd = new Random(5);
        int started = 0, reported = 0, illegal = 0;
        // One hang limit covers all 300 cycles together, not each one.
        WithinHangLimit(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                // This happens at i = 49, 99 and so on up to 299, six times, and gives 1 to 4
                // threads. The cycle before has ended with Stop or Wait, so the pool is idle when
                // its threads change.
                if (i % 50 == 49) pool.SetThreads(1 + rnd.Next(4));
                SearchLimits limits = (i % 3) switch
                {
                    0 => new SearchLimits { Infinite = true },
                    1 => new SearchLimits { MoveTimeMs = 1 + rnd.Next(4) },
                    _ => new SearchLimits { Depth = 1 + rnd.Next(6) },
                };
                started++;
                // The callback only counts, and the test asserts after the loop, so a bad move
                // does not throw inside the pool's own threads. The counters are interlocked
                // because the callback can run on another thread.
                pool.Go(pos, [], limits, null, r =>
                {
                    if (!pos.IsLegal(r.BestMove)) Interlocked.Increment(ref illegal);
                    Interlocked.Increment(ref reported);
                });
                // The values 0 to 3 mean no pause, Sleep(0), 1 ms and 2 ms, which spreads the Stop
                // over different moments of the start-up.
                int wait = rnd.Next(4);
                if (wait > 0) Thread.Sleep(wait - 1);
                // Remainder 2 is the depth-limited case, which ends by itself. This test must stay
                // in step with the switch above: waiting for the infinite case would never return.
                if (i % 3 == 2) pool.Wait();
                else pool.Stop();
            }
        });
        Assert.Equal(started, reported);
        Assert.Equal(0, illegal);
    }

    [Fact]
    public void A_search_started_from_the_report_of_the_last_keeps_the_pool_busy_until_it_ends()
    {
        using var pool = new SearchPool(4, 3);
        Position pos = Load(Position.StartFen);
        var depths = new List<int>();
        // Runs as the report callback and starts the next search from inside it. The list needs no
        // lock, since each call adds its depth before it starts the search that leads to the next
        // call.
        void Next(SearchResult r)
        {
            depths.Add(r.Depth);
            // The depths asked are 2 + 1 = 3 up to 2 + 4 = 6; the fifth report starts nothing and
            // the chain ends.
            if (depths.Count < 5) pool.Go(pos, [], new SearchLimits { Depth = 2 + depths.Count }, null, Next);
        }
        WithinHangLimit(() =>
        {
            pool.Go(pos, [], new SearchLimits { Depth = 2 }, null, Next);
            pool.Wait();
        });
        // Waiting covered the whole chain, not just its first search.
        Assert.Equal([2, 3, 4, 5, 6], depths);
        Assert.False(pool.IsSearching);
    }

    [Fact]
    public void A_worker_left_idle_ends_its_thread_and_starts_one_for_the_next_job()
    {
        var worker = new SearchWorker("test", idleMs: 30);
        int runs = 0;
        worker.Start(() => Interlocked.Increment(ref runs));
        worker.WaitDone();
        Assert.Equal(1, runs);
        // The thread ends on its own some time after the 30 ms, so the test polls. SpinUntil
        // merely returns on a timeout, and the assertion after it decides.
        SpinWait.SpinUntil(() => !worker.HasThread, Hang);
        Assert.False(worker.HasThread);
        // No thread exists at this point, so this Start has to create one; a job handed to the
        // ended thread would leave WaitDone hanging.
        worker.Start(() => Interlocked.Increment(ref runs));
        worker.WaitDone();
        Assert.Equal(2, runs);
        worker.Exit();
        SpinWait.SpinUntil(() => !worker.HasThread, Hang);
        Assert.False(worker.HasThread);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 7, 8 })]
    [InlineData(new[] { -1, -2, -3, -4, -5, -7, -8, -16383 })]
    [InlineData(new[] { 16384, -16384, int.MaxValue, int.MinValue, 12345, -12345, 9, -9, 1 })] // odd length: a scalar tail
    public void History_decay_divides_by_four_rounding_towards_zero(int[] values)
    {
        // Long enough for whole vectors plus a tail, so both paths are checked.
        int[] table = Enumerable.Range(0, 37).SelectMany(_ => values).ToArray();
        // C# integer division rounds towards zero, unlike an arithmetic shift: -7 / 4 is -1 but -7
        // >> 2 is -2. The nine-value row makes 333 entries, no multiple of 4, 8 or 16, so vectors
        // of those widths leave a rest.
        int[] expected = table.Select(v => v / 4).ToArray();
        HistoryDecay.Quarter(table);
        Assert.Equal(expected, table);
    }

    [Fact]
    public void Table_entries_read_back_as_stored_over_sizes_and_bounds()
    {
        // The cases cover an entry without a move, mate scores of both signs, and depths at and
        // above 255, the largest that reads back: 300 returns as 255.
        var cases = new (int move, int score, int eval, int depth, int bound)[]
        {
            (Move.Make(10, 20), 123, -45, 7, TranspositionTable.BoundExact),
            (0, -Score.Mate + 9, 0, 0, TranspositionTable.BoundUpper),
            (Move.Make(200, 3), Score.Mate - 4, 31000, 255, TranspositionTable.BoundLower),
            (Move.Make(1, 2), -32000, -32000, 300, TranspositionTable.BoundLower), // depth beyond the field clamps
        };
        foreach (int mb in new[] { 1, 3, 16 })
        {
            var tt = new TranspositionTable(mb);
            var rnd = new Random(mb);
            for (int i = 0; i < 200; i++)
            {
                // NextInt64 is never negative, so the top bit of each stored key is clear, and the
                // lowest bit set here keeps the key from being zero.
                ulong key = (ulong)rnd.NextInt64() | 1;
                var c = cases[i % cases.Length];
                tt.Store(key, c.move, c.score, c.eval, c.depth, c.bound);
                Assert.True(tt.Probe(key, out int move, out int score, out int eval, out int depth, out int bound));
                Assert.Equal((c.move, c.score, c.eval, Math.Min(c.depth, 255), c.bound), (move, score, eval, depth, bound));
                // Flipping the top bit gives a key that was never stored. It differs from the one
                // just stored in that single bit, so a hit would mean the table ignores part of
                // the key.
                Assert.False(tt.Probe(key ^ 0x8000_0000_0000_0000UL, out _, out _, out _, out _, out _));
            }
        }
    }

    [Fact]
    public unsafe void A_half_written_entry_matches_no_key_and_buckets_start_on_cache_lines()
    {
        var tt = new TranspositionTable(2);
        // The field is found by name through reflection, so renaming it breaks this test only at
        // run time. A pointer field comes back boxed, and Unbox yields the address of the table's
        // own memory, which belongs to tt.
        ulong* words = (ulong*)System.Reflection.Pointer.Unbox(typeof(TranspositionTable)
            .GetField("table", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(tt)!);
        // The low six bits are zero exactly when the address is a multiple of 64.
        Assert.Equal(0, (long)words & 63);
        // Two keys of one bucket, in its first two entries (the table is empty).
        const ulong a = 0x1234_5678_0010_0001UL, b = 0x9ABC_DEF0_0010_0002UL;
        // Shifted right by 20 and masked with 0x7FFF, both keys give bucket 1, so they land side
        // by side. The order of the two stores decides which entry each one takes.
        tt.Store(a, Move.Make(10, 20), 50, 40, 6, TranspositionTable.BoundExact);
        tt.Store(b, Move.Make(30, 40), -70, -60, 9, TranspositionTable.BoundLower);
        const ulong buckets = (2UL << 20) / 64; // 2 MB of 64-byte buckets
        // 2 MB make 32768 buckets of eight 8-byte words. Bucket 1 therefore starts at word 8, and
        // each entry takes two words.
        ulong* slot = words + (int)((a >> 20) & (buckets - 1)) * 8;
        // An entry holds the key XORed with the data, then the data, so XORing both words gives
        // back the key. A change to this layout must be followed here.
        Assert.Equal(a, slot[0] ^ slot[1]);
        Assert.Equal(b, slot[2] ^ slot[3]);
        // A writer caught between its two words: b's data under a's check, then the other way round.
        ulong aCheck = slot[0], aData = slot[1];
        // a's check XORed with b's data no longer gives a, so the probe misses. b's own two words
        // are untouched and still answer.
        slot[1] = slot[3];
        Assert.False(tt.Probe(a, out _, out _, out _, out _, out _));
        Assert.True(tt.Probe(b, out int move, out _, out _, out _, out _));
        Assert.Equal(Move.Make(30, 40), move);
        slot[1] = aData;
        // a's data is whole again, but now b's check stands before it: the opposite order of a
        // torn write.
        slot[0] = slot[2];
        Assert.False(tt.Probe(a, out _, out _, out _, out _, out _));
        slot[0] = aCheck;
        // With both words restored a is found again, so the misses came from the mixed words and
        // not from a lasting change to the entry.
        Assert.True(tt.Probe(a, out move, out int score, out _, out int depth, out _));
        Assert.Equal((Move.Make(10, 20), 50, 6), (move, score, depth));
    }

    [Fact]
    public void Threads_storing_and_probing_a_few_buckets_read_back_only_what_was_stored_for_the_key()
    {
        // Many threads on few buckets: every entry is overwritten all the time.
        var tt = new TranspositionTable(1);
        // The payload is computed from the key alone, so any thread can check any hit without a
        // shared record of what was stored. Halving the signed 16-bit pieces keeps score and eval
        // within -16384 to 16383, and the mask keeps depth within 0 to 127.
        static (int move, int score, int eval, int depth) Expected(ulong key)
            => ((int)(key & 0xFFFF), (short)(key >> 16) / 2, (short)(key >> 32) / 2, (int)((key >> 48) & 0x7F));
        int mismatches = 0;
        long hits = 0;
        Parallel.For(0, 4, new ParallelOptions { MaxDegreeOfParallelism = 4 }, t =>
        {
            // Each of the four bodies has its own generator, since a Random instance must not be
            // shared between threads.
            var rnd = new Random(t);
            for (int i = 0; i < 300_000; i++)
            {
                // Keys share their bucket bits, so all threads fight over a handful of buckets.
                ulong key = ((ulong)rnd.NextInt64() & ~(0xFFFFFUL << 20)) | ((ulong)rnd.Next(4) << 20);
                // In the key above, bits 20 to 39 are cleared and then set to 0 to 3. 1 MB has
                // 16384 buckets of 64 bytes, chosen by the 14 bits from bit 20, so only buckets 0
                // to 3 are used.
                var e = Expected(key);
                tt.Store(key, e.move, e.score, e.eval, e.depth, TranspositionTable.BoundExact);
                ulong other = ((ulong)rnd.NextInt64() & ~(0xFFFFFUL << 20)) | ((ulong)rnd.Next(4) << 20);
                // A miss is allowed, because another thread may have overwritten the entry since
                // the store. Only a hit with the wrong contents counts as a mismatch.
                if (tt.Probe(key, out int move, out int score, out int eval, out int depth, out _))
                {
                    Interlocked.Increment(ref hits);
                    if ((move, score, eval, depth) != e) Interlocked.Increment(ref mismatches);
                }
                // This key will rarely have been stored at all, so a hit is unusual, but one that
                // does occur must carry the data belonging to that key.
                if (tt.Probe(other, out move, out score, out eval, out depth, out _)
                    && (move, score, eval, depth) != Expected(other))
                    Interlocked.Increment(ref mismatches);
            }
        });
        Assert.Equal(0, mismatches);
        // Without a single hit the zero mismatches above would prove nothing.
        Assert.True(hits > 0, "no probe ever found its own store");
    }
}
