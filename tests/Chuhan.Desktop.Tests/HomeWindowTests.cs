/*
 * Takes screenshots of the real program through DisplayLauncher and judges them by pixel colours
 * at fixed points, so the coordinates hold only for the 540 x 960 window and the present layout.
 * One test compares the plain start with the home scene opened directly, the other looks at the
 * list of finished games. Each works in its own temporary folder, and is skipped where no display
 * can be had.
 */
namespace Chuhan.Desktop.Tests;

/// <summary>The start command in the real window: the start-up screen hands over to home, which shows its buttons.</summary>
public sealed class HomeWindowTests
{
    private const int W = 540, H = 960;

    [SkippableFact]
    public void The_start_command_lands_on_home_as_the_home_scene_draws_it()
    {
        DisplayLauncher? launcher = DisplayLauncher.Find();
        // Skip.If ends the test by throwing, so launcher is not null further down.
        Skip.If(launcher is null, "no display: neither DISPLAY nor xvfb-run is available");
        string folder = Path.Combine(Path.GetTempPath(), "chuhan-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            PngImage started = launcher!.Shot(folder, "start", W, H);
            PngImage home = launcher.Shot(folder, "home", W, H, "--scene", "HOME");
            PngImage board = launcher.Shot(folder, "board", W, H, "--scene", "TWO_PLAYER");
            // The two-player button is red lacquer in the middle band; the board screen has no such plaque there.
            static bool Lacquer((byte R, byte G, byte B) p) => p.R > 130 && p.G < 70 && p.B < 60;
            Assert.True(Lacquer(home.Pixel(W / 2 - 150, 685)), $"no home button: {home.Pixel(W / 2 - 150, 685)}");
            // The counter-check: the same point (120, 685) must not be red on another screen, or
            // the test above would prove nothing.
            Assert.False(Lacquer(board.Pixel(W / 2 - 150, 685)), "the board screen has a home button");
            // After the start-up screen and the entrance, home stands exactly where the direct open puts it.
            int differ = 0;
            // Every third pixel each way gives 180 * 320 = 57,600 samples.
            for (int y = 0; y < H; y += 3)
                for (int x = 0; x < W; x += 3)
                {
                    (byte r1, byte g1, byte b1) = started.Pixel(x, y);
                    (byte r2, byte g2, byte b2) = home.Pixel(x, y);
                    // The three channel differences are added, so small shifts in shade up to 24
                    // in total do not count.
                    if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 24) differ++;
                }
            // 540 * 960 / 9 / 200 = 288, so fewer than half a percent of the samples may differ.
            Assert.True(differ < W * H / 9 / 200, $"{differ} sampled pixels differ between the start command and HOME");
        }
        finally
        {
            // An exception leaving this block would replace a failed assertion, so a folder that
            // cannot be deleted is left behind.
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [SkippableFact]
    public void Home_opens_the_list_of_finished_games_with_a_small_board_on_each_row()
    {
        DisplayLauncher? launcher = DisplayLauncher.Find();
        Skip.If(launcher is null, "no display: neither DISPLAY nor xvfb-run is available");
        string folder = Path.Combine(Path.GetTempPath(), "chuhan-replays-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Adding --review-list to the home scene is what brings up the list, here with 3 as
            // its value.
            PngImage list = launcher!.Shot(folder, "replays", W, H, "--scene", "HOME", "--review-list", "3");
            static bool Lacquer((byte R, byte G, byte B) p) => p.R > 130 && p.G < 70 && p.B < 60;
            (int R, int G, int B) Mean(int x0, int y0, int size)
            {
                // Averages a square, 144 pixels for size 12, so that a single line or speck does
                // not decide the colour.
                int r = 0, g = 0, b = 0, n = 0;
                for (int y = y0; y < y0 + size; y++)
                    for (int x = x0; x < x0 + size; x++)
                    {
                        (byte pr, byte pg, byte pb) = list.Pixel(x, y);
                        r += pr; g += pg; b += pb; n++;
                    }
                return (r / n, g / n, b / n);
            }
            // The header's paste button, and the first row: its pale background beside a wooden mini board.
            Assert.True(Lacquer(list.Pixel(410, 145)), $"no paste button: {list.Pixel(410, 145)}");
            (int R, int G, int B) row = Mean(300, 290, 12), board = Mean(100, 285, 12);
            Assert.True(row.R > 235 && row.G > 225, $"row background {row}");
            // Wood is told by its tint and depth: red more than 60 above blue, and green more than
            // 25 below the row's. Beside a row with green 230, the board's must be under 205.
            Assert.True(board.R - board.B > 60 && board.G < row.G - 25, $"no mini board: {board} beside {row}");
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
