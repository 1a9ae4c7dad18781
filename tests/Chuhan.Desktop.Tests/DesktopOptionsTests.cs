/*
 * Checks how command-line arguments become DesktopOptions and where the data folder lands. The
 * tests call Parse directly with argument arrays, so no window or process starts. A good command
 * line yields options and an empty error; a refused one yields null and a reason.
 */
namespace Chuhan.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void TheScreenshotOptionsAreRead()
    {
        // The arguments count from one and the options from zero: piece set 2 is read as 1 and
        // board background 1 as 0. The scene name comes back in capitals, and the piece
        // background, not given here, stays null.
        DesktopOptions? o = DesktopOptions.Parse(new[]
        {
            "--screenshot", "out.png", "--scene", "two_player", "--fen", "3k5/9/9/9/9/9/9/9/9/4K4 w - - 0 1", "--size", "600x1000",
            "--piece-set", "2", "--board-bg", "1", "--data-dir", "/tmp/x", "--bench-frames", "50", "--review-list", "40",
        }, out string error);
        Assert.NotNull(o);
        Assert.Equal("", error);
        Assert.Equal("out.png", o!.ScreenshotFile);
        Assert.Equal("TWO_PLAYER", o.SceneName);
        Assert.Equal("3k5/9/9/9/9/9/9/9/9/4K4 w - - 0 1", o.Fen);
        Assert.Equal((600, 1000), (o.Width, o.Height));
        Assert.Equal(1, o.PieceSet);
        Assert.Equal(0, o.BoardBackground);
        Assert.Equal(40, o.ReviewList);
        Assert.Null(o.PieceBackground);
        Assert.Equal(50, o.BenchFrames);
        Assert.Equal("/tmp/x", o.DataDir);
    }

    [Fact]
    public void Without_a_scene_the_start_up_screen_opens()
    {
        DesktopOptions? o = DesktopOptions.Parse(Array.Empty<string>(), out _);
        Assert.Equal("LOADING", o!.SceneName);
        Assert.Equal("HOME", DesktopOptions.Parse(new[] { "--scene", "home" }, out _)!.SceneName);
    }

    /// <summary>
    /// The rows cover missing values, numbers outside their range, an unknown option and puzzles
    /// without a usable category or number.
    /// </summary>
    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--bench-frames", "0")]
    [InlineData("--bench-frames", "-3")]
    [InlineData("--size", "540")]
    [InlineData("--size", "10x10")]
    [InlineData("--piece-set", "3")]
    [InlineData("--nonsense")]
    [InlineData("--review-list", "1001")]
    [InlineData("--review-list", "-1")]
    [InlineData("--puzzle", "EASY")]
    [InlineData("--puzzle", "NONE:1")]
    [InlineData("--puzzle", "EASY:0")]
    [InlineData("--puzzle", "6:2")]
    public void BadArgumentsAreRefusedWithAReason(params string[] args)
    {
        // Only the presence of a reason is checked, so its wording may change freely.
        Assert.Null(DesktopOptions.Parse(args, out string error));
        Assert.NotEqual("", error);
    }

    /// <summary>
    /// The category matches in either case, and the number is kept as typed, not shifted to zero.
    /// </summary>
    [Theory]
    [InlineData("hard:3", Chuhan.Game.Storage.END_GAME_LEVEL.HARD, 3)]
    [InlineData("FUNNY:100", Chuhan.Game.Storage.END_GAME_LEVEL.FUNNY, 100)]
    public void A_puzzle_is_named_by_its_category_and_number(string text, Chuhan.Game.Storage.END_GAME_LEVEL level, int number)
    {
        DesktopOptions o = DesktopOptions.Parse(["--scene", "END_GAME", "--puzzle", text], out string error)!;
        Assert.Equal("", error);
        Assert.Equal((level, number), o.Puzzle);
    }

    /// <summary>
    /// The first row also lacks both kings, yet the rook count is what gets reported, so the order
    /// of the checks matters. In the second, 4K3 makes 4 + 1 + 3 = 8 points, and ranks count from
    /// the top.
    /// </summary>
    [Theory]
    [InlineData("RRRRRRRRR/RRRRRRRRR/RRRRRRRRR/RRRRRRRRR/RRRRRRRRR/RRRRRRRRR/RRRRRRRRR/RRRRRRRRR/RRRRRRRRR/RRRRRRRRR w",
        "--fen: red has more than 2 rooks")]
    [InlineData("3k5/9/9/9/9/9/9/9/9/4K3 w", "--fen: rank 10 has 8 points, not 9")]
    [InlineData("9/9/9/9/9/9/9/9/9/4K4 w", "--fen: black has no king")]
    [InlineData("4k4/9/9/9/9/9/9/9/9/4K4 w", "--fen: the kings face each other on an open file")]
    public void A_position_that_cannot_be_played_is_refused_with_its_first_fault(string fen, string expected)
    {
        Assert.Null(DesktopOptions.Parse(["--fen", fen], out string error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void TheDataFolderFollowsXdgUnlessOverridden()
    {
        // The default folder depends on the environment, so only its last part is compared.
        Assert.Equal(Path.GetFullPath("/tmp/override"), Platform.DesktopPaths.DataFolder("/tmp/override"));
        Assert.EndsWith(Path.Combine("", "chuhan"), Platform.DesktopPaths.DataFolder(null), StringComparison.Ordinal);
    }
}
