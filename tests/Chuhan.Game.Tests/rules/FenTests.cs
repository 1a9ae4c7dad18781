/*
 * Exercises FenUtils and BoardState as readers and writers of FEN text. Loading is lenient,
 * skipping unknown letters and falling back to defaults for unreadable counters, while
 * ValidateFull refuses text of the wrong shape or length. Board tests load a text, then look at
 * the board or at what it writes back; the remaining ones pin the helpers for letters, piece ids,
 * field splitting and grids directly.
 */
using Chuhan.Game.Rules;
using static Chuhan.Game.Tests.Rules.RulesTestBoards;

namespace Chuhan.Game.Tests.Rules;

public class FenTests
{
    [Theory]
    [InlineData(ChessData.WHITE_BASE_FEN)]
    [InlineData("r1bakab1r/9/1cn4c1/p1p1p1p1p/9/9/P1P1P1P1P/1C2C1N2/9/RNBAKAB1R b - - 3 2")]
    [InlineData("3k5/9/9/9/9/9/9/9/9/4K4 w - - 120 61")]
    public void WriteReadWrite_GivesTheSameText(string fen)
    {
        using BoardState board = Load(fen);
        Assert.Equal(fen, board._ToFen());
        using BoardState again = Load(board._ToFen());
        // A second round from the written text shows that writing is stable and that the first
        // load lost nothing.
        Assert.Equal(fen, again._ToFen());
    }

    [Theory]
    [InlineData("b", ChessColor.BLACK)]
    [InlineData("W", ChessColor.BLACK)]
    [InlineData("w", ChessColor.WHITE)]
    public void SideField_OnlyLowerCaseWIsRed(string side, ChessColor expected)
    {
        using BoardState board = Load($"{ChessData.RAW_FEN} {side} - - 0 1");
        Assert.Equal(expected, board.CurrentSide);
    }

    [Fact]
    public void SetupLetters_LoadTheSamePosition()
    {
        const string setup = "rheakaehr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RHEAKAEHR w - - 0 1";
        using BoardState board = Load(setup);
        // H and E are accepted for horse and elephant, but the board writes N and B.
        Assert.Equal(ChessData.WHITE_BASE_FEN, board._ToFen());
        // The converter on its own also trims both ends, so its result can be compared as a whole.
        Assert.Equal(ChessData.WHITE_BASE_FEN, FenUtils.ConvertToFENCMLO("  " + setup + " "));
        Assert.Null(FenUtils.ConvertToFENCMLO(null));
    }

    [Fact]
    public void BoardAndSideOnly_DefaultsTheCounters()
    {
        using BoardState board = Load($"{ChessData.RAW_FEN} b");
        Assert.Equal((0, 1), (board.HalfmoveCLock, board.FullmoveNumber));
        Assert.Equal(ChessColor.BLACK, board.CurrentSide);
    }

    [Fact]
    public void UnknownLettersAreSkipped_AndOverlongRanksDropPieces()
    {
        using BoardState board = Load("xk8/9/9/9/9/9/9/9/9/4K4R w");
        // The x takes up no column, so the king lands on column 0. Its value 9 is the black king,
        // 8 + 1.
        Assert.Equal(9, board._GetBoardVal(0, 0));
        // In "4K4R" the king and the empties fill columns 0 to 8; the rook would fall on column 9
        // and is dropped, which leaves the two kings.
        Assert.Equal(2, board.ListPieces.Count);
    }

    [Theory]
    [InlineData("99999999999999999999", "7", 0, 7)] // passes the validator, does not fit an int
    [InlineData("-80", "3", 0, 3)]
    [InlineData("5", "x", 5, 1)]
    [InlineData("٣", "2", 0, 2)] // a digit of another script
    public void UnreadableCounter_KeepsItsDefault(string half, string full, int expectedHalf, int expectedFull)
    {
        using BoardState board = Load($"3k5/9/9/9/9/9/9/9/9/4K4 w - - {half} {full}");
        // The counters are read independently: an unreadable one falls back to 0 for half moves or
        // 1 for full moves, and the other keeps its value.
        Assert.Equal((expectedHalf, expectedFull), (board.HalfmoveCLock, board.FullmoveNumber));
        // Whatever was read, the text written back must validate.
        Assert.True(FenUtils.ValidateFull(board._ToFen()));
    }

    [Theory]
    [InlineData(ChessData.WHITE_BASE_FEN, true)]
    [InlineData(ChessData.RAW_FEN + " w", true)]
    [InlineData("  " + ChessData.RAW_FEN + " b  ", true)]
    [InlineData("rheakaehr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RHEAKAEHR w - - 0 1", true)]
    [InlineData("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/RNBAKABNR w - - 0 1", false)] // nine ranks
    [InlineData("rnbakabnr1/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1", false)] // ten characters
    [InlineData(ChessData.RAW_FEN + " r - - 0 1", false)]
    [InlineData(ChessData.RAW_FEN + " w - - 0", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ValidateFull_Cases(string? fen, bool expected)
    {
        Assert.Equal(expected, FenUtils.ValidateFull(fen));
    }

    [Fact]
    public void ValidateFull_RefusesTextOf128CharactersOrMore()
    {
        bool sawShort = false, sawLong = false;
        // Only the blanks grow: 59 characters of board plus 10 others give 69, rising by 8 to 149.
        // The limit falls between 125 and 133, so both outcomes occur, and the flags prove it.
        for (int extra = 0; extra <= 80; extra += 8)
        {
            string fen = ChessData.RAW_FEN + " w" + new string(' ', extra + 1) + "- - 0 1";
            Assert.Equal(fen.Length < FenUtils.MaxFenLen, FenUtils.ValidateFull(fen));
            sawShort |= fen.Length < 128;
            sawLong |= fen.Length >= 128;
        }
        Assert.True(sawShort && sawLong);
    }

    [Fact]
    public void RawFen_KeepsBoardAndSide()
    {
        Assert.Equal(ChessData.RAW_FEN + " w", FenUtils.GetRawFen(ChessData.WHITE_BASE_FEN));
        Assert.Equal(ChessData.RAW_FEN + " b", FenUtils.GetRawFen("  " + ChessData.RAW_FEN + " \t b   - - 0 1"));
        // A text without a side field gets none added.
        Assert.Equal(ChessData.RAW_FEN, FenUtils.GetRawFen(ChessData.RAW_FEN));
        Assert.Null(FenUtils.GetRawFen(null));
    }

    [Fact]
    public void SubFen_CollapsesWhiteSpace()
    {
        Assert.Equal(["a", "b", "c"], FenUtils.SubFen("a \t b\n\nc"));
        // Leading white space yields an empty first field, so the board is field 0 only in trimmed
        // text.
        Assert.Equal(["", "a"], FenUtils.SubFen("  a"));
    }

    [Theory]
    [InlineData('K', PieceType.KING)]
    [InlineData('n', PieceType.HORSE)]
    [InlineData('H', PieceType.HORSE)]
    [InlineData('e', PieceType.ELEPHANT)]
    [InlineData('B', PieceType.ELEPHANT)]
    [InlineData('x', PieceType.EMPTY)]
    [InlineData('1', PieceType.EMPTY)]
    public void PieceCharToType_Letters(char ch, PieceType expected) => Assert.Equal(expected, FenUtils.PieceCharToType(ch));

    /// <summary>
    /// Red ids run from 1 to 7 and black ids are 8 higher: 3 is the red horse, 11 the black one. 0,
    /// 8 and 16 belong to neither side and give a space.
    /// </summary>
    [Theory]
    [InlineData(3, 'N')]
    [InlineData(6, 'B')]
    [InlineData(11, 'n')]
    [InlineData(15, 'p')]
    [InlineData(8, ' ')]
    [InlineData(0, ' ')]
    [InlineData(16, ' ')]
    public void PieceIdToChar_Letters(int id, char expected) => Assert.Equal(expected, FenUtils.PieceIdToChar(id));

    [Fact]
    public void FromBoard_SkipsCellsThatAreNoPiece()
    {
        int[,] grid = new int[10, 9];
        grid[0, 4] = 9;
        grid[0, 6] = 8;  // no piece: skipped, not counted as empty
        grid[9, 4] = 1;
        grid[9, 0] = -3; // counts as empty
        // The top row has four empties, the king, one empty, the skipped cell and two empties, so
        // the last run is 1 + 2 = 3 and the rank describes only 8 points. On the bottom row -3
        // joins the run of empties, giving the full "4K4".
        Assert.Equal("4k3/9/9/9/9/9/9/9/9/4K4", FenUtils.FromBoard(grid));
    }
}
