namespace Chuhan.Game.Framework;

public enum JobState
{
    Running,
    Completed,
    Faulted,
    Cancelled,
}

/// <summary>A running background job. Cancelling it signals its token and drops its result.</summary>
public sealed class JobHandle : ICancellable
{
    private readonly CancellationTokenSource cts = new();
    private int state = (int)JobState.Running;

    public JobState State => (JobState)Volatile.Read(ref state);
    public bool IsActive => State == JobState.Running;
    public CancellationToken Token => cts.Token;

    public void Cancel()
    {
        if (Interlocked.CompareExchange(ref state, (int)JobState.Cancelled, (int)JobState.Running) != (int)JobState.Running)
            return;
        try
        {
            cts.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose() => Cancel();

    /// <summary>Moves from Running to <paramref name="final"/>; false when it was cancelled first.</summary>
    internal bool TryFinish(JobState final)
        => Interlocked.CompareExchange(ref state, (int)final, (int)JobState.Running) == (int)JobState.Running;
}

/// <summary>
/// Runs work off the main thread and hands the outcome back through the dispatcher: the result or error
/// callback runs on the main thread, and only if the job was not cancelled by then.
/// </summary>
public sealed class BackgroundJobs(MainThreadDispatcher dispatcher, IJobExecutor executor)
{
    private int running;

    /// <summary>Jobs whose work has not finished yet (cancelled ones count until their work returns).</summary>
    public int RunningCount => Volatile.Read(ref running);

    public IJobExecutor Executor => executor;

    public JobHandle Run(Action<CancellationToken> work, Action? onDone = null, Action<Exception>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        return RunAsync<bool>(
            token =>
            {
                work(token);
                return Task.FromResult(true);
            },
            _ => onDone?.Invoke(),
            onError);
    }

    public JobHandle Run<T>(Func<CancellationToken, T> work, Action<T> onResult, Action<Exception>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        return RunAsync(token => Task.FromResult(work(token)), onResult, onError);
    }

    public JobHandle RunAsync<T>(Func<CancellationToken, Task<T>> work, Action<T> onResult, Action<Exception>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(onResult);
        var handle = new JobHandle();
        Interlocked.Increment(ref running);
        executor.Execute(async () =>
        {
            try
            {
                handle.Token.ThrowIfCancellationRequested();
                T result = await work(handle.Token).ConfigureAwait(false);
                dispatcher.Post(() =>
                {
                    if (handle.TryFinish(JobState.Completed)) onResult(result);
                });
            }
            catch (OperationCanceledException) when (handle.Token.IsCancellationRequested)
            {
                // Cancelled: nothing comes back.
            }
            catch (Exception e)
            {
                dispatcher.Post(() =>
                {
                    if (!handle.TryFinish(JobState.Faulted)) return;
                    if (onError is not null) onError(e);
                    else MyDebug.LogWarning("Background job failed: {0}", e);
                });
            }
            finally
            {
                Interlocked.Decrement(ref running);
            }
        });
        return handle;
    }
}
