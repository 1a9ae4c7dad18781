using System.Numerics;

namespace Chuhan.Game.Framework;

/// <summary>
/// Turns raw pointer input into node events. A press goes to the front-most interactive node under the
/// point that accepts it, which then captures the pointer: moves and the release go to it wherever they
/// happen. Moving farther than <see cref="DragThreshold"/> from the press turns the gesture into a drag
/// (DragStarted, Dragged..., DragEnded); a release without a drag that is still over the node is a click.
/// Main thread only; call it with screen points before running the frame.
/// </summary>
public sealed class PointerRouter(Node root)
{
    private readonly List<Node> candidates = new();
    private readonly List<Capture> captures = new();

    /// <summary>Screen distance, in pixels, a press must travel to become a drag.</summary>
    public float DragThreshold { get; set; } = 8f;

    public Node Root => root;

    /// <summary>The node holding <paramref name="pointerId"/>, if any.</summary>
    public Node? CapturedBy(int pointerId = 0) => Find(pointerId)?.Node;

    /// <summary>Returns the node that took the press, or null when nothing did.</summary>
    public Node? Press(Vector2 screen, int pointerId = 0)
    {
        if (Find(pointerId) is not null) Release(screen, pointerId); // a lost release: close the old gesture first

        candidates.Clear();
        CollectHits(root, screen, candidates);
        foreach (Node node in candidates)
        {
            var e = new PointerEvent(pointerId, node, screen, screen, Vector2.Zero);
            if (node.AcceptPress is { } accept && !accept(e)) continue;
            var capture = new Capture(pointerId, node, screen);
            captures.Add(capture);
            node.RaisePressed(e);
            candidates.Clear();
            return node;
        }
        candidates.Clear();
        return null;
    }

    public void Move(Vector2 screen, int pointerId = 0)
    {
        Capture? c = Find(pointerId);
        if (c is null) return;
        if (!Alive(c))
        {
            captures.Remove(c);
            return;
        }

        Vector2 delta = screen - c.Last;
        c.Last = screen;
        if (!c.Dragging)
        {
            if (Vector2.Distance(screen, c.Start) <= DragThreshold) return;
            c.Dragging = true;
            c.Node.RaiseDragStarted(new PointerEvent(pointerId, c.Node, screen, c.Start, delta));
            if (!Alive(c)) return;
        }
        c.Node.RaiseDragged(new PointerEvent(pointerId, c.Node, screen, c.Start, delta));
    }

    public void Release(Vector2 screen, int pointerId = 0)
    {
        Capture? c = Find(pointerId);
        if (c is null) return;
        captures.Remove(c);
        if (!Alive(c)) return;

        var e = new PointerEvent(pointerId, c.Node, screen, c.Start, screen - c.Last);
        if (c.Dragging) c.Node.RaiseDragEnded(e);
        if (!Alive(c)) return;
        c.Node.RaiseReleased(e);
        if (!c.Dragging && Alive(c) && c.Node.ContainsScreenPoint(screen)) c.Node.RaiseClicked(e);
    }

    /// <summary>Drops every capture without further events (e.g. when the window loses focus or the scene changes).</summary>
    public void CancelAll() => captures.Clear();

    /// <summary>Front-most drawn, interactive node under <paramref name="screen"/>, ignoring vetoes.</summary>
    public Node? HitTest(Vector2 screen)
    {
        candidates.Clear();
        CollectHits(root, screen, candidates);
        Node? hit = candidates.Count > 0 ? candidates[0] : null;
        candidates.Clear();
        return hit;
    }

    private static bool Alive(Capture c) => c.Node.IsDrawn;

    private Capture? Find(int pointerId)
    {
        foreach (Capture c in captures)
        {
            if (c.PointerId == pointerId) return c;
        }
        return null;
    }

    // Front to back: later-drawn children first, then the node itself.
    private static void CollectHits(Node node, Vector2 screen, List<Node> into)
    {
        if (!node.IsDrawn) return;
        if (!node.ClipChildren || node.WorldBounds.Contains(screen))
        {
            ReadOnlySpan<Node> kids = node.ChildrenInDrawOrder;
            for (int i = kids.Length - 1; i >= 0; i--) CollectHits(kids[i], screen, into);
        }
        if (node.IsHitTarget && node.ContainsScreenPoint(screen)) into.Add(node);
    }

    private sealed class Capture(int pointerId, Node node, Vector2 start)
    {
        public int PointerId { get; } = pointerId;
        public Node Node { get; } = node;
        public Vector2 Start { get; } = start;
        public Vector2 Last { get; set; } = start;
        public bool Dragging { get; set; }
    }
}
