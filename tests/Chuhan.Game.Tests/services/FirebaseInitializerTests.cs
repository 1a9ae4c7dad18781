using Chuhan.Game.Services;

namespace Chuhan.Game.Tests.Services;

[CollectionDefinition(nameof(StartupGate), DisableParallelization = true)]
public sealed class StartupGate;

/// <summary>The gate is process-wide, so these tests run alone and reset it around each case.</summary>
[Collection(nameof(StartupGate))]
public sealed class FirebaseInitializerTests : IDisposable
{
    public FirebaseInitializerTests() => FirebaseInitializer._Reset();

    public void Dispose() => FirebaseInitializer._Reset();

    [Fact]
    public async Task Callbacks_wait_for_the_answer_and_run_in_registration_order()
    {
        var order = new List<string>();
        var answer = new TaskCompletionSource<int>();
        FirebaseInitializer.CheckDependencies = () => answer.Task;
        FirebaseInitializer._AddCallback(s => order.Add("analytics " + s));
        FirebaseInitializer._AddCallback(s => order.Add("config " + s));
        Task started = FirebaseInitializer.Initialize();
        FirebaseInitializer._AddCallback(s => order.Add("home " + s));
        Assert.Empty(order);

        answer.SetResult(0);
        await started.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(["analytics 0", "config 0", "home 0"], order);
        Assert.True(FirebaseInitializer.initialized);
        Assert.Empty(FirebaseInitializer.initializedMethods);
    }

    [Fact]
    public async Task A_late_callback_runs_at_once_with_the_stored_status()
    {
        FirebaseInitializer.CheckDependencies = () => Task.FromResult(3);
        await FirebaseInitializer.Initialize().WaitAsync(TimeSpan.FromSeconds(10));
        int? seen = null;
        int thread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        FirebaseInitializer._AddCallback(s =>
        {
            seen = s;
            ranOn = Environment.CurrentManagedThreadId;
        });
        Assert.Equal(3, seen);
        Assert.Equal(thread, ranOn);
    }

    [Fact]
    public async Task Initialize_twice_starts_one_check()
    {
        int checks = 0;
        FirebaseInitializer.CheckDependencies = () =>
        {
            Interlocked.Increment(ref checks);
            return Task.FromResult(0);
        };
        Task first = FirebaseInitializer.Initialize();
        Task second = FirebaseInitializer.Initialize();
        await first.WaitAsync(TimeSpan.FromSeconds(10));
        await FirebaseInitializer.Initialize().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(second.IsCompleted);
        Assert.Equal(1, checks);
    }

    [Fact]
    public async Task A_failing_check_counts_as_unavailable()
    {
        FirebaseInitializer.CheckDependencies = () => throw new InvalidOperationException("no service");
        int? seen = null;
        FirebaseInitializer._AddCallback(s => seen = s);
        await FirebaseInitializer.Initialize().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(FirebaseInitializer.UNAVAILABLE_OTHER, seen);
    }

    [Fact]
    public void An_error_in_a_callback_is_raised_after_the_lock_is_released()
    {
        FirebaseInitializer.initialized = true;
        var e = Assert.Throws<InvalidOperationException>(() => FirebaseInitializer._AddCallback(_ => throw new InvalidOperationException("boom")));
        Assert.Equal("boom", e.Message);
        Assert.False(Monitor.IsEntered(FirebaseInitializer.initializedMethods));
        // The gate keeps working.
        int? seen = null;
        FirebaseInitializer._AddCallback(s => seen = s);
        Assert.Equal(FirebaseInitializer.UNAVAILABLE_OTHER, seen);
    }

    [Fact]
    public async Task The_manager_starts_through_the_gate_once()
    {
        var service = new FakeRemoteService();
        using var m = new FirbaseRemoteConfigManager(null, service, null, TimeSpan.FromHours(1));
        m._Init();
        m._Init();
        Assert.True(m.isStartInit);
        Assert.Single(FirebaseInitializer.initializedMethods);
        Assert.True(m.useBookOnline());
        await FirebaseInitializer.Initialize().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(m.firebaseInitialized);
        Assert.NotNull(service.Defaults);
    }
}
