using System.Numerics;

namespace Chuhan.Game.Framework;

/// <summary>One pointer event as a node sees it.</summary>
public readonly struct PointerEvent
{
    public PointerEvent(int pointerId, Node target, Vector2 screenPosition, Vector2 pressScreenPosition, Vector2 screenDelta)
    {
        PointerId = pointerId;
        Target = target;
        ScreenPosition = screenPosition;
        PressScreenPosition = pressScreenPosition;
        ScreenDelta = screenDelta;
    }

    /// <summary>0 for the mouse or the first finger.</summary>
    public int PointerId { get; }

    /// <summary>The node that holds the pointer (the one the handler is attached to).</summary>
    public Node Target { get; }

    public Vector2 ScreenPosition { get; }

    /// <summary>Where the press began, on screen.</summary>
    public Vector2 PressScreenPosition { get; }

    /// <summary>Movement on screen since the previous event of this pointer.</summary>
    public Vector2 ScreenDelta { get; }

    /// <summary><see cref="ScreenPosition"/> in the target's local space.</summary>
    public Vector2 LocalPosition => Target.ScreenToLocal(ScreenPosition);

    /// <summary>Position in another node's local space, e.g. the board under a dragged piece.</summary>
    public Vector2 PositionIn(Node node) => node.ScreenToLocal(ScreenPosition);
}
