using Raylib_cs;

namespace Chuhan.Desktop.Text;

public enum FontKind
{
    /// <summary>Sans face with every character of the translation tables.</summary>
    Ui,

    /// <summary>Bold serif face with the piece characters and the river text.</summary>
    Pieces,
}

/// <summary>
/// The vendored font subsets, rasterised at the pixel sizes actually drawn so text stays sharp at any window
/// size. Sizes are rounded up to a small step to keep the number of atlases low.
/// </summary>
public sealed class FontCache : IDisposable
{
    private const int SIZE_STEP = 4;
    private const int MAX_SIZE = 256;

    private readonly Dictionary<(FontKind, int), Font> fonts = new();
    private readonly Dictionary<FontKind, byte[]> files = new();
    private readonly Dictionary<FontKind, int[]> codepoints = new();

    public FontCache(string fontFolder, IEnumerable<string> uiTexts)
    {
        files[FontKind.Ui] = ReadOrEmpty(Path.Combine(fontFolder, "chuhan-ui.otf"));
        files[FontKind.Pieces] = ReadOrEmpty(Path.Combine(fontFolder, "chuhan-pieces.otf"));
        // The notation's characters and the symbols drawn as literals are in the subset beside the tables' texts.
        codepoints[FontKind.Ui] = Codepoints(uiTexts.Append(Ascii()).Append(ReadOrEmptyText(Path.Combine(fontFolder, "extra-chars.txt"))));
        codepoints[FontKind.Pieces] = Codepoints(new[] { ReadOrEmptyText(Path.Combine(fontFolder, "pieces-chars.txt")) });
    }

    /// <summary>Pixel size actually loaded for a requested size.</summary>
    public static int Bucket(float pixelSize)
    {
        int size = (int)MathF.Ceiling(Math.Max(pixelSize, 8f) / SIZE_STEP) * SIZE_STEP;
        return Math.Min(size, MAX_SIZE);
    }

    public Font Get(FontKind kind, float pixelSize)
    {
        int size = Bucket(pixelSize);
        if (fonts.TryGetValue((kind, size), out Font font)) return font;
        byte[] data = files[kind];
        int[] cps = codepoints[kind];
        font = data.Length == 0 || cps.Length == 0 ? Raylib.GetFontDefault() : Load(data, size, cps);
        if (font.Texture.Id == 0) font = Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[(kind, size)] = font;
        return font;
    }

    private const int PADDING = 4;

    /// <summary>
    /// Rasterises the glyphs and packs them with the rectangle packer: the default row packer runs out of
    /// room with wide CJK glyphs at large sizes.
    /// </summary>
    private static unsafe Font Load(byte[] data, int size, int[] cps)
    {
        var font = new Font { BaseSize = size, GlyphCount = cps.Length, GlyphPadding = PADDING };
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            font.Glyphs = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
        }
        if (font.Glyphs == null) return Raylib.GetFontDefault();
        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, cps.Length, size, PADDING, 1);
        font.Recs = recs;
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        return font;
    }

    /// <summary>Drops every atlas (after a big change of window size).</summary>
    public void Clear()
    {
        Font fallback = Raylib.GetFontDefault();
        foreach (Font f in fonts.Values)
        {
            if (f.Texture.Id != fallback.Texture.Id) Raylib.UnloadFont(f);
        }
        fonts.Clear();
    }

    public void Dispose() => Clear();

    private static string Ascii()
    {
        var chars = new char[0x7f - 0x20];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)(0x20 + i);
        return new string(chars);
    }

    private static int[] Codepoints(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        foreach (string text in texts)
        {
            for (int i = 0; i < text.Length; i++)
            {
                int cp = char.ConvertToUtf32(text, i);
                if (char.IsHighSurrogate(text[i])) i++;
                if (!char.IsControl((char)Math.Min(cp, 0xFFFF)) && cp != '\n') set.Add(cp);
            }
        }
        return set.ToArray();
    }

    private static byte[] ReadOrEmpty(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return Array.Empty<byte>();
        }
        catch (UnauthorizedAccessException)
        {
            return Array.Empty<byte>();
        }
    }

    private static string ReadOrEmptyText(string path)
    {
        byte[] bytes = ReadOrEmpty(path);
        return System.Text.Encoding.UTF8.GetString(bytes).Trim();
    }
}
