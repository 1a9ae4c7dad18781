/*
 * Moves a node between its laid-out position and a spot 900 units away in Y. The first enable
 * records the position and parks the node; _ShowToast brings it back and plays a tween whose
 * completion parks it again. The tween's handle sits in sequence, which IsShowing reads.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;

namespace Chuhan.Game.UI;

/// <summary>A short message that fades in, stays, and fades out, parked below the screen otherwise.</summary>
public class ToastGUI : AbsComponent, IToast
{
    public TextNode? textToast;
    public Node? bgToast;
    private Vector2 basePos;
    private bool started;
    private readonly HandleSlot sequence = new();

    public ToastGUI(GameRuntime runtime) : base(runtime)
    {
    }

    public bool IsShowing => sequence.IsActive;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Runs once: a second pass would record the parked position as basePos, and the toast
        // would then show 900 units off.
        if (started || Node == null) return;
        started = true;
        basePos = Node.Position;
        Node.Position = basePos + new Vector2(0, 900);
    }

    public void _ShowToast(string text, float duration)
    {
        if (Node == null) return;
        textToast?.SetKey(text);
        Node.Position = basePos;
        Node.Alpha = 0f;
        Node target = Node;
        sequence.Set(Runtime.Tweens.Sequence(target)
            .Append(target.FadeTo(1f, 0.5))
            .AppendInterval(duration)
            .Append(target.FadeTo(0f, 0.5))
            .OnComplete(() =>
            {
                target.Alpha = 1f;
                target.Position = basePos + new Vector2(0, 900);
            }).Play());
    }
}
