/*
 * Paints the backdrop for a w by h screen in layers: two vertical gradients that meet at half
 * height, a faint diagonal lattice over them, then a thin band near the top and another near the
 * bottom. It keeps no state, and sizes follow the arguments.
 */
using System.Numerics;
using Raylib_cs;
using static Chuhan.Desktop.Artwork.Pen;

namespace Chuhan.Desktop.Artwork;

/// <summary>The screen behind the board: dark lacquer with a faint lattice, lighter towards the middle.</summary>
internal static class ScreenBackground
{
    public static void Paint(float w, float h)
    {
        Raylib.DrawRectangleGradientV(0, 0, (int)MathF.Ceiling(w), (int)MathF.Ceiling(h / 2f), Rgba(44, 26, 22), Rgba(86, 44, 34));
        Raylib.DrawRectangleGradientV(0, (int)(h / 2f), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h / 2f), Rgba(86, 44, 34), Rgba(44, 26, 22));
        float cell = w / 9f;
        float thick = Math.Max(1f, w / 540f);
        Color line = Rgba(255, 214, 150, 14);
        // Starts at -h because a line leaning right moves h sideways on its way down. It runs on
        // to w + h for the lines leaning left, so both bottom corners get covered.
        for (float x = -h; x < w + h; x += cell)
        {
            Raylib.DrawLineEx(new Vector2(x, 0), new Vector2(x + h, h), thick, line);
            Raylib.DrawLineEx(new Vector2(x, 0), new Vector2(x - h, h), thick, line);
        }
        Color band = Rgba(214, 168, 92, 60);
        Raylib.DrawRectangleRec(new Rectangle(0, h * 0.012f, w, Math.Max(1f, h * 0.002f)), band);
        Raylib.DrawRectangleRec(new Rectangle(0, h * 0.986f, w, Math.Max(1f, h * 0.002f)), band);
    }
}
