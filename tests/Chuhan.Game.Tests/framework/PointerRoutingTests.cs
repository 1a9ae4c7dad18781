/*
 * Drives presses, moves and releases through a headless host and checks which node receives them
 * and in what order. The host's press and click calls return the node that was hit, while a
 * recorder attached to the nodes logs the events they raise, so routing and event order are
 * checked separately. A press picks the node that receives the events up to the release, which is
 * why several tests move or release far away from it. Most tests share one scene of two
 * overlapping boxes.
 */
using System.Numerics;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Framework;

public class PointerRoutingTests
{
    private sealed class Recorder
    {
        public List<string> Log { get; } = new();

        /// <summary>
        /// Returns the node it was given so that it can wrap AddChild. The name is read once here
        /// and must be set beforehand, as it prefixes each log entry.
        /// </summary>
        public T Watch<T>(T node) where T : Node
        {
            string n = node.Name!;
            node.Pressed += e => Log.Add($"{n}:press");
            node.Released += e => Log.Add($"{n}:release");
            node.Clicked += e => Log.Add($"{n}:click");
            node.DragStarted += e => Log.Add($"{n}:dragstart");
            node.Dragged += e => Log.Add($"{n}:drag");
            node.DragEnded += e => Log.Add($"{n}:dragend");
            return node;
        }
    }

    /// <summary>
    /// Positions mark the centre of a box, so front covers 100 to 200 and back covers 50 to 150 on
    /// both axes. The point (120, 120) lies in both, (60, 60) only in back and (180, 180) only in
    /// front.
    /// </summary>
    private static (HeadlessHost host, Node back, Node front, Recorder rec) Scene()
    {
        var host = new HeadlessHost();
        var rec = new Recorder();
        // Two overlapping 100x100 boxes; "front" is inserted first but drawn on top.
        var front = rec.Watch(host.Root.AddChild(new Node("front") { Position = new(150, 150), Size = new(100, 100), DrawOrder = 1 }));
        var back = rec.Watch(host.Root.AddChild(new Node("back") { Position = new(100, 100), Size = new(100, 100) }));
        return (host, back, front, rec);
    }

    [Fact]
    public void Press_goes_to_the_front_most_node_and_a_release_on_it_is_a_click()
    {
        var (host, back, front, rec) = Scene();
        Assert.Same(front, host.Click(new Vector2(120, 120)));
        Assert.Same(back, host.Click(new Vector2(60, 60)));
        Assert.Null(host.Click(new Vector2(500, 500)));
        // The release is reported before the click that it causes.
        Assert.Equal(["front:press", "front:release", "front:click", "back:press", "back:release", "back:click"], rec.Log);
    }

    [Fact]
    public void Release_outside_the_pressed_node_is_no_click_and_still_reaches_it()
    {
        var (host, _, _, rec) = Scene();
        // The move below covers about 311 pixels; the raised threshold keeps it from becoming a
        // drag, so only the rule about releasing outside is tested.
        host.Runtime.Pointer.DragThreshold = 1000;
        host.Press(new Vector2(180, 180));
        host.MovePointer(new Vector2(400, 400));
        host.Release(new Vector2(400, 400));
        Assert.Equal(["front:press", "front:release"], rec.Log);
        Assert.Null(host.Runtime.Pointer.CapturedBy());
    }

    [Fact]
    public void Moving_past_the_threshold_drags_the_captured_node_even_off_its_box()
    {
        var (host, back, _, rec) = Scene();
        var positions = new List<Vector2>();
        back.Dragged += e => positions.Add(e.ScreenPosition);
        host.Press(new Vector2(60, 60));
        host.MovePointer(new Vector2(63, 60)); // inside the threshold: nothing yet
        // Crossing the threshold raises the drag start and the first drag in the same move, both
        // at the new position. The earlier 3-pixel move is not replayed, so the positions begin at
        // (300, 60).
        host.MovePointer(new Vector2(300, 60));
        host.MovePointer(new Vector2(320, 80));
        host.Release(new Vector2(320, 80));

        // The drag ends before the release, and a press that became a drag gives no click.
        Assert.Equal(["back:press", "back:dragstart", "back:drag", "back:drag", "back:dragend", "back:release"], rec.Log);
        Assert.Equal([new Vector2(300, 60), new Vector2(320, 80)], positions);
    }

    [Fact]
    public void Hidden_inactive_and_vetoing_nodes_let_the_press_through()
    {
        var (host, back, front, rec) = Scene();
        var point = new Vector2(120, 120); // inside both
        front.Visible = false;
        Assert.Same(back, host.Click(point));
        front.Visible = true;
        front.Active = false;
        Assert.Same(back, host.Click(point));
        // Active is restored before the veto is set, so that each step has exactly one reason for
        // front to be skipped.
        front.Active = true;
        front.AcceptPress = _ => false;
        Assert.Same(back, host.Click(point));
        Assert.DoesNotContain("front:press", rec.Log);
    }

    [Fact]
    public void A_bare_interactive_node_swallows_presses_meant_for_what_is_behind()
    {
        var (host, _, _, rec) = Scene();
        // The shield has no event handlers; Interactive alone makes it a target. With its pivot at
        // the top left it spans from (0, 0) to (720, 1280) and so covers both boxes.
        var shield = host.Root.AddChild(new Node("shield") { Pivot = Vector2.Zero, Size = new(720, 1280), DrawOrder = 100, Interactive = true });
        Assert.Same(shield, host.Click(new Vector2(120, 120)));
        Assert.Empty(rec.Log);
    }

    [Fact]
    public void Event_positions_convert_into_a_turned_and_scaled_node()
    {
        var host = new HeadlessHost();
        var board = host.Root.AddChild(new Node("board") { Position = new(360, 640), Size = new(90, 100), Scale = new(2, 2), Rotation = 180 });
        Vector2 local = default;
        // Local stays at zero if the click misses the board, and the distance check below then
        // fails.
        board.Clicked += e => local = e.LocalPosition;

        // A turned board: the screen point up-left of centre is down-right in board space.
        host.Click(new Vector2(360 - 40, 640 - 20));
        // The offset (-40, -20) is halved by the scale and reversed by the half turn, giving (20,
        // 10).
        Assert.True(Vector2.Distance(new Vector2(20, 10), local) < 1e-3f, local.ToString());
        Assert.True(Vector2.Distance(new Vector2(360 - 40, 640 - 20), board.LocalToScreen(local)) < 1e-3f);
    }

    [Fact]
    public void Clipping_parent_hides_children_outside_it_from_hits_and_ellipses_hit_only_inside()
    {
        var host = new HeadlessHost();
        var list = host.Root.AddChild(new Node("list") { Pivot = Vector2.Zero, Position = new(0, 0), Size = new(100, 100), ClipChildren = true });
        var row = list.AddChild(new Node("row") { Pivot = Vector2.Zero, Position = new(0, 150), Size = new(100, 40), Interactive = true });
        // The row spans 150 to 190 down, wholly below the list's 100-pixel box, so clipping
        // removes it as a target although the point lies inside the row itself.
        Assert.Null(host.Press(new Vector2(50, 160)));
        list.ClipChildren = false;
        Assert.Same(row, host.Click(new Vector2(50, 160)));

        var dot = host.Root.AddChild(new ShapeNode(ShapeKind.Ellipse, "dot") { Position = new(400, 400), Size = new(40, 40), Interactive = true });
        // The circle has a radius of 20. This point is about 14.1 from its centre, the next one
        // about 25.5, though both are within 20 on each axis.
        Assert.Same(dot, host.Click(new Vector2(410, 410)));
        Assert.Null(host.Click(new Vector2(418, 418))); // inside the box, outside the circle
    }

    [Fact]
    public void Node_removed_while_holding_the_pointer_gets_no_further_events()
    {
        var (host, back, _, rec) = Scene();
        host.Press(new Vector2(60, 60));
        // Removal ends the capture, so the release at the very same point, which would otherwise
        // log a release and a click, logs nothing.
        back.RemoveFromParent();
        host.Release(new Vector2(60, 60));
        Assert.Equal(["back:press"], rec.Log);
    }
}
