/*
 * Builds seven piece silhouettes from simple Pen shapes in a unit box where negative y is up.
 * PiecePainter calls Paint with an inset Pen and a piece number, and the switch picks the figure.
 * Holes are cut between Pen.BeginErase and Pen.EndErase, which change the global blend state, so
 * the two must stay paired and run while a premultiplied target is active. Drawing order matters:
 * an erase removes what is already there, and later shapes cover it again.
 */
using Raylib_cs;

namespace Chuhan.Desktop.Artwork;

/// <summary>
/// The symbol set: one silhouette per kind that reads without knowing the characters — crown, shield,
/// elephant, horse head, tower, cannon and foot soldier. Painted white in a unit box.
/// </summary>
internal static class PieceSymbols
{
    /// <summary>
    /// White lets the view's tint set the final colour. Inside an erase block only alpha counts,
    /// and full alpha cuts a clean hole.
    /// </summary>
    private static readonly Color Ink = Color.White;

    /// <summary>
    /// Numbers outside 1 to 7 draw nothing and raise no error.
    /// </summary>
    public static void Paint(Pen p, int pieceType)
    {
        switch (pieceType)
        {
            case 1: King(p); break;
            case 2: Rook(p); break;
            case 3: Horse(p); break;
            case 4: Cannon(p); break;
            case 5: Advisor(p); break;
            case 6: Elephant(p); break;
            case 7: Pawn(p); break;
        }
    }

    private static void King(Pen p)
    {
        p.Rect(-0.62f, -0.08f, 0.62f, 0.34f, Ink);
        // Pen.Poly handles convex outlines only, so the jagged crown is split into three
        // triangles. Each reaches 0.02 into the band so that no seam shows.
        p.Poly(Ink, -0.62f, -0.06f, -0.74f, -0.52f, -0.22f, -0.06f);
        p.Poly(Ink, -0.30f, -0.06f, 0f, -0.66f, 0.30f, -0.06f);
        p.Poly(Ink, 0.22f, -0.06f, 0.74f, -0.52f, 0.62f, -0.06f);
        p.Circle(-0.74f, -0.56f, 0.10f, Ink);
        p.Circle(0f, -0.70f, 0.10f, Ink);
        p.Circle(0.74f, -0.56f, 0.10f, Ink);
        p.Rect(-0.64f, 0.42f, 0.64f, 0.60f, Ink);
        Pen.BeginErase();
        p.Circle(0f, 0.13f, 0.09f, Ink);
        p.Circle(-0.36f, 0.13f, 0.06f, Ink);
        p.Circle(0.36f, 0.13f, 0.06f, Ink);
        Pen.EndErase();
    }

    private static void Advisor(Pen p)
    {
        float[] shield = { -0.56f, -0.60f, 0.56f, -0.60f, 0.56f, 0.05f, 0f, 0.70f, -0.56f, 0.05f };
        p.Poly(Ink, shield);
        // A smaller shield is cut from the first, leaving a rim about 0.14 wide at the sides. The
        // cross must follow, or this cut would remove it.
        Pen.BeginErase();
        p.Poly(Ink, -0.42f, -0.47f, 0.42f, -0.47f, 0.42f, 0.01f, 0f, 0.52f, -0.42f, 0.01f);
        Pen.EndErase();
        p.Rect(-0.08f, -0.40f, 0.08f, 0.40f, Ink);
        p.Rect(-0.32f, -0.18f, 0.32f, -0.03f, Ink);
    }

    private static void Elephant(Pen p)
    {
        // Ears, then a gap, then the head and the trunk.
        p.Circle(-0.50f, -0.12f, 0.34f, Ink);
        p.Circle(0.50f, -0.12f, 0.34f, Ink);
        // Cuts the ears back to radius 0.44; the head drawn next has radius 0.36, which leaves a
        // gap of 0.06 at the top and 0.10 at the bottom.
        Pen.BeginErase();
        p.Circle(0f, -0.14f, 0.44f, Ink);
        Pen.EndErase();
        p.Circle(0f, -0.16f, 0.36f, Ink);
        p.Stroke(0f, 0.05f, 0f, 0.46f, 0.24f, Ink);
        // Starts where the first stroke ends, and the round ends fill the bend.
        p.Stroke(0f, 0.46f, 0.18f, 0.66f, 0.18f, Ink);
        // Tusks.
        p.Stroke(-0.20f, 0.14f, -0.34f, 0.40f, 0.09f, Ink);
        p.Stroke(0.20f, 0.14f, 0.34f, 0.40f, 0.09f, Ink);
        // The eyes come last because the head would paint over them.
        Pen.BeginErase();
        p.Circle(-0.15f, -0.22f, 0.06f, Ink);
        p.Circle(0.15f, -0.22f, 0.06f, Ink);
        Pen.EndErase();
    }

    private static void Horse(Pen p)
    {
        p.Rect(-0.56f, 0.48f, 0.56f, 0.64f, Ink);
        p.Poly(Ink, -0.36f, 0.50f, 0.46f, 0.50f, 0.42f, -0.18f, -0.04f, -0.18f);
        p.Poly(Ink, 0.44f, -0.16f, 0.30f, -0.50f, 0.04f, -0.62f, -0.24f, -0.46f, -0.14f, -0.04f, 0.02f, 0.12f, 0.44f, 0.12f);
        // Shares the edge from (-0.24, -0.46) to (-0.14, -0.04) with the polygon above, so the
        // muzzle joins the head without a gap.
        p.Poly(Ink, -0.24f, -0.46f, -0.60f, -0.12f, -0.50f, 0.02f, -0.14f, -0.04f);
        p.Poly(Ink, 0.06f, -0.58f, 0.16f, -0.84f, 0.30f, -0.50f);
        Pen.BeginErase();
        p.Circle(-0.06f, -0.34f, 0.065f, Ink);
        p.Line(0.30f, -0.40f, 0.52f, 0.30f, 0.05f, Ink);
        Pen.EndErase();
    }

    private static void Rook(Pen p)
    {
        p.Rect(-0.56f, 0.46f, 0.56f, 0.64f, Ink);
        p.Rect(-0.38f, -0.22f, 0.38f, 0.48f, Ink);
        p.Rect(-0.52f, -0.40f, 0.52f, -0.20f, Ink);
        p.Rect(-0.52f, -0.62f, -0.30f, -0.38f, Ink);
        p.Rect(-0.11f, -0.62f, 0.11f, -0.38f, Ink);
        p.Rect(0.30f, -0.62f, 0.52f, -0.38f, Ink);
        Pen.BeginErase();
        p.Rect(-0.07f, 0.02f, 0.07f, 0.28f, Ink);
        // The radius is half the slot's width, which rounds its top into an arch.
        p.Circle(0f, 0.02f, 0.07f, Ink);
        Pen.EndErase();
    }

    private static void Cannon(Pen p)
    {
        // Barrel rising to the right, a breech knob and a spoked wheel.
        p.Line(-0.56f, 0.14f, 0.62f, -0.42f, 0.30f, Ink);
        p.Line(0.50f, -0.36f, 0.68f, -0.45f, 0.40f, Ink);
        p.Circle(-0.60f, 0.16f, 0.14f, Ink);
        // Clears part of the barrel around the wheel: the cut has radius 0.36 and the rim 0.30, so
        // a gap of 0.06 separates them.
        Pen.BeginErase();
        p.Circle(-0.08f, 0.34f, 0.36f, Ink);
        Pen.EndErase();
        p.Ring(-0.08f, 0.34f, 0.20f, 0.30f, Ink);
        p.Circle(-0.08f, 0.34f, 0.07f, Ink);
        // Four lines through the hub at 45 degree steps give eight spokes; at 0.22 they reach just
        // inside the rim, which begins at 0.20.
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 4f;
            float dx = MathF.Cos(a) * 0.22f, dy = MathF.Sin(a) * 0.22f;
            p.Line(-0.08f - dx, 0.34f - dy, -0.08f + dx, 0.34f + dy, 0.05f, Ink);
        }
        // Drawn after the cut, which reaches down to 0.70 and would otherwise bite into this bar.
        p.Rect(-0.66f, 0.62f, 0.62f, 0.70f, Ink);
    }

    private static void Pawn(Pen p)
    {
        p.Circle(0f, -0.38f, 0.24f, Ink);
        // The collar overlaps both head and body by 0.02, so the figure reads as one shape.
        p.Rect(-0.24f, -0.16f, 0.24f, -0.04f, Ink);
        p.Poly(Ink, -0.17f, -0.06f, 0.17f, -0.06f, 0.38f, 0.46f, -0.38f, 0.46f);
        p.Rect(-0.54f, 0.46f, 0.54f, 0.64f, Ink);
    }
}
