/*
 * Pins down how move text such as "h7e7" becomes a Move and turns back into text. Reading checks
 * only the length, so being on the board is a separate question that IsValidMove answers. The
 * engine, prefix and split helpers are tested on padded, short and null input.
 */
using Chuhan.Game.Rules;

namespace Chuhan.Game.Tests.Rules;

public class MoveStringTests
{
    [Fact]
    public void StringToMove_AndBack()
    {
        Move move = ChessBoardUtils.StringToMove("h7e7")!;
        // Rows count down from the top while ranks count up: rank 7 is row 9 - 7 = 2, and file h
        // is column 7.
        Assert.Equal((2, 7, 2, 4), (move.fromRow, move.fromCol, move.toRow, move.toCol));
        Assert.Equal("h7e7", move.ToString());
        Assert.Equal("a0i9", ChessBoardUtils.StringToMove(" a0i9 ")!.ToString());
        Move swapped = ChessBoardUtils.SwapStringMove("h7e7")!;
        Assert.Equal((2, 4, 2, 7), (swapped.fromRow, swapped.fromCol, swapped.toRow, swapped.toCol));
    }

    /// <summary>
    /// Length is measured after trimming, so " h7e " counts as three characters.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("h7")]
    [InlineData(" h7e ")]
    public void StringToMove_NeedsFourCharacters(string? text)
    {
        Assert.Null(ChessBoardUtils.StringToMove(text));
        Assert.Null(ChessBoardUtils.SwapStringMove(text));
    }

    [Fact]
    public void OffBoardMoves_AreReadButNotValid()
    {
        Move move = ChessBoardUtils.StringToMove("j0a0")!;
        Assert.Equal(9, move.fromCol);
        Assert.False(ChessBoardUtils.IsValidMove(move));
        Assert.False(ChessBoardUtils.IsValidMove(null));
        Assert.True(ChessBoardUtils.IsValidMove(ChessBoardUtils.StringToMove("i9a0")));
    }

    [Fact]
    public void UnsetMove_WritesEmptyText()
    {
        Assert.Equal(string.Empty, new Move().ToString());
        Assert.Equal(string.Empty, new LastMove().ToString());
        // One negative coordinate is enough to make the text empty.
        Assert.Equal(string.Empty, new Move(-1, 0, 1, 1).ToString());
        Assert.Equal(-1, new LastMove().eatId);
        LastMove last = new(new Move(0, 1, 2, 2), 9);
        LastMove copy = last.Clone();
        // Changing the copy must not reach the original: a shared Move would now write "b9c4".
        copy.move.toRow = 5;
        Assert.Equal(("b9c7", 9), (last.ToString(), copy.eatId));
    }

    [Theory]
    [InlineData("b9c7", "b9c7")]
    [InlineData("  b9c7 ponder h2e2", "b9c7")]
    [InlineData("B9c7", "")]
    [InlineData("b9", "")]
    [InlineData(null, "")]
    public void GetMoveEngine_KeepsAPlainMoveString(string? best, string expected)
        => Assert.Equal(expected, ChessBoardUtils.GetMoveEngine(ChessColor.BLACK, best));

    [Theory]
    [InlineData(" b9c7xx ", "b9c7")]
    [InlineData("b9", "b9")]
    [InlineData("", "")]
    public void ValidStringMove_FirstFourCharacters(string text, string expected)
        => Assert.Equal(expected, ChessBoardUtils._GetValidStringMove(text));

    [Fact]
    public void SplitLastMove_TrimsTheFirstTwoParts()
    {
        Assert.Equal(["h2e2", "x", " y "], ChessBoardUtils.SplitLastMove(" h2e2 , x , y "));
        Assert.Equal(["h2e2"], ChessBoardUtils.SplitLastMove("h2e2"));
    }

    /// <summary>
    /// Tells whether a move occurs somewhere in the text, in either case, unless "none" does too.
    /// It does not promise that StringToMove reads that move, since that takes the first four
    /// characters, here "best".
    /// </summary>
    [Theory]
    [InlineData("b9c7", true)]
    [InlineData("  b9c7  ", true)]
    [InlineData("bestmove B9C7", true)]
    [InlineData("none", false)]
    [InlineData("NONE", false)]
    [InlineData("b9c7 none", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("b9", false)]
    [InlineData(null, false)]
    public void IsValidMoveText(string? text, bool expected) => Assert.Equal(expected, StringUtils._IsValidMove(text));
}
