/*
 * Decodes a PNG screenshot into a flat RGBA byte array so that tests can check the colour of
 * single pixels. Read walks the chunks, takes size and format from IHDR, joins the IDAT bodies and
 * inflates them. Unfilter then rebuilds the rows, with Paeth as one of its predictors, and widens
 * RGB to four bytes. The constructor is private, so an instance comes from Read, and Pixel only
 * indexes the finished array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Chuhan.Desktop.Tests;

/// <summary>Just enough of PNG to read back our own screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        // Rows run top to bottom with four bytes a pixel: at width 540, Pixel(2, 1) starts at (540
        // + 2) * 4 = 2168. Keep x below Width, since a larger x lands in the next row.
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public static PngImage Read(string file)
    {
        byte[] data = File.ReadAllBytes(file);
        byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, channels = 0;
        // One zlib stream may be split over several IDAT chunks, so the bodies are joined before
        // inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            ReadOnlySpan<byte> body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                byte depth = body[8], colorType = body[9], interlace = body[12];
                if (depth != 8 || interlace != 0 || (colorType != 2 && colorType != 6)) throw new InvalidDataException("unsupported PNG");
                channels = colorType == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                idat.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }
            // Length, type and checksum take 4 bytes each around the body: a 13-byte IHDR at 8
            // puts the next chunk at 33.
            pos += 12 + length;
        }
        // Writing left the position at the end; without the rewind the inflater would read
        // nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new PngImage(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var rows = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            // A filter byte precedes each row's samples, so raw rows are stride + 1 apart while
            // output rows are stride apart.
            byte filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // Left, above and above-left come from rows already rebuilt, which is why the
                // loops must run downwards and rightwards. Neighbours outside the image count as
                // 0.
                int a = x >= channels ? rows[dst + x - channels] : 0;
                int b = y > 0 ? rows[dst - stride + x] : 0;
                int c = x >= channels && y > 0 ? rows[dst - stride + x - channels] : 0;
                int v = raw[src + x];
                // The cast keeps the sum modulo 256, as PNG filters require: 200 + 100 gives 44.
                rows[dst + x] = (byte)(filter switch
                {
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => v,
                });
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < rows.Length; i += channels, j += 4)
        {
            rgba[j] = rows[i];
            rgba[j + 1] = rows[i + 1];
            rgba[j + 2] = rows[i + 2];
            rgba[j + 3] = channels == 4 ? rows[i + 3] : (byte)255;
        }
        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 15 the
    /// estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
