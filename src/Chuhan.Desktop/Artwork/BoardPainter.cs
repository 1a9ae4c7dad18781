/*
 * Paints a complete board into the current target, back to front: gradient, grain, frame, grid,
 * palaces, point marks and river text. Paint derives one scale from the width and passes pixel
 * sizes based on it to the helpers, so the layout keeps its proportions at any bake size. Grid
 * positions go through the local function Pt, which maps column and row to pixels. The fonts come
 * from the shared FontCache; nothing is kept between calls.
 */
using System.Numerics;
using Chuhan.Desktop.Text;
using Chuhan.Game.UI;
using Raylib_cs;
using static Chuhan.Desktop.Artwork.Pen;

namespace Chuhan.Desktop.Artwork;

/// <summary>The two board backgrounds: grid, palaces, point marks and the river, at any pixel size.</summary>
internal sealed class BoardPainter(FontCache fonts)
{
    /// <summary>
    /// Grain is nearly transparent (alpha 26 for wood, 8 for jade), so overlapping streaks or
    /// circles build up slowly instead of hiding the gradient.
    /// </summary>
    private sealed record Palette(Color Top, Color Bottom, Color Grain, Color Line, Color River, Color Frame);

    // Warm wood with dark ink.
    private static readonly Palette Wood = new(
        Rgba(236, 201, 146), Rgba(219, 176, 118), Rgba(150, 96, 45, 26), Rgba(88, 52, 24), Rgba(96, 58, 28, 210), Rgba(120, 72, 34));

    // Dark jade with pale ink.
    private static readonly Palette Jade = new(
        Rgba(52, 92, 86), Rgba(34, 66, 62), Rgba(210, 240, 225, 8), Rgba(226, 214, 176), Rgba(226, 214, 176, 200), Rgba(196, 170, 110));

    public void Paint(BoardBGType bg, float w, float h)
    {
        Palette p = bg == BoardBGType.BG_2 ? Jade : Wood;
        float s = w / BoardLayout.BOARD_WIDTH;
        // Rounded up so that a fractional size is still covered to the last pixel.
        // ArtworkPainter.IsOpaque promises a fully covered box, and the cache draws these boards
        // with blending off.
        Raylib.DrawRectangleGradientV(0, 0, (int)MathF.Ceiling(w), (int)MathF.Ceiling(h), p.Top, p.Bottom);
        PaintGrain(p, w, h, s, bg == BoardBGType.BG_2);

        float unit = BoardLayout.UNIT * s;
        float ox = BoardLayout.MARGIN * s;
        // Centres the nine row gaps vertically, whereas the left margin is fixed by the layout.
        float oy = (h - 9 * unit) / 2f;
        // Fractions are allowed: row 4.5 is the middle of the river.
        Vector2 Pt(float col, float row) => new(ox + col * unit, oy + row * unit);

        // Frame around the grid.
        float gap = unit * 0.16f;
        float frame = Math.Max(2f, 5f * s);
        Raylib.DrawRectangleLinesEx(new Rectangle(ox - gap, oy - gap, 8 * unit + 2 * gap, 9 * unit + 2 * gap), frame, p.Frame);

        // The floor keeps lines visible on small boards; it takes over when s drops below 0.5, as
        // 2.4 × 0.5 = 1.2.
        float line = Math.Max(1.2f, 2.4f * s);
        for (int row = 0; row < 10; row++) Raylib.DrawLineEx(Pt(0, row), Pt(8, row), line, p.Line);
        for (int col = 0; col < 9; col++)
        {
            // The two outer files run unbroken; the inner seven stop at row 4 and resume at row 5,
            // leaving the river open.
            if (col == 0 || col == 8)
            {
                Raylib.DrawLineEx(Pt(col, 0), Pt(col, 9), line, p.Line);
            }
            else
            {
                Raylib.DrawLineEx(Pt(col, 0), Pt(col, 4), line, p.Line);
                Raylib.DrawLineEx(Pt(col, 5), Pt(col, 9), line, p.Line);
            }
        }
        // Square corners where thick lines meet.
        Raylib.DrawRectangleLinesEx(new Rectangle(ox - line / 2, oy - line / 2, 8 * unit + line, 9 * unit + line), line, p.Line);

        // Palace diagonals.
        foreach (int top in new[] { 0, 7 })
        {
            // With top = 0 the diagonals cross rows 0 to 2, with top = 7 rows 7 to 9, both between
            // columns 3 and 5.
            Raylib.DrawLineEx(Pt(3, top), Pt(5, top + 2), line, p.Line);
            Raylib.DrawLineEx(Pt(5, top), Pt(3, top + 2), line, p.Line);
        }

        // Point marks of the cannons and pawns.
        foreach ((int col, int row) in new[] { (1, 2), (7, 2), (1, 7), (7, 7) }) PointMark(Pt(col, row), col, unit, line, p.Line);
        foreach (int row in new[] { 3, 6 })
        {
            for (int col = 0; col <= 8; col += 2) PointMark(Pt(col, row), col, unit, line, p.Line);
        }

        PaintRiver(p, Pt(0, 4.5f), unit);
    }

    private static void PointMark(Vector2 at, int col, float unit, float line, Color c)
    {
        float d = unit * 0.07f, len = unit * 0.17f;
        foreach (int sx in new[] { -1, 1 })
        {
            // On the edge files the half of the mark outside the grid is left out, so column 0
            // gets its two right-hand corners only.
            if ((col == 0 && sx < 0) || (col == 8 && sx > 0)) continue;
            foreach (int sy in new[] { -1, 1 })
            {
                Vector2 corner = at + new Vector2(sx * d, sy * d);
                Raylib.DrawLineEx(corner, corner + new Vector2(sx * len, 0), line, c);
                Raylib.DrawLineEx(corner, corner + new Vector2(0, sy * len), line, c);
            }
        }
    }

    private void PaintRiver(Palette p, Vector2 leftMid, float unit)
    {
        float size = unit * 0.62f;
        Font font = fonts.Get(FontKind.Pieces, size);
        // The pair is centred two units from the left edge with a pitch of 1.1, which puts the
        // characters at 1.45 and 2.55 units.
        DrawSpaced(font, "楚河", leftMid + new Vector2(2f * unit, 0), size, unit * 1.1f, p.River);
        DrawSpaced(font, "漢界", leftMid + new Vector2(6f * unit, 0), size, unit * 1.1f, p.River);
    }

    /// <summary>Two characters centred on <paramref name="centre"/>, <paramref name="pitch"/> apart.</summary>
    private static void DrawSpaced(Font font, string text, Vector2 centre, float size, float pitch, Color c)
    {
        for (int i = 0; i < text.Length; i++)
        {
            string ch = text[i].ToString();
            Vector2 m = Raylib.MeasureTextEx(font, ch, size, 0);
            // Offsets are symmetric about the centre: for two characters, i = 0 gives -0.5 pitch
            // and i = 1 gives +0.5.
            float cx = centre.X + (i - (text.Length - 1) / 2f) * pitch;
            Raylib.DrawTextEx(font, ch, new Vector2(cx - m.X / 2, centre.Y - m.Y / 2), size, 0, c);
        }
    }

    /// <summary>Fine wavy streaks (wood) or soft clouds (jade), from a fixed seed so every frame matches.</summary>
    private static void PaintGrain(Palette p, float w, float h, float s, bool clouds)
    {
        // The random values are scaled by the size afterwards, so each bake size shows the same
        // pattern. Adding, removing or reordering a NextDouble call changes the shapes that
        // follow.
        var rnd = new Random(clouds ? 1702 : 4711);
        if (clouds)
        {
            for (int i = 0; i < 60; i++)
            {
                var at = new Vector2((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h);
                float r = (30 + (float)rnd.NextDouble() * 120) * s;
                Raylib.DrawCircleV(at, r, p.Grain);
            }
            return;
        }
        int streaks = 70;
        float step = Math.Max(3f, 10f * s);
        for (int i = 0; i < streaks; i++)
        {
            float y0 = (float)rnd.NextDouble() * h;
            float amp = (4 + (float)rnd.NextDouble() * 14) * s;
            float freq = 0.002f + (float)rnd.NextDouble() * 0.006f;
            float phase = (float)rnd.NextDouble() * 6.28f;
            float thick = (1 + (float)rnd.NextDouble() * 3) * s;
            Vector2 prev = new(0, y0 + amp * MathF.Sin(phase));
            // Running to w + step carries the last segment past the right edge, so no streak ends
            // short of it.
            for (float x = step; x <= w + step; x += step)
            {
                // Dividing x by s returns to layout units, so a wave keeps its shape at any scale;
                // freq of 0.002 to 0.008 means 500 down to 125 units per wave.
                var next = new Vector2(x, y0 + amp * MathF.Sin(phase + x / s * freq * 6.28f));
                Raylib.DrawLineEx(prev, next, thick, p.Grain);
                prev = next;
            }
        }
    }
}
