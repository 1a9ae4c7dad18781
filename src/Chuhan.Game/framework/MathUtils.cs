namespace Chuhan.Game.Framework;

public static class MathUtils
{
    /// <summary>Approximate float equality: relative 1e-6, with a floor of eight times the smallest float.</summary>
    public static bool Approximately(float a, float b)
    {
        float tolerance = Math.Max(1e-6f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8f);
        return Math.Abs(b - a) < tolerance;
    }
}
