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

    private Node? pressed;

    public Tooltips(GameRuntime runtime) : base(runtime)
    {
    }

    public void Register(Node node, string textKey)
    {
        captions[node] = textKey;
        // A control just clicked (the menu it opened is in front) shows no tooltip until the pointer leaves it.
        node.Clicked += _ =>
        {
            Hide();
            pressed = node;
        };
    }

    /// <summary>The tooltip shown now, if any.</summary>
    public Node? Bubble => bubble is { IsDestroyed: false } ? bubble : null;

    /// <summary>Where the pointer hovers this frame (screen pixels); null when it left the window or is pressed.</summary>
    public void Hover(Vector2? screen)
    {
        Node? target = screen is { } p ? Owner(Runtime.Pointer.HitTest(p)) : null;
        if (ReferenceEquals(target, hovered)) return;
        if (!ReferenceEquals(target, pressed)) pressed = null;
        Hide();
        hovered = target;
        restedSince = Runtime.Clock.UnscaledTime;
    }

    protected internal override void Update(float deltaTime)
    {
        if (hovered == null || Bubble != null || ReferenceEquals(hovered, pressed)) return;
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
        var below = new Vector2(0, node.Size.Y / 2f + 50);
        bubble = node.AddChild(new Node(BUBBLE) { Position = below, Size = new Vector2(300, 64), DrawOrder = 300 });
        KeepOnScreen(node, bubble, below);
        bubble.AddChild(new ShapeNode(ShapeKind.Rectangle, "TooltipBg") { Size = bubble.Size, CornerRadius = 14, Color = new RgbaColor(20, 12, 6, 230) });
        bubble.AddChild(new TextNode("TooltipText") { Size = bubble.Size - new Vector2(16, 0), FontSize = 32f, Color = HomeViews.Cream }).SetKey(captions[node]);
    }

    // Below the control unless that leaves the screen (the bottom bar), then above; moved in from a side edge.
    private static void KeepOnScreen(Node node, Node bubble, Vector2 below)
    {
        Node layout = node;
        while (layout.Parent is { IsRoot: false } up) layout = up;
        RectF screen = layout.WorldBounds;
        if (bubble.WorldBounds.Bottom > screen.Bottom) bubble.Position = -below;
        RectF r = bubble.WorldBounds;
        float dx = r.X < screen.X ? screen.X - r.X : r.Right > screen.Right ? screen.Right - r.Right : 0f;
        if (dx != 0f) bubble.Position += node.ScreenToLocal(new Vector2(dx, 0)) - node.ScreenToLocal(Vector2.Zero);
    }

    private void Hide()
    {
        bubble?.Destroy();
        bubble = null;
    }
}
