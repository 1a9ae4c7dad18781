using System.Runtime.ExceptionServices;

namespace Chuhan.Game.Services;

/// <summary>
/// A one-shot start-up gate of the hosted services: callbacks registered before the availability
/// answer wait for it; callbacks registered after it run at once with the stored answer. The app has
/// one, <see cref="FirebaseInitializer.Process"/>; tests make their own.
/// </summary>
public sealed class StartupGate
{
    /// <summary>Callbacks waiting for the status; also the lock of every access to the gate's state.</summary>
    public readonly List<Action<int>> initializedMethods = [];

    public int dependencyStatus { get; private set; } = FirebaseInitializer.UNAVAILABLE_OTHER;
    public bool initialized { get; private set; }
    public bool isBeginInit { get; private set; }

    /// <summary>The availability check. Our services are local or plain HTTP, so they are always available.</summary>
    public Func<Task<int>> CheckDependencies { get; set; } = () => Task.FromResult(FirebaseInitializer.AVAILABLE);

    public void _AddCallback(Action<int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RunLocked(() =>
        {
            if (initialized) callback(dependencyStatus);
            else initializedMethods.Add(callback);
        });
    }

    /// <summary>Starts the availability check once; the returned task ends after the callbacks ran.</summary>
    public Task Initialize()
    {
        Func<Task<int>> check;
        lock (initializedMethods)
        {
            if (isBeginInit || initialized) return Task.CompletedTask;
            isBeginInit = true;
            check = CheckDependencies;
        }
        return Task.Run(async () =>
        {
            int status;
            try
            {
                status = await check().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Framework.MyDebug.LogWarning("Service check failed: {0}", e.Message);
                status = FirebaseInitializer.UNAVAILABLE_OTHER;
            }
            // One locked section: a callback added meanwhile must not run ahead of the waiting ones.
            RunLocked(() =>
            {
                dependencyStatus = status;
                initialized = true;
                CallInitializedMethods();
            });
        });
    }

    /// <summary>Runs every waiting callback in registration order with the status, then empties the list.</summary>
    public void CallInitializedMethods() => RunLocked(() =>
    {
        try
        {
            foreach (Action<int> callback in initializedMethods.ToArray()) callback(dependencyStatus);
        }
        finally
        {
            initializedMethods.Clear();
        }
    });

    /// <summary>Marks the gate answered with the current status without running a check (tests).</summary>
    internal void _MarkInitialized() => RunLocked(() => initialized = true);

    // Errors raised under the lock are re-thrown once it is released, so a failing callback never
    // runs the rest of the caller's code while holding the gate.
    private void RunLocked(Action action)
    {
        ExceptionDispatchInfo? error = null;
        lock (initializedMethods)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                error = ExceptionDispatchInfo.Capture(e);
            }
        }
        error?.Throw();
    }
}

/// <summary>The app's start-up gate, once per process.</summary>
public static class FirebaseInitializer
{
    /// <summary>Status meaning the services are available.</summary>
    public const int AVAILABLE = 0;

    /// <summary>Status before an answer: unavailable, other.</summary>
    public const int UNAVAILABLE_OTHER = 7;

    /// <summary>The gate of this process.</summary>
    public static StartupGate Process { get; private set; } = new();

    public static List<Action<int>> initializedMethods => Process.initializedMethods;
    public static int dependencyStatus => Process.dependencyStatus;
    public static bool initialized => Process.initialized;
    public static bool isBeginInit => Process.isBeginInit;

    public static Func<Task<int>> CheckDependencies
    {
        get => Process.CheckDependencies;
        set => Process.CheckDependencies = value;
    }

    public static void _AddCallback(Action<int> callback) => Process._AddCallback(callback);

    public static Task Initialize() => Process.Initialize();

    public static void CallInitializedMethods() => Process.CallInitializedMethods();

    /// <summary>A fresh gate, as in a new process (tests).</summary>
    internal static void _Reset() => Process = new StartupGate();
}
