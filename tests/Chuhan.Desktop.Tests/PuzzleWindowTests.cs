namespace Chuhan.Desktop.Tests;

/// <summary>The puzzle screen in the real window: its menu with the category band, and a solved puzzle's gold star.</summary>
public sealed class PuzzleWindowTests
{
    private const int W = 540, H = 960;

    [SkippableFact]
    public void The_puzzle_screen_opens_on_its_grid_and_a_mate_shows_the_gold_star()
    {
        DisplayLauncher? launcher = DisplayLauncher.Find();
        Skip.If(launcher is null, "no display: neither DISPLAY nor xvfb-run is available");
        string folder = Path.Combine(Path.GetTempPath(), "chuhan-puzzle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            PngImage grid = launcher!.Shot(folder, "grid", W, H, ["--scene", "END_GAME"]);
            Assert.Equal((W, H), (grid.Width, grid.Height));
            // The category's name sits on a lacquer band at the top of the menu.
            (byte br, byte bg, byte bb) = grid.Pixel(200, 140);
            Assert.True(br > bg + 60 && br > bb + 60, $"band {br},{bg},{bb}");

            PngImage solved = launcher.Shot(folder, "solved", W, H, ["--scene", "END_GAME", "--puzzle", "EASY:1", "--moves", "c6c8"]);
            // The win dialog's star is gold where the board's wood would be.
            (byte sr, byte sg, byte sb) = solved.Pixel(270, 390);
            Assert.True(sr > 200 && sg > 140 && sb < 110, $"star {sr},{sg},{sb}");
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
