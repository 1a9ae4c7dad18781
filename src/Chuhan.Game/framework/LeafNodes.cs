using System.Globalization;
using System.Numerics;

namespace Chuhan.Game.Framework;

/// <summary>
/// Artwork drawn into the node's box. The key names a picture the back end knows how to draw (a texture or
/// a procedurally drawn piece of the board); the game never sees pixels.
/// </summary>
public sealed class ImageNode(string artworkKey = "", string? name = null) : Node(name)
{
    public override NodeKind Kind => NodeKind.Image;

    public string ArtworkKey { get; set; } = artworkKey;

    /// <summary>Mirrors the artwork left to right inside the box.</summary>
    public bool FlipX { get; set; }

    public bool FlipY { get; set; }
}

public enum TextAlign
{
    Start,
    Center,
    End,
}

/// <summary>
/// Text laid out in the node's box, either a localisation key (with optional composite-format arguments,
/// re-translated when the language changes) or a literal.
/// </summary>
public sealed class TextNode(string? name = null) : Node(name)
{
    private string? key;
    private string literal = "";
    private object?[] args = [];
    private string cached = "";
    private ILocalization? cachedFrom;
    private int cachedVersion = -1;

    public override NodeKind Kind => NodeKind.Text;

    /// <summary>Text height in local units.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Names a font the back end knows; empty for its default.</summary>
    public string FontKey { get; set; } = "";

    public TextAlign HorizontalAlign { get; set; } = TextAlign.Center;
    public TextAlign VerticalAlign { get; set; } = TextAlign.Center;

    /// <summary>Breaks lines to fit the box width.</summary>
    public bool Wrap { get; set; }

    /// <summary>The localisation key, or null when the node shows a literal.</summary>
    public string? TextKey => key;

    public void SetKey(string textKey, params object?[] formatArgs)
    {
        key = textKey;
        args = formatArgs;
        cachedVersion = -1;
    }

    public void SetLiteral(string text)
    {
        key = null;
        literal = text ?? "";
        args = [];
        cachedVersion = -1;
    }

    /// <summary>
    /// The text to show. Translation is redone only when the key, the arguments or the localisation's
    /// version changed, so a renderer can call this every frame.
    /// </summary>
    public string GetText(ILocalization? localization)
    {
        if (key is null) return literal;
        int version = localization?.Version ?? 0;
        if (cachedVersion == version && ReferenceEquals(cachedFrom, localization)) return cached;
        string template = localization?.Get(key) ?? key;
        cached = args.Length == 0 ? template : SafeFormat(template, args);
        cachedFrom = localization;
        cachedVersion = version;
        return cached;
    }

    private static string SafeFormat(string template, object?[] values)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, template, values);
        }
        catch (FormatException)
        {
            MyDebug.LogWarning("Bad text format: {0}", template);
            return template;
        }
    }
}

public enum ShapeKind
{
    Rectangle,
    /// <summary>The ellipse inscribed in the box (a circle when the box is square).</summary>
    Ellipse,
    /// <summary>A segment from the box's top-left corner to its bottom-right one; give it zero height for a horizontal line.</summary>
    Line,
    /// <summary>
    /// A band between <see cref="ShapeNode.InnerRadius"/> and the circle inscribed in the box, filled over
    /// <see cref="ShapeNode.FillAmount"/> of a turn from <see cref="ShapeNode.StartAngle"/>.
    /// </summary>
    Ring,
}

/// <summary>A plain shape filled or outlined with the node's colour.</summary>
public sealed class ShapeNode(ShapeKind shape = ShapeKind.Rectangle, string? name = null) : Node(name)
{
    public override NodeKind Kind => NodeKind.Shape;

    public ShapeKind Shape { get; set; } = shape;

    public bool Filled { get; set; } = true;

    /// <summary>Outline or line width in local units.</summary>
    public float StrokeWidth { get; set; } = 2f;

    /// <summary>Rounding of rectangle corners, in local units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>A ring's inner radius in local units (0 draws a pie sector).</summary>
    public float InnerRadius { get; set; }

    /// <summary>How much of a ring's full turn is drawn, 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Where a ring's fill starts, in degrees clockwise from the top of the node.</summary>
    public float StartAngle { get; set; }

    /// <summary>A ring fills clockwise from its start (otherwise anticlockwise).</summary>
    public bool Clockwise { get; set; } = true;

    /// <summary>
    /// The arc a ring covers, in degrees clockwise from the top of the node: from <c>From</c> to <c>To</c>
    /// with <c>From</c> ≤ <c>To</c>; empty when nothing is filled.
    /// </summary>
    public (float From, float To) FilledArc
    {
        get
        {
            float sweep = 360f * fillAmount;
            return Clockwise ? (StartAngle, StartAngle + sweep) : (StartAngle - sweep, StartAngle);
        }
    }

    private float fillAmount = 1f;

    public override bool ContainsLocalPoint(Vector2 local)
    {
        if (Shape is not (ShapeKind.Ellipse or ShapeKind.Ring)) return base.ContainsLocalPoint(local);
        RectF b = LocalBounds;
        if (b.Width <= 0 || b.Height <= 0) return false;
        float dx = (local.X - (b.X + b.Width / 2)) / (b.Width / 2);
        float dy = (local.Y - (b.Y + b.Height / 2)) / (b.Height / 2);
        return dx * dx + dy * dy <= 1f;
    }
}
