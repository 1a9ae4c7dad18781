/*
 * Checks easing curves, sequences and their life cycle by advancing a headless host in frames of
 * chosen length and reading the target node afterwards. A sequence is built as a chain of moves,
 * fades, intervals and callbacks and starts with Play; a single tween can be played directly and
 * also yields a sequence to control. Frame length matters: fine frames keep sampled values close
 * to the ideal curve, coarse ones make a single frame jump over several timeline points.
 */
using System.Numerics;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Framework;

public class TweenTests
{
    private static void Near(float expected, float actual, float tolerance = 1e-3f)
        => Assert.True(Math.Abs(expected - actual) < tolerance, $"expected {expected}, got {actual}");

    private static (HeadlessHost host, Node node) Scene(double frameSeconds = 1.0 / 60.0)
    {
        var host = new HeadlessHost(frameSeconds);
        var node = host.Root.AddChild(new Node("mover"));
        return (host, node);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08769f)]
    [InlineData(Ease.InBack, 0.5f, -0.08769f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.09968f)]
    [InlineData(Ease.InOutBack, 0.75f, 1.09968f)]
    public void Easing_curves_have_their_shape(Ease ease, float t, float expected)
    {
        // The curve is compared with a tolerance, but both ends must be exact, because finished
        // tweens are expected to land precisely on their target. The back curves leave the range 0
        // to 1 in between.
        Near(expected, Easing.Apply(ease, t), 1e-4f);
        Assert.Equal(0f, Easing.Apply(ease, 0f));
        Assert.Equal(1f, Easing.Apply(ease, 1f));
    }

    [Fact]
    public void Append_runs_one_after_another_and_join_runs_alongside()
    {
        var (host, node) = Scene();
        // The timeline is: move from 0 to 1 s with the fade from 0 to 0.5 s beside it, pause until
        // 1.5 s, second move until 2.5 s. The checks below fall at 0.25, 0.75, 1.25, 2.25 and 3.25
        // s.
        host.Runtime.Tweens.Sequence()
            .Append(node.MoveTo(new Vector2(100, 0), 1.0))
            .Join(node.FadeTo(0f, 0.5))
            .AppendInterval(0.5)
            .Append(node.MoveTo(new Vector2(100, 100), 1.0))
            .Play();

        host.Advance(0.25);
        Near(25, node.Position.X);
        Near(0.5f, node.Alpha);
        host.Advance(0.5);
        Near(75, node.Position.X);
        Assert.Equal(0f, node.Alpha);
        host.Advance(0.5); // inside the interval
        Assert.Equal(new Vector2(100, 0), node.Position);
        host.Advance(1.0); // the second move began at 1.5 s
        Near(75, node.Position.Y);
        host.Advance(1);
        Assert.Equal(new Vector2(100, 100), node.Position);
        // A finished sequence leaves the active set by itself.
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Callbacks_run_once_each_in_timeline_order_and_complete_runs_last()
    {
        var (host, node) = Scene(frameSeconds: 0.3); // coarse frames jump over several points at once
        var log = new List<string>();
        // The points lie at 0, 0.2 and 0.3 s, so the first 0.3 s frame reaches all of them and
        // must still fire them in timeline order.
        host.Runtime.Tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(node.MoveTo(new Vector2(10, 0), 0.2))
            .AppendCallback(() => log.Add("moved"))
            .AppendInterval(0.1)
            .AppendCallback(() => log.Add("waited"))
            .OnComplete(() => log.Add("complete"))
            .Play();

        host.Advance(0.3);
        Assert.Equal(["start", "moved", "waited", "complete"], log);
        // Running on shows that nothing fires a second time after the end.
        host.Advance(1);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void Cancel_midway_leaves_the_node_where_it_stopped_and_runs_no_later_callback()
    {
        var (host, node) = Scene();
        var log = new List<string>();
        TweenSequence seq = host.Runtime.Tweens.Sequence()
            .Append(node.MoveTo(new Vector2(100, 0), 1.0))
            .AppendCallback(() => log.Add("after move"))
            .Append(node.ScaleTo(3f, 1.0))
            .OnComplete(() => log.Add("complete"))
            .Play();

        host.Advance(0.5);
        seq.Cancel();
        Vector2 stopped = node.Position;
        host.Advance(3);

        Near(50, stopped.X);
        Assert.Equal(stopped, node.Position);
        // The scale tween was due to start at 1 s, so cancelling at 0.5 s leaves the scale
        // untouched.
        Assert.Equal(Vector2.One, node.Scale);
        Assert.Empty(log);
        Assert.Equal(TweenState.Cancelled, seq.State);
    }

    [Fact]
    public void Cancelling_from_a_callback_stops_the_callbacks_after_it()
    {
        var (host, _) = Scene();
        var log = new List<string>();
        // The callback needs the sequence it belongs to, and seq is assigned only once Play has
        // returned. This relies on Play not running callbacks itself; one run inside it would find
        // null.
        TweenSequence? seq = null;
        seq = host.Runtime.Tweens.Sequence()
            .AppendCallback(() =>
            {
                log.Add("first");
                seq!.Cancel();
            })
            .AppendCallback(() => log.Add("second"))
            .Play();
        // Both callbacks sit at time zero and are due in the same frame, so the cancellation has
        // to take effect between two callbacks of one pass.
        host.AdvanceFrames(2);
        Assert.Equal(["first"], log);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(1.2)]
    [InlineData(1.5)]
    public void Tweens_run_on_the_scaled_clock(double timeScale)
    {
        var (host, node) = Scene(frameSeconds: 0.001);
        host.Clock.TimeScale = timeScale;
        host.Runtime.Tweens.Play(node.MoveTo(new Vector2(120, 0), 0.6));

        host.Advance(0.3 / timeScale); // half of the scaled duration
        // The node moves 200 pixels per scaled second, so a 1 ms frame at scale 1.5 moves it 0.3
        // pixels; the tolerance of 0.5 covers being one frame off.
        Near(60, node.Position.X, 0.5f);
        // The extra 2 ms make sure the end is passed even when the time does not divide into whole
        // frames.
        host.Advance(0.3 / timeScale + 0.002);
        Assert.Equal(120, node.Position.X);
    }

    [Fact]
    public void Restart_loops_repeat_and_yoyo_loops_come_back()
    {
        var host = new HeadlessHost(frameSeconds: 0.01);
        var restart = host.Root.AddChild(new Node());
        var yoyo = host.Root.AddChild(new Node());
        int restartDone = 0;
        host.Runtime.Tweens.Sequence().Append(restart.MoveTo(new Vector2(10, 0), 1)).SetLoops(2).OnComplete(() => restartDone++).Play();
        TweenSequence pulse = host.Runtime.Tweens.Sequence().Append(yoyo.ScaleTo(2f, 1, Ease.OutQuad)).SetLoops(-1, LoopType.Yoyo).Play();

        host.Advance(1.5);
        // At 1.5 s the second loop is half done; it began again from 0 rather than going on from
        // 10.
        Near(5, restart.Position.X);
        // A yoyo loop runs the same curve backwards in time instead of easing afresh: 1 + 0.75 =
        // 1.75 here, and at 2.2 s, 0.2 into the third loop, 1.36.
        Near(1 + Easing.Apply(Ease.OutQuad, 0.5f), yoyo.Scale.X); // half way back down
        host.Advance(0.7);
        Assert.Equal(10, restart.Position.X);
        // Completion is reported once after the last loop, not once per loop.
        Assert.Equal(1, restartDone);
        Near(1 + Easing.Apply(Ease.OutQuad, 0.2f), yoyo.Scale.X); // third loop, going up again
        Assert.Equal(TweenState.Playing, pulse.State);
        // A loop count of -1 repeats without end, so the total length is infinite and code that
        // divides by it or seeks to it must allow for that.
        Assert.True(double.IsPositiveInfinity(pulse.TotalDuration));
    }

    [Fact]
    public void Yoyo_moves_go_back_through_an_appended_chain_in_reverse()
    {
        var (host, node) = Scene(frameSeconds: 0.01);
        host.Runtime.Tweens.Sequence()
            .Append(node.MoveTo(new Vector2(10, 0), 1))
            .Append(node.MoveTo(new Vector2(10, 10), 1))
            .SetLoops(2, LoopType.Yoyo)
            .Play();

        // One pass lasts 2 s, so 2.5 s mirrors to 1.5 s on the forward timeline, half way along
        // the second leg. Later, 3.5 s mirrors to 0.5 s, half way along the first.
        host.Advance(2.5); // back half way down the second leg
        Near(10, node.Position.X);
        Near(5, node.Position.Y);
        host.Advance(1.0); // back half way along the first leg
        Near(5, node.Position.X);
        Near(0, node.Position.Y);
        host.Advance(1.0);
        // With an even number of yoyo loops the node finishes where it started, not at the last
        // target.
        Assert.Equal(Vector2.Zero, node.Position);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_fires_what_is_left()
    {
        var (host, node) = Scene();
        var log = new List<string>();
        TweenSequence seq = host.Runtime.Tweens.Sequence()
            .Append(node.MoveTo(new Vector2(40, 0), 1))
            .AppendCallback(() => log.Add("end"))
            .OnComplete(() => log.Add("complete"))
            .Play();
        host.Advance(0.25);
        // Complete does its work during the call: no frame is advanced before the checks, yet the
        // move is at its target and the pending callback has run ahead of the completion callback.
        seq.Complete();
        Assert.Equal(new Vector2(40, 0), node.Position);
        Assert.Equal(["end", "complete"], log);
        Assert.Equal(TweenState.Completed, seq.State);
    }

    [Fact]
    public void Inactive_target_pauses_its_tween_and_a_destroyed_one_ends_it()
    {
        var (host, node) = Scene(frameSeconds: 0.01);
        TweenSequence seq = host.Runtime.Tweens.Play(node.MoveTo(new Vector2(100, 0), 1));
        host.Advance(0.5);
        node.Active = false;
        // The 2 s spent inactive do not count, so the tween goes on from 50 instead of jumping to
        // its end. The 1.5-pixel tolerance allows for one frame, which moves the node by 1 pixel.
        host.Advance(2);
        node.Active = true;
        Near(50, node.Position.X, 1.5f);
        host.Advance(0.25);
        Near(75, node.Position.X, 1.5f);

        node.Destroy();
        // The check comes one frame after the target was destroyed, and the sequence ends as
        // cancelled, not completed.
        host.AdvanceFrames(1);
        Assert.Equal(TweenState.Cancelled, seq.State);
    }

    [Fact]
    public void Value_left_alone_after_its_tween_ended_is_not_overwritten_while_the_sequence_runs_on()
    {
        var (host, node) = Scene();
        // The trailing interval keeps the sequence playing until 1.1 s, while the checks end at
        // 0.4 s. A tween that wrote its end value on every frame of the sequence would undo the
        // change made below.
        host.Runtime.Tweens.Sequence().Append(node.MoveTo(new Vector2(10, 0), 0.1)).AppendInterval(1).Play();
        host.Advance(0.2);
        node.Position = new Vector2(-5, -5); // e.g. a drag took over
        host.Advance(0.2);
        Assert.Equal(new Vector2(-5, -5), node.Position);
    }

    [Fact]
    public void Back_out_overshoots_before_settling()
    {
        var (host, node) = Scene(frameSeconds: 0.01);
        host.Runtime.Tweens.Play(node.ScaleTo(2f, 1, Ease.OutBack));
        float peak = 0;
        // The 100 frames of 0.01 s add up to the tween's full second, so the peak is sampled along
        // the whole curve and the last frame must land exactly on 2. Half way the scale is already
        // about 2.088, above the 2.05 asked for.
        for (int i = 0; i < 100; i++)
        {
            host.RunFrame();
            peak = Math.Max(peak, node.Scale.X);
        }
        Assert.True(peak > 2.05f, $"peak {peak}");
        Assert.Equal(2f, node.Scale.X);
    }
}
