/*
 * Runs the cloud GETs for PonderManager through two clients, one per connect limit. Send creates a
 * CloudRequest, starts RunAsync without awaiting it and hands the request back so the caller can
 * abort it. RunAsync and Abort compete to move the request's state out of RUNNING, and the
 * callback runs only when RunAsync wins. Callers read the outcome from the request's State and
 * Body.
 */
using Chuhan.Game.Framework;

namespace Chuhan.Game.Engines.Cloud;

/// <summary>
/// HTTP GETs to the cloud service, each with a connect limit and an overall limit. Completion is reported on the
/// HTTP layer's thread, once, and never for an aborted request. Nothing thrown by the network escapes.
/// </summary>
public sealed class CloudBookHttp : IDisposable
{
    private readonly CloudBookSettings settings;
    private readonly HttpClient bookClient;
    private readonly HttpClient engineClient;

    public CloudBookHttp(CloudBookSettings settings)
    {
        this.settings = settings;
        bookClient = CreateClient(settings.BookConnectTimeoutMs);
        engineClient = CreateClient(settings.EngineConnectTimeoutMs);
    }

    public CloudBookSettings Settings => settings;

    public CloudRequest SendBookQuery(string url, Action<CloudRequest> onCompleted) =>
        Send(bookClient, url, settings.BookConnectTimeoutMs, onCompleted);

    public CloudRequest SendEngineQuery(string url, Action<CloudRequest> onCompleted) =>
        Send(engineClient, url, settings.EngineConnectTimeoutMs, onCompleted);

    public void Dispose()
    {
        bookClient.Dispose();
        engineClient.Dispose();
    }

    private CloudRequest Send(HttpClient client, string url, int connectTimeoutMs, Action<CloudRequest> onCompleted)
    {
        var request = new CloudRequest(url, connectTimeoutMs);
        _ = RunAsync(client, request, onCompleted);
        return request;
    }

    private async Task RunAsync(HttpClient client, CloudRequest request, Action<CloudRequest> onCompleted)
    {
        HttpLimits limits = settings.Limits(request.ConnectTimeoutMs);
        using CancellationTokenSource overall = BoundedHttp.Deadline(limits.Whole, CancellationToken.None);
        // Either the overall deadline or an abort cancels the work through this token; the two
        // sources stay separate so IsTimeOut can tell which one fired.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(overall.Token, request.AbortToken);
        bool reported;
        try
        {
            // A malformed URL fails before the first await, so onCompleted then runs on the
            // caller's thread, before Send has returned the request.
            if (!Uri.TryCreate(request.Url, UriKind.Absolute, out Uri? url)) throw new HttpLimitException("not a URL");
            using HttpResponseMessage response = await BoundedHttp.GetAsync(client, url, limits, linked.Token)
                .ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                reported = request.TryComplete(CloudRequestState.ERROR);
            }
            else
            {
                byte[] body = await BoundedHttp.ReadBodyAsync(response, limits.MaxBodyBytes, linked.Token).ConfigureAwait(false);
                // Yields false when an abort came in while the body was being read; the answer is
                // then dropped.
                reported = request.TryFinish(System.Text.Encoding.UTF8.GetString(body));
            }
        }
        catch (Exception e) when (IsTimeOut(e, request, overall))
        {
            reported = request.TryComplete(CloudRequestState.TIMED_OUT);
        }
        catch (Exception e)
        {
            MyDebug.LogWarning("Cloud request failed: {0}", e.Message);
            reported = request.TryComplete(CloudRequestState.ERROR);
        }

        if (!reported) return;
        try
        {
            // RunAsync's task is discarded, so an exception from the callback would go unnoticed
            // if it were not logged here.
            onCompleted(request);
        }
        catch (Exception e)
        {
            MyDebug.LogWarning("Cloud request callback failed: {0}", e);
        }
    }

    /// <summary>
    /// The abort test comes first because an abort also surfaces as a cancellation and must not
    /// count as a timeout, even if the deadline has passed since.
    /// </summary>
    private static bool IsTimeOut(Exception e, CloudRequest request, CancellationTokenSource overall)
    {
        if (request.AbortToken.IsCancellationRequested) return false;
        if (overall.IsCancellationRequested) return true;
        // A connect that runs past its limit surfaces as a cancellation carrying a TimeoutException.
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is TimeoutException) return true;
        }
        return false;
    }

    /// <summary>
    /// A connect limit of zero or less becomes 1 ms, the same clamp CloudBookSettings.Limits
    /// applies.
    /// </summary>
    private static HttpClient CreateClient(int connectTimeoutMs)
        => BoundedHttp.CreateClient(TimeSpan.FromMilliseconds(Math.Max(1, connectTimeoutMs)));
}
