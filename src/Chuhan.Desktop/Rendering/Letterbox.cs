/*
 * Maps between layout units and window pixels with one uniform scale and a centring offset;
 * ToLogical undoes ToPixels.
 */
using System.Numerics;

namespace Chuhan.Desktop.Rendering;

/// <summary>Fits the fixed portrait layout into the window, centred, with bars on the spare sides.</summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, float LogicalWidth, float LogicalHeight)
{
    public static Letterbox Fit(float pixelWidth, float pixelHeight, float logicalWidth, float logicalHeight)
    {
        // The tighter side decides: a 500x1000 layout in a 1000x1000 window gets min(2, 1) = 1 and
        // offset (250, 0). The floor keeps ToLogical from dividing by zero when the window has no
        // size.
        float scale = Math.Max(1e-4f, Math.Min(pixelWidth / logicalWidth, pixelHeight / logicalHeight));
        var offset = new Vector2((pixelWidth - logicalWidth * scale) / 2f, (pixelHeight - logicalHeight * scale) / 2f);
        return new Letterbox(scale, offset, logicalWidth, logicalHeight);
    }

    public Vector2 ToPixels(Vector2 logical) => Offset + logical * Scale;

    public Vector2 ToLogical(Vector2 pixels) => (pixels - Offset) / Scale;
}
