namespace Chuhan.Desktop.Tests;

/// <summary>
/// The two-player screen's panels in the real window at 540 × 960 (half the layout size): both names and
/// clocks, the far panel turned to face the other player, the think ring filling, the check marker and the
/// preview bar. Each feature is found by comparing with a shot of the same scene without it.
/// </summary>
public sealed class TwoPlayerPanelsWindowTests
{
    private const int W = 540, H = 960;

    // Layout points halved: the far panel's row is at y 225, the near one's at 1675.
    private const int FarRowY = 112, NearRowY = 837;
    private const int IconX = 75, ClockX = 465;
    private static readonly (byte, byte, byte) RingColor = (236, 190, 60);
    private static readonly (byte, byte, byte) DiscColor = (112, 72, 46);
    private static readonly (byte, byte, byte) ButtonColor = (120, 80, 50);

    private static PngImage Shot(DisplayLauncher launcher, string folder, string name, params string[] extra)
        => launcher.Shot(folder, name, W, H, ["--scene", "TWO_PLAYER", .. extra]);

    private static bool Near((byte R, byte G, byte B) p, (byte R, byte G, byte B) c, int tolerance)
        => Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    private static int Count(PngImage img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(img.Pixel(x, y))) n++;
        return n;
    }

    private static bool Light((byte R, byte G, byte B) p) => p.R > 200 && p.G > 190 && p.B > 160;

    private static bool Red((byte R, byte G, byte B) p) => p.R > 170 && p.G < 110 && p.B < 100;

    /// <summary>Light pixels of a window around (cx, cy) that are also light in <paramref name="other"/>'s window around (ox, oy), read turned half round when asked.</summary>
    private static double Overlap(PngImage a, int cx, int cy, PngImage b, int ox, int oy, bool turned)
    {
        int lit = 0, matched = 0;
        for (int dy = -16; dy <= 16; dy++)
            for (int dx = -60; dx <= 60; dx++)
            {
                if (!Light(a.Pixel(cx + dx, cy + dy))) continue;
                lit++;
                int bx = turned ? ox - dx : ox + dx, by = turned ? oy - dy : oy + dy;
                bool hit = false;
                for (int ey = -1; ey <= 1 && !hit; ey++)
                    for (int ex = -1; ex <= 1 && !hit; ex++)
                        hit = Light(b.Pixel(bx + ex, by + ey));
                if (hit) matched++;
            }
        return lit == 0 ? 0 : (double)matched / lit;
    }

    [SkippableFact]
    public void Panels_think_ring_check_marker_and_preview_bar_are_drawn()
    {
        DisplayLauncher? launcher = DisplayLauncher.Find();
        Skip.If(launcher is null, "no display: neither DISPLAY nor xvfb-run is available");
        string folder = Path.Combine(Path.GetTempPath(), "chuhan-panels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Each shot is a process of its own: take them side by side.
            Task<PngImage> Take(string name, params string[] extra) => Task.Run(() => Shot(launcher!, folder, name, extra));
            Task<PngImage>[] shots =
            [
                Take("start"),
                Take("moved", "--moves", "h2e2"),
                // The red central pawn goes up and takes, so the cannon behind it checks the black king.
                Take("check", "--moves", "e3e4 a6a5 e4e5 i6i5 h2e2 c6c5 e5e6"),
                Take("preview", "--moves", "h2e2", "--preview"),
            ];
            PngImage start = shots[0].GetAwaiter().GetResult();
            PngImage moved = shots[1].GetAwaiter().GetResult();
            PngImage check = shots[2].GetAwaiter().GetResult();
            PngImage preview = shots[3].GetAwaiter().GetResult();

            // Names and clocks on both panels; the far clock sits where the near icon is, drawn half round:
            // its "00:00" matches the near one turned about its centre far better than read straight.
            Assert.True(Count(start, 230, FarRowY - 18, 310, FarRowY + 18, Light) > 40, "no far name");
            Assert.True(Count(start, 230, NearRowY - 18, 310, NearRowY + 18, Light) > 40, "no near name");
            Assert.True(Count(start, IconX - 60, FarRowY - 16, IconX + 60, FarRowY + 16, Light) > 40, "no far clock");
            Assert.True(Count(start, ClockX - 60, NearRowY - 16, ClockX + 60, NearRowY + 16, Light) > 40, "no near clock");
            double turned = Overlap(start, ClockX, NearRowY, start, IconX, FarRowY, true);
            double straight = Overlap(start, ClockX, NearRowY, start, IconX, FarRowY, false);
            Assert.True(turned > 0.8 && turned > straight + 0.15, $"far clock turned {turned:F2}, straight {straight:F2}");

            // Both icons sit on their disc, the idle side's too.
            Assert.True(Near(start.Pixel(ClockX - 31, FarRowY), DiscColor, 12), $"far disc is {start.Pixel(ClockX - 31, FarRowY)}");
            Assert.True(Near(moved.Pixel(IconX - 31, NearRowY), DiscColor, 12), $"near disc is {moved.Pixel(IconX - 31, NearRowY)}");

            // After red's move the far ring fills: part of its band is lit, not all of it, and before the
            // first move none was.
            static bool Ring((byte R, byte G, byte B) p) => Near(p, RingColor, 30);
            int band = Count(moved, ClockX - 48, FarRowY - 48, ClockX + 48, FarRowY + 48, Ring);
            int bandBefore = Count(start, ClockX - 48, FarRowY - 48, ClockX + 48, FarRowY + 48, Ring);
            int fullBand = (int)(Math.PI * (44 * 44 - 36 * 36));
            Assert.True(bandBefore < fullBand / 20, $"ring lit before any move: {bandBefore}");
            Assert.True(band > fullBand / 20 && band < fullBand * 9 / 10, $"ring band {band} of {fullBand}");

            // The check marker rings the black king; without the check its point has no red.
            int marker = Count(check, 240, 198, 300, 258, Red);
            int noMarker = Count(moved, 240, 198, 300, 258, Red);
            Assert.True(marker > 60 && noMarker < 10, $"check marker {marker}, without check {noMarker}");

            // The preview bar slid in: the top buttons are gone and the bottom bar shows other captions.
            Assert.True(Near(moved.Pixel(30, 40), ButtonColor, 12) && !Near(preview.Pixel(30, 40), ButtonColor, 12), "top bar still shown");
            int changed = 0;
            for (int y = 895; y < 945; y++)
                for (int x = 0; x < W; x++)
                    if (Light(moved.Pixel(x, y)) != Light(preview.Pixel(x, y))) changed++;
            Assert.True(changed > 150, $"bottom bar unchanged ({changed} pixels)");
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
