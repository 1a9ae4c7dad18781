/*
 * Compares the characters in use with those the font files map to a glyph. ReadCmap parses the
 * font's bytes directly and returns the mapped code points; one test holds them against the
 * language tables and printable ASCII, the other against the piece and river characters. No font
 * library or display is involved.
 */
using System.Buffers.Binary;
using Chuhan.Game.Services;

namespace Chuhan.Desktop.Tests;

/// <summary>The vendored font subsets hold every character the tables and the pieces need.</summary>
public sealed class FontCoverageTests
{
    private static string Assets(params string[] parts)
        => Path.Combine(new[] { AppContext.BaseDirectory, "assets" }.Concat(parts).ToArray());

    [Fact]
    public void TheUiFontCoversEveryCharacterOfEveryLanguage()
    {
        HashSet<int> cmap = ReadCmap(File.ReadAllBytes(Assets("fonts", "chuhan-ui.otf")));
        var tables = LocalizationTables.LoadFolder(Assets("i18n"));
        // Guards the loop below: a table that failed to load would otherwise have no texts to
        // miss.
        Assert.Equal(4, tables.LoadedLanguages.Count);
        var missing = new SortedSet<string>();
        foreach (string text in tables.AllTexts())
        {
            // Runes keep a character beyond U+FFFF as one code point, where chars would give two
            // surrogates that no cmap lists.
            foreach (System.Text.Rune r in text.EnumerateRunes())
            {
                if (!System.Text.Rune.IsWhiteSpace(r) && !cmap.Contains(r.Value)) missing.Add(r.ToString());
            }
        }
        Assert.True(missing.Count == 0, "missing: " + string.Join(" ", missing));
        // Printable ASCII from '!' to '~' must be there even if no table uses it.
        for (int c = 0x21; c < 0x7f; c++) Assert.Contains(c, cmap);
    }

    [Fact]
    public void ThePieceFontCoversThePieceCharactersAndTheRiver()
    {
        HashSet<int> cmap = ReadCmap(File.ReadAllBytes(Assets("fonts", "chuhan-pieces.otf")));
        foreach (char c in "帥仕相傌俥炮兵將士象馬車砲卒楚河漢界") Assert.Contains(c, cmap);
        // The subset is that small: it has no Latin letters at all.
        Assert.DoesNotContain((int)'A', cmap);
    }

    /// <summary>The code points of a font's Unicode cmap (formats 4 and 12).</summary>
    private static HashSet<int> ReadCmap(byte[] font)
    {
        // Font files store their numbers in big-endian order.
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));
        int tables = U16(4), cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // Table records of 16 bytes follow the 12-byte header; the table's offset from the
            // start of the file sits 8 bytes into a record.
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) == "cmap") cmap = (int)U32(rec + 8);
        }
        Assert.True(cmap >= 0, "no cmap table");
        var result = new HashSet<int>();
        int subtables = U16(cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int platform = U16(cmap + 4 + 8 * i), encoding = U16(cmap + 6 + 8 * i);
            // Only the Unicode (0) and Windows (3) platforms are read, and their code points are
            // merged into one set.
            if (platform != 3 && platform != 0) continue;
            _ = encoding;
            int sub = cmap + (int)U32(cmap + 8 + 8 * i);
            int format = U16(sub);
            if (format == 4)
            {
                int segX2 = U16(sub + 6);
                // Four parallel arrays, with two bytes of padding after the first. With segX2 = 8
                // there are four segments: ends at sub + 14, starts at + 24, deltas at + 32,
                // offsets at + 40.
                int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
                for (int s = 0; s < segX2 / 2; s++)
                {
                    int end = U16(ends + 2 * s), start = U16(starts + 2 * s), delta = (short)U16(deltas + 2 * s);
                    int rangeOffset = U16(offsets + 2 * s);
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        // A zero range offset means glyph = c + delta modulo 65536: 0x41 with
                        // delta -0x3F gives 2. Otherwise the offset counts in bytes from its own
                        // place in the array.
                        int glyph = rangeOffset == 0
                            ? (c + delta) & 0xFFFF
                            : U16(offsets + 2 * s + rangeOffset + 2 * (c - start));
                        // Glyph 0 means "missing", so it must be tested before delta is added, or
                        // a gap would look covered.
                        if (rangeOffset != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                        if (glyph != 0) result.Add(c);
                    }
                }
            }
            else if (format == 12)
            {
                uint groups = U32(sub + 12);
                for (int g = 0; g < groups; g++)
                {
                    // Groups of 12 bytes follow a 16-byte header; within a group, code points and
                    // glyphs rise together.
                    int rec = sub + 16 + 12 * g;
                    uint start = U32(rec), end = U32(rec + 4), glyph = U32(rec + 8);
                    for (uint c = start; c <= end; c++)
                    {
                        if (glyph + (c - start) != 0) result.Add((int)c);
                    }
                }
            }
        }
        return result;
    }
}
