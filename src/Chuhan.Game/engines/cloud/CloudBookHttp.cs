using System.Net;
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
        using var overall = new CancellationTokenSource(Math.Max(1, settings.OverallTimeoutMs));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(overall.Token, request.AbortToken);
        bool reported;
        try
        {
            using HttpResponseMessage response = await client.GetAsync(request.Url, HttpCompletionOption.ResponseHeadersRead, linked.Token)
                .ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                reported = request.TryComplete(CloudRequestState.ERROR);
            }
            else
            {
                string body = await response.Content.ReadAsStringAsync(linked.Token).ConfigureAwait(false);
                reported = request.TryFinish(body);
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
            onCompleted(request);
        }
        catch (Exception e)
        {
            MyDebug.LogWarning("Cloud request callback failed: {0}", e);
        }
    }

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

    private static HttpClient CreateClient(int connectTimeoutMs)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromMilliseconds(Math.Max(1, connectTimeoutMs)),
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
