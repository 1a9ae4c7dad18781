/*
 * Checks when _CheckDraw ends a game and when _CheckLose finds a side without a move. Draw rules
 * have a fixed order, and the first that matches is the answer. The table therefore holds cases on
 * both sides of a limit, such as 74 and 75 plies, and cases that meet several rules at once.
 * _CheckLose also notes a sole legal move in IsOneMove and OneMove.
 */
using Chuhan.Game.Rules;

namespace Chuhan.Game.Tests.Rules;

public class DrawAndLoseRulesTests
{
    /// <summary>
    /// The first string is only the failure message. The last two FEN fields are the halfmove clock
    /// and the full move number. Advisors, elephants and a single cannon a side are too little to
    /// win; a rook, a second cannon or a pawn beside the cannon is enough to play on.
    /// </summary>
    public static TheoryData<string, string, DrawType> DrawBoards() => new()
    {
        { "kings with advisors and elephants", "3ak4/4a4/4b4/9/9/9/9/4B4/4A4/3AK4 w - - 0 1", DrawType.LIGHT_PIECE },
        { "bare kings", "3k5/9/9/9/9/9/9/9/9/4K4 w - - 0 1", DrawType.LIGHT_PIECE },
        { "cannon against advisors", "3k5/4c4/9/9/9/9/9/9/4A4/3AK4 w - - 0 1", DrawType.LIGHT_PIECE },
        { "advisors against cannon", "3ak4/4a4/9/9/9/9/9/9/4C4/3K5 w - - 0 1", DrawType.LIGHT_PIECE },
        { "cannon against cannon", "3k5/4c4/9/9/9/9/9/9/4C4/5K3 w - - 0 1", DrawType.LIGHT_PIECE },
        { "cannon and pawn against bare king", "3k5/9/9/9/9/9/4P4/9/4C4/5K3 w - - 0 1", DrawType.NONE },
        { "two cannons against bare king", "3k5/9/9/9/9/9/9/9/3CC4/5K3 w - - 0 1", DrawType.NONE },
        { "rook against bare king", "3k5/9/9/9/9/9/9/9/4R4/5K3 w - - 0 1", DrawType.NONE },
        { "74 plies without progress", "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 74 40", DrawType.NONE },
        { "75 plies without progress", "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 75 40", DrawType.NO_EVOLUTION },
        { "move 299", "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 299", DrawType.NONE },
        { "move 300", "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 300", DrawType.MAX_MOVE },
        { "bare material before the clock", "3k5/9/9/9/9/9/9/9/9/4K4 w - - 80 300", DrawType.LIGHT_PIECE },
        { "no progress before the move limit", "3k5/9/9/9/9/9/9/9/4R4/5K3 w - - 80 300", DrawType.NO_EVOLUTION },
    };

    [Theory]
    [MemberData(nameof(DrawBoards))]
    public void Draw_check_applies_bare_material_then_no_progress_then_the_move_limit(string why, string fen, DrawType expected)
    {
        BoardState board = RulesTestBoards.Load(fen);
        Assert.True(expected == board._CheckDraw(), why);
    }

    [Theory]
    [InlineData(ChessColor.WHITE, 300, DrawType.MAX_MOVE)]
    [InlineData(ChessColor.BLACK, 300, DrawType.NONE)]
    [InlineData(ChessColor.BLACK, 301, DrawType.MAX_MOVE)]
    public void A_player_with_black_reaches_the_move_limit_one_move_later(ChessColor myColor, int fullMove, DrawType expected)
    {
        // MyColor is set before the load and has to survive it. With black the limit is 301, so
        // move 300 still gives NONE.
        BoardState board = new() { MyColor = myColor };
        board.FromFen($"rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 {fullMove}");
        Assert.Equal(expected, board._CheckDraw());
    }

    [Theory]
    [InlineData("mate by two rooks", "R3k4/R8/9/9/9/9/9/9/9/3K5 b - - 0 1")]
    [InlineData("no legal move without check", "3k5/R8/9/9/9/9/9/9/9/4K4 b - - 0 1")]
    public void A_side_without_a_legal_move_has_lost(string why, string fen)
    {
        BoardState board = RulesTestBoards.Load(fen);
        // Having no move loses even without check: in the second position the rook covers d8, and
        // on e9 the king would face the red king.
        Assert.True(board._CheckLose() == WinLoseType.CANT_MOVE, why);
        // No move at all must not count as a single one.
        Assert.False(board.IsOneMove);
    }

    [Fact]
    public void A_single_legal_move_is_noted_for_the_computer()
    {
        // The black king can only step down the file; every other point is covered.
        BoardState board = RulesTestBoards.Load("R2k5/9/9/9/9/9/9/9/9/4K4 b - - 0 1");
        // The rook on a9 gives check along the rank and still covers e9, so d8 is the only way out
        // and the game goes on.
        Assert.Equal(WinLoseType.NONE, board._CheckLose());
        Assert.True(board.IsOneMove);
        Assert.Equal("d9d8", board.OneMove);

        Assert.Equal(WinLoseType.NONE, RulesTestBoards.Load(ChessData.WHITE_BASE_FEN)._CheckLose());
        Assert.False(RulesTestBoards.Load(ChessData.WHITE_BASE_FEN).IsOneMove);
    }
}
