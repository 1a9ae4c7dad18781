using System.Numerics;
using Chuhan.Game.Framework;
using Raylib_cs;

namespace Chuhan.Desktop.Artwork;

/// <summary>
/// Artwork baked at the pixel size it is drawn at (painted at twice that size and filtered down, which
/// smooths the edges), so it is sharp at any window size and costs one textured quad per frame.
/// Textures hold premultiplied colour.
/// </summary>
public sealed class ArtworkCache : IDisposable
{
    private const int SUPERSAMPLE = 2;
    private const int MAX_SIDE = 4096;

    private readonly ArtworkPainter painter;
    private readonly Dictionary<(string, int, int), RenderTexture2D> baked = new();
    private readonly HashSet<string> unknown = new();

    public ArtworkCache(ArtworkPainter painter) => this.painter = painter;

    public int Count => baked.Count;

    /// <summary>
    /// Draws <paramref name="key"/> into the pixel rectangle <paramref name="dest"/>, rotated about its centre.
    /// It is baked at <paramref name="bakeWidth"/> × <paramref name="bakeHeight"/> pixels (the unanimated size),
    /// so a scale animation reuses one texture.
    /// </summary>
    public void Draw(string key, int bakeWidth, int bakeHeight, Rectangle dest, float rotationDegrees, Color tint)
    {
        int w = Math.Max(1, bakeWidth), h = Math.Max(1, bakeHeight);
        if (dest.Width <= 0 || dest.Height <= 0 || tint.A == 0) return;
        if (!TryGet(key, w, h, out RenderTexture2D rt)) return;
        var source = new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height);
        var centred = new Rectangle(dest.X + dest.Width / 2f, dest.Y + dest.Height / 2f, dest.Width, dest.Height);
        float a = tint.A / 255f;
        var premultiplied = new Color((byte)(tint.R * a), (byte)(tint.G * a), (byte)(tint.B * a), tint.A);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(rt.Texture, source, centred, new Vector2(dest.Width / 2f, dest.Height / 2f), rotationDegrees, premultiplied);
        Raylib.EndBlendMode();
    }

    private bool TryGet(string key, int w, int h, out RenderTexture2D rt)
    {
        if (baked.TryGetValue((key, w, h), out rt)) return true;
        if (unknown.Contains(key)) return false;
        int sw = Math.Min(w * SUPERSAMPLE, MAX_SIDE), sh = Math.Min(h * SUPERSAMPLE, MAX_SIDE);
        rt = Raylib.LoadRenderTexture(sw, sh);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Pen.BeginPremultipliedTarget();
        bool known = painter.Paint(key, sw, sh);
        Pen.EndTarget();
        Raylib.EndTextureMode();
        if (!known)
        {
            Raylib.UnloadRenderTexture(rt);
            unknown.Add(key);
            MyDebug.LogWarning("artwork: no painter for key {0}", key);
            return false;
        }
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        baked[(key, w, h)] = rt;
        return true;
    }

    /// <summary>Forgets every baked texture (after the window's scale changed).</summary>
    public void Clear()
    {
        foreach (RenderTexture2D rt in baked.Values) Raylib.UnloadRenderTexture(rt);
        baked.Clear();
    }

    public void Dispose() => Clear();
}
