namespace Chuhan.Desktop.Tests;

/// <summary>The replay screen in the real window, tall and wide: the board and the move list where each layout puts them.</summary>
public sealed class ReviewWindowTests
{
    private static bool Wood((byte R, byte G, byte B) p) => p.R > 190 && p.G > 150 && p.B is > 90 and < 185 && p.R > p.B + 50;

    private static int Count(PngImage img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
                if (match(img.Pixel(x, y))) n++;
        return n;
    }

    [SkippableFact]
    public void The_replay_shows_the_board_with_the_move_list_below_when_tall_and_beside_it_when_wide()
    {
        DisplayLauncher? launcher = DisplayLauncher.Find();
        Skip.If(launcher is null, "no display: neither DISPLAY nor xvfb-run is available");
        string folder = Path.Combine(Path.GetTempPath(), "chuhan-review-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string[] args = ["--scene", "REVIEW", "--ply", "24"];
            Task<PngImage> tallShot = Task.Run(() => launcher!.Shot(folder, "tall", 540, 960, args));
            Task<PngImage> wideShot = Task.Run(() => launcher!.Shot(folder, "wide", 1280, 720, args));
            PngImage tall = tallShot.GetAwaiter().GetResult();
            PngImage wide = wideShot.GetAwaiter().GetResult();

            // Tall: wood across the middle, the highlighted move (lacquer red) in the line under the board.
            Assert.True(Count(tall, 20, 400, 520, 420, Wood) > 100, "no board in the middle");
            Assert.True(Count(tall, 20, 778, 520, 802, p => p.R > 150 && p.G < 90 && p.B < 80) > 20, "no highlighted move under the board");

            // Wide: the board fills the left, the side panel (no wood) the right, with the highlighted move in its list.
            int leftWood = Count(wide, 40, 300, 640, 420, Wood), rightWood = Count(wide, 700, 240, 1260, 500, Wood);
            Assert.True(leftWood > 4000, "no board on the left");
            // Only the edges of letters there come near the wood's colour.
            Assert.True(rightWood * 50 < leftWood, $"wood on the right: {rightWood} of {leftWood}");
            Assert.True(Count(wide, 680, 230, 1260, 520, p => p.R > 150 && p.G < 90 && p.B < 80) > 100, "no highlighted move beside the board");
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
