/*
 * Checks that games survive being written as PGN text and read back, and covers the small
 * decisions made around such files. The round trips build entries from a start position and a list
 * of moves, pass them through ToPgn and FromPgn, and compare the two lists. The remaining tests
 * cover refused text, the result string of a stored review, and telling a bare FEN from a game
 * file.
 */
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Rules.Notation;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.App;

namespace Chuhan.Game.Tests.Play;

public class GameFilesTests
{
    [Theory]
    [InlineData(NotationStyle.ICCS)]
    [InlineData(NotationStyle.WXF)]
    [InlineData(NotationStyle.ZH_HANS)]
    [InlineData(NotationStyle.VI)]
    public void An_exported_game_reads_back_to_the_same_positions(NotationStyle style)
    {
        List<ChessGame> entries = GameFiles.EntriesOf(ChessData.WHITE_BASE_FEN, BoardScreenMoveListTests.LongGame(120, seed: 3));
        var game = new ReplayGame { Entries = entries, Result = PgnGame.RESULT_DRAW, Red = "Li", Black = "Wang" };

        // A fixed date is passed in so that the Date tag checked at the end has a known text.
        string text = GameFiles.ToPgn(game, style, new DateTime(2026, 12, 24));
        ReplayGame back = GameFiles.FromPgn(text, out string? error)!;

        Assert.Null(error);
        Assert.Equal(entries.Select(e => e.Fen), back.Entries.Select(e => e.Fen));
        // Moves are compared as coordinates, so the result must be the same whichever notation the
        // text was written in.
        Assert.Equal(entries.Select(e => e.LastMove), back.Entries.Select(e => e.LastMove));
        Assert.Equal((PgnGame.RESULT_DRAW, "Li", "Wang"), (back.Result, back.Red, back.Black));
        Assert.Contains("[Date \"2026.12.24\"]", text);
    }

    [Fact]
    public void A_game_from_a_set_up_position_keeps_its_start()
    {
        const string start = "3k5/9/9/9/9/9/9/9/4R4/4K4 w - - 0 1";
        List<ChessGame> entries = GameFiles.EntriesOf(start, [ChessBoardUtils.StringToMove("e1f1")!, ChessBoardUtils.StringToMove("d9d8")!]);
        string text = GameFiles.ToPgn(new ReplayGame { Entries = entries }, NotationStyle.WXF, DateTime.Now);
        Assert.Contains("[FEN \"" + start + "\"]", text);
        ReplayGame back = GameFiles.FromPgn(text, out _)!;
        Assert.Equal(start, back.StartFen);
        Assert.Equal(entries[1].CountCaptureYou + entries[1].CountCaptureRival, back.Entries[1].CountCaptureYou + back.Entries[1].CountCaptureRival);
        Assert.Equal(2, back.Plies);
    }

    /// <summary>
    /// The error counts single moves, not numbered pairs. In the second row h2e2 comes again as the
    /// third move, when the piece has already left h2, so the message says move 3 although the text
    /// numbers it 2.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("1. h2e2 h9g7 2. h2e2", "move 3")]
    [InlineData("[Game \"Chinese Chess\"]\n1. C2.5 H8+7", "")]
    public void A_refused_file_says_why(string text, string mentions)
    {
        Assert.Null(GameFiles.FromPgn(text, out string? error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Contains(mentions, error!);
    }

    /// <summary>
    /// The state is relative to the side in Color, while the file's result is relative to red. A
    /// win (1) for color 1 is therefore 0-1, and a loss (-1) for that color is 1-0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "1-0")]
    [InlineData(1, 1, "0-1")]
    [InlineData(-1, 0, "0-1")]
    [InlineData(-1, 1, "1-0")]
    [InlineData(0, 1, "1/2-1/2")]
    public void A_stored_result_seen_from_its_side_becomes_the_files_result(int state, int color, string expected)
        => Assert.Equal(expected, GameFiles.ResultOf(new Review { State = state, Color = color }));

    /// <summary>
    /// A FEN may have white space around it and may stop after the side to move. A FEN inside a tag
    /// does not turn a game file into a bare position.
    /// </summary>
    [Theory]
    [InlineData("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1", true)]
    [InlineData("  3k5/9/9/9/9/9/9/9/4R4/4K4 b\n", true)]
    [InlineData("[Game \"Chinese Chess\"]\n[FEN \"3k5/9/9/9/9/9/9/9/4R4/4K4 w - - 0 1\"]\n1. R5.4", false)]
    [InlineData("1. h2e2 h9g7", false)]
    public void A_bare_position_is_told_from_a_game_file(string text, bool isFen)
    {
        Assert.Equal(isFen, GameFiles.LooksLikeFen(text));
        Assert.Equal(!isFen, GameFiles.LooksLikePgn(text));
    }
}
