namespace Chuhan.Desktop.Tests;

/// <summary>The two-player screen in the real window: a game played to mate shows the result dialog over the board.</summary>
public sealed class TwoPlayerWindowTests
{
    private const int W = 540, H = 960;

    private static PngImage Shot(DisplayLauncher launcher, string folder, string name, params string[] extra)
        => launcher.Shot(folder, name, W, H, ["--scene", "TWO_PLAYER", .. extra]);

    [SkippableFact]
    public void A_mate_played_on_the_two_player_screen_opens_the_result_dialog()
    {
        DisplayLauncher? launcher = DisplayLauncher.Find();
        Skip.If(launcher is null, "no display: neither DISPLAY nor xvfb-run is available");
        string folder = Path.Combine(Path.GetTempPath(), "chuhan-two-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Each shot is a process of its own: take them side by side.
            Task<PngImage> startShot = Task.Run(() => Shot(launcher!, folder, "start"));
            Task<PngImage> mateShot = Task.Run(() => Shot(launcher!, folder, "mate", "--moves", "b2b4 a9a8 b4c4 a8e8 c4c9"));
            PngImage start = startShot.GetAwaiter().GetResult();
            PngImage mate = mateShot.GetAwaiter().GetResult();
            Assert.Equal((W, H), (mate.Width, mate.Height));
            // The bottom button bar is drawn on the screen; the board's river is wood.
            (byte br, byte bg, byte bb) = start.Pixel(W / 2, H - 40);
            (byte sr, byte sg, byte sb) = start.Pixel(W / 2, 20);
            Assert.True(Math.Abs(br - sr) + Math.Abs(bg - sg) + Math.Abs(bb - sb) > 30, "no button bar at the bottom");
            (byte wr, byte wg, _) = start.Pixel(W / 2 + 15, H / 2 + 8);
            Assert.True(wr > wg, $"the river is {wr},{wg}");
            // After the mate the dialog's brown panel covers the middle of the board, its message box is light.
            (byte pr, byte pg, byte pb) = mate.Pixel(70, H / 2 - 40);
            Assert.True(pr > pg && pg > pb && pr < 140, $"dialog panel is {pr},{pg},{pb}");
            (byte mr, byte mg, byte mb) = mate.Pixel(W / 2 + 100, 530);
            Assert.True(mr > 200 && mg > 190 && mb > 150, $"message box is {mr},{mg},{mb}");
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
