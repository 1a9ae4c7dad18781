/*
 * Pins the edge behaviour of the number helpers: how closeness scales with magnitude, and which
 * bounds a random draw includes.
 */
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Framework;

public class MathUtilsTests
{
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(1000000f, 1000000.5f, true)]
    public void Approximately_uses_relative_tolerance(float a, float b, bool expected)
        => Assert.Equal(expected, MathUtils.Approximately(a, b));

    [Fact]
    public void NextInt_is_inclusive_on_both_ends()
    {
        // A fixed seed makes the draws repeatable; three distinct values within 3 to 5 mean both
        // ends were hit.
        RandomUtils.Seed(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = RandomUtils._NextInt(3, 5);
            Assert.InRange(v, 3, 5);
            seen.Add(v);
        }
        Assert.Equal(3, seen.Count);
    }
}
