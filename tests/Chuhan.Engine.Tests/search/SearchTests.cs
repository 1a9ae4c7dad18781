using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;
using Chuhan.Engine.Search;

namespace Chuhan.Engine.Tests.Search;

public class SearchTests
{
    private static Position Load(string fen)
    {
        var pos = new Position(EvalParams.CreateDefault());
        Assert.True(pos.TrySetFen(fen), fen);
        return pos;
    }

    [Theory]
    [InlineData("3k5/9/9/9/9/9/9/9/9/R3K4 w", 1)] // rook to the d-file; the king cannot step onto the e-file
    [InlineData("3k5/9/9/9/9/9/9/9/9/RNB1K4 w", 2)] // the rook must first leave its blocked back rank
    public void Finds_forced_mates(string fen, int mateIn)
    {
        using var pool = new SearchPool(8);
        Position pos = Load(fen);
        SearchResult r = pool.SearchSync(pos, new SearchLimits { Depth = 2 * mateIn + 2 });
        Assert.True(r.Score >= Score.Mate - 2 * mateIn, $"score {r.Score}");
        Assert.True(MateCheck.ForcesMate(pos, r.BestMove, mateIn), Move.ToText(r.BestMove));
    }

    [Fact]
    public void No_legal_move_is_a_loss_even_without_check()
    {
        // Red king boxed in by the pawn, not in check: the side to move has lost.
        Position pos = Load("4ka3/4a4/9/9/9/9/9/9/4p4/3K5 w");
        Assert.False(pos.InCheckNow);
        Assert.Empty(pos.LegalMoves());
        using var pool = new SearchPool(8);
        Assert.Equal(Move.None, pool.SearchSync(pos, new SearchLimits { Depth = 3 }).BestMove);
        // One move earlier black plays into it and the search calls it a win.
        Position before = Load("4ka3/4a4/9/9/9/9/9/4p4/9/3K5 b");
        SearchResult r = pool.SearchSync(before, new SearchLimits { Depth = 3 });
        Assert.True(r.Score >= Score.MateBound, $"score {r.Score}");
    }

    [Fact]
    public void Repetition_states_tell_perpetual_check_from_plain_repetition()
    {
        // Red rook checks from the side forever while the black king steps back and forth.
        Position pos = Load("4k4/9/9/9/9/9/9/9/9/R2K5 w");
        string[] cycle = ["a0a9", "e9e8", "a9a8", "e8e9", "a8a9", "e9e8", "a9a8", "e8e9"];
        int[] states = new int[cycle.Length];
        for (int i = 0; i < cycle.Length; i++)
        {
            Assert.True(pos.TryPlay(cycle[i]), cycle[i]);
            states[i] = pos.RepetitionState();
        }
        // After red's fifth move the position of ply 1 is back: black to move, red checked every time.
        Assert.Equal(2, states[4]);

        Position quiet = Load("4k4/9/9/9/9/9/9/9/9/R2K5 w");
        foreach (string m in new[] { "a0b0", "e9e8", "b0a0", "e8e9" }) Assert.True(quiet.TryPlay(m), m);
        Assert.Equal(1, quiet.RepetitionState());
    }

    [Fact]
    public void Search_respects_depth_and_node_limits_and_reports_legal_moves()
    {
        using var pool = new SearchPool(8);
        Position pos = Load(Position.StartFen);
        SearchResult byDepth = pool.SearchSync(pos, new SearchLimits { Depth = 5 });
        Assert.Equal(5, byDepth.Depth);
        Assert.True(pos.IsLegal(byDepth.BestMove));
        SearchResult byNodes = pool.SearchSync(pos, new SearchLimits { Nodes = 20000 });
        Assert.True(byNodes.Nodes < 60000, $"nodes {byNodes.Nodes}");
        Assert.True(pos.IsLegal(byNodes.BestMove));
    }

    [Theory]
    [InlineData(150, 143, 149)] // a fixed time is searched to just before its end
    [InlineData(20, 18, 20)]
    public void Movetime_sets_a_hard_limit_just_inside_it(int moveTime, long low, long high)
    {
        var ctx = new SearchContext(new TranspositionTable(1));
        ctx.Start(new SearchLimits { MoveTimeMs = moveTime }, Geometry.Red, () => 0);
        Assert.InRange(ctx.HardLimitMs, low, high);
    }

    [Fact]
    public void Movetime_search_stops_by_itself_with_a_legal_move()
    {
        using var pool = new SearchPool(8);
        Position pos = Load(Position.StartFen);
        SearchResult r = pool.SearchSync(pos, new SearchLimits { MoveTimeMs = 150 });
        // Only that it stops at all: how close to the limit is measured by the match tool, not here.
        Assert.True(r.ElapsedMs < 5000, $"{r.ElapsedMs} ms");
        Assert.True(pos.IsLegal(r.BestMove));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(8)]
    public void Weak_skill_still_takes_a_hanging_rook_and_never_gives_its_own(int skill)
    {
        // Black's rook hangs to the red rook; red's rook is not attacked by anything.
        Position pos = Load("r3k4/9/9/9/9/9/9/9/9/R2K5 w");
        using var pool = new SearchPool(8);
        pool.Style.SkillLevel = skill;
        for (int seed = 0; seed < 8; seed++)
        {
            pool.SetRandomSeed(seed);
            SearchResult r = pool.SearchSync(pos, new SearchLimits { MoveTimeMs = 200 });
            Assert.Equal("a0a9", Move.ToText(r.BestMove));
        }
    }

    [Fact]
    public void Randomness_varies_the_choice_among_near_equal_opening_moves()
    {
        Position pos = Load(Position.StartFen);
        using var pool = new SearchPool(8);
        pool.Style.Randomness = 60;
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 10; seed++)
        {
            pool.SetRandomSeed(seed);
            pool.NewGame();
            seen.Add(pool.SearchSync(pos, new SearchLimits { Depth = 4 }).BestMove);
        }
        Assert.True(seen.Count >= 2, "always the same move");
    }

    [Fact]
    public void Lazy_smp_threads_return_a_legal_move()
    {
        using var pool = new SearchPool(8, threads: 3);
        Position pos = Load("r1bakab1r/9/1cn4cn/p1p1p1p1p/9/9/P1P1P1P1P/1CN1C1N2/9/R1BAKAB1R w");
        SearchResult r = pool.SearchSync(pos, new SearchLimits { Depth = 7 });
        Assert.True(pos.IsLegal(r.BestMove));
        Assert.True(r.Depth >= 7);
    }
}
