using System.Numerics;

namespace Chuhan.Game.Framework;

/// <summary>
/// One animated value: from what it is when the tween reaches its start, to a fixed end, over a duration
/// with an easing. Build one with <see cref="Tween"/> or the node helpers in <see cref="NodeTweens"/>,
/// then play it alone (<see cref="TweenRunner.Play"/>) or inside a <see cref="TweenSequence"/>. Single use.
/// </summary>
public abstract class Tweener
{
    protected Tweener(double duration, Ease ease, Node? target)
    {
        Duration = Math.Max(0, duration);
        Ease = ease;
        Target = target;
    }

    public double Duration { get; }
    public Ease Ease { get; }

    /// <summary>The node animated, if any: its tweens pause while it is inactive and end when it is destroyed.</summary>
    public Node? Target { get; }

    /// <summary>Reads the start value.</summary>
    protected internal abstract void Begin();

    /// <summary>Sets the value for eased progress <paramref name="t"/> (may leave 0..1 for back curves).</summary>
    protected internal abstract void Apply(float t);
}

public static class Tween
{
    public static Tweener To(Func<float> getter, Action<float> setter, float to, double duration, Ease ease = Ease.Linear, Node? target = null)
        => new FloatTweener(getter, setter, to, duration, ease, target);

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, double duration, Ease ease = Ease.Linear, Node? target = null)
        => new VectorTweener(getter, setter, to, duration, ease, target);

    public static Tweener To(Func<RgbaColor> getter, Action<RgbaColor> setter, RgbaColor to, double duration, Ease ease = Ease.Linear, Node? target = null)
        => new ColorTweener(getter, setter, to, duration, ease, target);

    private sealed class FloatTweener(Func<float> get, Action<float> set, float to, double d, Ease e, Node? n) : Tweener(d, e, n)
    {
        private float from;

        protected internal override void Begin() => from = get();

        protected internal override void Apply(float t) => set(from + (to - from) * t);
    }

    private sealed class VectorTweener(Func<Vector2> get, Action<Vector2> set, Vector2 to, double d, Ease e, Node? n) : Tweener(d, e, n)
    {
        private Vector2 from;

        protected internal override void Begin() => from = get();

        protected internal override void Apply(float t) => set(from + (to - from) * t);
    }

    private sealed class ColorTweener(Func<RgbaColor> get, Action<RgbaColor> set, RgbaColor to, double d, Ease e, Node? n) : Tweener(d, e, n)
    {
        private RgbaColor from;

        protected internal override void Begin() => from = get();

        protected internal override void Apply(float t) => set(RgbaColor.Lerp(from, to, t));
    }
}

/// <summary>Tweens of a node's own properties.</summary>
public static class NodeTweens
{
    public static Tweener MoveTo(this Node node, Vector2 to, double duration, Ease ease = Ease.Linear)
        => Tween.To(() => node.Position, v => node.Position = v, to, duration, ease, node);

    public static Tweener ScaleTo(this Node node, Vector2 to, double duration, Ease ease = Ease.Linear)
        => Tween.To(() => node.Scale, v => node.Scale = v, to, duration, ease, node);

    public static Tweener ScaleTo(this Node node, float to, double duration, Ease ease = Ease.Linear)
        => node.ScaleTo(new Vector2(to, to), duration, ease);

    /// <summary>Turns from the current angle to <paramref name="toDegrees"/> without wrapping (720 is two turns).</summary>
    public static Tweener RotateTo(this Node node, float toDegrees, double duration, Ease ease = Ease.Linear)
        => Tween.To(() => node.Rotation, v => node.Rotation = v, toDegrees, duration, ease, node);

    public static Tweener FadeTo(this Node node, float alpha, double duration, Ease ease = Ease.Linear)
        => Tween.To(() => node.Alpha, v => node.Alpha = v, alpha, duration, ease, node);

    public static Tweener ColorTo(this Node node, RgbaColor to, double duration, Ease ease = Ease.Linear)
        => Tween.To(() => node.Color, v => node.Color = v, to, duration, ease, node);
}
