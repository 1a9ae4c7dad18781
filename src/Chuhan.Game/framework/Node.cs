using System.Numerics;
using System.Runtime.InteropServices;

namespace Chuhan.Game.Framework;

/// <summary>What a renderer draws for a node; plain nodes draw nothing themselves.</summary>
public enum NodeKind
{
    Group,
    Image,
    Text,
    Shape,
}

/// <summary>
/// One element of the scene tree. Space is in pixels with y growing downwards; <see cref="Rotation"/> is in
/// degrees, clockwise on screen. A node's box is <see cref="Size"/> placed so that <see cref="Pivot"/>
/// (0..1 of the size; default the centre) sits on the local origin, which <see cref="Position"/> puts in
/// the parent's space. The root's parent space is the screen.
/// <para>
/// For renderers: walk from the root, skip a node (and its subtree) when <see cref="IsDrawn"/> is false,
/// draw the node itself (by <see cref="Kind"/>) and then its <see cref="ChildrenInDrawOrder"/>. Use
/// <see cref="WorldMatrix"/> (or <see cref="WorldPosition"/>, <see cref="WorldRotation"/>,
/// <see cref="WorldScale"/>) with <see cref="LocalBounds"/>, and tint with <see cref="DrawColor"/>.
/// World values are cached and recomputed only after a change, so reading them every frame is cheap and
/// allocates nothing. When <see cref="ClipChildren"/> is set, clip the children to the screen rectangle
/// <see cref="WorldBounds"/>. All of this is main-thread only.
/// </para>
/// </summary>
public class Node
{
    private static readonly Comparison<Node> ByDrawOrder = (a, b) =>
        a.drawOrder != b.drawOrder ? a.drawOrder.CompareTo(b.drawOrder) : a.siblingIndex.CompareTo(b.siblingIndex);

    private readonly List<Node> children = new();
    private readonly List<Node> drawOrderChildren = new();
    private List<AbsComponent>? components;
    private bool drawOrderDirty;
    private int siblingIndex;

    private Vector2 position;
    private Vector2 scale = Vector2.One;
    private float rotation;
    private Vector2 size;
    private Vector2 pivot = new(0.5f, 0.5f);
    private float alpha = 1f;
    private int drawOrder;
    private bool active = true;
    private bool activeInHierarchy;
    private bool isRoot;

    private bool worldDirty = true;
    private Matrix3x2 worldMatrix;
    private Vector2 worldScale;
    private float worldRotation;
    private bool alphaDirty = true;
    private float worldAlpha;

    public Node(string? name = null)
    {
        Name = name;
    }

    public string? Name { get; set; }

    public virtual NodeKind Kind => NodeKind.Group;

    public Node? Parent { get; private set; }

    /// <summary>Children in insertion order.</summary>
    public IReadOnlyList<Node> Children => children;

    /// <summary>Children sorted by <see cref="DrawOrder"/>, ties in insertion order: back to front.</summary>
    public ReadOnlySpan<Node> ChildrenInDrawOrder
    {
        get
        {
            if (drawOrderDirty)
            {
                drawOrderChildren.Clear();
                drawOrderChildren.AddRange(children);
                drawOrderChildren.Sort(ByDrawOrder);
                drawOrderDirty = false;
            }
            return CollectionsMarshal.AsSpan(drawOrderChildren);
        }
    }

    public bool IsDestroyed { get; private set; }

    // ---- transform -------------------------------------------------------------------------------

    public Vector2 Position
    {
        get => position;
        set
        {
            if (position == value) return;
            position = value;
            MarkWorldDirty();
        }
    }

    public Vector2 Scale
    {
        get => scale;
        set
        {
            if (scale == value) return;
            scale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation
    {
        get => rotation;
        set
        {
            if (rotation == value) return;
            rotation = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Size of the node's box in local units; also its hit area.</summary>
    public Vector2 Size
    {
        get => size;
        set => size = value;
    }

    /// <summary>Point of the box (0..1 of <see cref="Size"/>) that sits on the local origin.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    /// <summary>The box in local space.</summary>
    public RectF LocalBounds => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Local-to-screen transform (row vectors: <c>Vector2.Transform(local, WorldMatrix)</c>).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (worldDirty) UpdateWorld();
            return worldMatrix;
        }
    }

    /// <summary>Screen position of the local origin (the pivot).</summary>
    public Vector2 WorldPosition => WorldMatrix.Translation;

    /// <summary>Sum of the rotations up to the root, in degrees.</summary>
    public float WorldRotation
    {
        get
        {
            if (worldDirty) UpdateWorld();
            return worldRotation;
        }
    }

    /// <summary>Product of the scales up to the root. Exact unless a non-uniform scale sits under a rotation.</summary>
    public Vector2 WorldScale
    {
        get
        {
            if (worldDirty) UpdateWorld();
            return worldScale;
        }
    }

    /// <summary>Screen-space axis-aligned rectangle around the box.</summary>
    public RectF WorldBounds
    {
        get
        {
            RectF b = LocalBounds;
            Matrix3x2 m = WorldMatrix;
            Vector2 p1 = Vector2.Transform(new Vector2(b.X, b.Y), m);
            Vector2 p2 = Vector2.Transform(new Vector2(b.Right, b.Y), m);
            Vector2 p3 = Vector2.Transform(new Vector2(b.X, b.Bottom), m);
            Vector2 p4 = Vector2.Transform(new Vector2(b.Right, b.Bottom), m);
            Vector2 min = Vector2.Min(Vector2.Min(p1, p2), Vector2.Min(p3, p4));
            Vector2 max = Vector2.Max(Vector2.Max(p1, p2), Vector2.Max(p3, p4));
            return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    /// <summary>Screen point in this node's local space (NaN when the node is scaled to nothing).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
        => Matrix3x2.Invert(WorldMatrix, out Matrix3x2 inverse)
            ? Vector2.Transform(screen, inverse)
            : new Vector2(float.NaN, float.NaN);

    /// <summary>A point of this node's space expressed in <paramref name="other"/>'s space.</summary>
    public Vector2 LocalToNode(Vector2 local, Node other) => other.ScreenToLocal(LocalToScreen(local));

    /// <summary>Whether a local point is inside the hit area; shapes narrow it to their outline.</summary>
    public virtual bool ContainsLocalPoint(Vector2 local) => LocalBounds.Contains(local);

    public bool ContainsScreenPoint(Vector2 screen) => ContainsLocalPoint(ScreenToLocal(screen));

    // ---- appearance ------------------------------------------------------------------------------

    /// <summary>Tint; the renderer multiplies the artwork (or text, or shape fill) by it.</summary>
    public RgbaColor Color { get; set; } = RgbaColor.White;

    /// <summary>Opacity 0..1, multiplied down the tree.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (alpha == value) return;
            alpha = value;
            MarkAlphaDirty();
        }
    }

    /// <summary>Alpha times every ancestor's alpha.</summary>
    public float WorldAlpha
    {
        get
        {
            if (alphaDirty)
            {
                worldAlpha = alpha * (Parent?.WorldAlpha ?? 1f);
                alphaDirty = false;
            }
            return worldAlpha;
        }
    }

    /// <summary><see cref="Color"/> with its alpha multiplied by <see cref="WorldAlpha"/>: what to tint with.</summary>
    public RgbaColor DrawColor => Color.WithAlpha((byte)MathF.Round(Color.A * WorldAlpha));

    /// <summary>Hidden nodes (and their subtrees) are neither drawn nor hit, but keep running.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Sorts siblings for drawing: higher is in front. Ties keep insertion order.</summary>
    public int DrawOrder
    {
        get => drawOrder;
        set
        {
            if (drawOrder == value) return;
            drawOrder = value;
            if (Parent is not null) Parent.drawOrderDirty = true;
        }
    }

    /// <summary>When set, children are clipped to this node's <see cref="WorldBounds"/>, for drawing and for hits.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>True when a renderer should draw this node and look at its children.</summary>
    public bool IsDrawn => activeInHierarchy && Visible && !IsDestroyed;

    // ---- activity and components -----------------------------------------------------------------

    /// <summary>
    /// An inactive node and its subtree are not drawn, not hit, not updated, their tweens pause and their
    /// components are disabled.
    /// </summary>
    public bool Active
    {
        get => active;
        set
        {
            if (active == value) return;
            active = value;
            RefreshActiveInHierarchy();
        }
    }

    /// <summary>
    /// True when <see cref="Active"/> here and in every ancestor, and the top ancestor is a root. A subtree
    /// taken out of the scene is inactive (its components stop listening) until it is attached again.
    /// </summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Marks the top of a scene tree (the runtime makes one); only roots are active without a parent.</summary>
    public bool IsRoot
    {
        get => isRoot;
        init
        {
            isRoot = value;
            RefreshActiveInHierarchy();
        }
    }

    public IReadOnlyList<AbsComponent> Components => (IReadOnlyList<AbsComponent>?)components ?? Array.Empty<AbsComponent>();

    /// <summary>Attaches a component; it runs while it is enabled and this node is active in the hierarchy.</summary>
    public T AddComponent<T>(T component, bool enabled = true) where T : AbsComponent
    {
        ArgumentNullException.ThrowIfNull(component);
        MyDebug.Assert(component.Node is null, "Component already belongs to a node");
        MyDebug.Assert(!IsDestroyed, "Node is destroyed");
        (components ??= new()).Add(component);
        component.AttachTo(this);
        component.Enabled = enabled;
        return component;
    }

    public T? GetComponent<T>() where T : AbsComponent
    {
        if (components is null) return null;
        foreach (AbsComponent c in components)
        {
            if (c is T t) return t;
        }
        return null;
    }

    // ---- hierarchy -------------------------------------------------------------------------------

    public T AddChild<T>(T child) where T : Node
    {
        ArgumentNullException.ThrowIfNull(child);
        MyDebug.Assert(!IsDestroyed && !child.IsDestroyed, "Node is destroyed");
        for (Node? n = this; n is not null; n = n.Parent)
            MyDebug.Assert(!ReferenceEquals(n, child), "A node cannot be its own descendant");

        child.Parent?.DetachChild(child);
        child.Parent = this;
        child.siblingIndex = children.Count;
        children.Add(child);
        drawOrderDirty = true;
        child.MarkWorldDirty();
        child.MarkAlphaDirty();
        child.RefreshActiveInHierarchy();
        return child;
    }

    public void RemoveChild(Node child)
    {
        if (!ReferenceEquals(child.Parent, this)) return;
        DetachChild(child);
        child.MarkWorldDirty();
        child.MarkAlphaDirty();
        child.RefreshActiveInHierarchy();
    }

    public void RemoveFromParent() => Parent?.RemoveChild(this);

    /// <summary>Removes every child (without destroying them).</summary>
    public void RemoveAllChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--) RemoveChild(children[i]);
    }

    /// <summary>
    /// Detaches the node and ends it and its subtree for good: components are disposed and tweens on
    /// these nodes stop at the next frame.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        DestroySubtree();
        RemoveFromParent();
    }

    /// <summary>First node named <paramref name="name"/> in this subtree, depth first, this node included.</summary>
    public Node? Find(string name)
    {
        if (Name == name) return this;
        foreach (Node c in children)
        {
            Node? hit = c.Find(name);
            if (hit is not null) return hit;
        }
        return null;
    }

    // ---- pointer ---------------------------------------------------------------------------------

    /// <summary>
    /// Takes presses even without handlers: a node that swallows them (e.g. the shade behind a dialog).
    /// Nodes with a pointer handler attached take presses anyway.
    /// </summary>
    public bool Interactive { get; set; }

    /// <summary>Set false to make the node ignore the pointer while keeping its handlers.</summary>
    public bool InputEnabled { get; set; } = true;

    /// <summary>Whether a press over this node is offered to it.</summary>
    public bool IsHitTarget => InputEnabled
        && (Interactive || pressed is not null || released is not null || clicked is not null
            || dragStarted is not null || dragged is not null || dragEnded is not null);

    /// <summary>Optional veto: returns false to let the press go to what lies beneath.</summary>
    public Func<PointerEvent, bool>? AcceptPress { get; set; }

    public event Action<PointerEvent>? Pressed
    {
        add => pressed += value;
        remove => pressed -= value;
    }

    public event Action<PointerEvent>? Released
    {
        add => released += value;
        remove => released -= value;
    }

    /// <summary>Press and release on this node without a drag in between.</summary>
    public event Action<PointerEvent>? Clicked
    {
        add => clicked += value;
        remove => clicked -= value;
    }

    public event Action<PointerEvent>? DragStarted
    {
        add => dragStarted += value;
        remove => dragStarted -= value;
    }

    public event Action<PointerEvent>? Dragged
    {
        add => dragged += value;
        remove => dragged -= value;
    }

    public event Action<PointerEvent>? DragEnded
    {
        add => dragEnded += value;
        remove => dragEnded -= value;
    }

    private Action<PointerEvent>? pressed, released, clicked, dragStarted, dragged, dragEnded;

    internal void RaisePressed(in PointerEvent e) => pressed?.Invoke(e);
    internal void RaiseReleased(in PointerEvent e) => released?.Invoke(e);
    internal void RaiseClicked(in PointerEvent e) => clicked?.Invoke(e);
    internal void RaiseDragStarted(in PointerEvent e) => dragStarted?.Invoke(e);
    internal void RaiseDragged(in PointerEvent e) => dragged?.Invoke(e);
    internal void RaiseDragEnded(in PointerEvent e) => dragEnded?.Invoke(e);

    public override string ToString() => $"{GetType().Name}({Name})";

    // ---- internals -------------------------------------------------------------------------------

    internal List<AbsComponent>? ComponentList => components;

    private void DetachChild(Node child)
    {
        int index = child.siblingIndex;
        children.RemoveAt(index);
        for (int i = index; i < children.Count; i++) children[i].siblingIndex = i;
        drawOrderDirty = true;
        child.Parent = null;
    }

    private void DestroySubtree()
    {
        IsDestroyed = true;
        activeInHierarchy = false;
        if (components is not null)
        {
            foreach (AbsComponent c in components.ToArray()) c.Dispose();
        }
        foreach (Node c in children.ToArray()) c.DestroySubtree();
    }

    private void RefreshActiveInHierarchy()
    {
        bool now = active && !IsDestroyed && (Parent?.activeInHierarchy ?? isRoot);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (components is not null)
        {
            foreach (AbsComponent c in components.ToArray()) c.RefreshFromNode();
        }
        for (int i = 0; i < children.Count; i++) children[i].RefreshActiveInHierarchy();
    }

    // Invariant: a dirty node's descendants are dirty too, so marking can stop at the first dirty one.
    private void MarkWorldDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkWorldDirty();
    }

    private void MarkAlphaDirty()
    {
        if (alphaDirty) return;
        alphaDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkAlphaDirty();
    }

    private void UpdateWorld()
    {
        Matrix3x2 local = Matrix3x2.CreateScale(scale)
                          * Matrix3x2.CreateRotation(rotation * (MathF.PI / 180f))
                          * Matrix3x2.CreateTranslation(position);
        if (Parent is null)
        {
            worldMatrix = local;
            worldScale = scale;
            worldRotation = rotation;
        }
        else
        {
            worldMatrix = local * Parent.WorldMatrix;
            worldScale = scale * Parent.worldScale;
            worldRotation = rotation + Parent.worldRotation;
        }
        worldDirty = false;
    }
}
