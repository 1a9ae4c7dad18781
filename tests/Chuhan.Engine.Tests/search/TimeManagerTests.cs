using Chuhan.Engine.Board;
using Chuhan.Engine.Search;

namespace Chuhan.Engine.Tests.Search;

/// <summary>The time manager's decisions on a clock moved by hand: no test here waits for real time.</summary>
public class TimeManagerTests
{
    private sealed class FakeClock
    {
        public long Micros = 1_000_000_000;
        public void AdvanceMs(double ms) => Micros += (long)(ms * 1000);
    }

    private static (TimeManager tm, FakeClock clock) Started(SearchLimits limits, long receivedAgoMs = 0)
    {
        var clock = new FakeClock();
        var tm = new TimeManager(() => clock.Micros);
        if (receivedAgoMs > 0) limits.ReceivedMicros = clock.Micros - receivedAgoMs * 1000;
        tm.Start(limits);
        return (tm, clock);
    }

    [Theory]
    [InlineData(1000, 985)] // the margin is capped: a long think keeps nearly all of it
    [InlineData(200, 196)]
    [InlineData(50, 49)]
    [InlineData(10, 9)]
    [InlineData(1, 1)] // never a hard limit of nothing
    public void Movetime_hard_limit_keeps_a_small_margin_scaled_to_the_time(int moveTime, long hard)
    {
        var (tm, _) = Started(new SearchLimits { MoveTimeMs = moveTime });
        Assert.Equal(hard, tm.HardMs);
        Assert.Equal(hard, tm.SoftMs);
        Assert.True(tm.FixedTime);
    }

    [Fact]
    public void Movetime_goes_on_through_finished_depths_until_the_hard_limit()
    {
        var (tm, clock) = Started(new SearchLimits { MoveTimeMs = 200 });
        // Changing or settled best moves, late or early: a fixed time never stops between depths.
        for (int depth = 1; depth <= 20; depth++)
        {
            clock.AdvanceMs(9.5);
            Assert.False(tm.StopAfterDepth(depth, 30, depth % 3 == 0 ? 111 : 222), $"depth {depth}");
            Assert.False(tm.OutOfTime);
        }
        clock.AdvanceMs(196 - 20 * 9.5 - 0.01);
        Assert.False(tm.OutOfTime);
        clock.AdvanceMs(0.02);
        Assert.True(tm.OutOfTime);
    }

    [Fact]
    public void The_time_counts_from_the_request_not_from_the_search_start()
    {
        // The request waited 30 ms (a table being cleared, a thread starting): that is spent.
        var (tm, clock) = Started(new SearchLimits { MoveTimeMs = 200 }, receivedAgoMs: 30);
        Assert.Equal(30, tm.ElapsedMs);
        clock.AdvanceMs(166);
        Assert.True(tm.OutOfTime);
    }

    [Fact]
    public void A_request_stamp_from_the_future_is_read_as_now()
    {
        var clock = new FakeClock();
        var tm = new TimeManager(() => clock.Micros);
        tm.Start(new SearchLimits { MoveTimeMs = 200, ReceivedMicros = clock.Micros + 5_000_000 });
        Assert.Equal(0, tm.ElapsedMicros);
    }

    [Theory]
    [InlineData(2, 1, true)] // a mate is proven once the depth is its length in plies plus two
    [InlineData(3, 1, true)]
    [InlineData(7, 5, true)]
    [InlineData(4, 4, false)] // being mated ends the search the same way
    [InlineData(6, 4, false)]
    public void A_proven_mate_ends_a_timed_search_once_the_depth_covers_it(int depth, int plies, bool winning)
    {
        int score = winning ? Score.Mate - plies : -(Score.Mate - plies);
        foreach (SearchLimits limits in new[]
                 {
                     new SearchLimits { MoveTimeMs = 1000 }, new SearchLimits { TimeMs = 60000, IncrementMs = 0 },
                 })
        {
            var (tm, _) = Started(limits);
            bool proven = depth >= plies + 2;
            Assert.Equal(proven, tm.StopAfterDepth(depth, score, 123));
            if (!proven) Assert.True(tm.StopAfterDepth(plies + 2, score, 123));
        }
    }

    [Fact]
    public void Without_a_time_limit_nothing_stops_the_search()
    {
        foreach (SearchLimits limits in new[]
                 {
                     new SearchLimits { Infinite = true }, new SearchLimits { Depth = 9 }, new SearchLimits { Nodes = 1000 },
                 })
        {
            var (tm, clock) = Started(limits);
            clock.AdvanceMs(3_600_000);
            Assert.False(tm.Timed);
            Assert.False(tm.OutOfTime);
            Assert.False(tm.StopAfterDepth(12, Score.Mate - 1, 5), "a mate does not end an untimed search");
        }
    }

    [Theory]
    [InlineData(60000, 0, 0, 1400, 6000)] // 30 moves assumed: target 2000, soft 70% of it, hard 3x
    [InlineData(3000, 30, 0, 86, 372)] // the match clock: a 100 ms share plus most of the increment
    [InlineData(10000, 0, 1, 8500 * 7 / 10, 9450)] // the last move before the time control takes most of the clock
    [InlineData(10000, 0, 5, 1400, 6000)]
    [InlineData(40, 0, 0, 1, 3)] // almost flagged: the margin and the share both shrink
    public void Clock_gives_a_soft_and_a_hard_limit(int time, int inc, int movesToGo, long soft, long hard)
    {
        var (tm, _) = Started(new SearchLimits { TimeMs = time, IncrementMs = inc, MovesToGo = movesToGo });
        Assert.False(tm.FixedTime);
        Assert.Equal(soft, tm.SoftMs);
        Assert.Equal(hard, tm.HardMs);
        Assert.True(tm.HardMs < time, "the hard limit always leaves some of the clock");
    }

    [Fact]
    public void Clock_stops_after_the_soft_limit_and_waits_longer_while_the_best_move_changes()
    {
        // Soft 1400 ms, hard 6000 ms.
        var settled = Started(new SearchLimits { TimeMs = 60000 });
        var unsettled = Started(new SearchLimits { TimeMs = 60000 });
        for (int depth = 1; depth <= 6; depth++)
        {
            Assert.False(settled.tm.StopAfterDepth(depth, 20, 777));
            Assert.False(unsettled.tm.StopAfterDepth(depth, 20, depth % 2 == 0 ? 777 : 888));
        }
        settled.clock.AdvanceMs(1000);
        unsettled.clock.AdvanceMs(1000);
        // The settled one has shrunk its soft limit below 1000 ms; the changing one stretched it past.
        Assert.True(settled.tm.StopAfterDepth(7, 20, 777));
        Assert.False(unsettled.tm.StopAfterDepth(7, 20, 999));
        unsettled.clock.AdvanceMs(1500);
        Assert.False(unsettled.tm.StopAfterDepth(8, 20, 111));
        unsettled.clock.AdvanceMs(1200);
        // Past 60% of the hard limit: the next depth could not get far before it.
        Assert.True(unsettled.tm.StopAfterDepth(9, 20, 222));
        Assert.False(unsettled.tm.OutOfTime);
        unsettled.clock.AdvanceMs(2400);
        Assert.True(unsettled.tm.OutOfTime);
    }

    [Fact]
    public void A_thread_held_up_between_polls_stops_that_much_earlier_and_forgets_it_slowly()
    {
        var clock = new FakeClock();
        var tm = new TimeManager(() => clock.Micros);
        tm.Start(new SearchLimits { MoveTimeMs = 200 }); // hard limit 196 ms
        clock.AdvanceMs(3);
        Assert.False(tm.Poll()); // the setting up before the first poll is not a hold-up
        Assert.Equal(0, tm.AllowanceMicros);
        for (int i = 0; i < 20; i++)
        {
            clock.AdvanceMs(0.5);
            Assert.False(tm.Poll());
        }
        Assert.Equal(500, tm.AllowanceMicros);
        clock.AdvanceMs(12);
        Assert.False(tm.Poll());
        Assert.Equal(12_000, tm.LongestGapMicros);
        Assert.Equal(12_000, tm.AllowanceMicros);
        double stoppedAt = PollUntilStop(tm, clock);
        Assert.InRange(stoppedAt, 196 - 12 - 0.5, 196 - 12);

        // The next search still keeps most of it back, the one after a little less.
        tm.Start(new SearchLimits { MoveTimeMs = 200 });
        Assert.Equal(0, tm.LongestGapMicros);
        Assert.Equal((long)(12_000 * TimeManager.LagFade), tm.AllowanceMicros);
        tm.Start(new SearchLimits { MoveTimeMs = 200 });
        Assert.Equal((long)(12_000 * TimeManager.LagFade * TimeManager.LagFade), tm.AllowanceMicros);
    }

    [Fact]
    public void A_long_hold_up_keeps_back_at_most_a_tenth_of_the_time()
    {
        var clock = new FakeClock();
        var tm = new TimeManager(() => clock.Micros);
        tm.Start(new SearchLimits { MoveTimeMs = 1000 }); // hard limit 985 ms
        tm.Poll();
        clock.AdvanceMs(400);
        Assert.False(tm.Poll());
        Assert.Equal(98_500, tm.AllowanceMicros);
        Assert.InRange(PollUntilStop(tm, clock), 985 - 98.5 - 0.5, 985 - 98.5);
        // Untimed searches have nothing to keep back.
        tm.Start(new SearchLimits { Depth = 20 });
        Assert.Equal(0, tm.AllowanceMicros);
        Assert.False(tm.Poll());
    }

    /// <summary>Polls every half millisecond until the manager says stop; returns the time of that poll.</summary>
    private static double PollUntilStop(TimeManager tm, FakeClock clock)
    {
        for (int i = 0; i < 100_000; i++)
        {
            clock.AdvanceMs(0.5);
            if (tm.Poll()) return tm.ElapsedMicros / 1000.0;
        }
        throw new InvalidOperationException("never stopped");
    }

    [Fact]
    public void The_search_context_raises_the_stop_flag_at_the_hard_limit_and_notes_when()
    {
        var clock = new FakeClock();
        var ctx = new SearchContext(new TranspositionTable(1), new TimeManager(() => clock.Micros));
        ctx.Start(new SearchLimits { MoveTimeMs = 100 }, Geometry.Red, () => 0);
        clock.AdvanceMs(97.5);
        ctx.CheckTime(0);
        Assert.False(ctx.Stopped);
        Assert.Equal(-1, ctx.StopMicros);
        clock.AdvanceMs(1);
        ctx.CheckTime(1); // helpers never read the clock
        Assert.False(ctx.Stopped);
        ctx.CheckTime(0);
        Assert.True(ctx.Stopped);
        Assert.Equal(98_500, ctx.StopMicros);
        clock.AdvanceMs(5);
        ctx.Stop(); // a later stop keeps the first moment
        Assert.Equal(98_500, ctx.StopMicros);
    }
}
