/*
 * Checks the built-in searcher's opening book from building and writing the file to choosing a
 * move. BookBuilder or Record makes the records, LoadWithBook writes them to a temporary file and
 * opens an engine on it, and getBestMove or SearchBook is asked for a move. The book table, the
 * position pos and the random source rand are static and shared by all engines, so each test takes
 * Exclusive() first and Dispose empties the book afterwards.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Builtin;
using static Chuhan.Game.Engines.Builtin.BuiltinSearch_AI;
using static Chuhan.Game.Tests.Engines.Builtin.SearcherFixture;

namespace Chuhan.Game.Tests.Engines.Builtin;

public sealed class BookTests : IDisposable
{
    /// <summary>
    /// The two positions are left-right mirror images: the central cannon came from h2 in one and
    /// from b2 in the other.
    /// </summary>
    private const string AFTER_H2E2 = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C2C4/9/RNBAKABNR b";
    private const string AFTER_B2E2 = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/4C2C1/9/RNBAKABNR b";

    private readonly string path = Path.Combine(Path.GetTempPath(), $"chuhan-book-{Guid.NewGuid():N}.dat");

    public void Dispose()
    {
        // File.Delete accepts a file that does not exist, so tests that wrote no book pass here as
        // well.
        File.Delete(path);
        // The test's own hold ended when its method returned, so the lock is taken again before
        // the shared book is cleared.
        using var searcher = Exclusive();
        m_search.nBookSize = 0;
        m_search.BookTable = [];
    }

    /// <summary>
    /// Replaces both the shared book and the shared position, so the caller must already hold
    /// Exclusive().
    /// </summary>
    private BuiltinSearchEngine LoadWithBook(IReadOnlyList<BookItem> items, string fen)
    {
        using (var stream = File.Create(path)) BookBuilder.Write(stream, items);
        var engine = new BuiltinSearchEngine(LEVEL.INVINCIBLE, path);
        Assert.True(engine._InputFen(fen));
        return engine;
    }

    /// <summary>
    /// Takes the key from pos after loading the FEN, so it overwrites the current position. Build
    /// records before calling LoadWithBook. The move is not checked, which lets tests put illegal
    /// moves into a book.
    /// </summary>
    private static BookItem Record(string fen, string move, int weight)
    {
        var engine = new BuiltinSearchEngine(LEVEL.INVINCIBLE, null);
        Assert.True(engine._InputFen(fen));
        return new BookItem { dwLock = pos.zobr.dwLock1, wmv = (ushort)Mv(move), wvl = (ushort)weight };
    }

    [Fact]
    public void Position_stored_only_in_mirrored_form_is_found_and_its_move_mirrored()
    {
        using var searcher = Exclusive();
        var builder = new BookBuilder();
        builder.AddLine("1 h2e2 h9g7", 1);
        BookItem[] items = builder.Build();
        Assert.Equal(2, items.Length); // start position and one of the two mirror forms

        int mirroredOnly = 0;
        foreach ((string fen, string expected) in new[] { (AFTER_H2E2, "h9g7"), (AFTER_B2E2, "b9c7") })
        {
            BuiltinSearchEngine engine = LoadWithBook(items, fen);
            // Counts the positions whose own key is missing from the book. Only one mirror form is
            // stored, so one of the two lookups must go through the mirror and turn the move back,
            // for example h9g7 into b9c7.
            if (!items.Any(i => i.dwLock == pos.zobr.dwLock1)) mirroredOnly++;
            Assert.Equal(expected, ToCoord(engine.getBestMove(BuiltinSearchThinkType.ONLY_BOOK, 1)));
        }
        Assert.Equal(1, mirroredOnly);
    }

    /// <summary>
    /// The weights add up to 4. Draws 0, 1 and 2 fall in the first move's share of 3, and draw 3
    /// falls in the second's share of 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    public void Weights_three_and_one_pick_by_the_draw(int r, int expectedIndex)
    {
        using var searcher = Exclusive();
        int[] mvs = [Mv("h2e2"), Mv("b0c2")];
        int[] weights = [3, 1];
        Assert.Equal(mvs[expectedIndex], PickWeighted(mvs, weights, 2, r));
    }

    [Fact]
    public void Weights_three_and_one_are_drawn_about_three_to_one()
    {
        using var searcher = Exclusive();
        BookItem[] items = [Record(START_FEN, "h2e2", 3), Record(START_FEN, "h0g2", 1)];
        // The returned engine is not needed, because SearchBook on a new instance reads the same
        // shared book and position.
        LoadWithBook(items, START_FEN);
        rand = new Random(1234);
        var ai = new BuiltinSearch_AI();
        int first = 0;
        for (int i = 0; i < 4000; i++)
        {
            int mv = ai.SearchBook();
            Assert.True(mv == Mv("h2e2") || mv == Mv("h0g2"));
            if (mv == Mv("h2e2")) first++;
        }
        // The expected count is 4000 * 3/4 = 3000 with a standard deviation of about 27, so the
        // margin of 150 is wide. The fixed seed makes the result repeatable.
        Assert.InRange(first, 2850, 3150);
    }

    [Fact]
    public void Illegal_and_zero_weight_book_moves_are_never_chosen()
    {
        using var searcher = Exclusive();
        // The horse cannot go straight up to b2, where its own cannon stands, and the rook cannot
        // pass its own pawn on a3.
        BookItem[] items = [Record(START_FEN, "b0b2", 5), Record(START_FEN, "a0a5", 5)];
        BuiltinSearchEngine engine = LoadWithBook(items, START_FEN);
        Assert.Equal("", engine.getBestMove(BuiltinSearchThinkType.ONLY_BOOK, 1));

        // Moves onto the empty border: the rook down its file past its own back rank, a pawn on the last rank forward.
        var offBoard = new BookItem { dwLock = items[0].dwLock, wmv = (ushort)MOVE(Sq("a0"), Sq("a0") + 48), wvl = 5 };
        engine = LoadWithBook([offBoard], START_FEN);
        Assert.Equal("", engine.getBestMove(BuiltinSearchThinkType.ONLY_BOOK, 1));
        Assert.True(engine._InputFen("P3k4/9/9/9/9/9/9/9/9/3K5 w"));
        Assert.False(pos.LegalMove(MOVE(Sq("a9"), Sq("a9") - 16)));

        items = [Record(START_FEN, "h2e2", 0)];
        engine = LoadWithBook(items, START_FEN);
        Assert.Equal(0, engine.m_builtinSearch!.SearchBook());
        Assert.Equal("", engine.getBestMove(BuiltinSearchThinkType.ONLY_BOOK, 1));
    }

    [Fact]
    public void Book_move_that_leaves_the_own_king_attacked_is_not_played()
    {
        using var searcher = Exclusive();
        // The red rook is pinned on the e-file: moving it away passes the lookup's test but is no legal move.
        const string PINNED = "3k5/9/4r4/9/9/9/9/4R4/9/4K4 w";
        BookItem[] items = [Record(PINNED, "e2a2", 5)];
        BuiltinSearchEngine engine = LoadWithBook(items, PINNED);
        // SearchBook still returns the pinned rook's move. The check for the own king comes later,
        // in getBestMove, which answers nothing in book-only mode and falls back to a search with
        // THINK_ALL.
        Assert.Equal(Mv("e2a2"), engine.m_builtinSearch!.SearchBook());
        Assert.DoesNotContain(Mv("e2a2"), LegalMoves());

        Assert.Equal("", engine.getBestMove(BuiltinSearchThinkType.ONLY_BOOK, 1));
        engine.m_builtinSearch.set_search_depth(2);
        string searched = ToCoord(engine.getBestMove(BuiltinSearchThinkType.THINK_ALL, 1));
        Assert.Contains(Mv(searched), LegalMoves());
    }

    [Fact]
    public void Only_book_outside_the_book_answers_nothing_unless_forced()
    {
        using var searcher = Exclusive();
        BookItem[] items = [Record(START_FEN, "h2e2", 1)];
        BuiltinSearchEngine engine = LoadWithBook(items, AFTER_H2E2);
        Assert.Equal("", engine.getBestMove(BuiltinSearchThinkType.ONLY_BOOK, 1));
        // The black rook on e5 covers e0, so d0d1 is red's only legal move and is answered
        // although the book lacks the position.
        Assert.True(engine._InputFen("rnbakabnr/9/1c5c1/p1p1p1p1p/4r4/9/9/9/9/3K5 w"));
        Assert.Equal("d0d1", ToCoord(engine.getBestMove(BuiltinSearchThinkType.ONLY_BOOK, 1)));
    }

    [Fact]
    public void Book_move_is_played_without_search_and_skipped_when_asked()
    {
        using var searcher = Exclusive();
        BookItem[] items = [Record(START_FEN, "c3c4", 1)];
        BuiltinSearchEngine engine = LoadWithBook(items, START_FEN);
        Assert.Equal("c3c4", ToCoord(engine.getBestMove(BuiltinSearchThinkType.THINK_ALL, 1)));
        engine.m_builtinSearch!.set_search_depth(1);
        Assert.Equal(Mv("c3c4"), engine.m_builtinSearch.SearchBook());
        // Only legality is asserted, since a search may well pick the book's move by itself.
        string searched = ToCoord(engine.getBestMove(BuiltinSearchThinkType.THINK_WITHOUT_BOOK, 1));
        Assert.Contains(Mv(searched), LegalMoves());
    }

    [Fact]
    public void Shipped_book_answers_the_opening_and_its_mirror()
    {
        using var searcher = Exclusive();
        var engine = new BuiltinSearchEngine(LEVEL.INVINCIBLE, BuiltinSearchEngine.DefaultBookPath);
        Assert.True(m_search.nBookSize >= 3000, $"{m_search.nBookSize} records");
        rand = new Random(3);
        foreach (string fen in new[] { START_FEN, AFTER_H2E2, AFTER_B2E2 })
        {
            Assert.True(engine._InputFen(fen));
            string move = ToCoord(engine.getBestMove(BuiltinSearchThinkType.ONLY_BOOK, 1));
            Assert.Contains(Mv(move), LegalMoves());
        }
    }

    [Fact]
    public void Missing_book_file_leaves_the_searcher_without_a_book()
    {
        using var searcher = Exclusive();
        // Cleared first, so that a zero after the constructor shows that the missing file loaded
        // nothing.
        m_search.nBookSize = 0;
        var engine = new BuiltinSearchEngine(LEVEL.INVINCIBLE, path + ".missing");
        Assert.Equal(0, m_search.nBookSize);
        Assert.True(engine._InputFen(START_FEN));
        Assert.Equal("", engine.getBestMove(BuiltinSearchThinkType.ONLY_BOOK, 1));
    }

    [Fact]
    public void Builder_refuses_an_illegal_move_with_its_line_number()
    {
        using var searcher = Exclusive();
        var builder = new BookBuilder();
        // Comments and blank lines count towards the line number, so the bad line is number 4.
        // There the cannon on e2 would jump its own pawn on e3 to reach the empty e5. The fifth
        // line is illegal too, but the first failure is the one reported.
        var e = Assert.Throws<BookLineException>(() => builder.AddRepertoire(
        [
            "# comment",
            "5 h2e2 h9g7",
            "",
            "3 h2e2 h9g7 h0g2 i9i7 e2e5",
            "2 h2e2 h9h7",
        ]));
        Assert.Equal(4, e.LineNumber);
        Assert.Contains("move 5 'e2e5'", e.Message);
        // A weight that is no number and a move that cannot be read raise the same exception as an
        // illegal move.
        Assert.Throws<BookLineException>(() => builder.AddLine("x h2e2", 9));
        Assert.Throws<BookLineException>(() => builder.AddLine("3 h2e2 zz", 10));
    }

    [Fact]
    public void Builder_sums_weights_and_folds_mirror_lines()
    {
        using var searcher = Exclusive();
        var builder = new BookBuilder();
        builder.AddLine("3 h2e2 h9g7", 1);
        builder.AddLine("1 b2e2 b9c7", 2); // mirror of the first
        builder.AddLine("2 h2e2 b9c7", 3);
        BookItem[] items = builder.Build();
        // Start: h2e2 and b2e2 are different moves of one symmetric position.
        // After either cannon move: one stored form with two moves (3 + 1 folded, and 2).
        Assert.Equal(4, items.Length);
        // No line has weight 4, so this record can only come from adding the first line's 3 to its
        // mirror's 1.
        Assert.Contains(items, i => i.wvl == 4);
        // Records must come out in ascending key order. Only keys are compared, so the order of
        // moves within one position stays open.
        Assert.Equal(items.OrderBy(i => i.dwLock).Select(i => i.dwLock), items.Select(i => i.dwLock));
    }
}
