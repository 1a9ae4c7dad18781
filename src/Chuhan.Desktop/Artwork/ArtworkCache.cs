using System.Numerics;
using Chuhan.Game.Framework;
using Raylib_cs;

namespace Chuhan.Desktop.Artwork;

/// <summary>
/// Artwork baked at the pixel size it is drawn at (painted at twice that size and filtered down, which
/// smooths the edges), so it is sharp at any window size and costs one textured quad per frame.
/// Small pieces (discs, icons, markers) share atlas pages, so a whole board of pieces is one draw call;
/// large ones (the screen, the board) get a texture each. Textures hold premultiplied colour.
/// </summary>
public sealed class ArtworkCache : IDisposable
{
    private const int SUPERSAMPLE = 2;
    private const int MAX_SIDE = 4096;
    private const int PAGE_SIZE = 2048;
    private const int ATLAS_MAX_ITEM = 512;
    private const int PADDING = 4;

    private readonly ArtworkPainter painter;
    private readonly Dictionary<(string, int, int), Slot> baked = new();
    private readonly HashSet<string> unknown = new();
    private readonly List<Page> pages = new();
    private readonly List<RenderTexture2D> singles = new();

    public ArtworkCache(ArtworkPainter painter) => this.painter = painter;

    public int Count => baked.Count;

    public int PageCount => pages.Count;

    /// <summary>
    /// Draws <paramref name="key"/> into the pixel rectangle <paramref name="dest"/>, rotated about its centre.
    /// It is baked at <paramref name="bakeWidth"/> × <paramref name="bakeHeight"/> pixels (the unanimated size),
    /// so a scale animation reuses one texture.
    /// </summary>
    public void Draw(string key, int bakeWidth, int bakeHeight, Rectangle dest, float rotationDegrees, Color tint)
    {
        int w = Math.Max(1, bakeWidth), h = Math.Max(1, bakeHeight);
        if (dest.Width <= 0 || dest.Height <= 0 || tint.A == 0) return;
        if (!TryGet(key, w, h, out Slot slot)) return;
        // Render textures are stored bottom-up: read the slot with a negative height.
        var source = new Rectangle(slot.Rect.X, slot.Texture.Height - slot.Rect.Y - slot.Rect.Height, slot.Rect.Width, -slot.Rect.Height);
        var centred = new Rectangle(dest.X + dest.Width / 2f, dest.Y + dest.Height / 2f, dest.Width, dest.Height);
        float a = tint.A / 255f;
        var premultiplied = new Color((byte)(tint.R * a), (byte)(tint.G * a), (byte)(tint.B * a), tint.A);
        var origin = new Vector2(dest.Width / 2f, dest.Height / 2f);
        if (tint.A == 255 && ArtworkPainter.IsOpaque(key))
        {
            // Large and opaque (the screen and the board): no blending needed, and it is most of the pixels.
            // Copied texel for pixel, so it must land on whole pixels.
            if (rotationDegrees == 0f && MathF.Abs(dest.Width - slot.Rect.Width) < 1f && MathF.Abs(dest.Height - slot.Rect.Height) < 1f)
            {
                centred = new Rectangle(MathF.Round(dest.X) + slot.Rect.Width / 2f, MathF.Round(dest.Y) + slot.Rect.Height / 2f,
                    slot.Rect.Width, slot.Rect.Height);
                origin = new Vector2(slot.Rect.Width / 2f, slot.Rect.Height / 2f);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(slot.Texture, source, centred, origin, rotationDegrees, premultiplied);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            return;
        }
        // Left on for the next image: switching blend modes flushes the batch, and images come in runs.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(slot.Texture, source, centred, origin, rotationDegrees, premultiplied);
    }

    /// <summary>Bakes <paramref name="key"/> at that size now, so drawing it later needs no render target switch.</summary>
    public void Prepare(string key, int bakeWidth, int bakeHeight) => TryGet(key, Math.Max(1, bakeWidth), Math.Max(1, bakeHeight), out _);

    private bool TryGet(string key, int w, int h, out Slot slot)
    {
        if (baked.TryGetValue((key, w, h), out slot)) return true;
        if (unknown.Contains(key)) return false;
        int sw = Math.Min(w * SUPERSAMPLE, MAX_SIDE), sh = Math.Min(h * SUPERSAMPLE, MAX_SIDE);
        bool known;
        if (sw <= ATLAS_MAX_ITEM && sh <= ATLAS_MAX_ITEM)
        {
            (Page page, Rectangle rect) = Allocate(sw, sh);
            Raylib.BeginTextureMode(page.Target);
            // Paint that spills over its box (a shadow, a glyph's overhang) must not land on a neighbour.
            Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
            Rlgl.PushMatrix();
            Rlgl.Translatef(rect.X, rect.Y, 0);
            Pen.BeginPremultipliedTarget();
            known = painter.Paint(key, sw, sh);
            Pen.EndTarget();
            Rlgl.PopMatrix();
            Raylib.EndScissorMode();
            Raylib.EndTextureMode();
            slot = new Slot(page.Target.Texture, rect);
        }
        else
        {
            RenderTexture2D rt = Raylib.LoadRenderTexture(sw, sh);
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Pen.BeginPremultipliedTarget();
            known = painter.Paint(key, sw, sh);
            Pen.EndTarget();
            Raylib.EndTextureMode();
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            if (ArtworkPainter.IsOpaque(key) && known)
            {
                // Filtered down once to the drawn size, then copied pixel for pixel each frame: the cheapest
                // way to fill most of the window on a software renderer.
                RenderTexture2D exact = Raylib.LoadRenderTexture(w, h);
                Raylib.BeginTextureMode(exact);
                Rlgl.DisableColorBlend();
                Raylib.DrawTexturePro(rt.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                Raylib.EndTextureMode();
                Raylib.UnloadRenderTexture(rt);
                // The pass above stored it upright; flip it back to the bottom-up layout the reader expects.
                rt = FlipVertically(exact, w, h);
                Raylib.SetTextureFilter(rt.Texture, TextureFilter.Point);
                sw = w;
                sh = h;
            }
            singles.Add(rt);
            slot = new Slot(rt.Texture, new Rectangle(0, 0, sw, sh));
        }
        if (!known)
        {
            unknown.Add(key);
            MyDebug.LogWarning("artwork: no painter for key {0}", key);
            return false;
        }
        baked[(key, w, h)] = slot;
        return true;
    }

    private static RenderTexture2D FlipVertically(RenderTexture2D src, int w, int h)
    {
        RenderTexture2D dst = Raylib.LoadRenderTexture(w, h);
        Raylib.BeginTextureMode(dst);
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(src.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        Raylib.UnloadRenderTexture(src);
        return dst;
    }

    /// <summary>Shelf packing: fill rows left to right, open a new row (or page) when one is full.</summary>
    private (Page, Rectangle) Allocate(int w, int h)
    {
        foreach (Page p in pages)
        {
            if (p.TryPlace(w + PADDING, h + PADDING, out Vector2 at)) return (p, new Rectangle(at.X, at.Y, w, h));
        }
        var page = new Page(Raylib.LoadRenderTexture(PAGE_SIZE, PAGE_SIZE));
        Raylib.BeginTextureMode(page.Target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(page.Target.Texture, TextureFilter.Bilinear);
        pages.Add(page);
        page.TryPlace(w + PADDING, h + PADDING, out Vector2 first);
        return (page, new Rectangle(first.X, first.Y, w, h));
    }

    /// <summary>Forgets every baked texture (after the window's scale changed).</summary>
    public void Clear()
    {
        foreach (Page p in pages) Raylib.UnloadRenderTexture(p.Target);
        foreach (RenderTexture2D rt in singles) Raylib.UnloadRenderTexture(rt);
        pages.Clear();
        singles.Clear();
        baked.Clear();
    }

    public void Dispose() => Clear();

    private readonly record struct Slot(Texture2D Texture, Rectangle Rect);

    private sealed class Page(RenderTexture2D target)
    {
        private int x = PADDING, y = PADDING, shelf;

        public RenderTexture2D Target { get; } = target;

        public bool TryPlace(int w, int h, out Vector2 at)
        {
            at = default;
            if (x + w > PAGE_SIZE)
            {
                x = PADDING;
                y += shelf;
                shelf = 0;
            }
            if (y + h > PAGE_SIZE || w > PAGE_SIZE) return false;
            at = new Vector2(x, y);
            x += w;
            shelf = Math.Max(shelf, h);
            return true;
        }
    }
}
