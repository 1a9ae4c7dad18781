/*
 * Checks that a game review is searched once, stored in the database and read back for the same
 * game afterwards. Start wires a GameReviewJob to lists that record its events. The headless host
 * then drives the job by frames, and the database writer is flushed before rows are counted. The
 * last test leaves the job out and works on the table itself: its creation on upgrade, row
 * replacement and deletion with the owning review.
 */
using Chuhan.Game.Engines.Analysis;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.Storage;

namespace Chuhan.Game.Tests.Engines.Analysis;

public class ReviewStorageTests
{
    private static readonly string[] Moves = ["h2e2", "h9g7", "h0g2"];
    private static readonly ReviewLimits Shallow = new(0, Depth: 2);

    private sealed class Run
    {
        public readonly List<(int, int)> Progress = [];
        public readonly List<(GameAnalysis, bool)> Finished = [];
        public GameReviewJob Job = null!;
    }

    /// <summary>
    /// Both handlers are attached before Job.Start, so no event can be missed. Runs differ only in
    /// the review ID, which lets a second run find the analysis stored by the first.
    /// </summary>
    private static Run Start(HeadlessHost host, ChessDB db, int reviewId = 0)
    {
        var run = new Run { Job = new GameReviewJob(host.Runtime, db, () => new GameReviewer(hashMb: 1)) };
        run.Job.ProgressChanged += (d, t) => run.Progress.Add((d, t));
        run.Job.Finished += (a, stored) => run.Finished.Add((a, stored));
        run.Job.Start(ChessData.WHITE_BASE_FEN, Moves, Shallow, reviewId);
        return run;
    }

    [Fact]
    public void The_first_look_searches_and_stores_and_the_second_is_read_back()
    {
        using var f = new DbFixture();
        using var host = new HeadlessHost();
        Run first = Start(host, f.Db, reviewId: 7);
        host.AdvanceFrames(4);
        (GameAnalysis searched, bool fromStore) = Assert.Single(first.Finished);
        Assert.False(fromStore);
        // Three moves make four positions to search, the start and the one after each move, hence
        // a total of 4.
        Assert.Equal([(1, 4), (2, 4), (3, 4), (4, 4)], first.Progress);
        f.Db.Writer.Flush();
        Assert.Equal(1, f.Scalar("SELECT count(*) FROM GameAnalysis WHERE ReviewID = 7"));

        Run second = Start(host, f.Db);
        host.AdvanceFrames(2);
        (GameAnalysis read, bool stored) = Assert.Single(second.Finished);
        Assert.True(stored);
        Assert.Empty(second.Progress);
        Assert.Equal(searched.Positions, read.Positions);
    }

    [Fact]
    public void A_cancelled_review_tells_nothing_and_stores_nothing()
    {
        using var f = new DbFixture();
        // Jobs wait until RunJobs is called, so Cancel below takes effect before the held job gets
        // to run.
        using var host = new HeadlessHost { AutoRunJobs = false };
        Run run = Start(host, f.Db);
        f.Db.Writer.Flush();
        host.RunFrame();
        run.Job.Cancel();
        host.RunJobs();
        host.AdvanceFrames(3);
        f.Db.Writer.Flush();
        Assert.Empty(run.Finished);
        Assert.Equal(0, f.Scalar("SELECT count(*) FROM GameAnalysis"));
    }

    [Fact]
    public void Version_6_files_get_the_table_and_deleting_a_stored_game_drops_its_review()
    {
        using var f = new DbFixture();
        // The open database is closed before its file is overwritten. Reopening with the host's
        // version set to 6 must then run the upgrade to 7.
        f.Db.Dispose();
        File.WriteAllBytes(f.DbPath, f.Prepared);
        f.Host.Version = 6f;
        f.Reopen();
        Assert.Equal(7f, f.Host.Version);
        int id = f.Db.InsertReview(1, 0, ChessColor.WHITE, ChessData.WHITE_BASE_FEN, 1, 10, 5, 5, 0, 1);
        // Row a belongs to the inserted review and row b to owner 0, so deleting the review must
        // remove a alone.
        foreach ((string key, int owner) in new[] { ("a", id), ("b", 0) })
            Assert.True(f.Db.SaveGameAnalysis(new GameAnalysisRecord { GameKey = key, ReviewID = owner, Data = "v1" }));
        // Saving the same game again replaces its row.
        Assert.True(f.Db.SaveGameAnalysis(new GameAnalysisRecord { GameKey = "a", ReviewID = id, Data = "v1 again" }));
        Assert.Equal("v1 again", f.Db.GetGameAnalysis("a")!.Data);

        f.Db.DeleteReviewById(id);
        Assert.Null(f.Db.GetGameAnalysis("a"));
        Assert.NotNull(f.Db.GetGameAnalysis("b"));
    }
}
