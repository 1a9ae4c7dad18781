/*
 * Drives the built-in engine on small xiangqi positions and checks the move, the score, the depth
 * and how a search ends. The searcher's position, depth and history table are static state that
 * engines share, so most tests hold Exclusive() from loading to the last assertion. LegalMoves and
 * HasMateInOne work on whatever position is loaded at that moment. Two tests search on other
 * threads: one releases the scope before its worker starts, the other does without it.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Builtin;
using static Chuhan.Game.Engines.Builtin.BuiltinSearch_AI;
using static Chuhan.Game.Tests.Engines.Builtin.SearcherFixture;

namespace Chuhan.Game.Tests.Engines.Builtin;

public class SearchTests
{
    /// <summary>
    /// Used where a search has to last long enough to be cut short by the clock or a stop.
    /// </summary>
    private const string MIDDLE_GAME = "r1bakab1r/9/1cn3nc1/p1p1p1p1p/9/2P6/P3P1P1P/1CN3NC1/9/R1BAKAB1R w";

    /// <summary>
    /// The rook on a8 holds the black king on the top rank. b0b9 then mates along that rank, and
    /// b0d0 mates down the d-file because e9 would face the red king on the open e-file.
    /// </summary>
    [Fact]
    public void Mate_in_one_is_found_in_the_first_iteration()
    {
        using var searcher = Exclusive();
        BuiltinSearchEngine engine = Load("3k5/R8/9/9/9/9/9/9/9/1R2K4 w");
        int[] mates = [Mv("b0b9"), Mv("b0d0")];
        // The history table is static and may hold credit from earlier searches, so the test
        // compares the growth and not the total.
        int creditBefore = mates.Sum(m => m_search.nHistoryTable[m]);
        string move = engine.getBestMove(BuiltinSearchThinkType.THINK_WITHOUT_BOOK, 30);
        Assert.Equal(MATE_VALUE - 1, engine.m_builtinSearch!.vlResult);
        // The root credits its best move with depth squared: 1 for iteration 1, and 4 more had iteration 2 run.
        Assert.Equal(1, mates.Sum(m => m_search.nHistoryTable[m]) - creditBefore);
        // b0b9 and b0d0 both mate.
        Assert.Contains(ToCoord(move), new[] { "b0b9", "b0d0" });
        // The search undoes its own moves, so pos is at the root again and the answer can be
        // played on it.
        Assert.True(pos.MakeMove(Mv(ToCoord(move))));
        Assert.Empty(LegalMoves());
    }

    /// <summary>
    /// The score shows that a forced win was seen. Playing out the answer proves it: whatever Black
    /// replies, Red must have a move that leaves Black without one.
    /// </summary>
    [Fact]
    public void Mate_in_two_is_found()
    {
        using var searcher = Exclusive();
        BuiltinSearchEngine engine = Load("9/4k4/R8/9/9/9/9/9/9/1R1K5 w");
        string move = engine.getBestMove(BuiltinSearchThinkType.THINK_WITHOUT_BOOK, 30);
        Assert.True(engine.m_builtinSearch!.vlResult > WIN_VALUE);
        Assert.True(pos.MakeMove(Mv(ToCoord(move))));
        List<int> replies = LegalMoves();
        Assert.NotEmpty(replies);
        foreach (int reply in replies)
        {
            // Replies were filtered for legality, so MakeMove must succeed. The undo below brings
            // back the position after Red's first move for the next reply.
            Assert.True(pos.MakeMove(reply));
            Assert.True(HasMateInOne(), $"no mate after {ToCoord(_builtin2digits(reply))}");
            pos.UndoMakeMove();
        }
    }

    [Fact]
    public void Only_legal_move_comes_back_at_once()
    {
        using var searcher = Exclusive();
        // Red's king may only step up: the extra black rook covers the e-file.
        BuiltinSearchEngine engine = Load("rnbakabnr/9/1c5c1/p1p1p1p1p/4r4/9/9/9/9/3K5 w");
        Assert.Single(LegalMoves());
        // The clock counts its reads, which shows that no time check took place after the start.
        var clock = new SteppingClock(TimeSpan.FromMilliseconds(1));
        engine.m_builtinSearch!.clock = clock;
        string move = engine.getBestMove(BuiltinSearchThinkType.THINK_ALL, 60);
        Assert.Equal("d0d1", ToCoord(move));
        Assert.Equal(0, engine.m_builtinSearch.vlResult); // no iteration ran
        Assert.Equal(1, clock.Reads); // only the start of the search read the clock
    }

    /// <summary>
    /// Playing b0b9 first proves that the position is mate. The same position is then loaded with
    /// Black to move, and the search must answer with an empty string instead of failing.
    /// </summary>
    [Fact]
    public void No_legal_move_gives_an_empty_answer()
    {
        using var searcher = Exclusive();
        BuiltinSearchEngine engine = Load("3k5/R8/9/9/9/9/9/9/9/1R2K4 w");
        Assert.True(pos.MakeMove(Mv("b0b9")));
        Assert.Empty(LegalMoves());
        Assert.True(engine._InputFen("1R1k5/R8/9/9/9/9/9/9/9/4K4 b"));
        Assert.Equal("", engine.getBestMove(BuiltinSearchThinkType.THINK_ALL, 1));
    }

    [Fact]
    public void Time_limit_is_honoured_at_depth_8()
    {
        using var searcher = Exclusive();
        BuiltinSearchEngine engine = Load(MIDDLE_GAME);
        engine.m_builtinSearch!.set_search_depth(8);
        // Every read of the clock takes a millisecond: the limit of one second falls inside the search.
        var clock = new SteppingClock(TimeSpan.FromMilliseconds(1));
        engine.m_builtinSearch.clock = clock;
        string move = engine.getBestMove(BuiltinSearchThinkType.THINK_WITHOUT_BOOK, 1);
        // Giving up in mid-tree must still unwind to the root, or LegalMoves would list the moves
        // of some deeper position.
        Assert.Contains(Mv(ToCoord(move)), LegalMoves());
        // It ran up to the limit and gave up within a few checks of passing it.
        Assert.InRange(clock.Now, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1.05));
    }

    [Fact]
    public void Stop_from_another_thread_ends_the_search()
    {
        // The clock never moves, so only the stop can end this search before depth 64.
        var clock = new SteppingClock(TimeSpan.Zero);
        BuiltinSearchEngine engine;
        // The scope ends before the worker starts, because the search runs on that thread and not
        // on this one.
        using (Exclusive())
        {
            engine = Load(MIDDLE_GAME);
            engine.m_builtinSearch!.set_search_depth(LIMIT_DEPTH);
            engine.m_builtinSearch.clock = clock;
        }
        string? result = null;
        var worker = new Thread(() => result = engine.getBestMove(BuiltinSearchThinkType.THINK_WITHOUT_BOOK, 120));
        worker.Start();
        // A thousand reads: the search is well inside the tree.
        Assert.True(clock.WaitForReads(1000, TimeSpan.FromSeconds(20)), "the search did not start");
        // Proves that the search was still running, so its end below is due to the stop.
        Assert.True(worker.IsAlive);
        engine._StopThink();
        Assert.True(worker.Join(TimeSpan.FromSeconds(20)), "the stop did not end the search");

        // The position is loaded again because LegalMoves reads the shared one. Join has returned
        // by now, so result is set and visible to this thread.
        using var searcher = Exclusive();
        Load(MIDDLE_GAME);
        Assert.Contains(Mv(ToCoord(result!)), LegalMoves());
    }

    /// <summary>
    /// The second Load overwrites the shared position and sets depth 8. Searching with the first
    /// engine must bring back its own position and depth 2, and searching with the second must
    /// switch to 8 again.
    /// </summary>
    [Fact]
    public void A_search_puts_back_its_own_position_and_depth_after_another_adapter_loaded()
    {
        using var searcher = Exclusive();
        BuiltinSearchEngine mine = Load("3k5/R8/9/9/9/9/9/9/9/1R2K4 w", LEVEL.AMATEUR);
        BuiltinSearchEngine other = Load(MIDDLE_GAME);
        Assert.Equal(8, m_searchDepth);

        string move = mine.getBestMove(BuiltinSearchThinkType.THINK_WITHOUT_BOOK, 30);

        Assert.Contains(ToCoord(move), new[] { "b0b9", "b0d0" });
        Assert.Equal(2, m_searchDepth);
        other.m_builtinSearch!.clock = new SteppingClock(TimeSpan.FromMilliseconds(1));
        // Arguments are evaluated left to right: the search restores the second engine's position
        // before LegalMoves reads it. At 1 ms a read, the limit of 0.1 s is reached after about
        // 100 reads.
        Assert.Contains(Mv(ToCoord(other.getBestMove(BuiltinSearchThinkType.THINK_WITHOUT_BOOK, 0.1))), LegalMoves());
        Assert.Equal(8, m_searchDepth);
    }

    /// <summary>
    /// The two answer lists have no move in common, so a search on the other thread's position
    /// shows up as a wrong answer. Both positions are settled at once, by a mate in one or a single
    /// legal move, which keeps 200 rounds short.
    /// </summary>
    [Fact]
    public void Adapters_on_two_threads_each_get_answers_for_their_own_position()
    {
        // Each thread loads and then searches in two calls: the other thread's load may come in between.
        (string fen, string[] answers)[] sides =
        [
            ("3k5/R8/9/9/9/9/9/9/9/1R2K4 w", ["b0b9", "b0d0"]),
            ("rnbakabnr/9/1c5c1/p1p1p1p1p/4r4/9/9/9/9/3K5 w", ["d0d1"]),
        ];
        var wrong = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, 2, new ParallelOptions { MaxDegreeOfParallelism = 2 }, i =>
        {
            var engine = new BuiltinSearchEngine(LEVEL.BEGINNER_1, null);
            for (int round = 0; round < 200; round++)
            {
                Assert.True(engine._InputFen(sides[i].fen));
                // Gives the other thread a chance to load its position between this load and the
                // search.
                Thread.Yield();
                string move = ToCoord(engine.getBestMove(BuiltinSearchThinkType.THINK_WITHOUT_BOOK, 30));
                if (!sides[i].answers.Contains(move)) wrong.Add($"{sides[i].fen}: {move}");
            }
        });
        Assert.Empty(wrong);
    }

    [Fact]
    public void Level_sets_the_search_depth()
    {
        using var searcher = Exclusive();
        BuiltinSearchEngine engine = Load(START_FEN, LEVEL.AMATEUR);
        Assert.Equal(2, m_searchDepth);
        engine._SetLevel(LEVEL.INVINCIBLE);
        Assert.Equal(8, m_searchDepth);
        // A depth that no level in this test uses makes it visible whether the next call writes
        // the depth again.
        m_searchDepth = 3;
        engine._SetLevel(LEVEL.INVINCIBLE); // same level again: nothing happens
        Assert.Equal(3, m_searchDepth);
        engine._SetLevel(LEVEL.PRO_1);
        Assert.Equal(5, m_searchDepth);
    }

    /// <summary>
    /// Text after the side to move is ignored. In the last row the digits push the count over nine:
    /// seven pieces, 1, R and 1 make ten cells.
    /// </summary>
    [Theory]
    [InlineData("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w extra fields", true)]
    [InlineData("not a fen", false)]
    [InlineData("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR/9 w", false)] // 11 rows
    [InlineData("rnbakabnrr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w", false)] // 10 cells
    [InlineData("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKAB1R1 w", false)]
    public void Fen_intake_accepts_or_rejects(string fen, bool ok)
    {
        using var searcher = Exclusive();
        BuiltinSearchEngine engine = Load("4k4/9/9/9/9/9/9/9/9/4K4 w");
        // A rejected FEN must leave the loaded position alone, which is judged by its key.
        ZobristStruct before = pos.zobr;
        Assert.Equal(ok, engine._InputFen(fen));
        if (!ok) Assert.Equal(before, pos.zobr);
        else Assert.Equal(888, pos.vlWhite);
    }

    /// <summary>
    /// Tries the legal moves of the side to move and undoes each one before returning, so pos ends
    /// as it began. Having no reply counts as mate even without check, which in xiangqi also loses.
    /// </summary>
    private static bool HasMateInOne()
    {
        foreach (int mv in LegalMoves())
        {
            pos.MakeMove(mv);
            bool mated = LegalMoves().Count == 0;
            pos.UndoMakeMove();
            if (mated) return true;
        }
        return false;
    }
}
