using System.Numerics;
using Raylib_cs;

namespace Chuhan.Desktop.Artwork;

/// <summary>
/// Draws shapes in a box whose centre is (0, 0) and whose half side is 1, mapped onto a pixel rectangle.
/// Shapes drawn between <see cref="BeginErase"/> and <see cref="EndErase"/> cut holes instead of painting.
/// </summary>
internal readonly struct Pen
{
    private const int GL_ZERO = 0;
    private const int GL_ONE = 1;
    private const int GL_SRC_ALPHA = 0x0302;
    private const int GL_ONE_MINUS_SRC_ALPHA = 0x0303;
    private const int GL_FUNC_ADD = 0x8006;

    private readonly Vector2 centre;
    private readonly float half;

    public Pen(float x, float y, float w, float h)
    {
        centre = new Vector2(x + w / 2f, y + h / 2f);
        half = Math.Min(w, h) / 2f;
    }

    public float Half => half;

    public Vector2 P(float x, float y) => centre + new Vector2(x * half, y * half);

    public float L(float length) => length * half;

    public void Circle(float x, float y, float r, Color c) => Raylib.DrawCircleV(P(x, y), L(r), c);

    public void Ring(float x, float y, float inner, float outer, Color c)
        => Raylib.DrawRing(P(x, y), L(inner), L(outer), 0f, 360f, Segments(outer), c);

    public void Arc(float x, float y, float inner, float outer, float from, float to, Color c)
        => Raylib.DrawRing(P(x, y), L(inner), L(outer), from, to, Segments(outer), c);

    public void Line(float x1, float y1, float x2, float y2, float thick, Color c)
        => Raylib.DrawLineEx(P(x1, y1), P(x2, y2), L(thick), c);

    /// <summary>A line with round ends.</summary>
    public void Stroke(float x1, float y1, float x2, float y2, float thick, Color c)
    {
        Line(x1, y1, x2, y2, thick, c);
        Circle(x1, y1, thick / 2f, c);
        Circle(x2, y2, thick / 2f, c);
    }

    public void Rect(float x1, float y1, float x2, float y2, Color c)
    {
        Vector2 a = P(x1, y1), b = P(x2, y2);
        Raylib.DrawRectangleRec(new Rectangle(a.X, a.Y, b.X - a.X, b.Y - a.Y), c);
    }

    /// <summary>A convex polygon, points in either winding.</summary>
    public void Poly(Color c, params float[] xy)
    {
        int n = xy.Length / 2;
        Span<Vector2> pts = stackalloc Vector2[n];
        for (int i = 0; i < n; i++) pts[i] = P(xy[2 * i], xy[2 * i + 1]);
        // The fan wants counter-clockwise points on screen (y down): flip when the signed area says otherwise.
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = pts[i], b = pts[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area > 0) pts.Reverse();
        unsafe
        {
            fixed (Vector2* p = pts) Raylib.DrawTriangleFan(p, n, c);
        }
    }

    private int Segments(float r) => Math.Clamp((int)(L(r) * 0.9f), 24, 160);

    /// <summary>Straight-alpha shapes land in the target as premultiplied colour with correct coverage.</summary>
    public static void BeginPremultipliedTarget()
    {
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public static void BeginErase()
    {
        Raylib.EndBlendMode();
        Rlgl.SetBlendFactorsSeparate(GL_ZERO, GL_ONE_MINUS_SRC_ALPHA, GL_ZERO, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public static void EndErase()
    {
        Raylib.EndBlendMode();
        BeginPremultipliedTarget();
    }

    public static void EndTarget() => Raylib.EndBlendMode();

    public static Color Rgba(int r, int g, int b, int a = 255) => new((byte)r, (byte)g, (byte)b, (byte)a);

    public static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0, 255));
}
