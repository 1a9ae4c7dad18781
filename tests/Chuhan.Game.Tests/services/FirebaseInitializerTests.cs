/*
 * Tests the start-up gate that holds callbacks until a dependency check answers, then passes them
 * the status. Most cases replace CheckDependencies with a stub, call Initialize and look at which
 * callbacks ran, in what order and with which status. The last case goes through the static
 * FirebaseInitializer and a config manager instead. Waits are limited to ten seconds, so a gate
 * that never opens fails the test instead of hanging the run.
 */
using Chuhan.Game.Services;

namespace Chuhan.Game.Tests.Services;

/// <summary>
/// Each case has a gate of its own; only the last one goes through the process's gate, which no other
/// test uses.
/// </summary>
public sealed class FirebaseInitializerTests
{
    private readonly StartupGate gate = new();

    [Fact]
    public async Task Callbacks_wait_for_the_answer_and_run_in_registration_order()
    {
        var order = new List<string>();
        // Keeps the check pending until the test sets a result, so the third callback can be added
        // after Initialize but before the answer.
        var answer = new TaskCompletionSource<int>();
        gate.CheckDependencies = () => answer.Task;
        gate._AddCallback(s => order.Add("analytics " + s));
        gate._AddCallback(s => order.Add("config " + s));
        Task started = gate.Initialize();
        gate._AddCallback(s => order.Add("home " + s));
        Assert.Empty(order);

        answer.SetResult(0);
        await started.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(["analytics 0", "config 0", "home 0"], order);
        Assert.True(gate.initialized);
        Assert.Empty(gate.initializedMethods);
    }

    [Fact]
    public async Task A_late_callback_runs_at_once_with_the_stored_status()
    {
        gate.CheckDependencies = () => Task.FromResult(3);
        await gate.Initialize().WaitAsync(TimeSpan.FromSeconds(10));
        int? seen = null;
        int thread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        gate._AddCallback(s =>
        {
            seen = s;
            ranOn = Environment.CurrentManagedThreadId;
        });
        Assert.Equal(3, seen);
        // Matching thread ids show that the callback ran inside _AddCallback on the caller's
        // thread, not queued elsewhere.
        Assert.Equal(thread, ranOn);
    }

    [Fact]
    public async Task Initialize_twice_starts_one_check()
    {
        int checks = 0;
        gate.CheckDependencies = () =>
        {
            // Interlocked keeps the count right even if the check runs on other threads at the
            // same time.
            Interlocked.Increment(ref checks);
            return Task.FromResult(0);
        };
        Task first = gate.Initialize();
        Task second = gate.Initialize();
        await first.WaitAsync(TimeSpan.FromSeconds(10));
        await gate.Initialize().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(second.IsCompleted);
        Assert.Equal(1, checks);
    }

    [Fact]
    public async Task A_failing_check_counts_as_unavailable()
    {
        // Throws before any task exists, so the gate has to catch errors from the call itself.
        // Initialize must still complete normally, with the failure turned into a status.
        gate.CheckDependencies = () => throw new InvalidOperationException("no service");
        int? seen = null;
        gate._AddCallback(s => seen = s);
        await gate.Initialize().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(FirebaseInitializer.UNAVAILABLE_OTHER, seen);
    }

    [Fact]
    public void An_error_in_a_callback_is_raised_after_the_lock_is_released()
    {
        // Opens the gate without running a check, so _AddCallback invokes the callback directly
        // and its exception reaches the caller.
        gate._MarkInitialized();
        var e = Assert.Throws<InvalidOperationException>(() => gate._AddCallback(_ => throw new InvalidOperationException("boom")));
        Assert.Equal("boom", e.Message);
        // IsEntered answers for the current thread only, which is the one that ran the callback. A
        // lock left held here would block other threads that use it.
        Assert.False(Monitor.IsEntered(gate.initializedMethods));
        // The gate keeps working.
        int? seen = null;
        gate._AddCallback(s => seen = s);
        Assert.Equal(FirebaseInitializer.UNAVAILABLE_OTHER, seen);
    }

    [Fact]
    public async Task The_manager_starts_through_the_gate_once()
    {
        // This gate is static and keeps its state for the whole process, so it is reset before the
        // manager registers with it.
        FirebaseInitializer._Reset();
        var service = new FakeRemoteService();
        using var m = new FirbaseRemoteConfigManager(null, service, null, TimeSpan.FromHours(1));
        m._Init();
        m._Init();
        Assert.True(m.isStartInit);
        // Two _Init calls must leave one waiting callback; a second would run the manager's
        // start-up twice.
        Assert.Single(FirebaseInitializer.initializedMethods);
        Assert.True(m.useBookOnline());
        await FirebaseInitializer.Initialize().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(m.firebaseInitialized);
        // Defaults being set shows that the manager's start-up reached the service once the gate
        // opened.
        Assert.NotNull(service.Defaults);
    }
}
