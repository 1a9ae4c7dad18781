/*
 * Checks timers, handle slots and fixed steps by advancing a headless host by hand, so no test
 * waits for real time. Timers and fixed steps run on the scaled clock, while tests that care about
 * real duration read the unscaled one. Callbacks run only while frames are being advanced, so a
 * test first registers its timers, then advances, then checks the log or counters.
 */
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Framework;

public class SchedulerTests
{
    [Theory]
    [InlineData(1.0)]
    [InlineData(1.2)]
    [InlineData(1.5)]
    [InlineData(2.0)]
    public void Delay_runs_after_its_scaled_time(double timeScale)
    {
        var host = new HeadlessHost(frameSeconds: 0.001);
        host.Clock.TimeScale = timeScale;
        // A timer that does not fire leaves -1 here, which falls outside the expected range.
        double firedAtReal = -1;
        host.Runtime.Scheduler.Delay(0.6, () => firedAtReal = host.Clock.UnscaledTime);

        host.Advance(1.0);

        // A timer fires on the first frame at or after its due time, so it may be up to one 1 ms
        // frame late. At scale 1.5 the range is 0.4 to 0.401 s; the 1e-9 absorbs rounding in the
        // summed frame times.
        Assert.InRange(firedAtReal, 0.6 / timeScale - 1e-9, 0.6 / timeScale + 0.001 + 1e-9);
    }

    [Fact]
    public void Zero_time_scale_freezes_timers_and_restoring_it_resumes_them()
    {
        var host = new HeadlessHost();
        bool fired = false;
        host.Runtime.Scheduler.Delay(0.1, () => fired = true);
        host.Clock.TimeScale = 0;
        host.Advance(5);
        Assert.False(fired);
        host.Clock.TimeScale = 1;
        // Exactly the full delay is needed, since none of the five frozen seconds counted towards
        // it.
        host.Advance(0.1);
        Assert.True(fired);
    }

    [Fact]
    public void Timers_due_together_run_in_creation_order_and_cancelled_ones_never_run()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var s = host.Runtime.Scheduler;
        s.Delay(0.2, () => log.Add("b"));
        // Added after b but due earlier: due time decides first, and creation order only settles
        // ties such as b and c.
        s.Delay(0.1, () => log.Add("a"));
        TimerHandle dropped = s.Delay(0.1, () => log.Add("dropped"));
        s.Delay(0.2, () => log.Add("c"));
        dropped.Cancel();

        host.Advance(0.5);

        Assert.Equal(["a", "b", "c"], log);
        Assert.Equal(TimerState.Cancelled, dropped.State);
    }

    [Fact]
    public void Repeat_runs_its_count_catches_up_after_a_long_frame_and_stops_when_cancelled_from_inside()
    {
        var host = new HeadlessHost(frameSeconds: 0.05);
        var s = host.Runtime.Scheduler;
        int counted = 0, forever = 0;
        TimerHandle limited = s.Repeat(0.1, () => counted++, count: 3);
        // Declared before the call because the callback captures it; the handle is assigned well
        // before the fourth run uses it.
        TimerHandle? self = null;
        self = s.Repeat(0.1, () =>
        {
            if (++forever == 4) self!.Cancel();
        }, firstDelaySeconds: 0);

        host.Advance(1.0);
        Assert.Equal(3, counted);
        Assert.Equal(TimerState.Completed, limited.State);
        Assert.Equal(4, forever);

        int caught = 0;
        s.Repeat(0.1, () => caught++);
        // The callback runs once per interval passed, 0.1 and 0.2, not once per frame; the
        // remaining 0.05 is too short for a third run.
        host.Runtime.Loop.RunFrame(0.25); // one long frame covers two intervals
        Assert.Equal(2, caught);
    }

    [Fact]
    public void A_timer_made_by_a_timer_waits_for_the_next_frame_even_with_no_delay()
    {
        var host = new HeadlessHost();
        var frames = new List<long>();
        host.Runtime.Scheduler.Delay(0, () =>
        {
            frames.Add(host.Clock.FrameCount);
            host.Runtime.Scheduler.Delay(0, () => frames.Add(host.Clock.FrameCount));
        });
        host.AdvanceFrames(3);
        // The inner timer is created during frame 1 and runs in frame 2. Running it in the same
        // frame would let a timer that renews itself with no delay loop for ever.
        Assert.Equal([1L, 2L], frames);
    }

    [Fact]
    public void Handle_slot_keeps_one_pending_call_of_a_kind()
    {
        var host = new HeadlessHost();
        var slot = new HandleSlot();
        var log = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // All closures in a for loop share its variable, so without this copy the surviving
            // callback would log 5 instead of 4.
            int n = i;
            // Setting the slot cancels the timer it held before, so only the last of the five is
            // left to run.
            slot.Set(host.Runtime.Scheduler.Delay(0.3, () => log.Add(n)));
        }
        host.Advance(0.5);
        Assert.Equal([4], log);

        slot.Set(host.Runtime.Scheduler.Delay(0.3, () => log.Add(9)));
        slot.Dispose();
        host.Advance(0.5);
        Assert.Equal([4], log);
        Assert.False(slot.IsActive);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time()
    {
        var host = new HeadlessHost(frameSeconds: 0.01);
        var ticker = host.Root.AddChild(new Node()).AddComponent(new Ticker(host.Runtime));
        host.Advance(1.0);
        // One second gives 50 steps, so a step is 0.02 s of scaled time. The next second at scale
        // 1.5 adds 75, which makes 125.
        Assert.Equal(50, ticker.Ticks);
        host.Clock.TimeScale = 1.5;
        host.Advance(1.0);
        Assert.Equal(125, ticker.Ticks);
    }

    private sealed class Ticker(GameRuntime runtime) : AbsComponent(runtime)
    {
        public int Ticks { get; private set; }

        protected internal override void FixedUpdate(float fixedDeltaTime) => Ticks++;
    }
}
