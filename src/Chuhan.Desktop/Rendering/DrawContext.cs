using System.Numerics;
using Chuhan.Desktop.Artwork;
using Chuhan.Desktop.Text;
using Raylib_cs;

namespace Chuhan.Desktop.Rendering;

/// <summary>Everything a scene draws with, for one frame.</summary>
public sealed class DrawContext(ArtworkCache artwork, FontCache fonts)
{
    public ArtworkCache Artwork { get; } = artwork;
    public FontCache Fonts { get; } = fonts;
    public Letterbox Box { get; set; }

    /// <summary>Draws artwork whose natural size is <paramref name="size"/> layout units, centred on <paramref name="centre"/>.</summary>
    public void Image(string key, Vector2 centre, Vector2 size, Vector2 scale, float rotation, Color tint)
    {
        float s = Box.Scale;
        Vector2 c = Box.ToPixels(centre);
        var dest = new Rectangle(c.X - size.X * scale.X * s / 2f, c.Y - size.Y * scale.Y * s / 2f, size.X * scale.X * s, size.Y * scale.Y * s);
        Artwork.Draw(key, (int)MathF.Round(size.X * s), (int)MathF.Round(size.Y * s), dest, rotation, tint);
        Raylib.EndBlendMode();
    }

    /// <summary>Text centred on <paramref name="centre"/>, <paramref name="size"/> layout units high.</summary>
    public void Text(string text, Vector2 centre, float size, float rotation, Color color, FontKind kind = FontKind.Ui)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0) return;
        float px = size * Box.Scale;
        Font font = Fonts.Get(kind, px);
        Vector2 m = Raylib.MeasureTextEx(font, text, px, 0);
        Raylib.EndBlendMode();
        Raylib.DrawTextPro(font, text, Box.ToPixels(centre), m / 2f, rotation, px, 0, color);
    }
}
