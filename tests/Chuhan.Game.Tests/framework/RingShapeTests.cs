/*
 * Checks the ring shape's filled arc, in degrees, and its hit area directly on the node, with no
 * host or runtime.
 */
using System.Numerics;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Framework;

public class RingShapeTests
{
    [Theory]
    [InlineData(0f, true, 0.25f, 0f, 90f)]
    [InlineData(90f, true, 0.5f, 90f, 270f)]
    [InlineData(0f, false, 0.25f, -90f, 0f)]
    [InlineData(0f, true, 1.5f, 0f, 360f)]
    [InlineData(0f, true, -1f, 0f, 0f)]
    [InlineData(0f, true, float.NaN, 0f, 0f)]
    public void A_ring_covers_its_fill_from_the_start_angle(float start, bool clockwise, float fill, float from, float to)
    {
        var ring = new ShapeNode(ShapeKind.Ring) { StartAngle = start, Clockwise = clockwise, FillAmount = fill };
        // The sweep is the fill times 360, added when clockwise and subtracted otherwise: 90 + 0.5
        // * 360 = 270. Fill is limited to 0 to 1, and NaN counts as 0.
        Assert.Equal((from, to), ring.FilledArc);
    }

    [Fact]
    public void A_ring_is_hit_inside_its_circle_only()
    {
        var ring = new ShapeNode(ShapeKind.Ring) { Size = new Vector2(100, 100), InnerRadius = 40 };
        // The outer radius is 50: this point is 45 from the centre, the next about 63.6 yet still
        // inside the square box.
        Assert.True(ring.ContainsLocalPoint(new Vector2(45, 0)));
        Assert.False(ring.ContainsLocalPoint(new Vector2(45, 45)));
    }
}
