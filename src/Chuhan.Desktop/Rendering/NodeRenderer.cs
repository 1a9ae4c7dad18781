/*
 * Walks a node tree in three separate passes that skip undrawn nodes with their subtrees.
 * Signature hashes the visible state so that two frames can be compared, Prepare bakes the images,
 * and Draw paints. Prepare has to run outside Draw and with the same PixelsPerUnit, because both
 * compute the bake size from it and must agree. During Draw a stack of clip rectangles follows the
 * nesting of clipping nodes.
 */
using System.Numerics;
using Chuhan.Desktop.Artwork;
using Chuhan.Desktop.Text;
using Chuhan.Game.Framework;
using Raylib_cs;

namespace Chuhan.Desktop.Rendering;

/// <summary>
/// Draws the node tree: each drawn node, then its children back to front. Images come from the artwork
/// cache baked at the node's unanimated pixel size, text from the font cache at its pixel size.
/// </summary>
public sealed class NodeRenderer(ArtworkCache artwork, FontCache fonts, ILocalization localization)
{
    /// <summary>
    /// Each entry is already cut to the ones below it, so the top alone is the area in force.
    /// Pushes and pops pair up within DrawNode.
    /// </summary>
    private readonly Stack<Rectangle> clips = new();

    /// <summary>Pixels per layout unit of the letterboxed screen (sizes artwork bakes).</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>
    /// Restarts at 0 with each Draw. Groups don't count, nor do images and texts that return early
    /// or shapes with zero alpha.
    /// </summary>
    public int NodesDrawn { get; private set; }

    /// <summary>
    /// A hash of what <see cref="Draw"/> would paint: every drawn node's kind, transform, size, colour and
    /// content. Allocates nothing; the walk is far cheaper than drawing.
    /// </summary>
    public int Signature(Node root)
    {
        // HashCode is seeded per process, so compare signatures within one run and don't store
        // them.
        var h = new HashCode();
        h.Add(PixelsPerUnit);
        Hash(root, ref h);
        return h.ToHashCode();
    }

    /// <summary>
    /// The hash is passed by ref because HashCode is a struct; a copy would lose what the children
    /// add.
    /// </summary>
    private void Hash(Node n, ref HashCode h)
    {
        if (!n.IsDrawn) return;
        if (n.Kind != NodeKind.Group)
        {
            h.Add(n.Kind);
            h.Add(n.WorldMatrix);
            h.Add(n.Size);
            h.Add(n.Pivot);
            h.Add(n.DrawColor);
            switch (n)
            {
                case ImageNode img:
                    h.Add(img.ArtworkKey);
                    break;
                case TextNode t:
                    // The localized text is hashed, not its key, so a change of language changes
                    // the signature.
                    h.Add(t.GetText(localization));
                    h.Add(t.FontSize);
                    h.Add(t.FontKey);
                    h.Add(t.HorizontalAlign);
                    h.Add(t.VerticalAlign);
                    break;
                case ShapeNode sh:
                    h.Add(sh.Shape);
                    h.Add(sh.Filled);
                    h.Add(sh.StrokeWidth);
                    h.Add(sh.CornerRadius);
                    if (sh.Shape == ShapeKind.Ring)
                    {
                        h.Add(sh.InnerRadius);
                        h.Add(sh.FilledArc);
                    }
                    break;
            }
        }
        h.Add(n.ClipChildren);
        foreach (Node c in n.ChildrenInDrawOrder) Hash(c, ref h);
        // Marks the end of the children, so that shape counts as well as order: B and C as
        // siblings give B -1 C -1, but C inside B gives B C -1 -1.
        h.Add(-1);
    }

    /// <summary>Bakes the artwork of every drawn image node (baking needs its own render target).</summary>
    public void Prepare(Node n)
    {
        if (!n.IsDrawn) return;
        if (n is ImageNode img && img.ArtworkKey.Length > 0 && img.Size.X > 0 && img.Size.Y > 0)
        {
            // Uses the layout size without the node's own scale, so a 40 unit image at 1.5 pixels
            // per unit is baked at 60 pixels and kept while an animation scales it.
            artwork.Prepare(img.ArtworkKey, (int)MathF.Round(img.Size.X * PixelsPerUnit), (int)MathF.Round(img.Size.Y * PixelsPerUnit));
        }
        foreach (Node c in n.ChildrenInDrawOrder) Prepare(c);
    }

    public void Draw(Node root)
    {
        NodesDrawn = 0;
        DrawNode(root);
        // Text and shapes switch to alpha blending without ending it, so the default mode is
        // restored once here.
        Raylib.EndBlendMode();
    }

    private void DrawNode(Node n)
    {
        if (!n.IsDrawn) return;
        switch (n)
        {
            case ImageNode img:
                DrawImage(img);
                break;
            case TextNode text:
                DrawText(text);
                break;
            case ShapeNode shape:
                DrawShape(shape);
                break;
        }
        // The clip starts after the node has painted itself, so it limits the children and not the
        // node.
        bool clip = n.ClipChildren;
        if (clip) PushClip(n.WorldBounds);
        foreach (Node c in n.ChildrenInDrawOrder) DrawNode(c);
        if (clip) PopClip();
    }

    /// <summary>
    /// Goes through the node's transform, so pivot and rotation are accounted for in the screen
    /// position.
    /// </summary>
    private static Vector2 BoxCentre(Node n)
    {
        RectF b = n.LocalBounds;
        return n.LocalToScreen(new Vector2(b.X + b.Width / 2f, b.Y + b.Height / 2f));
    }

    private static Color ToColor(RgbaColor c) => new(c.R, c.G, c.B, c.A);

    private void DrawImage(ImageNode img)
    {
        if (img.ArtworkKey.Length == 0 || img.Size.X <= 0 || img.Size.Y <= 0) return;
        RgbaColor tint = img.DrawColor;
        if (tint.A == 0) return;
        Vector2 scale = img.WorldScale;
        // Absolute scales keep the size positive for a node with a negative scale.
        Vector2 px = img.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        Vector2 c = BoxCentre(img);
        var dest = new Rectangle(c.X - px.X / 2f, c.Y - px.Y / 2f, px.X, px.Y);
        int bw = (int)MathF.Round(img.Size.X * PixelsPerUnit), bh = (int)MathF.Round(img.Size.Y * PixelsPerUnit);
        artwork.Draw(img.ArtworkKey, bw, bh, dest, img.WorldRotation, ToColor(tint));
        NodesDrawn++;
    }

    private void DrawText(TextNode t)
    {
        string text = t.GetText(localization);
        RgbaColor color = t.DrawColor;
        if (text.Length == 0 || color.A == 0) return;
        float px = t.FontSize * MathF.Abs(t.WorldScale.Y);
        if (px < 1f) return;
        Font font = fonts.Get(t.FontKey == "pieces" ? FontKind.Pieces : FontKind.Ui, px);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Vector2 m = Raylib.MeasureTextEx(font, text, px, 0);
        RectF b = t.LocalBounds;
        float scaleX = MathF.Abs(t.WorldScale.X);
        float width = b.Width * scaleX;
        // Shrink a line that would overflow its box rather than spill over its neighbours.
        if (width > 0 && m.X > width)
        {
            px *= width / m.X;
            m = Raylib.MeasureTextEx(font, text, px, 0);
        }
        // The same fraction picks a point in the box and in the text, and the two are laid on each
        // other: End puts the text's right edge on the box's right edge. Rotation turns about that
        // point.
        float ax = t.HorizontalAlign switch { TextAlign.Start => 0f, TextAlign.End => 1f, _ => 0.5f };
        float ay = t.VerticalAlign switch { TextAlign.Start => 0f, TextAlign.End => 1f, _ => 0.5f };
        Vector2 anchorLocal = new(b.X + b.Width * ax, b.Y + b.Height * ay);
        Vector2 at = t.LocalToScreen(anchorLocal);
        Raylib.DrawTextPro(font, text, at, new Vector2(m.X * ax, m.Y * ay), t.WorldRotation, px, 0, ToColor(color));
        NodesDrawn++;
    }

    private void DrawShape(ShapeNode s)
    {
        RgbaColor c = s.DrawColor;
        if (c.A == 0) return;
        Color color = ToColor(c);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Vector2 scale = s.WorldScale;
        Vector2 px = s.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        Vector2 centre = BoxCentre(s);
        // At least one pixel, so thin lines don't vanish in a small window.
        float stroke = Math.Max(1f, s.StrokeWidth * MathF.Abs(scale.X));
        switch (s.Shape)
        {
            case ShapeKind.Ellipse:
                if (s.Filled) Raylib.DrawEllipse((int)centre.X, (int)centre.Y, px.X / 2f, px.Y / 2f, color);
                else Raylib.DrawEllipseLines((int)centre.X, (int)centre.Y, px.X / 2f, px.Y / 2f, color);
                break;
            case ShapeKind.Ring:
                DrawRing(s, centre, px, color);
                break;
            case ShapeKind.Line:
            {
                RectF b = s.LocalBounds;
                Raylib.DrawLineEx(s.LocalToScreen(new Vector2(b.X, b.Y)), s.LocalToScreen(new Vector2(b.Right, b.Bottom)), stroke, color);
                break;
            }
            default:
            {
                var rect = new Rectangle(centre.X - px.X / 2f, centre.Y - px.Y / 2f, px.X, px.Y);
                // Raylib wants roundness as a share of half the shorter side: radius 10 on 40x80
                // pixels gives 10 * 2 / 40 = 0.5. An empty box gets 0 instead of a division by
                // zero.
                float round = Math.Min(px.X, px.Y) > 0 ? Math.Clamp(s.CornerRadius * MathF.Abs(scale.X) * 2f / Math.Min(px.X, px.Y), 0f, 1f) : 0f;
                if (s.Filled)
                {
                    // DrawRectanglePro places its origin at the given position, so the centre goes
                    // in with half the size as origin and the box turns about its middle.
                    if (round > 0) Raylib.DrawRectangleRounded(rect, round, 12, color);
                    else Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, px.X, px.Y), px / 2f, s.WorldRotation, color);
                }
                else if (round > 0) Raylib.DrawRectangleRoundedLinesEx(rect, round, 12, stroke, color);
                else Raylib.DrawRectangleLinesEx(rect, stroke, color);
                break;
            }
        }
        NodesDrawn++;
    }

    private static void DrawRing(ShapeNode s, Vector2 centre, Vector2 px, Color color)
    {
        (float from, float to) = s.FilledArc;
        if (to - from <= 0.01f) return;
        float outer = Math.Min(px.X, px.Y) / 2f;
        float inner = Math.Clamp(s.InnerRadius * MathF.Abs(s.WorldScale.X), 0f, outer);
        // Raylib measures angles from the +x axis, clockwise on screen; ours start at the node's top.
        float turn = s.WorldRotation - 90f;
        // One segment per 4 degrees, with a minimum of 8: a full circle gets 90, an arc of 20
        // degrees gets 8.
        int segments = Math.Max(8, (int)MathF.Ceiling((to - from) / 4f));
        Raylib.DrawRing(centre, inner, outer, from + turn, to + turn, segments, color);
    }

    /// <summary>
    /// Raylib's scissor doesn't nest, as a new one replaces the last, so the overlap with the
    /// enclosing clip is worked out here.
    /// </summary>
    private void PushClip(RectF r)
    {
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (clips.Count > 0) rect = Intersect(rect, clips.Peek());
        clips.Push(rect);
        Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
    }

    private void PopClip()
    {
        clips.Pop();
        Raylib.EndScissorMode();
        // EndScissorMode turns clipping off altogether, so the enclosing area must be set again
        // for the siblings still to come.
        if (clips.Count > 0)
        {
            Rectangle r = clips.Peek();
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
    }

    /// <summary>
    /// Rectangles that don't meet give a zero size, never a negative one: spans 0..10 and 20..30
    /// yield x 20 and width 0.
    /// </summary>
    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        float r = Math.Min(a.X + a.Width, b.X + b.Width), btm = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, Math.Max(0, r - x), Math.Max(0, btm - y));
    }
}
