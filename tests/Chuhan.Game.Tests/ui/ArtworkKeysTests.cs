/*
 * Pins the text keys that ArtworkKeys builds for piece icons, boards and piece backgrounds, since
 * a changed key would no longer name the same picture. The cases set PIECE_1, whose keys carry the
 * colour, against PIECE_2, which gives both colours the same icon.
 */
using Chuhan.Game.Rules;
using Chuhan.Game.UI;

namespace Chuhan.Game.Tests.UI;

public sealed class ArtworkKeysTests
{
    /// <summary>
    /// The words in the keys are not those of the enum: HORSE gives "knight" and ELEPHANT gives
    /// "bitshop".
    /// </summary>
    [Theory]
    [InlineData(BoardPieceType.PIECE_1, PieceType.KING, true, "PIECES/PIECE_1/ic_red_king")]
    [InlineData(BoardPieceType.PIECE_1, PieceType.ELEPHANT, false, "PIECES/PIECE_1/ic_black_bitshop")]
    [InlineData(BoardPieceType.PIECE_1, PieceType.HORSE, true, "PIECES/PIECE_1/ic_red_knight")]
    [InlineData(BoardPieceType.PIECE_2, PieceType.HORSE, true, "PIECES/PIECE_2/ic_knight")]
    [InlineData(BoardPieceType.PIECE_2, PieceType.HORSE, false, "PIECES/PIECE_2/ic_knight")]
    [InlineData(BoardPieceType.PIECE_2, PieceType.PAWN, false, "PIECES/PIECE_2/ic_pawn")]
    public void IconKeysNameTheSetColourAndKind(BoardPieceType set, PieceType type, bool isRed, string expected)
        => Assert.Equal(expected, ArtworkKeys.Icon(set, (int)type, isRed));

    [Fact]
    public void AKindOutsideTheSevenHasNoIcon()
    {
        // 0 and 8 lie just outside the seven kinds at either end. The answer is an empty key, not
        // an exception.
        Assert.Equal("", ArtworkKeys.Icon(BoardPieceType.PIECE_1, 0, true));
        Assert.Equal("", ArtworkKeys.Icon(BoardPieceType.PIECE_2, 8, false));
    }

    [Fact]
    public void EachSetListsOneIconPerKindAndColourItDraws()
    {
        // Seven kinds in two colours make 14 names, while a set whose colours share their icons
        // has 7. Distinct lets a name be listed twice without failing the count.
        Assert.Equal(14, ArtworkKeys.IconNames(BoardPieceType.PIECE_1).Distinct().Count());
        Assert.Equal(7, ArtworkKeys.IconNames(BoardPieceType.PIECE_2).Distinct().Count());
    }

    [Theory]
    [InlineData(BoardBGType.BG_1, "BG/BOARD/bg_board_01")]
    [InlineData(BoardBGType.BG_2, "BG/BOARD/bg_board_02")]
    public void BoardKeys(BoardBGType bg, string expected) => Assert.Equal(expected, ArtworkKeys.Board(bg));

    /// <summary>
    /// The background's number picks the folder and the side's colour picks the file in it.
    /// </summary>
    [Theory]
    [InlineData(BoardBGPiece.BG_1, true, "BG/PIECES/01/bg_piece_red")]
    [InlineData(BoardBGPiece.BG_2, false, "BG/PIECES/02/bg_piece_black")]
    public void PieceBackgroundKeys(BoardBGPiece bg, bool isRed, string expected)
        => Assert.Equal(expected, ArtworkKeys.PieceBackground(bg, isRed));
}
