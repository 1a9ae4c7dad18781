/*
 * Constants for the opening layout and the upper-case piece letters; nothing here parses or checks
 * them.
 */
namespace Chuhan.Game.Rules;

/// <summary>The start position and the FEN piece letters.</summary>
public static class ChessData
{
    public const string WHITE_BASE_FEN = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1";
    public const string RAW_FEN = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR";

    public const char KING = 'K';
    public const char ADVISOR = 'A';
    public const char ELEPHANT = 'E';
    /// <summary>
    /// FenParser reads B and E alike as code 13; the start FENs above write b and B.
    /// </summary>
    public const char ELEPHANT_TWO = 'B';
    public const char ROOK = 'R';
    public const char CANNON = 'C';
    public const char HORSE = 'H';
    public const char HORSE_TWO = 'N';
    public const char PAWN = 'P';
}
