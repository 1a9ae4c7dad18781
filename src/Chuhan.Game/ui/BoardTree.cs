using System.Numerics;
using Chuhan.Game.Framework;

namespace Chuhan.Game.UI;

/// <summary>
/// Helpers for the board's node tree. Board coordinates have y upwards (row r at y = −r × heightOfUnit);
/// node space has y downwards, so the two differ in the sign of y.
/// </summary>
public static class BoardTree
{
    public static Vector2 ToNodeSpace(Vector2 boardPoint) => new(boardPoint.X, -boardPoint.Y);

    public static Vector2 ToBoardSpace(Vector2 nodePoint) => new(nodePoint.X, -nodePoint.Y);

    /// <summary>The node named <paramref name="tag"/> under the scene root of <paramref name="from"/>.</summary>
    public static Node? FindTagged(Node from, string tag)
    {
        Node top = from;
        while (top.Parent is not null) top = top.Parent;
        return top.Find(tag);
    }

    /// <summary>The first component of type <typeparamref name="T"/> (interfaces allowed) on <paramref name="node"/>.</summary>
    public static T? ComponentOf<T>(Node? node) where T : class
    {
        if (node is null) return null;
        foreach (AbsComponent c in node.Components)
        {
            if (c is T t) return t;
        }
        return null;
    }

    /// <summary>Puts <paramref name="node"/> in front of its siblings.</summary>
    public static void ToFront(Node node)
    {
        if (node.Parent is null) return;
        int max = int.MinValue;
        foreach (Node s in node.Parent.Children)
        {
            if (!ReferenceEquals(s, node)) max = Math.Max(max, s.DrawOrder);
        }
        if (max == int.MinValue || node.DrawOrder > max) return;
        node.DrawOrder = max + 1;
    }

    /// <summary>Puts <paramref name="node"/> behind its siblings.</summary>
    public static void ToBack(Node node)
    {
        if (node.Parent is null) return;
        int min = int.MaxValue;
        foreach (Node s in node.Parent.Children)
        {
            if (!ReferenceEquals(s, node)) min = Math.Min(min, s.DrawOrder);
        }
        if (min == int.MaxValue || node.DrawOrder < min) return;
        node.DrawOrder = min - 1;
    }

    /// <summary>Moves <paramref name="node"/> under <paramref name="parent"/> keeping where it is on screen.</summary>
    public static void Reparent(Node node, Node parent)
    {
        if (ReferenceEquals(node.Parent, parent)) return;
        Vector2 screen = node.Parent is null ? node.Position : node.Parent.LocalToScreen(node.Position);
        parent.AddChild(node);
        Vector2 local = parent.ScreenToLocal(screen);
        if (!float.IsNaN(local.X)) node.Position = local;
    }
}

/// <summary>Whether the screen is a tablet's: a diagonal over 6.5 inches.</summary>
public static class DeviceUtils
{
    public const double TABLET_DIAGONAL_INCHES = 6.5;

    public static bool IsIpadOrTablet(IScreenInfo screen)
    {
        if (screen.Dpi <= 0) return false;
        double w = screen.Width / screen.Dpi, h = screen.Height / screen.Dpi;
        return Math.Sqrt(w * w + h * h) > TABLET_DIAGONAL_INCHES;
    }
}
