/*
 * Plays seven moves on a live board and record, then checks that a snapshot of the record replays
 * to the same positions, engine input and counters. It also checks that a replayed board and
 * record can be carried forward in place by one move, without a full replay.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;

namespace Chuhan.Game.Tests.Play;

public class ComputerTurnSnapshotTests
{
    [Fact]
    public void A_snapshot_of_a_live_record_replays_to_the_same_positions_and_counters()
    {
        var board = new BoardState();
        var record = new ChessStateList();
        record._Attach(GameType.SINGLE_PLAYER, null);
        record._InitState(board, ChessColor.WHITE, ChessColor.WHITE, ChessData.WHITE_BASE_FEN);
        // A capture, a check and quiet moves, played the way the board plays them.
        foreach (string text in new[] { "h2e2", "h9g7", "e2e6", "a9a8", "b0c2", "i9h9", "e6e5" })
        {
            Move move = board._CheckCanMove(text)!;
            Piece from = board._GetPieceAt(move.fromRow, move.fromCol)!;
            // The board must change first, because _AddStepMove records the position it finds
            // there.
            board._UpdatePieceMove(from, board._GetPieceAt(move.toRow, move.toCol), move.toRow, move.toCol, true);
            record._AddStepMove(board);
        }

        ComputerTurnSnapshot snapshot = ComputerTurnSnapshot.Of(record, ChessColor.WHITE, LEVEL.PRO_1,
            GameType.SINGLE_PLAYER, true, false, -1);
        (BoardState replayed, ChessStateList again) = snapshot.Replay();

        Assert.Equal(7, snapshot.Moves.Count);
        Assert.Equal(record.ListStates.Select(e => e.Fen), again.ListStates.Select(e => e.Fen));
        Assert.Equal(board._ToFen(), replayed._ToFen());
        Assert.Equal(record._GetEngineFen(4), again._GetEngineFen(4));
        Assert.Equal(record._GetListEngineMoveThree(board, 4), again._GetListEngineMoveThree(replayed, 4));
        Assert.Equal(ChessColor.BLACK, snapshot.ComputerColor);

        // One move more is played on the replay; anything else is refused.
        ComputerTurnSnapshot longer = snapshot.With("a8b8");
        Assert.True(longer.TryExtend(snapshot, replayed, again));
        Assert.Equal(longer.Replay().Board._ToFen(), replayed._ToFen());
        // The record counts the start position too: 1 + 7 moves + the added a8b8 = 9.
        Assert.Equal(9, again._Count());
        // Refused because the target is one move shorter than the state it would extend.
        Assert.False(snapshot.TryExtend(longer, replayed, again));
        // Refused because the target holds nine moves against the snapshot's seven, a gap of two.
        Assert.False(longer.With("a0a1").TryExtend(snapshot, replayed, again));
    }
}
