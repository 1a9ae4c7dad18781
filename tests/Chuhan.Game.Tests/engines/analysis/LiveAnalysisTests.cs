/*
 * Runs real searches through LiveAnalysis and checks the snapshots it publishes. A test starts the
 * analysis on a position, then either polls Snapshot through WaitFor, woken by the Changed event,
 * or calls Flush, and asserts on the snapshot it finds. Starting again on a running analysis moves
 * it to the new position, while Stop ends the search but keeps the last position readable.
 */
using Chuhan.Game.Engines.Analysis;
using Chuhan.Game.Rules;

namespace Chuhan.Game.Tests.Engines.Analysis;

public class LiveAnalysisTests
{
    /// <summary>Waits (on the analysis' own event) until a snapshot passes the test.</summary>
    private static AnalysisSnapshot WaitFor(LiveAnalysis live, Func<AnalysisSnapshot, bool> test)
    {
        // The event stays set until a wait consumes it, so a change that arrives between the test
        // and WaitOne still wakes the loop.
        using var changed = new AutoResetEvent(false);
        void OnChanged() => changed.Set();
        live.Changed += OnChanged;
        try
        {
            DateTime end = DateTime.UtcNow.AddSeconds(30);
            while (!test(live.Snapshot))
            {
                Assert.True(DateTime.UtcNow < end, "no such snapshot within 30 s");
                // The 200 ms limit makes the loop look again, and reach its deadline check, even
                // when no event comes.
                changed.WaitOne(TimeSpan.FromMilliseconds(200));
            }
            return live.Snapshot;
        }
        finally
        {
            live.Changed -= OnChanged;
        }
    }

    [Fact]
    public void Three_lines_then_a_new_position_then_stop()
    {
        using var live = new LiveAnalysis(hashMb: 4);
        live.Start(ChessData.WHITE_BASE_FEN, 3);
        AnalysisSnapshot s = WaitFor(live, x => x.Depth >= 5);
        Assert.Equal([1, 2, 3], s.Lines.Select(l => l.MultiPv));
        Assert.Equal(3, s.Lines.Select(l => l.Pv[0]).Distinct().Count());
        Assert.True(s.Lines[0].Score.Value >= s.Lines[2].Score.Value);

        // Black to move after the central cannon: lines are black's moves and scores stay on red's side.
        const string afterCannon = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C2C4/9/RNBAKABNR b - - 1 1";
        live.Start(afterCannon, 1);
        // Depth alone could be met by a snapshot of the earlier start position, so the FEN must
        // match too.
        s = WaitFor(live, x => x.Fen == afterCannon && x.Depth >= 4);
        EngineLine line = Assert.Single(s.Lines);
        using var board = new BoardState();
        board.FromFen(afterCannon);
        Move first = ChessBoardUtils.StringToMove(line.Pv[0])!;
        Assert.Equal(ChessColor.BLACK, board._GetPieceAt(first.fromRow, first.fromCol)?.PieceColor);
        Assert.True(s.Running);

        live.Stop();
        Assert.True(live.Flush(TimeSpan.FromSeconds(10)));
        Assert.False(live.Snapshot.Running);
        Assert.Equal(afterCannon, live.Snapshot.Fen);
    }

    [Fact]
    public void A_finished_game_has_no_lines_and_no_search()
    {
        using var live = new LiveAnalysis(hashMb: 1);
        // Black has no legal move: the game is over.
        live.Start("4ka3/4a4/9/9/9/9/9/9/4p4/3K5 w - - 0 1", 2);
        Assert.True(live.Flush(TimeSpan.FromSeconds(10)));
        Assert.Empty(live.Snapshot.Lines);
        Assert.False(live.Snapshot.Running);
    }
}
