namespace Chuhan.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void TheScreenshotOptionsAreRead()
    {
        DesktopOptions? o = DesktopOptions.Parse(new[]
        {
            "--screenshot", "out.png", "--scene", "two_player", "--fen", "4k4/9/9/9/9/9/9/9/9/4K4 w - - 0 1", "--size", "600x1000",
            "--piece-set", "2", "--board-bg", "1", "--data-dir", "/tmp/x", "--bench-frames", "50",
        }, out string error);
        Assert.NotNull(o);
        Assert.Equal("", error);
        Assert.Equal("out.png", o!.ScreenshotFile);
        Assert.Equal("TWO_PLAYER", o.SceneName);
        Assert.Equal("4k4/9/9/9/9/9/9/9/9/4K4 w - - 0 1", o.Fen);
        Assert.Equal((600, 1000), (o.Width, o.Height));
        Assert.Equal(1, o.PieceSet);
        Assert.Equal(0, o.BoardBackground);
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

    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--bench-frames", "0")]
    [InlineData("--bench-frames", "-3")]
    [InlineData("--size", "540")]
    [InlineData("--size", "10x10")]
    [InlineData("--piece-set", "3")]
    [InlineData("--nonsense")]
    public void BadArgumentsAreRefusedWithAReason(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out string error));
        Assert.NotEqual("", error);
    }

    [Fact]
    public void TheDataFolderFollowsXdgUnlessOverridden()
    {
        Assert.Equal(Path.GetFullPath("/tmp/override"), Platform.DesktopPaths.DataFolder("/tmp/override"));
        Assert.EndsWith(Path.Combine("", "chuhan"), Platform.DesktopPaths.DataFolder(null), StringComparison.Ordinal);
    }
}
