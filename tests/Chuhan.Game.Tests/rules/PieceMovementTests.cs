using Chuhan.Game.Rules;
using static Chuhan.Game.Tests.Rules.RulesTestBoards;

namespace Chuhan.Game.Tests.Rules;

public class PieceMovementTests
{
    [Theory]
    // A free horse in front of the red king: six targets in probe order.
    [InlineData("4k4/9/9/9/9/9/9/9/4N4/3K5 w", 8, 4, "e1c0 e1g0 e1g2 e1f3 e1d3 e1c2")]
    // A piece on the leg above blocks both long steps upwards, nothing else.
    [InlineData("4k4/9/9/9/9/9/9/4P4/4N4/3K5 w", 8, 4, "e1c0 e1g0 e1g2 e1c2")]
    // Elephant on the river bank: never across the river; a piece on the eye blocks.
    [InlineData("4k4/9/9/9/9/2B6/9/9/9/3K5 w", 5, 2, "c4e2 c4a2")]
    [InlineData("4k4/9/9/9/9/2B6/3P5/9/9/3K5 w", 5, 2, "c4a2")]
    [InlineData("4k4/9/9/9/2b6/9/9/9/9/3K5 b", 4, 2, "c5e7 c5a7")]
    // Advisor and king stay inside the palace.
    [InlineData("3k5/9/9/9/9/9/9/9/9/3AK4 w", 9, 3, "d0e1")]
    [InlineData("5k3/9/9/9/9/9/9/3K5/9/9 w", 7, 3, "d2d1 d2e2")]
    [InlineData("9/9/3k5/9/9/9/9/9/9/5K3 b", 2, 3, "d7d8 d7e7")]
    // Cannon: quiet moves along empty lines, one capture over exactly one screen.
    [InlineData("r3k4/9/p8/9/9/C8/9/9/9/3K5 w", 5, 0, "a4a3 a4a5 a4a2 a4a6 a4a1 a4a0 a4a9 a4b4 a4c4 a4d4 a4e4 a4f4 a4g4 a4h4 a4i4")]
    // Behind two screens nothing can be taken; only the piece right behind the first screen.
    [InlineData("r3k4/p8/p8/9/9/C8/9/9/9/3K5 w", 5, 0, "a4a3 a4a5 a4a2 a4a6 a4a1 a4a0 a4a8 a4b4 a4c4 a4d4 a4e4 a4f4 a4g4 a4h4 a4i4")]
    // No screen: the adjacent enemy cannot be taken.
    [InlineData("4k4/9/9/9/p8/C8/9/9/9/3K5 w", 5, 0, "a4a3 a4a2 a4a1 a4a0 a4b4 a4c4 a4d4 a4e4 a4f4 a4g4 a4h4 a4i4")]
    // Rook: rays stop at the first piece and take it when it is an enemy.
    [InlineData("4k4/9/9/9/9/p1R1P4/9/9/9/3K5 w", 5, 2, "c4c3 c4c5 c4c2 c4c6 c4c1 c4c7 c4c0 c4c8 c4c9 c4d4 c4b4 c4a4")]
    // Pawns: before the river forward only, after it sideways too, never back.
    [InlineData("3k5/9/9/9/9/2P6/9/9/9/4K4 w", 5, 2, "c4c5")]
    [InlineData("3k5/9/9/9/2P6/9/9/9/9/4K4 w", 4, 2, "c5d5 c5b5 c5c6")]
    [InlineData("2P6/3k5/9/9/9/9/9/9/9/4K4 w", 0, 2, "c9d9 c9b9")]
    [InlineData("3k5/9/9/9/6p2/9/9/9/9/4K4 b", 4, 6, "g5g4")]
    [InlineData("3k5/9/9/9/9/6p2/9/9/9/4K4 b", 5, 6, "g4h4 g4f4 g4g3")]
    public void PieceMoves_InProbeOrder(string fen, int row, int col, string expected)
    {
        using BoardState board = Load(fen);
        Assert.Equal(expected.Split(' '), MovesOf(board, row, col));
        Assert.Equal(expected.Split(' '), WithCopyPath(() => MovesOf(board, row, col)));
    }

    [Fact]
    public void PiecesOfTheSideNotToMove_HaveNoMoves()
    {
        using BoardState board = Load(ChessData.WHITE_BASE_FEN);
        Assert.Empty(MovesOf(board, 0, 1));
        Assert.Empty(board._GenerateAllMoves(ChessColor.BLACK));
    }

    [Fact]
    public void AttackQuery_WorksForEitherSide()
    {
        using BoardState board = Load(ChessData.WHITE_BASE_FEN);
        Piece blackCannon = board._GetPieceAt(2, 1)!;
        Assert.True(blackCannon.CanMove(board, 9, 1, true));   // over the red cannon onto the red horse
        Assert.False(blackCannon.CanMove(board, 9, 1, false)); // but it is not black's turn
        Assert.False(blackCannon.CanMove(board, 7, 1, true));  // cannot take without a screen
    }

    [Fact]
    public void PlainPieceCopy_HasNoMovementRule()
    {
        using BoardState board = Load(ChessData.WHITE_BASE_FEN);
        Piece plain = board._GetPieceAt(9, 0)!.Clone();
        Assert.Equal(typeof(Piece), plain.GetType());
        Assert.True(plain.Equals(board._GetPieceAt(9, 0)));
        Assert.ThrowsAny<InvalidOperationException>(() => plain.GenerateAllMove(board));
    }

    [Theory]
    [InlineData(PieceType.HORSE, -1, -1)]
    [InlineData(PieceType.ELEPHANT, -5, 2)]
    [InlineData(PieceType.ROOK, -3, 4)]
    [InlineData(PieceType.CANNON, 12, 4)]
    public void PieceOffTheBoard_ReachesNothing(PieceType type, int row, int col)
    {
        using BoardState board = Load(ChessData.WHITE_BASE_FEN);
        Piece piece = new PieceBuilder().Type(type).Color(ChessColor.WHITE).Position(row, col).Build();
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 9; c++)
                Assert.False(piece.CanMove(board, r, c, true));
        piece.Dispose();
        Assert.False(piece.CanMove(board, 0, 0, true));
        Assert.Null(piece.Position);
    }
}
