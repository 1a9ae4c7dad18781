/*
 * Tests the rule that a side loses by checking without a break: at seven checks with one piece, at
 * fourteen with two. The board keeps a run of consecutive checks and a credit on each checking
 * piece, and both are stored in the game record as well. Some tests play a rook chase through
 * RecordedGame, others restore the counters and credits from stored values.
 */
using Chuhan.Game.Rules;

namespace Chuhan.Game.Tests.Rules;

public class PerpetualCheckTests
{
    // A red rook chases the black king between e9 and e8, checking on every move.
    private const string Chase = "4k4/9/9/9/9/8R/9/9/9/3K5 w - - 0 1";

    /// <summary>
    /// Red's checks sit at even indexes and Black's replies at odd ones, so check n is entry 2(n -
    /// 1) and its reply entry 2n - 1. The last check has no reply.
    /// </summary>
    private static readonly string[] ChaseMoves = ["i4i9", "e9e8", "i9i8", "e8e9", "i8i9", "e9e8", "i9i8", "e8e9",
        "i8i9", "e9e8", "i9i8", "e8e9", "i8i9"];

    [Fact]
    public void The_seventh_consecutive_check_by_one_piece_loses_for_the_checking_side()
    {
        using var game = new RecordedGame(Chase);
        for (int check = 1; check <= 7; check++)
        {
            game.Play(ChaseMoves[2 * (check - 1)]);
            Assert.Equal(check, game.Board.CountCaptureRival);
            Assert.Equal(ChessColor.BLACK, game.Board.CurrentSide);
            Assert.Equal(check >= 7, game.Board._InvalidCaptureKing());
            // The warning comes one check before the loss, at six.
            Assert.Equal(check >= 6, game.Board._WarringInvalidCaptureKing(ChessColor.BLACK));
            Assert.Equal(1, game.Board._CountPieceCaptureKing(ChessColor.BLACK));
            if (check < 7) game.Play(ChaseMoves[2 * check - 1]);
        }
        // A credit reads row, column, count: the rook ends on i9, which is row 0, column 8, with
        // seven checks.
        Assert.Equal(("0,8,7", ""), (game.Record._GetCurrentGame()!.PieceCaptureKingYou, game.Record._GetCurrentGame()!.PieceCaptureKingRival));
        Assert.Equal(7, game.Record._GetCurrentGame()!.CountCaptureRival);
    }

    [Fact]
    public void A_quiet_move_resets_the_run_and_the_movers_credits()
    {
        using var game = new RecordedGame(Chase);
        game.Play("i4i9", "e9e8", "i9i8", "e8e9");
        Assert.Equal(2, game.Board.CountCaptureRival);
        game.Play("i8h8"); // no check
        Assert.Equal(0, game.Board.CountCaptureRival);
        Assert.Equal(0, game.Board._CountPieceCaptureKing(ChessColor.BLACK));
        Assert.Equal("", game.Record._GetCurrentGame()!.PieceCaptureKingRival);
    }

    /// <summary>
    /// Both cases restore the same credits, five for the rook on i4 and two for the one on a1. Only
    /// the length of the run differs, so that decides the result.
    /// </summary>
    [Theory]
    [InlineData(13, false)]
    [InlineData(14, true)]
    public void Two_checking_pieces_need_fourteen_checks(int checks, bool loses)
    {
        BoardState board = new();
        // Black to move, credits for two red pieces restored from their stored text.
        board.FromFen("4k4/9/9/9/9/8R/9/9/R8/3K5 b - - 0 1", "i4i9", -1, 0, checks, "", "5,8,5-8,0,2");
        Assert.Equal(0, board._CountPieceCaptureKing(ChessColor.BLACK));
        // Which side the stored credits go to depends on MyColor, so it must be set before
        // FromFen. The same credit text gave no checking pieces in the load above.
        board.MyColor = ChessColor.BLACK;
        board.FromFen("4k4/9/9/9/9/8R/9/9/R8/3K5 b - - 0 1", "i4i9", -1, checks, 0, "", "5,8,5-8,0,2");
        Assert.Equal(2, board._CountPieceCaptureKing(ChessColor.BLACK));
        Assert.Equal(5, board._GetPieceAt(5, 8)!.CountCapture);
        Assert.Equal(loses, board._InvalidCaptureKing());
    }

    [Fact]
    public void A_stored_credit_gives_that_many_checks_to_the_piece_on_its_point()
    {
        BoardState board = RulesTestBoards.Load("4k4/9/9/9/9/9/9/9/9/3K5 w - - 0 1");
        // The colour here is the side that owns the credited piece, whereas _CountPieceCaptureKing
        // takes the side being checked.
        board.LoadInfoPieceCaptureKing(ChessColor.BLACK, "0,4,3");
        Assert.Equal(3, board._GetPieceAt(0, 4)!.CountCapture);
        board._AddPieceCapture(ChessColor.WHITE, -1, 3, 2);
        // Blank text leaves White's king without credit and must not touch Black's.
        board.LoadInfoPieceCaptureKing(ChessColor.WHITE, "  ");
        Assert.Equal(0, board._GetPieceAt(9, 3)!.CountCapture);
        Assert.Equal("0,4,3", board._GetInfoPieceCaptureKing(ChessColor.BLACK));
    }

    /// <summary>
    /// With the black king on e8, i9i8 checks along the rank and is listed, while i9h9 gives no
    /// check and is not.
    /// </summary>
    [Fact]
    public void Banned_moves_are_the_credited_pieces_moves_that_check_again()
    {
        using var game = new RecordedGame(Chase);
        game.Play("i4i9", "e9e8");
        List<string> banned = game.Board._ListInvalidCaptureKing(ChessColor.BLACK);
        Assert.Contains("i9i8", banned);
        Assert.Contains("i9e9", banned); // along the file onto the king's old point, checking down the file
        Assert.DoesNotContain("i9h9", banned);
        Assert.All(banned, m => Assert.StartsWith("i9", m));
    }
}
