using System.Runtime.ExceptionServices;

namespace Chuhan.Game.Services;

/// <summary>
/// The one-shot start-up gate of the hosted services: callbacks registered before the availability
/// answer wait for it; callbacks registered after it run at once with the stored answer.
/// </summary>
public static class FirebaseInitializer
{
    /// <summary>Status meaning the services are available.</summary>
    public const int AVAILABLE = 0;

    /// <summary>Status before an answer: unavailable, other.</summary>
    public const int UNAVAILABLE_OTHER = 7;

    /// <summary>Callbacks waiting for the status; also the lock of every access to the gate's state.</summary>
    public static readonly List<Action<int>> initializedMethods = [];

    public static int dependencyStatus = UNAVAILABLE_OTHER;
    public static bool initialized;
    public static bool isBeginInit;

    /// <summary>The availability check. Our services are local or plain HTTP, so they are always available.</summary>
    public static Func<Task<int>> CheckDependencies { get; set; } = () => Task.FromResult(AVAILABLE);

    public static void _AddCallback(Action<int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RunLocked(() =>
        {
            if (initialized) callback(dependencyStatus);
            else initializedMethods.Add(callback);
        });
    }

    /// <summary>Starts the availability check once; the returned task ends after the callbacks ran.</summary>
    public static Task Initialize()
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
                status = UNAVAILABLE_OTHER;
            }
            RunLocked(() =>
            {
                dependencyStatus = status;
                initialized = true;
            });
            CallInitializedMethods();
        });
    }

    /// <summary>Runs every waiting callback in registration order with the status, then empties the list.</summary>
    public static void CallInitializedMethods() => RunLocked(() =>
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

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void _Reset() => RunLocked(() =>
    {
        initializedMethods.Clear();
        dependencyStatus = UNAVAILABLE_OTHER;
        initialized = false;
        isBeginInit = false;
        CheckDependencies = () => Task.FromResult(AVAILABLE);
    });

    // Errors raised under the lock are re-thrown once it is released, so a failing callback never
    // runs the rest of the caller's code while holding the gate.
    private static void RunLocked(Action action)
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
