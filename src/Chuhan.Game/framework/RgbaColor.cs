namespace Chuhan.Game.Framework;

/// <summary>An 8-bit RGBA colour, the tint a node is drawn with.</summary>
public readonly record struct RgbaColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly RgbaColor White = new(255, 255, 255);
    public static readonly RgbaColor Black = new(0, 0, 0);
    public static readonly RgbaColor Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the # is optional).</summary>
    public static RgbaColor FromHex(string hex)
    {
        ReadOnlySpan<char> s = hex.AsSpan().TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"Not a colour: {hex}");
        uint v = uint.Parse(s, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new RgbaColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public RgbaColor WithAlpha(byte a) => this with { A = a };

    /// <summary>Component-wise blend; <paramref name="t"/> is not clamped, so overshooting curves overshoot too (then saturate).</summary>
    public static RgbaColor Lerp(RgbaColor a, RgbaColor b, float t)
    {
        static byte Mix(byte x, byte y, float t) => (byte)Math.Clamp(MathF.Round(x + (y - x) * t), 0f, 255f);
        return new RgbaColor(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }
}

/// <summary>An axis-aligned rectangle: <see cref="X"/>, <see cref="Y"/> is the top-left corner (y grows downwards).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}
