/*
 * Covers the records of games in progress and of finished games. Positions of both kinds share the
 * ChessGame table and are told apart by ChessListID: a fixed negative id for each running game
 * type, and the review's id for a finished one. Running games also have a header row in ChessList
 * with their state, clocks and wins. The tests check that inserting, undoing, clearing, pruning
 * and parallel calls touch just the rows of their own list, and that nothing is written or read
 * while the host's Enshrine flag is set.
 */
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Tests.Storage;

public class ChessDBGameRecordTests
{
    /// <summary>
    /// Game type as passed to ChessDB. Type 1 goes to the single-player list and type 0 to the
    /// two-player list; a test below shows that type 2 lands in the single-player list as well.
    /// </summary>
    private const int SINGLE = 1;
    private const int TWO = 0;

    /// <summary>
    /// Builds a position whose fields follow from its index, so that mixed-up columns or rows show.
    /// Index 2 gives move h2e2, EatPiece 9 and counters 2 and 4, while index 0 has an empty move
    /// and index 3 has EatPiece -1.
    /// </summary>
    private static ChessGame Position(int index, string fen = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1")
        => new()
        {
            Fen = fen, LastMove = index == 0 ? "" : "h2e2", EatPiece = index % 3 == 0 ? -1 : 9, Index = index,
            CountCaptureYou = index, CountCaptureRival = 2 * index, PieceCaptureKingYou = "7,4,1",
            PieceCaptureKingRival = "",
        };

    [Fact]
    public void Positions_are_stored_per_game_type_in_index_order()
    {
        using var f = new DbFixture();
        // Inserted from 4 down to 0, so an ascending result must come from the Index column and
        // not from the order of insertion.
        for (int i = 4; i >= 0; i--) Assert.True(f.Db.InserChessGame(SINGLE, Position(i)));
        Assert.True(f.Db.InserChessGame(TWO, Position(0)));
        // Joins the five single-player rows, which is why six indexes are expected below.
        Assert.True(f.Db.InserChessGame(2, Position(5)));

        List<ChessGame> single = f.Db.GetCurrentSinglePlayerChessGame()!;
        Assert.Equal([0, 1, 2, 3, 4, 5], single.Select(g => g.Index));
        Assert.All(single, g => Assert.Equal(ChessDB.C_SINGPLE_PLAYER_GAME_CHESS_LIST_ID, g.ChessListID));
        ChessGame third = single[2];
        Assert.Equal(("h2e2", 9, 2, 4, "7,4,1", ""), (third.LastMove, third.EatPiece, third.CountCaptureYou,
            third.CountCaptureRival, third.PieceCaptureKingYou, third.PieceCaptureKingRival));
        Assert.Equal(ChessDB.C_TWO_PLAYER_GAME_CHESS_LIST_ID, Assert.Single(f.Db.GetCurrentTwoPlayerChessGame()!).ChessListID);
    }

    [Fact]
    public void Undo_deletes_exactly_one_row_and_a_second_undo_of_it_reports_false()
    {
        using var f = new DbFixture();
        for (int i = 0; i <= 5; i++) f.Db.InserChessGame(SINGLE, Position(i));
        // Index 5 now exists in three lists: single-player, two-player and list 77. Undo has to
        // match both the list and the index to remove just one of them.
        f.Db.InserChessGame(TWO, Position(5));
        f.Db.InsertChessList([Position(5)], 77);

        Assert.True(f.Db.DeleteChessGame(SINGLE, 5));
        Assert.Equal([0, 1, 2, 3, 4], f.Db.GetCurrentSinglePlayerChessGame()!.Select(g => g.Index));
        Assert.Single(f.Db.GetCurrentTwoPlayerChessGame()!);
        Assert.Single(f.Db.GetReviewChessGame(77));
        // The return value tells whether a row was deleted, so repeating the call gives false.
        Assert.False(f.Db.DeleteChessGame(SINGLE, 5));
    }

    [Fact]
    public void Whole_game_rewrite_replaces_the_rows_and_sets_the_owner_on_the_records()
    {
        using var f = new DbFixture();
        for (int i = 0; i < 4; i++) f.Db.InserChessGame(SINGLE, Position(i));
        List<ChessGame> list = [Position(0), Position(1)];
        // Replaces all four stored rows with these two and writes the list id into the caller's
        // own objects.
        f.Db.InsertSinglePlayerChessGame(list);
        Assert.All(list, g => Assert.Equal(-99999, g.ChessListID));
        Assert.Equal([0, 1], f.Db.GetCurrentSinglePlayerChessGame()!.Select(g => g.Index));

        f.Db.InsertTwoPlayerChessGame([Position(0)]);
        Assert.Single(f.Db.GetCurrentTwoPlayerChessGame()!);
        // A null list is ignored: the two rows stay instead of being cleared.
        f.Db.InsertSinglePlayerChessGame(null);
        Assert.Equal(2, f.Db.GetCurrentSinglePlayerChessGame()!.Count);
    }

    [Fact]
    public void Clearing_a_game_keeps_its_header_row_reset()
    {
        using var f = new DbFixture();
        f.Db.InserChessGame(TWO, Position(0));
        f.Db.InserChessGame(TWO, Position(1));
        f.Db.InserChessGame(SINGLE, Position(0));
        // After state and color come the level, total time, your time, the rival's time, and the
        // wins of each side. Black is read back as 1. The fractions 12.5 and 30.25 are exact in
        // binary, so comparing them for equality is reliable.
        f.Db.UpdateChessListTwoPlayerState(0, ChessColor.BLACK, 5, 600, 12.5f, 30.25f, 2, 3);
        ChessList before = f.Db.GetChessListTwoPlayer()!;
        Assert.Equal((0, 1, 5, 600, 12.5f, 30.25f, 2, 3, ""), (before.State, before.Color, before.Level, before.TotalTime,
            before.YouTime, before.RivalTime, before.YouWin, before.RivalWin, before.Name));

        f.Db.ClearLastChessGameTwoPlayer();
        Assert.Empty(f.Db.GetCurrentTwoPlayerChessGame()!);
        Assert.Single(f.Db.GetCurrentSinglePlayerChessGame()!);
        ChessList after = f.Db.GetChessListTwoPlayer()!;
        // Clearing deletes the positions but only resets the header: state 1, color 0, level 111,
        // and zero for times and wins. The row itself must survive, because later state updates
        // are read back from it. Name is an empty string once the header has been written, unlike
        // the null of an untouched one.
        Assert.Equal((-88888, 1, 0, 111, 0, 0f, 0f, 0, 0, ""), (after.ID, after.State, after.Color, after.Level,
            after.TotalTime, after.YouTime, after.RivalTime, after.YouWin, after.RivalWin, after.Name));

        // The prepared header rows: Name NULL and level 1.
        ChessList single = f.Db.GetChessListSinglePlayer()!;
        Assert.Equal((-99999, null, 1), (single.ID, single.Name, single.Level));
    }

    [Fact]
    public void Games_from_the_setup_board_write_and_read_nothing()
    {
        using var f = new DbFixture();
        f.Db.InserChessGame(SINGLE, Position(0));
        f.Db.UpdateChessListSinglePlayerState(1, ChessColor.WHITE, 4, 0, 1, 1, 0, 0);
        // From here on each call must do nothing. The refusals have their own values: false for
        // inserting and deleting a position, -1 for a review, and null instead of an empty list
        // for the running game.
        f.Host.Enshrine = true;

        Assert.False(f.Db.InserChessGame(SINGLE, Position(1)));
        Assert.False(f.Db.DeleteChessGame(SINGLE, 0));
        Assert.Equal(-1, f.Db.InsertReview(1, 1, 0, "fen", 4, 0, 1, 2, 0, 10));
        f.Db.InsertSinglePlayerChessGame([Position(7)]);
        f.Db.InsertChessList([Position(7)], 5);
        f.Db.ClearLastChessGameSinglePlayer();
        f.Db.UpdateChessListSinglePlayerState(0, ChessColor.BLACK, 10, 9, 9, 9, 9, 9);
        Assert.Null(f.Db.GetCurrentSinglePlayerChessGame());

        // With the flag off again the tables can be inspected: the row with index 0 and level 4
        // date from before the flag was set.
        f.Host.Enshrine = false;
        Assert.Equal(0, Assert.Single(f.Db.GetCurrentSinglePlayerChessGame()!).Index);
        Assert.Equal(4, f.Db.GetChessListSinglePlayer()!.Level);
        Assert.Equal(0, f.Db.GetTotalRecordReview());
        Assert.Empty(f.Db.GetReviewChessGame(5));
    }

    [Fact]
    public void Reviews_are_numbered_listed_newest_first_and_deleted_with_their_positions()
    {
        using var f = new DbFixture();
        // The dates are 300, 100 and 200 while the ids rise, so newest first gives A, C, B and
        // cannot be confused with an order by id.
        int a = f.Db.InsertReview(1, 1, 0, "fenA", 4, 0f, 100.5f, 90f, 0, 300);
        int b = f.Db.InsertReview(-1, 0, ChessColor.BLACK, "fenB", 1, 600f, 10f, 20f, 2, 100);
        int c = f.Db.InsertReview(0, 1, 0, "fenC", 111, 0f, 1f, 2f, 5, 200);
        Assert.True(a > 0 && b > a && c > b);
        f.Db.InsertChessList([Position(0), Position(1)], b);

        Assert.Equal(3, f.Db.GetTotalRecordReview());
        Assert.Equal(["fenA", "fenC", "fenB"], Enumerable.Range(0, 3).Select(i => f.Db.GetReviewByIndex(i)!.LastFen));
        Assert.Null(f.Db.GetReviewByIndex(3));
        Review rb = f.Db.GetReviewById(b)!;
        Assert.Equal((-1, 0, 1, 1, 600f, 10f, 20f, 2, 100L), (rb.State, rb.Type, rb.Color, rb.Level, rb.TotalTime,
            rb.YouTime, rb.RivalTime, rb.Cause, rb.DateCreate));
        // The position rows carry the review's id as their ChessListID, which is how
        // DeleteReviewById finds them.
        Assert.Equal(2, f.Db.GetReviewChessGame(b).Count);

        f.Db.DeleteReviewById(b);
        Assert.Null(f.Db.GetReviewById(b));
        Assert.Empty(f.Db.GetReviewChessGame(b));
        // Ids are never reused.
        Assert.True(f.Db.InsertReview(1, 1, 0, "fenD", 1, 0, 0, 0, 0, 1) > c);
    }

    /// <summary>
    /// One call removes at most 1000 reviews. With 1500 stored and a limit of 200 there are 1300
    /// too many, so three calls remove 1000, 300 and 0.
    /// </summary>
    [Theory]
    [InlineData(203, 200, new[] { 3 })]
    [InlineData(1500, 200, new[] { 1000, 300, 0 })]
    public void Pruning_keeps_the_newest_reviews_and_removes_the_others_with_their_positions(int count, int limit,
        int[] deletedPerCall)
    {
        using var f = new DbFixture();
        // Bulk set-up in two statements; ids run 1..count on a fresh file.
        f.Exec($"WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {count}) "
               + "INSERT INTO Review (State, Type, Color, LastFen, Level, Cause, DateCreate) SELECT 1, 1, 0, 'f', 1, 0, i FROM n");
        // Gives each review one position, so the checks at the end can tell whether the positions
        // went or stayed with their review.
        f.Exec("INSERT INTO ChessGame (ChessListID, Fen, LastMove, EatPiece, \"Index\") SELECT ID, 'f', '', -1, 0 FROM Review");
        List<int> ids = [.. Enumerable.Range(1, count)];
        int remaining = count;
        foreach (int expected in deletedPerCall)
        {
            f.Db.ClearOldReview(limit);
            int now = f.Db.GetTotalRecordReview();
            // The count removed is the drop in the total since the previous call.
            Assert.Equal(expected, remaining - now);
            remaining = now;
        }
        Assert.Equal(limit, remaining);
        // The lowest ids went, with their positions; the newest stay.
        Assert.Equal(ids.Count - limit, ids.Count(id => f.Db.GetReviewById(id) == null));
        Assert.All(ids.Take(count - limit), id => Assert.Empty(f.Db.GetReviewChessGame(id)));
        Assert.All(ids.Skip(count - limit), id => Assert.Single(f.Db.GetReviewChessGame(id)));
    }

    [Fact]
    public void Records_copy_and_print_for_the_log()
    {
        ChessGame g = Position(3);
        g.ID = 8;
        g.ChessListID = -99999;
        ChessGame copy = g.Clone();
        // Changing the copy must leave the source as it was.
        copy.Fen = "changed";
        Assert.NotEqual(g.Fen, copy.Fen);
        Assert.Equal(g.PieceCaptureKingYou, copy.PieceCaptureKingYou);
        // These texts are compared literally, labels and brackets included, so any change to a
        // ToString must be repeated here. EndGameMore prints no GameIndex, but its Clone has to
        // keep it.
        Assert.StartsWith("[ChessGame: Id=8, ChessListID=-99999, Fen=rnbakabnr", g.ToString());
        Assert.EndsWith("LastMove=h2e2, EatPiece=-1, Index=3", g.ToString());
        Assert.Equal("[Person: Id=-88888, Name=", new ChessList { ID = -88888 }.ToString());
        Assert.Equal("[Replay: ID=1, Name=n, FEN=f, DataCreate=5", new MyPuzzle { ID = 1, Name = "n", FEN = "f", DateCreate = 5 }.ToString());
        Assert.Equal("[ChessGame: Id=2, CatId=3, Fen=x, Solution=y, Status=0]",
            new EndGameMore { ID = 2, CatId = 3, Fen = "x", Solution = "y", GameIndex = 4 }.ToString());
        Assert.Equal(4, new EndGameMore { GameIndex = 4 }.Clone().GameIndex);
        Assert.StartsWith("[Replay: ID=0, State=1, Type=0", new Review { State = 1 }.Clone().ToString());
    }

    [Fact]
    public void Calls_from_background_jobs_are_serialised()
    {
        using var f = new DbFixture();
        // Eight workers share one ChessDB, each inserting 25 saved positions, hence 200 at the
        // end. Each worker also rewrites its own list 25 times; InsertChessList replaces the
        // earlier row, so one row with index 24 remains.
        Parallel.For(0, 8, worker =>
        {
            for (int i = 0; i < 25; i++)
            {
                Assert.True(f.Db.InsertMyPuzzle($"w{worker}-{i}", "fen", i));
                Assert.True(f.Db.GetTotalMyPuzzle() > 0);
                f.Db.InsertChessList([Position(i)], 1000 + worker);
            }
        });
        Assert.Equal(200, f.Db.GetTotalMyPuzzle());
        Assert.All(Enumerable.Range(0, 8), w => Assert.Equal(24, Assert.Single(f.Db.GetReviewChessGame(1000 + w)).Index));
    }
}
