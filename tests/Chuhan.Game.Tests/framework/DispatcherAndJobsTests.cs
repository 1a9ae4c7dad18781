/*
 * Checks how work reaches the one thread that drains: actions wait in MainThreadDispatcher until
 * Drain runs them, and BackgroundJobs sends a job's outcome through the same queue. Doing the work
 * and delivering its result are thus separate steps, and several tests look at the state between
 * them. ManualJobExecutor lets a test choose when the work runs, the headless host finishes it
 * within a frame, and the last test uses real pool threads.
 */
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Framework;

public class DispatcherAndJobsTests
{
    [Fact]
    public void Drain_runs_in_posting_order_and_defers_work_posted_while_draining()
    {
        var d = new MainThreadDispatcher();
        var log = new List<int>();
        d.Post(() => log.Add(1));
        d.Post(() =>
        {
            log.Add(2);
            // Posted from inside a drain, this waits for the next one; if it ran at once, an
            // action that reposts itself could keep a single Drain from ever returning.
            d.Post(() => log.Add(3));
        });

        // Drain returns how many actions it ran: 2 here, 1 for the nested post, then 0 on an empty
        // queue.
        Assert.Equal(2, d.Drain());
        Assert.Equal([1, 2], log);
        Assert.Equal(1, d.Drain());
        Assert.Equal([1, 2, 3], log);
        Assert.Equal(0, d.Drain());
    }

    [Fact]
    public void A_failing_action_does_not_stop_the_rest_and_is_reported()
    {
        var d = new MainThreadDispatcher();
        bool ran = false;
        d.Post(() => throw new InvalidOperationException("boom"));
        d.Post(() => ran = true);

        // The failure is held until the remaining actions have run and is then thrown wrapped, so
        // ran is already true here.
        var error = Assert.Throws<AggregateException>(() => d.Drain());
        Assert.True(ran);
        Assert.IsType<InvalidOperationException>(Assert.Single(error.InnerExceptions));
    }

    [Fact]
    public void Await_under_the_main_thread_context_continues_when_the_dispatcher_drains()
    {
        var d = new MainThreadDispatcher();
        var log = new List<string>();
        // Kept for the finally block; otherwise later awaits on this thread would post to a
        // dispatcher that is no longer drained.
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext(d));
        try
        {
            async Task Flow()
            {
                log.Add("before");
                // Task.Yield does not complete synchronously: it posts the rest of Flow to the
                // current context, here the dispatcher's queue, so "after" cannot be logged before
                // Drain.
                await Task.Yield();
                log.Add("after");
            }

            Task flow = Flow();
            Assert.Equal(["before"], log);
            d.Drain();
            Assert.Equal(["before", "after"], log);
            Assert.True(flow.IsCompletedSuccessfully);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public void Result_comes_back_on_the_draining_thread_only_after_drain()
    {
        var executor = new ManualJobExecutor();
        var d = new MainThreadDispatcher();
        var jobs = new BackgroundJobs(d, executor);
        int? result = null;
        JobHandle h = jobs.Run(_ => 6 * 7, r => result = r);

        Assert.Equal(1, executor.RunAll());
        Assert.Null(result);
        Assert.Equal(JobState.Running, h.State);
        d.Drain();
        Assert.Equal(42, result);
        Assert.Equal(JobState.Completed, h.State);
    }

    [Fact]
    public void Headless_host_finishes_asynchronous_jobs_within_the_frame_in_start_order()
    {
        var host = new HeadlessHost();
        var results = new List<int>();
        host.Runtime.Jobs.RunAsync(async token =>
        {
            // The delay makes this the slower job, so [1, 2] shows delivery by start order and not
            // by completion order.
            await Task.Delay(20, token);
            return 1;
        }, results.Add);
        host.Runtime.Jobs.Run(_ => 2, results.Add);

        host.RunFrame();

        Assert.Equal([1, 2], results);
        Assert.Equal(0, host.PendingJobs);
    }

    [Fact]
    public void Cancelled_job_delivers_nothing_even_when_its_work_already_finished()
    {
        var executor = new ManualJobExecutor();
        var d = new MainThreadDispatcher();
        var jobs = new BackgroundJobs(d, executor);
        bool called = false;
        JobHandle before = jobs.Run(_ => 1, _ => called = true);
        JobHandle after = jobs.Run(_ => 2, _ => called = true);

        // One job is cancelled before its work runs, the other after RunAll but before the drain.
        // The second already has a result, so cancellation must also hold at delivery.
        before.Cancel();
        executor.RunAll();
        after.Dispose();
        d.Drain();

        Assert.False(called);
        Assert.Equal(JobState.Cancelled, before.State);
        Assert.Equal(JobState.Cancelled, after.State);
    }

    [Fact]
    public void Failure_reaches_the_error_callback_on_the_main_thread()
    {
        var executor = new ManualJobExecutor();
        var d = new MainThreadDispatcher();
        var jobs = new BackgroundJobs(d, executor);
        Exception? seen = null;
        JobHandle h = jobs.Run<int>(_ => throw new IOException("disk"), _ => { }, e => seen = e);
        executor.RunAll();
        d.Drain();
        Assert.IsType<IOException>(seen);
        Assert.Equal(JobState.Faulted, h.State);
    }

    [Fact] // synchronous on purpose: the test thread stands for the main thread
    public void Thread_pool_job_hands_its_result_to_the_main_thread_and_honours_its_token()
    {
        var d = new MainThreadDispatcher();
        var jobs = new BackgroundJobs(d, new ThreadPoolJobExecutor());
        int mainThread = Environment.CurrentManagedThreadId;
        int workerThread = -1, resultThread = -1;
        using var started = new SemaphoreSlim(0);
        using var observedCancel = new ManualResetEventSlim();

        jobs.Run(_ => workerThread = Environment.CurrentManagedThreadId, () => resultThread = Environment.CurrentManagedThreadId);
        JobHandle slow = jobs.RunAsync<int>(async token =>
        {
            started.Release();
            try
            {
                await Task.Delay(Timeout.Infinite, token);
            }
            catch (OperationCanceledException)
            {
                observedCancel.Set();
                throw;
            }
            return 0;
        }, _ => { });

        // Cancelling before the body has started could keep the job from entering its try block,
        // and observedCancel would then never be set.
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        slow.Cancel();
        Assert.True(observedCancel.Wait(TimeSpan.FromSeconds(10)));

        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The callback can only run inside a Drain on this thread, and the pool finishes at an
        // unknown moment, hence the polling. On timeout resultThread stays -1 and the last
        // assertion fails instead of the test hanging.
        while (resultThread < 0 && DateTime.UtcNow < deadline)
        {
            d.Drain();
            Thread.Sleep(1);
        }
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(mainThread, resultThread);
    }
}
