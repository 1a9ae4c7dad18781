/*
 * Covers the grid used to set up a position, where ChessParser holds integer piece codes and
 * FenParser fills it from FEN text. It checks the codes and letters, the side to move, the tests
 * that refuse a position because of its kings, and the conversion from code to type and colour.
 * Text written by the parser is also loaded into a BoardState, since the two must understand each
 * other.
 */
using Chuhan.Game.Rules;
using SetupRules = Chuhan.Game.Rules.Rules;

namespace Chuhan.Game.Tests.Rules;

public class SetupGridTests
{
    private static ChessParser Parse(string fen, bool isPreview = false)
    {
        ChessParser parser = new();
        Assert.NotNull(FenParser.Parser(parser, fen, isPreview));
        return parser;
    }

    [Fact]
    public void StartFen_UsesSetupCodesAndWritesSetupLetters()
    {
        ChessParser parser = Parse(ChessData.WHITE_BASE_FEN);
        Assert.Equal((int)CHESS_PIECE.B_ROOK_R, parser._GetBoardVal(0, 0));
        Assert.Equal((int)CHESS_PIECE.B_HORSE_H, parser._GetBoardVal(0, 1));
        Assert.Equal((int)CHESS_PIECE.R_KING_K, parser._GetBoardVal(9, 4));
        Assert.Equal((int)CHESS_PIECE.R_ELEPHANT_E, parser._GetBoardVal(9, 2));
        // A row past the last one gives -1 instead of throwing.
        Assert.Equal(-1, parser._GetBoardVal(10, 0));
        Assert.Equal("rheakaehr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RHEAKAEHR w - - 0 1", parser.ToFen());
        using BoardState board = new();
        board.FromFen(parser.ToFen());
        // The setup grid writes horses and elephants as h and e, and BoardState reads those but
        // writes n and b, so the standard FEN comes back.
        Assert.Equal(ChessData.WHITE_BASE_FEN, board._ToFen());
    }

    [Theory]
    [InlineData("r", ChessColor.WHITE)]
    [InlineData("R", ChessColor.WHITE)]
    [InlineData("W", ChessColor.WHITE)]
    [InlineData("b", ChessColor.BLACK)]
    [InlineData("x", ChessColor.BLACK)] // unchanged from the preset
    public void SideLetter_OfTheSetupGrid(string side, ChessColor expected)
    {
        // Black is preset so that a White result proves the letter was read, while the unknown "x"
        // shows the preset surviving.
        ChessParser parser = new() { CChessColor = ChessColor.BLACK };
        FenParser.Parser(parser, $"{ChessData.RAW_FEN} {side}", false);
        Assert.Equal(expected, parser.CChessColor);
        Assert.EndsWith(expected == ChessColor.BLACK ? " b - - 0 1" : " w - - 0 1", parser.ToFen());
    }

    /// <summary>
    /// The FEN says White to move, yet with the preview flag the preset Black must stay.
    /// </summary>
    [Fact]
    public void Preview_LeavesTheSideAlone()
    {
        ChessParser parser = new() { CChessColor = ChessColor.BLACK };
        FenParser.Parser(parser, ChessData.WHITE_BASE_FEN, true);
        Assert.Equal(ChessColor.BLACK, parser.CChessColor);
    }

    /// <summary>
    /// A text that begins with the space has an empty board field and is refused with null, like
    /// null or empty text.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" rnbakabnr")]
    [InlineData(" w")]
    public void Parser_NeedsABoardFieldAndASpace(string? fen) => Assert.Null(FenParser.Parser(new ChessParser(), fen, false));

    [Theory]
    [InlineData(ChessData.WHITE_BASE_FEN, false)]
    [InlineData("4k4/9/9/9/9/9/9/9/9/3K5 w", false)]
    [InlineData("4k4/9/9/9/9/9/9/9/9/4K4 w", true)]   // kings facing
    [InlineData("4k4/4p4/9/9/9/9/9/9/9/4K4 w", false)]
    [InlineData("4k4/9/9/9/9/9/9/9/9/9 w", true)]     // red king missing
    [InlineData("9/9/9/9/4k4/9/9/9/9/4K4 w", true)]   // black king outside its palace
    public void KingBye_OnTheSetupGrid(string fen, bool refused) => Assert.Equal(refused, SetupRules.IsKingBye(Parse(fen)));

    /// <summary>
    /// These pairs are column first, the reverse of _GetBoardVal(row, col). After Reset there is no
    /// king to find and the position is (-1, -1).
    /// </summary>
    [Fact]
    public void KingPositions_AreColumnThenRow()
    {
        ChessParser parser = Parse(ChessData.WHITE_BASE_FEN);
        Assert.Equal((4, 9), SetupRules.GetPosOfKingRed(parser));
        Assert.Equal((4, 0), SetupRules.GetPosOfKingBlack(parser));
        parser.Reset();
        Assert.Equal((-1, -1), SetupRules.GetPosOfKingRed(parser));
        Assert.Equal((-1, -1), parser.lastSelectPos);
    }

    /// <summary>
    /// Codes 1 to 7 are Black's and 8 to 14 Red's in the same order of types, so a red code is the
    /// black one plus 7: king 1 and 8, pawn 7 and 14.
    /// </summary>
    [Theory]
    [InlineData(1, PieceType.KING, ChessColor.BLACK)]
    [InlineData(7, PieceType.PAWN, ChessColor.BLACK)]
    [InlineData(8, PieceType.KING, ChessColor.WHITE)]
    [InlineData(13, PieceType.ELEPHANT, ChessColor.WHITE)]
    [InlineData(14, PieceType.PAWN, ChessColor.WHITE)]
    public void SetupCodes_Convert(int code, PieceType type, ChessColor color)
    {
        Assert.Equal(type, BoardUtils._GetTypeOfChess(code));
        Assert.Equal(type, BoardUtils._GetChessTypeFromChessType(code));
        Assert.Equal(color, BoardUtils._GetColorOfChess(code));
        Assert.Equal(color, BoardUtils._GetColorFromChessType(code));
        Assert.Equal(code, FenParser.GetValForChess(FenParser.GetChessChar(code)[0]));
    }

    /// <summary>
    /// The two type lookups agree on valid codes but cannot be swapped outside 1 to 14: one gives
    /// EMPTY for 15, the other PAWN for 0. An unknown letter gives -1, and the standard letters N
    /// and b are read as well.
    /// </summary>
    [Fact]
    public void SetupCodes_OutsideTheRange()
    {
        Assert.Equal(PieceType.EMPTY, BoardUtils._GetTypeOfChess(15));
        Assert.Equal(PieceType.PAWN, BoardUtils._GetChessTypeFromChessType(0));
        Assert.Equal(string.Empty, FenParser.GetChessChar(0));
        Assert.Equal(-1, FenParser.GetValForChess('x'));
        Assert.Equal(10, FenParser.GetValForChess('N'));
        Assert.Equal(6, FenParser.GetValForChess('b'));
    }
}
