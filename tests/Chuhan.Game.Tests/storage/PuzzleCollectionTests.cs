using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Tests.Storage;

/// <summary>The shipped puzzles are real: every solution move is legal, every reply forced, and the last move mates.</summary>
public class PuzzleCollectionTests
{
    public static TheoryData<int> PuzzleIds()
    {
        var data = new TheoryData<int>();
        foreach (EndGame e in EndGameCollection.Parse(Assets.CollectionText)) data.Add(e.ID);
        return data;
    }

    [Theory]
    [MemberData(nameof(PuzzleIds))]
    public void Solution_is_legal_forced_and_ends_in_mate(int id)
    {
        EndGame puzzle = EndGameCollection.Parse(Assets.CollectionText).Single(e => e.ID == id);
        using var board = new BoardState();
        board.FromFen(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} - - 0 1", puzzle.Fen));
        Assert.Equal(ChessColor.WHITE, board.CurrentSide);
        Assert.False(board._IsKingBye());
        Assert.False(board._IsCheckMate(ChessColor.BLACK));

        string[] moves = puzzle.Solution!.Split(' ');
        for (int i = 0; i < moves.Length; i++)
        {
            ChessColor side = board.CurrentSide;
            List<string> legal = [.. board._GenerateAllMoves(side).Select(m => m.ToString())];
            Assert.Contains(moves[i], legal);
            if (side == ChessColor.BLACK) Assert.Single(legal);
            board._ApplyMove(ChessBoardUtils.StringToMove(moves[i])!);
            // Red checks with every move.
            if (side == ChessColor.WHITE) Assert.True(board._IsCheckMate(ChessColor.BLACK), $"{moves[i]} gives no check");
        }
        Assert.Equal(ChessColor.BLACK, board.CurrentSide);
        Assert.Equal(0, board.CountCanMove());
    }

    [Fact]
    public void Every_shipped_position_has_a_well_formed_text()
    {
        List<EndGame> all = EndGameCollection.Parse(Assets.CollectionText);
        Assert.True(all.Count >= 5);
        Assert.All(all, e => Assert.Null(EndGameCollection.CheckPosition(e.Fen)));
    }

    [Theory]
    [InlineData("1 | 0 | 0 | 4k4/9 w | a0a1", "10 ranks")]
    [InlineData("1 | 0 | 0 | 4k4/9/9/9/9/9/9/9/9/3K5 w | a0a", "move strings")]
    [InlineData("1 | 30 | 0 | 4k4/9/9/9/9/9/9/9/9/3K5 w | a0a1", "category")]
    [InlineData("1 | 0 | 0 | 4k4/9/9/9/9/9/9/9/9/3X5 w | a0a1", "unknown piece")]
    [InlineData("1 | 0 | 0 | 4k4/9/9/9/9/9/9/9/9/9 w | a0a1", "one king")]
    [InlineData("2 | 0 | 0 | 4k4/9/9/9/9/9/9/9/9/3K5 w | a0a1\n1 | 0 | 0 | 4k4/9/9/9/9/9/9/9/9/3K5 w | a0a1", "increase")]
    [InlineData("1 | 0 | 0 | 4k4/9/9/9/9/9/9/9/9/3K5 | a0a1", "side")]
    public void Malformed_collection_lines_are_refused_with_their_fault(string text, string fault)
    {
        FormatException e = Assert.Throws<FormatException>(() => EndGameCollection.Parse(text));
        Assert.Contains(fault, e.Message);
    }
}
