/*
 * Maps linear progress to eased progress with one closed formula per curve; it keeps no state, so
 * equal inputs give equal results.
 */
namespace Chuhan.Game.Framework;

public enum Ease
{
    Linear,
    OutSine,
    OutQuad,
    OutBack,
    InBack,
    InOutBack,
}

/// <summary>The easing curves: progress 0..1 in, eased progress out (back curves overshoot).</summary>
public static class Easing
{
    private const float Overshoot = 1.70158f;
    private const float InOutOvershoot = Overshoot * 1.525f;

    public static float Apply(Ease ease, float t)
    {
        // Ends are returned exactly, so rounding in the formulas cannot leave a finished animation
        // slightly off its target.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.OutBack:
            {
                // Shifted so the curve ends at u = 0; t = 0.5 gives about 1.088, already past the
                // target.
                float u = t - 1f;
                return 1f + (Overshoot + 1f) * u * u * u + Overshoot * u * u;
            }
            case Ease.InBack:
                return (Overshoot + 1f) * t * t * t - Overshoot * t * t;
            case Ease.InOutBack:
            {
                float u = 2f * t;
                // Each half covers 0.5 of the output; at t = 0.5 the second formula takes over and
                // gives exactly 0.5.
                if (u < 1f) return u * u * ((InOutOvershoot + 1f) * u - InOutOvershoot) / 2f;
                u -= 2f;
                return (u * u * ((InOutOvershoot + 1f) * u + InOutOvershoot) + 2f) / 2f;
            }
            default:
                return t;
        }
    }
}
