/*
 * Tests two pieces of the renderer without opening a window. Letterbox.Fit has to scale the 1080
 * by 1920 layout into a window of another shape and centre it, and its two conversions have to
 * undo one another. NodeRenderer.Signature has to stay equal while the visible picture is
 * unchanged and differ after a visible change; the test builds a small node tree in a HeadlessHost
 * and compares successive values.
 */
using System.Numerics;
using Chuhan.Desktop.Artwork;
using Chuhan.Desktop.Rendering;
using Chuhan.Desktop.Text;
using Chuhan.Game.Framework;

namespace Chuhan.Desktop.Tests;

public sealed class RenderingTests
{
    /// <summary>
    /// The smaller of the two ratios is the scale. For 1000 by 700, 700 / 1920 = 0.3646 beats 1000
    /// / 1080, the layout becomes 393.75 wide, and half the remaining width is an offset of
    /// 303.125. For 1080 by 2400 the scale is 1 and (2400 - 1920) / 2 = 240.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1000, 700, 700f / 1920f, (1000 - 1080 * 700f / 1920f) / 2f, 0f)]
    [InlineData(1080, 2400, 1f, 0f, 240f)]
    public void TheLayoutIsFittedAndCentred(int w, int h, float scale, float ox, float oy)
    {
        Letterbox box = Letterbox.Fit(w, h, 1080, 1920);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.Offset.X, 2);
        Assert.Equal(oy, box.Offset.Y, 2);
        Vector2 corner = box.ToPixels(new Vector2(1080, 1920));
        // The far corner must stay inside the window; 0.01 allows for float rounding.
        Assert.True(corner.X <= w + 0.01f && corner.Y <= h + 0.01f);
        Assert.Equal(new Vector2(540, 960), box.ToLogical(box.ToPixels(new Vector2(540, 960))));
    }

    [Fact]
    public void TheFrameSignatureChangesWithWhatIsDrawnAndOnlyWithThat()
    {
        using var host = new HeadlessHost();
        var fonts = new FontCache(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), Array.Empty<string>());
        var renderer = new NodeRenderer(new ArtworkCache(new ArtworkPainter(fonts)), fonts, host.Runtime.Localization);
        var piece = host.Root.AddChild(new ImageNode("PIECES/PIECE_1/ic_red_king") { Position = new(100, 100), Size = new(50, 50) });
        var label = host.Root.AddChild(new TextNode("label") { Position = new(10, 10), Size = new(100, 20) });
        label.SetLiteral("1. Red to move");
        var hidden = host.Root.AddChild(new ImageNode("HINT/select") { Active = false, Size = new(50, 50) });
        var ring = host.Root.AddChild(new ShapeNode(ShapeKind.Ring) { Position = new(200, 200), Size = new(80, 80), InnerRadius = 30, FillAmount = 0.25f });

        int first = renderer.Signature(host.Root);
        Assert.Equal(first, renderer.Signature(host.Root));

        // Nodes that are not drawn do not count, whatever they do.
        hidden.Position = new(300, 300);
        Assert.Equal(first, renderer.Signature(host.Root));

        // The changes pile up in this order, so an added entry must set a value that differs from
        // the one the node has by then.
        var changes = new Action[]
        {
            () => piece.Position = new(101, 100),
            () => piece.Scale = new(1.12f, 1.12f),
            () => piece.Alpha = 0.5f,
            () => piece.ArtworkKey = "PIECES/PIECE_2/ic_king",
            () => label.SetLiteral("2. Black to move"),
            () => hidden.Active = true,
            () => piece.DrawOrder = 5,
            () => ring.FillAmount = 0.3f,
            () => ring.InnerRadius = 20,
            () => ring.StartAngle = 90,
            () => ring.Clockwise = false,
        };
        int previous = first;
        foreach (Action change in changes)
        {
            change();
            int now = renderer.Signature(host.Root);
            Assert.NotEqual(previous, now);
            // Comparing with the step before, not with the first value, ties a failure to the
            // change just made.
            previous = now;
        }
    }
}
