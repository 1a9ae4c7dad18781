namespace Chuhan.Game.Engines.Cloud;

public enum CloudRequestState
{
    RUNNING = 0,
    FINISHED = 1,
    ERROR = 2,
    ABORTED = 3,
    TIMED_OUT = 4,
}

/// <summary>One HTTP GET in flight. Its state leaves RUNNING exactly once.</summary>
public sealed class CloudRequest
{
    private readonly CancellationTokenSource abort = new();
    private int state = (int)CloudRequestState.RUNNING;

    internal CloudRequest(string url, int connectTimeoutMs)
    {
        Url = url;
        ConnectTimeoutMs = connectTimeoutMs;
    }

    public string Url { get; }
    public int ConnectTimeoutMs { get; }
    public CloudRequestState State => (CloudRequestState)Volatile.Read(ref state);

    /// <summary>The text of the answer; meaningful only in <see cref="CloudRequestState.FINISHED"/>.</summary>
    public string Body { get; private set; } = string.Empty;

    internal CancellationToken AbortToken => abort.Token;

    /// <summary>Aborts unless the request has already finished, failed, been aborted or timed out.</summary>
    public bool Abort()
    {
        if (!TryComplete(CloudRequestState.ABORTED)) return false;
        try
        {
            abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        return true;
    }

    internal bool TryFinish(string body)
    {
        if (State != CloudRequestState.RUNNING) return false;
        Body = body;
        return TryComplete(CloudRequestState.FINISHED);
    }

    internal bool TryComplete(CloudRequestState final) =>
        Interlocked.CompareExchange(ref state, (int)final, (int)CloudRequestState.RUNNING) == (int)CloudRequestState.RUNNING;
}
