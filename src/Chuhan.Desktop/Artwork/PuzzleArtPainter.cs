/*
 * Draws three named marks for the puzzle grid from flat shapes, through a Pen set up over a w by h
 * area at the origin. TryPaint picks the mark by name. Both stars share one routine and differ in
 * colours, while the padlock is built from an arc, rectangles and a circle. Later shapes cover
 * earlier ones, so the order of the calls is part of each picture.
 */
using Raylib_cs;
using static Chuhan.Desktop.Artwork.Pen;

namespace Chuhan.Desktop.Artwork;

/// <summary>The puzzle grid's marks: a star outline (not solved), a gold star (solved), a padlock (not open yet).</summary>
internal static class PuzzleArtPainter
{
    private static readonly Color Gold = Rgba(246, 190, 52);
    private static readonly Color GoldEdge = Rgba(176, 104, 20);
    private static readonly Color Empty = Rgba(214, 196, 168);
    private static readonly Color EmptyEdge = Rgba(160, 132, 100);
    private static readonly Color LockBody = Rgba(238, 226, 208);
    private static readonly Color LockEdge = Rgba(96, 76, 60);

    public static bool TryPaint(string name, float w, float h)
    {
        var pen = new Pen(0, 0, w, h);
        switch (name)
        {
            case "star_full": Star(pen, GoldEdge, Gold, 0.98f); return true;
            case "star_empty": Star(pen, EmptyEdge, Empty, 0.98f); return true;
            case "lock": Lock(pen); return true;
            // An unknown name draws nothing and returns false, so the caller can tell that no mark
            // was painted.
            default: return false;
        }
    }

    /// <summary>A five-pointed star: an edge-coloured star with a smaller fill star inside it.</summary>
    private static void Star(Pen p, Color edge, Color fill, float outer)
    {
        // The edge star must come first, because the fill star is painted over its middle. With
        // outer 0.98 the fill reaches 0.784, and the uncovered rest is the outline.
        StarShape(p, edge, outer, 0.05f);
        StarShape(p, fill, outer * 0.80f, 0.09f);
    }

    private static void StarShape(Pen p, Color c, float outer, float dy)
    {
        float inner = outer * 0.43f;
        Span<float> ox = stackalloc float[5], oy = stackalloc float[5], ix = stackalloc float[5], iy = stackalloc float[5];
        for (int i = 0; i < 5; i++)
        {
            // Point i lies at -90 degrees plus 72 * i, and the notch after it 36 degrees further.
            // For i = 0 that is a point at -90 and a notch at -54.
            double a = -Math.PI / 2 + i * 2 * Math.PI / 5;
            double b = a + Math.PI / 5;
            ox[i] = (float)Math.Cos(a) * outer;
            oy[i] = (float)Math.Sin(a) * outer + dy;
            ix[i] = (float)Math.Cos(b) * inner;
            iy[i] = (float)Math.Sin(b) * inner + dy;
        }
        // The centre pentagon and one triangle per point: each convex, together the star.
        p.Poly(c, ix[0], iy[0], ix[1], iy[1], ix[2], iy[2], ix[3], iy[3], ix[4], iy[4]);
        for (int i = 0; i < 5; i++)
        {
            // The notch before point i, wrapped round: i = 0 gives 4, so point 0 joins notches 0
            // and 4.
            int prev = (i + 4) % 5;
            p.Poly(c, ox[i], oy[i], ix[i], iy[i], ix[prev], iy[prev]);
        }
    }

    private static void Lock(Pen p)
    {
        p.Arc(0, -0.22f, 0.30f, 0.46f, 180f, 360f, LockEdge);
        p.Rect(-0.46f, -0.24f, -0.30f, 0.05f, LockEdge);
        p.Rect(0.30f, -0.24f, 0.46f, 0.05f, LockEdge);
        p.Rect(-0.66f, -0.02f, 0.66f, 0.86f, LockEdge);
        // Painted over the edge-coloured rectangle and 0.10 smaller on each side, which leaves a
        // border of that width.
        p.Rect(-0.56f, 0.08f, 0.56f, 0.76f, LockBody);
        p.Circle(0, 0.34f, 0.12f, LockEdge);
        p.Rect(-0.05f, 0.36f, 0.05f, 0.60f, LockEdge);
    }
}
