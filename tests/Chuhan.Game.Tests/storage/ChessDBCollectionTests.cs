/*
 * Exercises the puzzle collection and the saved positions through the ChessDB facade. Most tests
 * start from a private database prepared from the five-row Collection text, so their writes do not
 * affect each other. Puzzle texts are stored enciphered, and the tests follow them through lookup
 * by index, id and position, through solution splitting, and through the ToolEncrypt walk that
 * rewrites them in place. Wildcards, quotes and SQL fragments are used as plain values throughout.
 */
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Tests.Storage;

public class ChessDBCollectionTests
{
    /// <summary>
    /// Board field of puzzle 9 without the side to move, so tests can probe with the field alone or
    /// add a side to it.
    /// </summary>
    private const string Board1 = "4k4/R8/9/9/9/9/9/9/1R7/3K5";

    /// <summary>Puzzles with ids 5, 7, 9 in category 1, around others in categories 0 and 2.</summary>
    private const string Collection = """
        # test collection
        2 | 0 | 0 | 4k4/9/9/9/9/9/9/9/9/3K5 w | a0a1
        5 | 1 | 0 | 3k5/9/9/9/9/9/9/9/9/4K4 w | e0e1
        7 | 1 | 1 | 5k3/9/9/9/9/9/9/9/9/4K4 w | e0d0
        9 | 1 | 0 | 4k4/R8/9/9/9/9/9/9/1R7/3K5 w | b1b9
        12 | 2 | 0 | 4k4/9/9/9/9/9/9/9/9/5K3 b | e9e8
        """;

    private static DbFixture Fixture() => new(Assets.PreparedWith(Collection));

    [Fact]
    public void Puzzles_are_stored_enciphered_and_read_plain()
    {
        using var f = Fixture();
        // The arguments are the first category, the last category and a zero-based position in
        // that range. Category 1 holds ids 5, 7 and 9, so position 2 is id 9 and position 3 gives
        // null.
        EndGame e = f.Db.GetEndGameByIndex(1, 1, 2)!;
        Assert.Equal(9, e.ID);
        Assert.DoesNotContain("/", e.Fen);
        Assert.Equal(Board1 + " w", e.FenDecode);
        Assert.Equal("b1b9", e.SolutionDecode);
        Assert.Equal(EncryptUtils.EncryptString("b1b9"), e.Solution);
        Assert.Null(f.Db.GetEndGameByIndex(1, 1, 3));
        Assert.Equal(2, f.Db.GetEndGameByIndex(0, 26, 0)!.ID);
    }

    [Fact]
    public void Next_puzzle_crosses_categories_and_ends_after_the_last()
    {
        using var f = Fixture();
        // The next puzzle is the nearest higher id, not id plus one: after 2 comes 5, and after 9
        // comes 12 in another category.
        Assert.Equal(12, f.Db.GetNextEndGameById(9)!.ID);
        Assert.Equal(5, f.Db.GetNextEndGameById(2)!.ID);
        Assert.Null(f.Db.GetNextEndGameById(12));
    }

    [Fact]
    public void Lookup_by_position_matches_the_full_text_or_its_board_field()
    {
        using var f = Fixture();
        Assert.Equal(9, f.Db.GetEndGameByFen(Board1 + " w")!.ID);
        Assert.Equal(9, f.Db.GetEndGameByFen(Board1)!.ID);
        // Once a side is given it must match too: puzzle 9 has Red to move, so the same board with
        // b finds nothing.
        Assert.Null(f.Db.GetEndGameByFen(Board1 + " b"));
        Assert.Null(f.Db.GetEndGameByFen("9/9/9"));
        // A blank probe is no position, not "every puzzle".
        Assert.Null(f.Db.GetEndGameByFen(""));
        Assert.Null(f.Db.GetEndGameByFen("   "));
        Assert.Null(f.Db.GetEndGameMoreByFen(0, 26, null));
    }

    [Fact]
    public void Game_index_counts_the_puzzles_of_the_range_up_to_the_match()
    {
        using var f = Fixture();
        EndGameMore m = f.Db.GetEndGameMoreByFen(1, 1, Board1)!;
        // GameIndex counts from one within the requested categories. Puzzle 9 is third in category
        // 1 alone, but fourth when category 0 adds puzzle 2 in front.
        Assert.Equal((9, 3, "b1b9"), (m.ID, m.GameIndex, m.SolutionDecode));
        Assert.Equal(4, f.Db.GetEndGameMoreByFen(0, 1, Board1 + " w")!.GameIndex);
        Assert.Equal(1, f.Db.GetEndGameMoreByFen(1, 2, "3k5/9")!.GameIndex);
        // Outside the range: nothing.
        Assert.Null(f.Db.GetEndGameMoreByFen(2, 2, Board1));
    }

    [Fact]
    public void The_like_probe_takes_wildcards_literally()
    {
        using var f = Fixture();
        DataService d = f.Db.DataService!;
        // As a wildcard, the percent sign would match any stored row, so null shows that it was
        // taken as a character.
        Assert.Null(d.GetEndGameByEncodedPrefix("%"));
        Assert.Null(d.GetEndGameByEncodedPrefix("_"));
        Assert.Null(d.GetEndGameByEncodedPrefix("' OR 1=1 --"));
        // Percent, underscore and backslash each get a backslash in front, and one unescaped
        // percent is added at the end to make it a prefix match.
        Assert.Equal("a\\%b\\_c\\\\%", DataService.LikePrefix("a%b_c\\"));
        d.UpdateEndGameFen(12, "100%_sure\\'");
        Assert.Equal(12, d.GetEndGameByEncodedPrefix("100%_s")!.ID);
        Assert.Null(d.GetEndGameByEncodedPrefix("100%_x"));
        Assert.Null(d.GetEndGameByEncodedPrefix("1000"));
    }

    [Theory]
    [InlineData("  h2e2   h9g7  ", new[] { "h2e2", "h9g7" })]
    [InlineData("h2e2\th9g7\n b0c2", new[] { "h2e2", "h9g7", "b0c2" })]
    [InlineData("   ", new string[0])]
    public void Solution_text_splits_at_runs_of_white_space(string plain, string[] moves)
    {
        using var f = Fixture();
        // The solution is stored enciphered, as GetSolutionMove expects, and both overloads must
        // split it alike, with no empty entries from leading or trailing blanks.
        f.Db.UpdateEndGameSolution(9, EncryptUtils.EncryptString(plain));
        Assert.Equal(moves, f.Db.GetSolutionMove(Board1));
        Assert.Equal(moves, f.Db.GetSolutionMove(f.Db.GetEndGameByFen(Board1)));
    }

    [Fact]
    public void Missing_puzzles_and_solutions_give_no_moves()
    {
        using var f = Fixture();
        Assert.Empty(f.Db.GetSolutionMove("9/9/9/9"));
        // The cast picks the EndGame overload; a bare null would fit the string overload as well.
        Assert.Empty(f.Db.GetSolutionMove((EndGame?)null));
        Assert.Empty(f.Db.GetSolutionMove(new EndGame { Solution = null }));
        // The test mode writes plain solutions, stored exactly as given.
        f.Db.UpdateEndGameSolution(9, "it's \"plain\"; DROP TABLE EndGame;--");
        // Reads Solution rather than SolutionDecode, since this text was stored without
        // enciphering.
        Assert.Equal("it's \"plain\"; DROP TABLE EndGame;--", f.Db.GetEndGameByIndex(1, 1, 2)!.Solution);
        // The text ran as a value, not as a statement: the whole collection is still there.
        Assert.Equal(12, f.Db.GetEndGameByIndex(0, 26, 4)!.ID);
        Assert.Equal(9, f.Db.GetEndGameByIndex(1, 1, 2)!.ID);
    }

    [Fact]
    public void Maintenance_walk_deciphers_and_enciphers_the_collection_in_place()
    {
        using var f = Fixture();
        var tool = new ToolEncrypt(f.Db);
        // Each walk returns the number of puzzles it handled. After the first one the raw columns
        // hold plain text; after the second, lookup by position works again.
        Assert.Equal(5, tool.DecryptData());
        Assert.Equal(Board1 + " w", f.Db.GetEndGameByIndex(1, 1, 2)!.Fen);
        Assert.Equal("b1b9", f.Db.GetEndGameByIndex(1, 1, 2)!.Solution);
        Assert.Equal(5, tool.EncryptData());
        Assert.Equal(9, f.Db.GetEndGameByFen(Board1)!.ID);
    }

    [Theory]
    [InlineData("x'); DROP TABLE Review;--")]
    [InlineData("100%_done")]
    [InlineData("quote\"double")]
    [InlineData("back\\slash")]
    [InlineData("車馬炮")]
    public void Saved_positions_keep_any_name_and_text_literally(string name)
    {
        using var f = Fixture();
        string fen = "3k5/9/9/9/9/9/9/9/9/4K4 w - - 0 1 " + name;
        Assert.True(f.Db.InsertMyPuzzle(name, fen, 500));
        // The row with the later date goes in first, so index 0 can return it only if the order
        // comes from DateCreate and not from the order of insertion.
        Assert.True(f.Db.InsertMyPuzzle("older", "f", 100));
        Assert.Equal(2, f.Db.GetTotalMyPuzzle());
        MyPuzzle newest = f.Db.GetMyPuzzleByIndex(0)!;
        Assert.Equal((name, fen, 500L), (newest.Name, newest.FEN, newest.DateCreate));
        Assert.Equal("older", f.Db.GetMyPuzzleByIndex(1)!.Name);
        Assert.Null(f.Db.GetMyPuzzleByIndex(2));

        // Names and texts like these reach the other tables literally too.
        int review = f.Db.InsertReview(1, 1, 0, name, 1, 0, 0, 0, 0, 1);
        Assert.Equal(name, f.Db.GetReviewById(review)!.LastFen);
        Assert.True(f.Db.InserChessGame(1, new ChessGame { Fen = name, LastMove = name, PieceCaptureKingYou = name }));
        Assert.Equal(name, Assert.Single(f.Db.GetCurrentSinglePlayerChessGame()!).LastMove);
        // Used as a position probe, the same text must match no puzzle, even when it contains
        // wildcards.
        Assert.Null(f.Db.GetEndGameByFen(name));

        f.Db.DeleteMyPuzzleById(newest.ID);
        Assert.Equal(1, f.Db.GetTotalMyPuzzle());
        // Deleting the saved position leaves the review alone.
        Assert.Equal(1, f.Db.GetTotalRecordReview());
    }
}
