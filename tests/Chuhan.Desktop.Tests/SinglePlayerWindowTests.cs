namespace Chuhan.Desktop.Tests;

/// <summary>The game against the computer in the real window: the person's move is answered and the hint button is there.</summary>
public sealed class SinglePlayerWindowTests
{
    private const int W = 540, H = 960;

    [SkippableFact]
    public void The_single_player_screen_opens_plays_the_scripted_move_and_shows_its_hint_button()
    {
        DisplayLauncher? launcher = DisplayLauncher.Find();
        Skip.If(launcher is null, "no display: neither DISPLAY nor xvfb-run is available");
        string folder = Path.Combine(Path.GetTempPath(), "chuhan-single-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            PngImage two = launcher!.Shot(folder, "two", W, H, ["--scene", "TWO_PLAYER"]);
            PngImage single = launcher.Shot(folder, "single", W, H, ["--scene", "SINGLE_PLAYER", "--level", "111", "--moves", "h2e2"]);
            Assert.Equal((W, H), (single.Width, single.Height));
            // The person's row holds the hint button on this screen only.
            (byte sr, byte sg, byte sb) = single.Pixel(326, 822);
            (byte tr, byte tg, byte tb) = two.Pixel(326, 822);
            Assert.True(Math.Abs(sr - tr) + Math.Abs(sg - tg) + Math.Abs(sb - tb) > 30, $"hint button {sr},{sg},{sb} vs {tr},{tg},{tb}");
            // The cannon left h2 (the empty point shows the board's wood there, not a piece's disc).
            Assert.NotEqual(two.Pixel(437, 600), single.Pixel(437, 600));
        }
        finally
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
