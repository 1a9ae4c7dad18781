/*
 * Exercises the queued writes behind GameRecordStore against a database from DbFixture. Store
 * calls only queue work: a job executor runs it, and the test then drains the runtime's dispatcher
 * before it looks at the answers. One test uses the thread pool to check ordering, the other a
 * hand-driven executor to check what a load sees and what closing does with held work.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Tests.Storage;

public class DatabaseWriterTests
{
    private static ChessGame Entry(int index) => new() { Fen = "position " + index, LastMove = "h2e2", Index = index };

    [Fact]
    public void Writes_from_the_thread_pool_land_in_the_order_they_were_made_and_answer_in_that_order()
    {
        using var db = new DbFixture();
        var runtime = new GameRuntime(HeadlessPlatform.Create(), new ThreadPoolJobExecutor());
        var store = new GameRecordStore(db.Db, runtime);
        List<int> answered = [];
        using var last = new ManualResetEventSlim();
        for (int i = 0; i < 120; i++)
        {
            // A for variable is shared by all lambdas made in the loop, so the callback needs its
            // own copy; capturing i would record whatever i holds when the answer arrives.
            int n = i;
            store.InsertEntry(GameType.TWO_PLAYER, Entry(i), ok =>
            {
                Assert.True(ok);
                answered.Add(n);
            });
            // A delete is recorded as the negated index, so index 9 leaves 9, then -9. Index 0 is
            // not deleted, so no ambiguous -0 arises.
            if (i % 10 == 9) store.DeleteEntry(GameType.TWO_PLAYER, i, _ => answered.Add(-n));
        }
        // Queued behind the writes, this signal marks that they have run. It fires before Drain is
        // called, so it must not itself depend on the dispatcher.
        db.Db.Writer.Enqueue(runtime, last.Set);
        Assert.True(last.Wait(TimeSpan.FromMinutes(1)));
        runtime.Dispatcher.Drain();

        // Every tenth row was deleted right after it was written: a delete that overtook its insert would leave it.
        Assert.Equal(Enumerable.Range(0, 120).Where(i => i % 10 != 9), db.Db.GetCurrentTwoPlayerChessGame()!.Select(g => g.Index));
        List<int> expected = [];
        for (int i = 0; i < 120; i++)
        {
            expected.Add(i);
            if (i % 10 == 9) expected.Add(-i);
        }
        Assert.Equal(expected, answered);
    }

    [Fact]
    public void A_load_queued_after_writes_sees_them_and_closing_the_database_runs_what_is_still_queued()
    {
        using var db = new DbFixture();
        var executor = new ManualJobExecutor();
        var runtime = new GameRuntime(HeadlessPlatform.Create(), executor);
        var store = new GameRecordStore(db.Db, runtime);
        store.InsertEntry(GameType.TWO_PLAYER, Entry(0), _ => { });
        store.InsertEntry(GameType.TWO_PLAYER, Entry(1), _ => { });
        StoredGame? loaded = null;
        store.LoadGame(GameType.TWO_PLAYER, 0, g => loaded = g);
        Assert.Empty(db.Db.GetCurrentTwoPlayerChessGame()!); // nothing has run on the calling thread
        executor.RunAll();
        runtime.Dispatcher.Drain();
        Assert.Equal([0, 1], loaded!.Entries!.Select(g => g.Index));
        Assert.NotNull(loaded.Header);

        // Held writes (the executor never runs them) still go in when the database closes.
        store.InsertEntry(GameType.TWO_PLAYER, Entry(2), _ => { });
        store.UpdateHeader(GameType.TWO_PLAYER, new ChessList { State = 0, Level = 111, TotalTime = 5, YouWin = 2 });
        db.Reopen();
        Assert.Equal([0, 1, 2], db.Db.GetCurrentTwoPlayerChessGame()!.Select(g => g.Index));
        Assert.Equal((0, 5, 2), (db.Db.GetChessListTwoPlayer()!.State, db.Db.GetChessListTwoPlayer()!.TotalTime, db.Db.GetChessListTwoPlayer()!.YouWin));
    }
}
