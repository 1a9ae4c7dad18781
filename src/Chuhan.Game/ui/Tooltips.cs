using System.Numerics;
using Chuhan.Game.Framework;

namespace Chuhan.Game.UI;

/// <summary>
/// Tooltips of icon buttons: a pointer that rests on a registered node for <see cref="DELAY"/> seconds
/// shows the node's caption below it, until the pointer leaves or presses. The back end reports where the
/// pointer hovers each frame; touch screens never do, so they never show one.
/// </summary>
public sealed class Tooltips : AbsComponent
{
    public const double DELAY = 0.6;
    public const string BUBBLE = "Tooltip";

    private readonly Dictionary<Node, string> captions = [];
    private Node? hovered;
    private double restedSince;
    private Node? bubble;

    public Tooltips(GameRuntime runtime) : base(runtime)
    {
    }

    public void Register(Node node, string textKey) => captions[node] = textKey;

    /// <summary>The tooltip shown now, if any.</summary>
    public Node? Bubble => bubble is { IsDestroyed: false } ? bubble : null;

    /// <summary>Where the pointer hovers this frame (screen pixels); null when it left the window or is pressed.</summary>
    public void Hover(Vector2? screen)
    {
        Node? target = screen is { } p ? Owner(Runtime.Pointer.HitTest(p)) : null;
        if (ReferenceEquals(target, hovered)) return;
        Hide();
        hovered = target;
        restedSince = Runtime.Clock.UnscaledTime;
    }

    protected internal override void Update(float deltaTime)
    {
        if (hovered == null || Bubble != null) return;
        if (hovered.IsDestroyed || !hovered.ActiveInHierarchy)
        {
            hovered = null;
            return;
        }
        if (Runtime.Clock.UnscaledTime - restedSince >= DELAY) Show(hovered);
    }

    protected override void _OnDispose()
    {
        Hide();
        base._OnDispose();
    }

    private Node? Owner(Node? hit)
    {
        for (Node? n = hit; n != null; n = n.Parent)
        {
            if (captions.ContainsKey(n)) return n;
        }
        return null;
    }

    private void Show(Node node)
    {
        bubble = node.AddChild(new Node(BUBBLE) { Position = new Vector2(0, node.Size.Y / 2f + 50), Size = new Vector2(300, 64), DrawOrder = 300 });
        bubble.AddChild(new ShapeNode(ShapeKind.Rectangle, "TooltipBg") { Size = bubble.Size, CornerRadius = 14, Color = new RgbaColor(20, 12, 6, 230) });
        bubble.AddChild(new TextNode("TooltipText") { Size = bubble.Size - new Vector2(16, 0), FontSize = 32f, Color = HomeViews.Cream }).SetKey(captions[node]);
    }

    private void Hide()
    {
        bubble?.Destroy();
        bubble = null;
    }
}
