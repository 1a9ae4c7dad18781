/*
 * Checks the node tree without a window: composed world transforms and alpha, draw order,
 * component activity, localized text and allocation-free frames. The plain tree tests build nodes
 * by hand and read the derived values straight back, so a stale cache shows as a wrong number. The
 * component tests need a headless runtime, because activity and updates depend on being attached
 * under its root; the private probe component records what the runtime calls on it. The last test
 * runs a whole headless host and walks the tree as a renderer would.
 */
using System.Numerics;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Framework;

public class NodeTreeTests
{
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        // Compares by distance because rotation goes through trigonometric functions, which leave
        // small rounding errors in the coordinates.
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Records enable and disable transitions in order and counts updates, so a test can tell a
    /// missing call from a repeated one.
    /// </summary>
    private sealed class Probe(GameRuntime runtime) : AbsComponent(runtime)
    {
        public List<string> Log { get; } = new();
        public int Updates { get; private set; }

        protected override void OnEnable()
        {
            base.OnEnable();
            Log.Add("enable");
        }

        protected override void OnDisable()
        {
            Log.Add("disable");
            base.OnDisable();
        }

        protected internal override void Update(float deltaTime) => Updates++;
    }

    [Fact]
    public void World_transform_composes_scale_rotation_and_translation_down_the_tree()
    {
        var parent = new Node { Position = new(100, 50), Scale = new(2, 2), Rotation = 90 };
        var child = parent.AddChild(new Node { Position = new(10, 0) });

        // 10 px right, doubled, turned a quarter clockwise (y down) lands 20 px below the parent.
        Near(new Vector2(100, 70), child.WorldPosition);
        Assert.Equal(90f, child.WorldRotation);
        Assert.Equal(new Vector2(2, 2), child.WorldScale);
        Near(new Vector2(100, 70), parent.LocalToScreen(new Vector2(10, 0)));
        Near(new Vector2(10, 0), parent.ScreenToLocal(new Vector2(100, 70)));
        Near(new Vector2(3, -4), child.ScreenToLocal(child.LocalToScreen(new Vector2(3, -4))));
    }

    [Fact]
    public void Cached_world_values_follow_changes_of_any_ancestor()
    {
        // The world values are read before each change on purpose: the first read lets the leaf
        // fill its caches, and each later read fails if a change higher up did not invalidate
        // them.
        var root = new Node();
        var mid = root.AddChild(new Node { Position = new(10, 0) });
        var leaf = mid.AddChild(new Node { Position = new(1, 1), Alpha = 0.5f });
        Near(new Vector2(11, 1), leaf.WorldPosition);
        Assert.Equal(0.5f, leaf.WorldAlpha);

        root.Position = new Vector2(100, 100);
        Near(new Vector2(111, 101), leaf.WorldPosition);
        // Scaling the middle node stretches the leaf's offset but not the middle node's own: 100 +
        // 10 + 1 * 3 = 113 across and 100 + 0 + 1 * 3 = 103 down.
        mid.Scale = new Vector2(3, 3);
        Near(new Vector2(113, 103), leaf.WorldPosition);
        // Alpha multiplies down the tree, 0.5 * 0.5 = 0.25, and the byte in the draw colour is
        // rounded rather than cut off: 0.25 * 255 = 63.75 gives 64.
        root.Alpha = 0.5f;
        Assert.Equal(0.25f, leaf.WorldAlpha);
        Assert.Equal(64, leaf.DrawColor.A);

        var other = new Node { Position = new(-100, 0) };
        // Adding a node that already has a parent moves it. The leaf drops the offset and alpha of
        // its former ancestors and keeps its own local values, hence -100 + 1 = -99 and an alpha
        // of 0.5 again.
        other.AddChild(leaf);
        Near(new Vector2(-99, 1), leaf.WorldPosition);
        Assert.Equal(0.5f, leaf.WorldAlpha);
    }

    [Fact]
    public void Children_draw_by_draw_order_then_insertion_order()
    {
        var root = new Node();
        var a = root.AddChild(new Node("a"));
        var b = root.AddChild(new Node("b") { DrawOrder = 5 });
        var c = root.AddChild(new Node("c"));
        var d = root.AddChild(new Node("d") { DrawOrder = -1 });
        // Here a and c share draw order 0, so the tie falls back to insertion order; the sort has
        // to be stable for that.
        Assert.Equal(["d", "a", "c", "b"], root.ChildrenInDrawOrder.ToArray().Select(n => n.Name));

        // Changing the order of an attached child and removing another must both refresh the
        // sorted view, while Children keeps insertion order throughout.
        a.DrawOrder = 10;
        root.RemoveChild(d);
        Assert.Equal(["c", "b", "a"], root.ChildrenInDrawOrder.ToArray().Select(n => n.Name));
        Assert.Equal(["a", "b", "c"], root.Children.Select(n => n.Name));
    }

    [Fact]
    public void Components_follow_the_activity_of_their_node_and_its_ancestors()
    {
        var runtime = GameRuntime.CreateHeadless();
        var parent = runtime.Root.AddChild(new Node());
        var child = parent.AddChild(new Node());
        // The node is already active under the root, so adding the component enables it at once
        // and logs the first entry.
        var probe = child.AddComponent(new Probe(runtime));
        Assert.True(probe.IsActive);

        parent.Active = false;
        Assert.False(probe.IsActive);
        // Switched off while the parent is already off, so the probe sees no second disable.
        // Turning the parent back on then is not enough, because the node and its ancestors must
        // all be active.
        child.Active = false;
        parent.Active = true;
        Assert.False(probe.IsActive); // its own node is still off
        child.Active = true;
        Assert.True(probe.IsActive);

        var off = runtime.Root.AddChild(new Node { Active = false });
        // Moving the child under an inactive node counts as a deactivation and logs the second
        // disable.
        off.AddChild(child);
        Assert.False(probe.IsActive);

        child.Destroy();
        Assert.True(probe.IsDestroyed);
        // Destroy adds no further disable, since the component was already inactive when its node
        // was destroyed.
        Assert.Equal(["enable", "disable", "enable", "disable"], probe.Log);
        Assert.Empty(child.Components);
    }

    [Fact]
    public void Only_active_components_under_the_root_are_updated()
    {
        var runtime = GameRuntime.CreateHeadless();
        var on = runtime.Root.AddChild(new Node()).AddComponent(new Probe(runtime));
        var offNode = runtime.Root.AddChild(new Node { Active = false });
        var off = offNode.AddComponent(new Probe(runtime));
        var disabled = runtime.Root.AddChild(new Node()).AddComponent(new Probe(runtime), enabled: false);
        // This node is never put under the runtime's root, so the loop does not reach its
        // component although nothing on it is switched off.
        var detached = new Node().AddComponent(new Probe(runtime));

        runtime.Loop.RunFrame(1 / 60.0);
        runtime.Loop.RunFrame(1 / 60.0);

        Assert.Equal((2, 0, 0, 0), (on.Updates, off.Updates, disabled.Updates, detached.Updates));
    }

    [Fact]
    public void Text_nodes_translate_keys_with_arguments_and_follow_the_language()
    {
        var texts = new LocalizationTable();
        texts.AddTexts("en", new Dictionary<string, string> { ["TEXT_LEVEL"] = "Level {0}", ["TEXT_OK"] = "OK" });
        texts.AddTexts("vi", new Dictionary<string, string> { ["TEXT_LEVEL"] = "Cấp {0}" });
        var label = new TextNode();
        // The label keeps the key and its arguments rather than finished text, so the same label
        // gives the other language below without being set again.
        label.SetKey("TEXT_LEVEL", 3);
        Assert.Equal("Level 3", label.GetText(texts));

        int changes = 0;
        // Subscribed only after the texts were added, so the count covers just the language
        // switch.
        texts.LanguageChanged += () => changes++;
        texts.SetLanguage("vi");
        Assert.Equal("Cấp 3", label.GetText(texts));
        Assert.Equal(1, changes);

        label.SetKey("TEXT_OK");
        Assert.Equal("OK", label.GetText(texts)); // falls back to English
        // A key found in neither the current language nor English comes back as the text itself,
        // which keeps a missing entry visible on screen.
        label.SetKey("TEXT_MISSING");
        Assert.Equal("TEXT_MISSING", label.GetText(texts));
        // A literal replaces the key, so it is not looked up and TextKey becomes null.
        label.SetLiteral("12:05");
        Assert.Equal("12:05", label.GetText(texts));
        Assert.Null(label.TextKey);
    }

    [Fact]
    public void Walking_the_tree_like_a_renderer_and_running_frames_allocate_nothing()
    {
        var host = new HeadlessHost();
        var scene = host.Root.AddChild(new Node("scene") { Position = new(10, 10) });
        for (int i = 0; i < 20; i++)
        {
            // Mixed draw orders of 0, 1 and 2 make the sorted child list differ from insertion
            // order, so the walk covers the sorted path too.
            var piece = scene.AddChild(new ImageNode("piece", "p" + i) { Position = new(i * 5, i), DrawOrder = i % 3 });
            piece.AddChild(new ShapeNode(ShapeKind.Ellipse) { Size = new(10, 10) });
        }
        // The 100-second move outlasts the 185 frames run here, so the tween writes a position,
        // and thereby invalidates world values below the scene, in every measured frame.
        host.Runtime.Tweens.Sequence().Append(scene.MoveTo(new Vector2(300, 10), 100)).Play();
        host.Runtime.Scheduler.Repeat(0.5, () => { });

        float sink = 0;
        // Called directly and not through a delegate, so the walk adds no allocation of its own to
        // the measurement. The sum makes use of each value read and later proves that something
        // was drawn.
        void Draw(Node n)
        {
            if (!n.IsDrawn) return;
            sink += n.WorldMatrix.M11 + n.DrawColor.A + n.LocalBounds.Width;
            foreach (Node c in n.ChildrenInDrawOrder) Draw(c);
        }

        // Warm-up frames let first-call work and lazily built caches settle before measuring
        // starts.
        for (int i = 0; i < 5; i++)
        {
            host.RunFrame();
            Draw(host.Root);
        }
        // A second of frames, three times: an allocation made by every frame shows in each window, while
        // the runtime's one-off work on this thread (code being recompiled while other tests keep the
        // process busy) lands in one window at most.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            // The counter covers this thread only, so tests running in parallel on other threads
            // do not add to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
            {
                host.RunFrame();
                Draw(host.Root);
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(sink > 0);
        Assert.Equal(0, fewest);
    }
}
