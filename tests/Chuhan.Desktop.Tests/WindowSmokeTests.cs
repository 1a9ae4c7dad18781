using System.Diagnostics;
using Chuhan.Game.UI;

namespace Chuhan.Desktop.Tests;

/// <summary>
/// Runs the real window under a display (the session's, or a virtual one through xvfb-run) and looks at
/// its screenshots. Skipped, and reported as skipped, where no display can be had.
/// </summary>
public sealed class WindowSmokeTests : IClassFixture<WindowSmokeTests.Shots>
{
    private const int W = 540, H = 960;
    private readonly Shots shots;

    public WindowSmokeTests(Shots shots) => this.shots = shots;

    /// <summary>Takes the four screenshots once for the class: both piece sets on both boards.</summary>
    public sealed class Shots : IDisposable
    {
        public Shots()
        {
            Folder = Path.Combine(Path.GetTempPath(), "chuhan-smoke-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Folder);
            Launcher = DisplayLauncher.Find();
            if (Launcher is null) return;
            foreach ((int set, int board) in Combos)
            {
                string file = File(set, board);
                Results[(set, board)] = Launcher.Run(new[]
                {
                    "--screenshot", file, "--scene", "TWO_PLAYER", "--data-dir", Path.Combine(Folder, $"data{set}{board}"), "--size", $"{W}x{H}",
                    "--piece-set", set.ToString(), "--piece-bg", board.ToString(), "--board-bg", board.ToString(), "--lang", "en",
                });
            }
        }

        public static readonly (int, int)[] Combos = { (1, 1), (2, 1), (1, 2), (2, 2) };

        public string Folder { get; }
        public DisplayLauncher? Launcher { get; }
        public Dictionary<(int, int), (int Code, string Output)> Results { get; } = new();

        public string File(int set, int board) => Path.Combine(Folder, $"board-{set}-{board}.png");

        public void Dispose()
        {
            try
            {
                Directory.Delete(Folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private PngImage Shot(int set, int board)
    {
        Skip.If(shots.Launcher is null, "no display: neither DISPLAY nor xvfb-run is available");
        (int code, string output) = shots.Results[(set, board)];
        Assert.True(code == 0, $"exit {code}: {output}");
        string file = shots.File(set, board);
        Assert.True(System.IO.File.Exists(file), "no screenshot written: " + output);
        return PngImage.Read(file);
    }

    [SkippableFact]
    public void EveryScreenshotHasTheWindowSizeAndIsNotBlank()
    {
        foreach ((int set, int board) in Shots.Combos)
        {
            PngImage img = Shot(set, board);
            Assert.Equal(W, img.Width);
            Assert.Equal(H, img.Height);
            var colours = new HashSet<int>();
            for (int y = 0; y < H; y += 7)
            {
                for (int x = 0; x < W; x += 7)
                {
                    (byte r, byte g, byte b) = img.Pixel(x, y);
                    colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
                }
            }
            Assert.True(colours.Count > 40, $"only {colours.Count} colours in {set}-{board}");
        }
    }

    [SkippableFact]
    public void TheBoardBackgroundChangesTheBoardAndThePieceSetChangesThePieces()
    {
        PngImage wood = Shot(1, 1), jade = Shot(1, 2), symbolsOnWood = Shot(2, 1), symbolsOnJade = Shot(2, 2);
        // An empty point in the middle of the river: warm wood on board 1, green jade on board 2.
        (int rx, int ry) = (W / 2 + 15, H / 2 + 8);
        (byte r1, byte g1, _) = wood.Pixel(rx, ry);
        (byte r2, byte g2, _) = jade.Pixel(rx, ry);
        Assert.True(r1 > g1, $"wood at the river is {r1},{g1}");
        Assert.True(g2 > r2, $"jade at the river is {r2},{g2}");

        // The red king's disc (bottom centre point) changes with the piece set, the screen around the board does not.
        var king = PieceBox(9, 4);
        Assert.True(Difference(wood, symbolsOnWood, king) > 0.08, "the piece set did not change the king");
        Assert.True(Difference(jade, symbolsOnJade, king) > 0.08, "the piece set did not change the king on board 2");
        var topBand = (0, 0, W, 60);
        Assert.True(Difference(wood, symbolsOnWood, topBand) < 0.01, "the piece set changed the screen background");
        // The board background changes the empty board between the pieces.
        var riverBand = (W / 2 - 120, H / 2 - 10, 240, 20);
        Assert.True(Difference(wood, jade, riverBand) > 0.5, "the board background did not change the board");
    }

    /// <summary>Window-pixel box of the piece on a point, for the default window size.</summary>
    private static (int X, int Y, int W, int H) PieceBox(int row, int col)
    {
        float s = W / BoardLayout.SCREEN_WIDTH;
        float cx = (BoardLayout.SCREEN_WIDTH / 2f - BoardLayout.AREA_WIDTH / 2f + col * BoardLayout.UNIT) * s;
        float cy = (BoardLayout.SCREEN_HEIGHT / 2f - BoardLayout.AREA_HEIGHT / 2f + row * BoardLayout.UNIT) * s;
        int half = (int)(BoardLayout.PIECE_SIZE * s * 0.4f);
        return ((int)cx - half, (int)cy - half, 2 * half, 2 * half);
    }

    /// <summary>Share of pixels in the box whose colour differs noticeably.</summary>
    private static double Difference(PngImage a, PngImage b, (int X, int Y, int W, int H) box)
    {
        int differ = 0, total = 0;
        for (int y = box.Y; y < box.Y + box.H; y++)
        {
            for (int x = box.X; x < box.X + box.W; x++)
            {
                (byte r1, byte g1, byte b1) = a.Pixel(x, y);
                (byte r2, byte g2, byte b2) = b.Pixel(x, y);
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 48) differ++;
                total++;
            }
        }
        return total == 0 ? 0 : differ / (double)total;
    }
}

/// <summary>Starts the desktop app on the session's display, or under xvfb-run when there is none.</summary>
public sealed class DisplayLauncher
{
    private readonly string? xvfbRun;

    private DisplayLauncher(string? xvfbRun) => this.xvfbRun = xvfbRun;

    public static DisplayLauncher? Find()
    {
        if (!OperatingSystem.IsLinux()) return new DisplayLauncher(null);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return new DisplayLauncher(null);
        }
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            string candidate = Path.Combine(dir, "xvfb-run");
            if (File.Exists(candidate)) return new DisplayLauncher(candidate);
        }
        return null;
    }

    /// <summary>
    /// Renders one screenshot at the given window size in English, with its own data folder under
    /// <paramref name="folder"/>, and reads it back; fails the test when the app fails or writes nothing.
    /// </summary>
    internal PngImage Shot(string folder, string name, int width, int height, params string[] extra)
    {
        string file = Path.Combine(folder, name + ".png");
        var args = new List<string> { "--screenshot", file, "--data-dir", Path.Combine(folder, name), "--size", $"{width}x{height}", "--lang", "en" };
        args.AddRange(extra);
        (int code, string output) = Run(args);
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.True(File.Exists(file), "no screenshot written: " + output);
        return PngImage.Read(file);
    }

    public (int Code, string Output) Run(IReadOnlyList<string> appArgs)
    {
        string app = Path.Combine(AppContext.BaseDirectory, "Chuhan.Desktop.dll");
        var psi = new ProcessStartInfo(xvfbRun ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (xvfbRun is not null)
        {
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(app);
        foreach (string a in appArgs) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            return (-1, "timed out");
        }
        return (p.ExitCode, output + err.Result);
    }
}
