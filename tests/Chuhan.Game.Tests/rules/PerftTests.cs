/*
 * Compares the number of move sequences from the start position with fixed totals, so an error in
 * move generation shows up as a wrong count.
 */
using Chuhan.Game.Rules;
using static Chuhan.Game.Tests.Rules.RulesTestBoards;

namespace Chuhan.Game.Tests.Rules;

public class PerftTests
{
    [Theory]
    [InlineData(1, 44)]
    [InlineData(2, 1920)]
    [InlineData(3, 79666)]
    [InlineData(4, 3290240)]
    [InlineData(5, 133312995)] // about a minute in a Debug build, ten seconds in Release
    public void StartPosition(int depth, long nodes)
    {
        using BoardState board = Load(ChessData.WHITE_BASE_FEN);
        string before = board._ToFen();
        Assert.Equal(nodes, Perft.Count(board, depth));
        // Counting must leave the caller's board as it was, with the 32 pieces still listed.
        Assert.Equal(before, board._ToFen());
        Assert.Equal(32, board.ListPieces.Count);
    }

    [Fact]
    public void Divide_SumsToTheTotal()
    {
        using BoardState board = Load(ChessData.WHITE_BASE_FEN);
        List<(Move move, long nodes)> divide = Perft.Divide(board, 2);
        Assert.Equal(44, divide.Count);
        Assert.Equal(1920, divide.Sum(d => d.nodes));
        // Depth 0 counts the position itself as one.
        Assert.Equal(1, Perft.Count(board, 0));
    }
}
