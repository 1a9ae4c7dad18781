/*
 * Checks how one move is picked from the online book's entries or from the engine's answer.
 * Entries are sorted by rising win rate and the last one counts as best. If entries just before it
 * have the same rank, one of the run is drawn at random. The pick must then pass the caller's move
 * check, and a failed check gives null instead of a second try.
 */
using Chuhan.Game.Engines.Cloud;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Engines.Cloud;

public class BookOnlineMoveChooserTests
{
    private static BookOnlineMoveInfo Info(string move, int rank, float winrate) => new() { _move = move, _rank = rank, _winrate = winrate };

    private static readonly Func<string, bool> AnyMove = _ => true;

    /// <summary>
    /// The order by win rate is a, c, b. The ranks of c and b differ, so there is no draw and b is
    /// certain.
    /// </summary>
    [Fact]
    public void Highest_win_rate_wins_whatever_its_place_in_the_answer()
    {
        BookOnlineMoveInfo[] entries = [Info("a", 1, 50f), Info("b", 3, 70f), Info("c", 2, 60f)];
        Assert.Equal("b", BookOnlineMoveChooser.Choose(PONDER_TYPE.PONDER_BOOK, "", entries, AnyMove));
    }

    /// <summary>
    /// The two lower entries share rank 2, but the best one decides alone: its rank 0 ends the
    /// choice.
    /// </summary>
    [Fact]
    public void Best_entry_with_rank_0_gives_no_result_even_with_ranked_others()
    {
        BookOnlineMoveInfo[] entries = [Info("a", 2, 50f), Info("b", 2, 55f), Info("c", 0, 60f)];
        Assert.Null(BookOnlineMoveChooser.Choose(PONDER_TYPE.PONDER_BOOK, "", entries, AnyMove));
    }

    [Fact]
    public void No_entries_no_result()
    {
        Assert.Null(BookOnlineMoveChooser.Choose(PONDER_TYPE.PONDER_BOOK, "", [], AnyMove));
        Assert.Null(BookOnlineMoveChooser.Choose(PONDER_TYPE.NONE, "", [], AnyMove));
    }

    /// <summary>
    /// There is no fallback to "a", although it would pass the check.
    /// </summary>
    [Fact]
    public void A_single_best_that_fails_the_move_check_gives_no_result()
    {
        BookOnlineMoveInfo[] entries = [Info("a", 1, 50f), Info("b", 2, 60f)];
        Assert.Null(BookOnlineMoveChooser.Choose(PONDER_TYPE.PONDER_BOOK, "", entries, m => m != "b"));
    }

    /// <summary>
    /// The run of equal ranks may reach further down than two entries. With n entries before the
    /// best, the draw is among n + 1.
    /// </summary>
    [Fact]
    public void Equal_ranks_of_the_two_best_draw_between_them()
    {
        // The fixed seed makes the 300 draws the same on every run.
        RandomUtils.Seed(5);
        BookOnlineMoveInfo[] entries = [Info("low", 2, 40f), Info("second", 2, 59f), Info("best", 2, 60f)];
        var chosen = new HashSet<string?>();
        // "low" has the same rank but also counts: n is the run of equal ranks before the best, so n = 2 here.
        for (int i = 0; i < 300; i++) chosen.Add(BookOnlineMoveChooser.Choose(PONDER_TYPE.PONDER_BOOK, "", entries, AnyMove));
        Assert.Equal(new HashSet<string?> { "low", "second", "best" }, chosen);

        // Rank 1 on "other" ends the run, so n = 1 and the draw is between the last two.
        BookOnlineMoveInfo[] two = [Info("other", 1, 40f), Info("second", 2, 59f), Info("best", 2, 60f)];
        chosen.Clear();
        for (int i = 0; i < 300; i++) chosen.Add(BookOnlineMoveChooser.Choose(PONDER_TYPE.PONDER_BOOK, "", two, AnyMove));
        Assert.Equal(new HashSet<string?> { "second", "best" }, chosen);
    }

    /// <summary>
    /// An illegal draw is not repeated, so null must turn up among the results beside "second".
    /// </summary>
    [Fact]
    public void Equal_ranks_with_an_illegal_best_give_the_other_or_nothing()
    {
        RandomUtils.Seed(6);
        BookOnlineMoveInfo[] two = [Info("second", 2, 59f), Info("best", 2, 60f)];
        var chosen = new HashSet<string?>();
        // n = 1: one draw; hitting the illegal best ends without a result.
        for (int i = 0; i < 300; i++) chosen.Add(BookOnlineMoveChooser.Choose(PONDER_TYPE.PONDER_BOOK, "", two, m => m != "best"));
        Assert.Equal(new HashSet<string?> { "second", null }, chosen);
    }

    /// <summary>
    /// The gap of 0.00001 is below 60 * 1e-6 = 0.00006, so the stable sort leaves the two in place.
    /// An exact comparison would put 60.00001 last and make it the best.
    /// </summary>
    [Fact]
    public void Nearly_equal_win_rates_keep_answer_order()
    {
        // 60 and 60.00001 are equal within 1e-6 relative: the later one in the answer counts as best.
        BookOnlineMoveInfo[] entries = [Info("later-is-best", 1, 60.00001f), Info("first", 3, 60f)];
        List<BookOnlineMoveInfo> sorted = BookOnlineMoveChooser.SortByWinRate(entries);
        Assert.Equal(["later-is-best", "first"], sorted.Select(e => e._move));
        Assert.Equal("first", BookOnlineMoveChooser.Choose(PONDER_TYPE.PONDER_BOOK, "", entries, AnyMove));
    }

    /// <summary>
    /// A refused engine move gives null even though a book entry with a good win rate is at hand.
    /// </summary>
    [Theory]
    [InlineData("h2e2", true, "h2e2")]
    [InlineData("h2e2", false, null)]
    public void Engine_move_is_the_result_only_when_it_passes_the_move_check(string best, bool legal, string? expected)
    {
        BookOnlineMoveInfo[] entries = [Info("b0c2", 2, 70f)];
        Assert.Equal(expected, BookOnlineMoveChooser.Choose(PONDER_TYPE.PONDER_ENGINE, best, entries, _ => legal));
    }

    /// <summary>
    /// An empty engine move counts as no answer, unlike a move that fails the check.
    /// </summary>
    [Fact]
    public void Engine_type_with_an_empty_move_falls_back_to_the_entries()
    {
        BookOnlineMoveInfo[] entries = [Info("b0c2", 2, 70f)];
        Assert.Equal("b0c2", BookOnlineMoveChooser.Choose(PONDER_TYPE.PONDER_ENGINE, "", entries, AnyMove));
    }
}
