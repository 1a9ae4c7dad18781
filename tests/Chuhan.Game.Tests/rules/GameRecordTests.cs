/*
 * Tests ChessStateList, a game kept as a list of entries with a cursor, both in memory and against
 * a database. Entry 0 is the start position and each move adds one entry, so n moves give n + 1
 * entries. RecordedGame drives board and record together, and the database tests read the rows
 * back through ChessDB to compare them with what was played. Other tests cover stepping the
 * cursor, the position and moves given to an engine, and the count of repeated positions.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.Storage;

namespace Chuhan.Game.Tests.Rules;

public class GameRecordTests
{
    [Fact]
    public void A_new_game_has_one_entry_for_the_start_position()
    {
        using var game = new RecordedGame();
        ChessGame first = Assert.Single(game.Record.ListStates);
        // No move led to the start entry, so its move text is empty and its captured piece is -1.
        Assert.Equal(("", -1, 0), (first.LastMove, first.EatPiece, first.Index));
        Assert.Equal(ChessData.WHITE_BASE_FEN, first.Fen);
        Assert.True(game.Record._IsWhitePlayFirst());
        Assert.Equal(ChessColor.WHITE, game.Record._CheckPlayFirst());
    }

    [Fact]
    public void Black_to_play_first_is_read_from_the_first_entry()
    {
        var record = new ChessStateList();
        record._Attach(GameType.TWO_PLAYER, null);
        // The text has red to move, yet the record must answer black: the third argument decides
        // who plays first.
        record._InitState(new BoardState(), ChessColor.WHITE, ChessColor.BLACK, ChessData.WHITE_BASE_FEN);
        Assert.False(record._IsWhitePlayFirst());
        Assert.Equal(ChessColor.BLACK, record._CheckPlayFirst());
    }

    [Fact]
    public void Undo_drops_the_last_entry_and_steps_the_cursor_back()
    {
        using var game = new RecordedGame();
        game.Play("h2e2", "h9g7");
        Assert.Equal(2, game.Record._GetCurrentIndex());
        Assert.True(game.Record._Undo());
        Assert.Equal((2, 1), (game.Record._Count(), game.Record._GetCurrentIndex()));

        var single = new ChessStateList();
        single._Attach(GameType.SINGLE_PLAYER, null);
        single._InitState(new BoardState(), ChessColor.WHITE, ChessColor.WHITE, ChessData.WHITE_BASE_FEN);
        // Even the start entry can be undone, which leaves no entries and the cursor at -1. Only
        // the empty record refuses.
        Assert.True(single._Undo());
        Assert.Equal((0, -1), (single._Count(), single._GetCurrentIndex()));
        Assert.False(single._Undo());
    }

    [Fact]
    public void A_capture_is_recorded_with_the_captured_piece_id()
    {
        using var game = new RecordedGame();
        game.Play("h2h9"); // the cannon jumps onto the black horse
        ChessGame entry = game.Record._GetCurrentGame()!;
        // Black piece ids are the type plus 8, so a captured black horse, type 3, is stored as 11.
        Assert.Equal(("h2h9", 8 + (int)PieceType.HORSE, 1), (entry.LastMove, entry.EatPiece, entry.Index));
    }

    [Fact]
    public void Cursor_moves_only_to_valid_entries()
    {
        using var game = new RecordedGame();
        game.Play("h2e2", "h9g7", "b0c2", "b9c7");
        ChessStateList r = game.Record;
        Assert.True(r._IsCLastGame());
        // A step past either end returns null and leaves the cursor where it was, here on entry 4
        // and further down on entry 0.
        Assert.Null(r._GoPreviewNextGame());
        Assert.Equal(4, r._GetCurrentIndex());
        // From cursor 4 this gives the move of entry 1, three entries back.
        Assert.Equal("h2e2", r._GetPreLastMove());
        Assert.Equal("b0c2", r._GoPreviewPreGame()!.LastMove);
        // This call only looks ahead. The cursor stays on entry 3, as the next assertion shows:
        // from entry 4 the answer would be "h2e2" again, not empty.
        Assert.Equal("b9c7", r._GetPreviewNextGame()!.LastMove);
        Assert.Equal("", r._GetPreLastMove());
        Assert.Equal(0, r._GoPreviewFirstGame()!.Index);
        Assert.True(r._IsCFirstGame());
        Assert.Null(r._GoPreviewPreGame());
        Assert.Equal(0, r._GetCurrentIndex());
        Assert.False(r._CheckCanPreviousGame());
        Assert.True(r._CheckCanNextGame());
        Assert.Equal(4, r._GoPreviewLastGame()!.Index);
        Assert.Null(r._GetGameIndex(5));
    }

    /// <summary>
    /// The first move sent is entry max(entries - window, 1), and the base is the entry before it.
    /// With 20 entries and a window of 8 that is 12 and 11; with 10 entries and 16 it is held at 1
    /// and 0. A window of 0 gives the same result as 16.
    /// </summary>
    [Theory]
    [InlineData(20, 16, 3, 4)]
    [InlineData(10, 16, 0, 1)]
    [InlineData(20, 0, 3, 4)]
    [InlineData(20, 8, 11, 12)]
    public void Engine_position_is_a_base_fen_and_the_moves_since(int entries, int window, int baseEntry, int firstMoveEntry)
    {
        using var game = new RecordedGame();
        // The start position is already entry 0, so entries - 1 moves are played, cycling through
        // the four of the shuffle.
        for (int i = 1; i < entries; i++) game.Play(RecordedGame.HorseShuffle[(i - 1) % 4]);
        ChessStateList r = game.Record;
        Assert.Equal(entries, r._Count());
        Assert.Equal(r._GetGameIndex(baseEntry)!.Fen, r._GetEngineFen(window));
        List<string> moves = r._GetListEngineMoveThree(game.Board, window);
        Assert.Equal(Enumerable.Range(firstMoveEntry, entries - firstMoveEntry).Select(i => r._GetGameIndex(i)!.LastMove), moves);
        Assert.Equal(string.Join(",", moves), r._GetListEngineMoveTwo(game.Board, window));

        // Replaying the moves on the base position reaches the current one.
        BoardState replay = RulesTestBoards.Load(r._GetEngineFen(window));
        foreach (string m in moves) replay._MovePieceWithoutUpdateGui(ChessBoardUtils.StringToMove(m)!);
        // Only board and side are compared; the move counters are left out.
        Assert.Equal(game.Board._ToFen().Split(' ')[0..2], replay._ToFen().Split(' ')[0..2]);
    }

    [Fact]
    public void The_fifth_occurrence_at_four_ply_spacing_is_a_repetition_draw()
    {
        using var game = new RecordedGame();
        Assert.Equal(0, game.Record._LoopFenCount(ServiceShareData.MAX_LOOP_FEN));
        // Every entry repeats the one four plies earlier, so the count grows by one every four plies.
        int[] expected = [0, 0, 0, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5];
        // Ply 4 brings back entry 0, the first repeat, so the count goes from 0 to 2. Plies 8, 12
        // and 16 each add one, and at ply 16 entries 0, 4, 8, 12 and 16 are equal, which makes 5.
        for (int ply = 1; ply <= 16; ply++)
        {
            game.Play(RecordedGame.HorseShuffle[(ply - 1) % 4]);
            Assert.True(expected[ply - 1] == game.Record._LoopFenCount(ServiceShareData.MAX_LOOP_FEN), $"ply {ply}");
        }
        // The argument caps the count: five equal positions still give 2.
        Assert.Equal(2, game.Record._LoopFenCount(2));
    }

    [Fact]
    public void A_different_position_in_between_breaks_the_repetition_run()
    {
        using var game = new RecordedGame();
        // Two different shuffles both end on the start position. Only entries four plies apart are
        // compared, so it does not matter which pieces moved in between: entries 0, 4 and 8 match
        // and give 3.
        game.Play("b0c2", "b9c7", "c2b0", "c7b9", "h0g2", "h9g7", "g2h0", "g7h9");
        Assert.Equal(3, game.Record._LoopFenCount(5));
        game.Play("b0a2", "b9a7", "a2b0", "a7b9");
        Assert.Equal(4, game.Record._LoopFenCount(5));
        game.Play("h2e2", "h7e7", "e2h2", "e7h7");
        Assert.Equal(5, game.Record._LoopFenCount(5));

        using var broken = new RecordedGame();
        // After four plies the cannon is on e2 and a horse on c2, so entry 4 is not the start
        // position. Entry 8 is, but its run already ends at entry 4 and the equal entry 0 is not
        // reached, hence a count of 1.
        broken.Play("h2e2", "h9g7", "b0c2", "g7h9", "e2h2", "b9c7", "c2b0", "c7b9");
        Assert.Equal(ChessData.WHITE_BASE_FEN.Split(' ')[0], broken.Board._ToFen().Split(' ')[0]);
        Assert.Equal(1, broken.Record._LoopFenCount(5));
    }

    [Fact]
    public void Review_and_other_types_record_nothing()
    {
        var record = new ChessStateList();
        record._Attach(GameType.REVIEW, null);
        record._InitState(new BoardState(), ChessColor.WHITE, ChessColor.WHITE, ChessData.WHITE_BASE_FEN);
        // Setting up a review game adds no start entry, so the queries below must cope with an
        // empty list and answer with empty text.
        Assert.Equal(0, record._Count());
        Assert.Equal("", record._GetLastFen());
        Assert.Equal("", record._GetEngineFen(0));
    }

    [Fact]
    public void Entries_are_stored_as_they_are_added_and_reloaded_with_their_check_credits()
    {
        using var f = new DbFixture();
        var bus = new MessageBus();
        int stored = 0;
        bus.Subscribe(ServiceShareData.MessagesID.MSG_ADD_STEP_MOVE_FINISH, _ => stored++);
        using (var game = new RecordedGame("4k4/9/9/9/9/8R/9/9/9/3K5 w - - 0 1", GameType.TWO_PLAYER, db: f.Db, bus: bus))
        {
            game.Play("i4i9", "e9e8", "i9i8");
            // One message for the start entry and one for each of the three moves.
            Assert.Equal(4, stored);
            Assert.True(game.Record._Undo());
        }
        List<ChessGame> rows = f.Db.GetCurrentTwoPlayerChessGame()!;
        // The undo removed its row from the database too, otherwise index 3 would still be here.
        Assert.Equal([0, 1, 2], rows.Select(g => g.Index));

        var reloaded = new ChessStateList();
        BoardState board = new();
        reloaded._LoadState(GameType.TWO_PLAYER, new ChessDBRecordSink(f.Db), f.Db.GetCurrentTwoPlayerChessGame(), board);
        Assert.Equal((3, 2), (reloaded._Count(), reloaded._GetCurrentIndex()));
        Assert.Equal(rows[2].Fen, board._ToFen());
        // The rook checked the king from i9, row 0 and column 8. Its later check from i8 was
        // undone before the reload, so one credit is left on the piece and one on the board.
        Assert.Equal(1, board._GetPieceAt(0, 8)!.CountCapture);
        Assert.Equal(1, board.CountCaptureRival);
        Assert.Equal("e9e8", board.PieceLastMove.ToString());

        reloaded._ClearSaveData(GameType.TWO_PLAYER, new ChessDBRecordSink(f.Db));
        Assert.Empty(f.Db.GetCurrentTwoPlayerChessGame()!);
    }

    [Fact]
    public void A_refused_write_leaves_the_disk_behind_until_the_whole_record_goes_in()
    {
        using var f = new DbFixture();
        var bus = new MessageBus();
        int stored = 0;
        bus.Subscribe(ServiceShareData.MessagesID.MSG_ADD_STEP_MOVE_FINISH, _ => stored++);
        // The trigger makes the database itself reject entry 2, while entries 0, 1 and 3 would
        // still be accepted.
        Assert.True(f.Db.DataService!._RunSafeQuery(
            "CREATE TRIGGER refuse_two BEFORE INSERT ON ChessGame WHEN NEW.\"Index\" = 2 BEGIN SELECT RAISE(ABORT, 'refused'); END"));
        using var game = new RecordedGame(db: f.Db, bus: bus);
        game.Play("h2e2", "h9g7", "b0c2");
        Assert.False(game.Record.UpdateDBOK);
        // Entry 3 was not stored either, although the trigger would have let it in: after a
        // refusal the record stops writing single entries, so the disk never has a gap.
        Assert.Equal(2, stored);
        // The disk has the two entries written before the refusal.
        Assert.Equal(2, f.Scalar("SELECT count(*) FROM ChessGame WHERE ChessListID = -88888"));

        Assert.True(f.Db.DataService._RunSafeQuery("DROP TRIGGER refuse_two"));
        // The trigger has to be gone first, because saving the whole record writes entry 2 again.
        // Afterwards the disk must match all four entries in memory.
        game.Record._SaveSate(GameType.TWO_PLAYER, new ChessDBRecordSink(f.Db));
        Assert.Equal(game.Record.ListStates.Select(g => (g.Index, g.Fen)),
            f.Db.GetCurrentTwoPlayerChessGame()!.Select(g => (g.Index, g.Fen)));
    }

    [Fact]
    public void A_finished_game_is_copied_under_its_review_id()
    {
        using var f = new DbFixture();
        using var game = new RecordedGame(type: GameType.SINGLE_PLAYER, db: f.Db);
        game.Play("h2e2", "h9g7");
        game.Record._SaveEndGameState(new ChessDBRecordSink(f.Db), 42);
        Assert.Equal(["", "h2e2", "h9g7"], f.Db.GetReviewChessGame(42).Select(g => g.LastMove));
        // The rows of the current game must still be there: saving the end state copies them and
        // does not move them.
        Assert.Equal(3, f.Db.GetCurrentSinglePlayerChessGame()!.Count);

        var review = new ChessStateList { ReviewId = 42 };
        BoardState board = new();
        review._LoadStateReview(GameType.REVIEW, new ChessDBRecordSink(f.Db), f.Db.GetReviewChessGame(42), board);
        // A review opens at the first entry with the start position on the board, whereas
        // _LoadState puts the cursor on the last entry.
        Assert.Equal((3, 0), (review._Count(), review._GetCurrentIndex()));
        Assert.Equal(ChessData.WHITE_BASE_FEN, board._ToFen());
    }

    [Fact]
    public void Without_a_database_the_record_still_works_in_memory()
    {
        using var game = new RecordedGame(type: GameType.SINGLE_PLAYER);
        game.Play("h2e2");
        game.Record._SaveSate(GameType.SINGLE_PLAYER, null);
        // With neither a sink nor stored entries to load, the entries in memory must survive.
        game.Record._LoadState(GameType.SINGLE_PLAYER, null, null, game.Board);
        Assert.Equal(2, game.Record._Count());
        Assert.True(game.Record.UpdateDBOK);
    }
}
