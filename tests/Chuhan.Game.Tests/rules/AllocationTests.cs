/*
 * Measures the heap bytes that move generation and check tests allocate on the start position.
 * Each test first makes the measured calls once, so that one-time costs such as JIT work stay out
 * of the count. The counter belongs to the current thread, so tests running in parallel do not
 * disturb it.
 */
using Chuhan.Game.Rules;
using static Chuhan.Game.Tests.Rules.RulesTestBoards;

namespace Chuhan.Game.Tests.Rules;

/// <summary>Legality is tested on a scratch grid, so listing moves allocates only the list handed back.</summary>
public class AllocationTests
{
    [Fact]
    public void StartMoveList_AllocatesOnlyTheReturnedListAndItsMoves()
    {
        using BoardState board = Load(ChessData.WHITE_BASE_FEN);
        board._GenerateAllMoves(ChessColor.WHITE);
        BuildSameList();

        long before = GC.GetAllocatedBytesForCurrentThread();
        List<Move> moves = board._GenerateAllMoves(ChessColor.WHITE);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        before = GC.GetAllocatedBytesForCurrentThread();
        List<Move> same = BuildSameList();
        long expected = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(44, moves.Count);
        Assert.Equal(44, same.Count);
        Assert.Equal(expected, used);
    }

    [Fact]
    public void CountingAndCheckTests_AllocateNothing()
    {
        using BoardState board = Load(ChessData.WHITE_BASE_FEN);
        Piece rook = board._GetPieceAt(9, 0)!;
        board.CountCanMove();
        rook.CanMove(board, 8, 0, false);

        // No assert may stand between the two readings, since its own allocations would be
        // counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int count = board.CountCanMove();
        bool can = rook.CanMove(board, 8, 0, false);
        bool kingBye = board._IsKingBye();
        bool check = board._IsCheckMate(ChessColor.WHITE) || board._IsCheckMateRival(ChessColor.WHITE);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(44, count);
        Assert.True(can);
        Assert.False(kingBye);
        Assert.False(check);
        Assert.Equal(0, used);
    }

    /// <summary>
    /// Has to mirror what _GenerateAllMoves allocates: one list of capacity 64 and 44 Move objects.
    /// With the default capacity the list would regrow on the way to 44 and the byte counts would
    /// differ. The coordinates do not matter.
    /// </summary>
    private static List<Move> BuildSameList()
    {
        List<Move> list = new(64);
        for (int i = 0; i < 44; i++) list.Add(new Move(i / 9, i % 9, 0, 0));
        return list;
    }
}
