using Chuhan.Game.Rules;
using static Chuhan.Game.Tests.Rules.RulesTestBoards;

namespace Chuhan.Game.Tests.Rules;

public class CheckRulesTests
{
    [Fact]
    public void StartPosition_Has44MovesForRedAndNoneForBlack()
    {
        using BoardState board = Load(ChessData.WHITE_BASE_FEN);
        Assert.Equal(44, board._GenerateAllMoves(ChessColor.WHITE).Count);
        Assert.Equal(44, board.CountCanMove());
        Assert.Empty(board._GenerateAllMoves(ChessColor.BLACK));
        board.CurrentSide = ChessColor.BLACK;
        Assert.Equal(44, board.CountCanMove());
    }

    [Fact]
    public void LastPieceBetweenTheKings_CannotLeaveTheFile()
    {
        // The red rook on e4 is all that stands between the kings.
        using BoardState board = Load("4k4/9/9/9/9/4R4/9/9/9/4K4 w");
        Assert.All(MovesOf(board, 5, 4), m => Assert.Equal('e', m[2]));
        Assert.Equal(8, MovesOf(board, 5, 4).Length);
        Assert.False(board._IsKingBye());
        Assert.True(Load("4k4/9/9/9/9/9/9/9/9/4K4 w")._IsKingBye());
    }

    [Fact]
    public void MoveThatOpensTheFile_IsIllegalEvenWhenItGivesCheck()
    {
        // The horse on e5 would check the black king from d7, but that leaves the kings facing.
        using BoardState board = Load("4k4/9/9/9/4N4/9/9/9/9/4K4 w");
        Assert.Empty(MovesOf(board, 4, 4));
        Assert.Null(board._CheckCanMove("e5d7"));
        Assert.Equal(["e0e1", "e0f0", "e0d0"], AllMoves(board));
    }

    [Fact]
    public void KingMayNotStepOntoAnOpenFileWithTheOtherKing()
    {
        using BoardState board = Load("3k5/9/9/9/9/9/9/9/9/4K4 b");
        Assert.Equal(["d9d8"], MovesOf(board, 0, 3));
    }

    [Fact]
    public void PinnedPiece_StillGivesCheck()
    {
        // The red rook on f0 is pinned to its king by the black rook on i0, yet it checks the black king on f9.
        using BoardState board = Load("5k3/9/9/9/9/9/9/9/9/4KR2r b");
        Assert.True(board._IsCheckMate(ChessColor.BLACK));
        Assert.True(board._IsCheckMateRival(ChessColor.WHITE));
        Assert.False(board._IsCheckMate(ChessColor.WHITE));
        // Black's only way out is to take the checking rook.
        Assert.Equal(["i0f0"], AllMoves(board));
        Assert.Equal(1, board.CountCanMove());
        Assert.Equal(["i0f0"], WithCopyPath(() => AllMoves(board)));
    }

    [Fact]
    public void PinnedPiece_MovesOnlyAlongThePin()
    {
        using BoardState board = Load("3k5/9/9/9/9/9/9/9/9/4KR2r w");
        Assert.Equal(["f0g0", "f0h0", "f0i0"], MovesOf(board, 9, 5).Order().ToArray());
    }

    [Theory]
    [InlineData("R3k4/8R/9/9/9/9/9/9/9/3K5 b", true)]         // mate: the rooks cover every point of the king
    [InlineData("4k4/R8/9/9/9/3R1R3/9/9/9/3K5 b", false)]    // no move although not in check
    public void NoLegalMove_IsAnEmptyList(string fen, bool inCheck)
    {
        using BoardState board = Load(fen);
        Assert.Equal(inCheck, board._IsCheckMate(ChessColor.BLACK));
        Assert.Empty(AllMoves(board));
        Assert.Equal(0, board.CountCanMove());
        Assert.Empty(WithCopyPath(() => AllMoves(board)));
    }

    [Fact]
    public void CheckQuery_WithoutAKingIsFalse()
    {
        using BoardState board = Load("9/9/9/9/9/9/9/9/9/R3K4 w");
        Assert.False(board._IsCheckMate(ChessColor.BLACK));
        Assert.False(board._IsCheckMate(null, ChessColor.WHITE));
        Assert.False(board._IsKingBye());
        // With no enemy king every reachable point is a legal move.
        Assert.Equal(9 + 3 + 3, board.CountCanMove());
    }

    [Theory]
    [InlineData("none")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(" h2e2 ")] // the move just made, answered again
    [InlineData("h7e7")] // black's move while red is to move
    [InlineData("h2h0")] // onto its own horse
    [InlineData("a0a9")] // through its own pawn
    [InlineData("z9z9")] // off the board
    public void CheckCanMove_RejectsStaleAndIllegalTexts(string text)
    {
        using BoardState board = new();
        board.FromFen(ChessData.WHITE_BASE_FEN, "h2e2", -1);
        Assert.Null(board._CheckCanMove(text));
    }

    [Fact]
    public void CheckCanMove_AcceptsALegalMove()
    {
        using BoardState board = Load(ChessData.WHITE_BASE_FEN);
        Move move = board._CheckCanMove(" h2e2 ")!;
        Assert.Equal((7, 7, 7, 4), (move.fromRow, move.fromCol, move.toRow, move.toCol));
    }

    [Fact]
    public void BoardsBuiltByHand_StillFollowTheCopyRule()
    {
        // Two red kings: the grid shortcut does not apply and the copy rule decides.
        using BoardState board = Load("3k5/9/9/9/9/9/9/4K4/9/3K5 w");
        Assert.Equal(WithCopyPath(() => AllMoves(board)), AllMoves(board));
        // A piece stacked onto an occupied point.
        board._AddPiece(0, 0, PieceType.ROOK, ChessColor.WHITE);
        board._AddPiece(0, 0, PieceType.CANNON, ChessColor.WHITE);
        Assert.Equal(WithCopyPath(() => AllMoves(board)), AllMoves(board));
    }
}
