/*
 * Paints the board's markers, chosen by name, into a box that starts at (0, 0). TryPaint selects a
 * shape and a colour, and the helpers draw it through a Pen whose unit box is fitted to the
 * smaller side. The arrow works in raw pixels instead, because its box may be much longer than it
 * is high. An unknown name draws nothing and returns false, which passes through ArtworkPainter to
 * the cache.
 */
using Raylib_cs;
using static Chuhan.Desktop.Artwork.Pen;

namespace Chuhan.Desktop.Artwork;

/// <summary>Board markers. Red's style is warm, black's cool, so the side that acts can be told at a glance.</summary>
internal static class MarkerPainter
{
    public static readonly Color RedStyle = Rgba(226, 74, 40);
    public static readonly Color BlackStyle = Rgba(34, 128, 226);
    public static readonly Color Select = Rgba(255, 204, 48);
    public static readonly Color Hint = Rgba(64, 196, 96);

    /// <summary>Check: a crimson of its own, apart from both sides' marker colours and the selection.</summary>
    public static readonly Color Check = Rgba(232, 16, 72);

    public static bool TryPaint(string name, float w, float h)
    {
        var pen = new Pen(0, 0, w, h);
        switch (name)
        {
            // Names ending in "white" take the red side's style and those ending in "black" the
            // other.
            case "step_move_white": Dot(pen, RedStyle); return true;
            case "step_move_black": Dot(pen, BlackStyle); return true;
            case "capture_white": Capture(pen, RedStyle); return true;
            case "capture_black": Capture(pen, BlackStyle); return true;
            case "last_from_white": From(pen, RedStyle); return true;
            case "last_from_black": From(pen, BlackStyle); return true;
            case "last_to_white": Corners(pen, RedStyle, 0.07f); return true;
            case "last_to_black": Corners(pen, BlackStyle, 0.07f); return true;
            case "select": SelectMark(pen); return true;
            case "check": CheckMark(pen); return true;
            case "arrow": Arrow(w, h); return true;
            default: return false;
        }
    }

    private static void Dot(Pen p, Color c)
    {
        // The pale disc goes down first; the coloured one covers it out to 0.80 and leaves a rim
        // 0.18 wide.
        p.Circle(0, 0, 0.98f, Fade(Color.White, 0.85f));
        p.Circle(0, 0, 0.80f, c);
    }

    private static void Capture(Pen p, Color c)
    {
        p.Ring(0, 0, 0.86f, 0.96f, c);
        // Four inward notches, like a sight.
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f + MathF.PI / 4f;
            float cx = MathF.Cos(a), cy = MathF.Sin(a);
            // (cx, cy) points outward and (-cy, cx) lies across it, so the base sits at radius
            // 0.97, 0.12 to either side, and the tip at 0.74. For i = 0 (45 degrees) the base
            // corners are about (0.60, 0.77) and (0.77, 0.60).
            p.Poly(c, cx * 0.97f - cy * 0.12f, cy * 0.97f + cx * 0.12f, cx * 0.97f + cy * 0.12f, cy * 0.97f - cx * 0.12f, cx * 0.74f, cy * 0.74f);
        }
    }

    private static void From(Pen p, Color c)
    {
        p.Ring(0, 0, 0.20f, 0.30f, Fade(c, 0.9f));
        p.Circle(0, 0, 0.12f, Fade(c, 0.6f));
    }

    private static void Corners(Pen p, Color c, float thick)
    {
        const float e = 0.94f, len = 0.34f;
        foreach (float sx in new[] { -1f, 1f })
        {
            foreach (float sy in new[] { -1f, 1f })
            {
                // Min and Max put left before right for either sign, as Pen.Rect would otherwise
                // get a negative size. With sx = -1 the bar spans -0.94 to -0.60, with sx = 1 it
                // spans 0.60 to 0.94.
                p.Rect(Math.Min(sx * e, sx * (e - len)), Math.Min(sy * e, sy * (e - thick)),
                    Math.Max(sx * e, sx * (e - len)), Math.Max(sy * e, sy * (e - thick)), c);
                p.Rect(Math.Min(sx * e, sx * (e - thick)), Math.Min(sy * e, sy * (e - len)),
                    Math.Max(sx * e, sx * (e - thick)), Math.Max(sy * e, sy * (e - len)), c);
            }
        }
    }

    private static void SelectMark(Pen p)
    {
        p.Ring(0, 0, 0.80f, 0.90f, Fade(Select, 0.35f));
        Corners(p, Select, 0.09f);
    }

    /// <summary>A glowing thick ring with four outward spikes around the king (the disc fills about 0.83 of it).</summary>
    private static void CheckMark(Pen p)
    {
        // The faint, wider ring comes first, so it shows as a glow on both sides of the solid one.
        p.Ring(0, 0, 0.78f, 1.0f, Fade(Check, 0.28f));
        p.Ring(0, 0, 0.80f, 0.93f, Check);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            float cx = MathF.Cos(a), cy = MathF.Sin(a);
            // Same construction as in Capture but pointing outward: for i = 0 the base is (0.86,
            // ±0.16) and the tip (1, 0).
            p.Poly(Check, cx * 0.86f - cy * 0.16f, cy * 0.86f + cx * 0.16f, cx * 0.86f + cy * 0.16f, cy * 0.86f - cx * 0.16f, cx * 1.0f, cy * 1.0f);
        }
    }

    /// <summary>An arrow from the left edge to the right edge, centred vertically.</summary>
    private static void Arrow(float w, float h)
    {
        float thick = h * 0.28f, head = h * 0.9f;
        float cy = h / 2f;
        // The shaft ends at w - 0.72h, past the head's base at w - 0.9h, so no gap shows between
        // them. Max keeps the width from going negative in a short box.
        Raylib.DrawRectangleRec(new Rectangle(0, cy - thick / 2f, Math.Max(0, w - head * 0.8f), thick), Fade(Hint, 0.9f));
        // Tip, top, bottom is counter-clockwise on screen, the order raylib needs; the reverse
        // would be culled.
        Raylib.DrawTriangle(new(w, cy), new(w - head, cy - h * 0.48f), new(w - head, cy + h * 0.48f), Fade(Hint, 0.9f));
    }
}
