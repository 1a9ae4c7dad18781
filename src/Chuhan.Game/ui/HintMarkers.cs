using System.Numerics;
using Chuhan.Game.Framework;

namespace Chuhan.Game.UI;

/// <summary>Which animation a marker template carries.</summary>
public enum MarkerAnimation
{
    None,
    LastMoveTo,
    HintCapture,
}

/// <summary>A marker's look: artwork, natural size and animation.</summary>
public sealed record HintTemplate(string ArtworkKey, float Size, MarkerAnimation Animation = MarkerAnimation.None);

/// <summary>The marker templates; "White" templates are red's style, "Black" ones black's.</summary>
public sealed class HintObject
{
    public HintTemplate HintLastMoveFromWhite = new(ArtworkKeys.HINT_LAST_MOVE_FROM_WHITE, BoardLayout.MARKER_SIZE);
    public HintTemplate HintLastMoveFromBlack = new(ArtworkKeys.HINT_LAST_MOVE_FROM_BLACK, BoardLayout.MARKER_SIZE);
    public HintTemplate HintLastMoveToWhite = new(ArtworkKeys.HINT_LAST_MOVE_TO_WHITE, BoardLayout.MARKER_SIZE, MarkerAnimation.LastMoveTo);
    public HintTemplate HintLastMoveToBlack = new(ArtworkKeys.HINT_LAST_MOVE_TO_BLACK, BoardLayout.MARKER_SIZE, MarkerAnimation.LastMoveTo);
    public HintTemplate HintStepMoveWhite = new(ArtworkKeys.HINT_STEP_MOVE_WHITE, BoardLayout.STEP_MOVE_SIZE);
    public HintTemplate HintStepMoveBlack = new(ArtworkKeys.HINT_STEP_MOVE_BLACK, BoardLayout.STEP_MOVE_SIZE);
    public HintTemplate HintWarringCaptureWhite = new(ArtworkKeys.HINT_CAPTURE_WHITE, BoardLayout.MARKER_SIZE, MarkerAnimation.HintCapture);
    public HintTemplate HintWarringCaptureBlack = new(ArtworkKeys.HINT_CAPTURE_BLACK, BoardLayout.MARKER_SIZE, MarkerAnimation.HintCapture);
    public HintTemplate HintSelectPieceAt = new(ArtworkKeys.HINT_SELECT_PIECE, BoardLayout.MARKER_SIZE);

    /// <summary>The king in check: larger than a disc, so it shows around the king whatever else is marked.</summary>
    public HintTemplate HintCheck = new(ArtworkKeys.HINT_CHECK, BoardLayout.MARKER_SIZE * 1.25f);

    /// <summary>The suggested-move arrow; stretched between the two points.</summary>
    public HintTemplate HintArrow = new(ArtworkKeys.HINT_ARROW, BoardLayout.UNIT * 0.34f);
}

/// <summary>Builds marker nodes from templates.</summary>
public static class HintViewFactory
{
    public static ImageNode Create(GameRuntime runtime, HintTemplate template)
    {
        var node = new ImageNode(template.ArtworkKey, "Hint:" + template.ArtworkKey) { Size = new Vector2(template.Size) };
        switch (template.Animation)
        {
            case MarkerAnimation.LastMoveTo:
                node.AddComponent(new ALastMoveTo(runtime, node));
                break;
            case MarkerAnimation.HintCapture:
                node.AddComponent(new AHintCapture(runtime, node));
                break;
        }
        return node;
    }
}

/// <summary>
/// The destination marker's pulse: shown plain, then after 2 s it repeatedly grows from
/// <see cref="fromScale"/> to <see cref="toScale"/>, holds, fades out and waits.
/// </summary>
public sealed class ALastMoveTo(GameRuntime runtime, Node marker) : AbsComponent(runtime)
{
    public const double START_DELAY = 2.0;

    public float Delay = 1f;
    public float Duration = 0.6f;
    public float fromScale = 0.9f;
    public float toScale = 1.2f;

    protected override void OnEnable()
    {
        base.OnEnable();
        marker.Alpha = 1f;
        marker.Scale = Vector2.One;
        DelayedCall(START_DELAY, StartLoop);
    }

    private void StartLoop()
    {
        NewSequence(marker)
            .AppendCallback(() =>
            {
                marker.Scale = new Vector2(fromScale);
                marker.Alpha = 1f;
            })
            .Append(marker.ScaleTo(toScale, Duration))
            .AppendInterval(1.0)
            .Append(marker.FadeTo(0f, 0.3))
            .AppendInterval(Delay)
            .SetLoops(-1)
            .Play();
    }
}

/// <summary>The capture mark's blink: fades in large, shrinks onto the piece, holds, fades out, waits.</summary>
public sealed class AHintCapture(GameRuntime runtime, Node marker) : AbsComponent(runtime)
{
    public float Delay = 1f;
    public float Duration = 0.6f;
    public float fromScale = 1.2f;
    public float toScale = 1f;

    protected override void OnEnable()
    {
        base.OnEnable();
        marker.Scale = new Vector2(fromScale);
        marker.Alpha = 0f;
        NewSequence(marker)
            .AppendCallback(() =>
            {
                marker.Scale = new Vector2(fromScale);
                marker.Alpha = 0f;
            })
            .Append(marker.FadeTo(1f, 0.1))
            .Append(marker.ScaleTo(toScale, Duration))
            .AppendInterval(0.6)
            .Append(marker.FadeTo(0f, 0.3))
            .AppendInterval(Delay)
            .SetLoops(-1)
            .Play();
    }
}
