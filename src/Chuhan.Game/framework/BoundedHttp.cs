using System.Net;

namespace Chuhan.Game.Framework;

/// <summary>How long and how much one HTTP GET may take.</summary>
public sealed record HttpLimits
{
    public TimeSpan Connect { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>From sending the request to the end of the answer's headers (each hop of a redirect).</summary>
    public TimeSpan Headers { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The whole request: every hop, the headers and the last byte of the body.</summary>
    public TimeSpan Whole { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest body accepted, counted after decompression.</summary>
    public long MaxBodyBytes { get; init; } = 1 << 20;

    public int MaxRedirects { get; init; } = 5;
}

/// <summary>The answer was refused by a limit (too large, too many hops, a scheme other than http(s)).</summary>
public sealed class HttpLimitException(string message) : IOException(message);

/// <summary>
/// GETs that a hostile or broken server cannot stretch: redirects followed here (http and https only, a bounded
/// number of hops), a deadline for the headers and one for the whole request, and a cap on the body counted
/// after decompression.
/// </summary>
public static class BoundedHttp
{
    /// <summary>A client whose handler neither follows redirects nor keeps cookies; decompression is on.</summary>
    public static HttpClient CreateClient(TimeSpan connect)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = connect > TimeSpan.Zero ? connect : TimeSpan.FromMilliseconds(1),
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
            MaxResponseHeadersLength = 64,
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>A token that ends with <paramref name="outer"/> or after <paramref name="limit"/>.</summary>
    public static CancellationTokenSource Deadline(TimeSpan limit, CancellationToken outer)
    {
        var cts = CancellationTokenSource.CreateLinkedTokenSource(outer);
        cts.CancelAfter(limit > TimeSpan.Zero ? limit : TimeSpan.FromMilliseconds(1));
        return cts;
    }

    /// <summary>
    /// Sends the GET and follows redirects; returns the first answer that is not a redirect, headers read, body
    /// not yet. Throws <see cref="HttpLimitException"/> for a refused hop and <see cref="TimeoutException"/> when
    /// the headers do not come in time; <paramref name="token"/> carries the whole request's deadline.
    /// </summary>
    public static async Task<HttpResponseMessage> GetAsync(HttpClient client, Uri url, HttpLimits limits,
        CancellationToken token, Action<HttpRequestMessage>? prepare = null)
    {
        Uri current = url;
        for (int hop = 0; ; hop++)
        {
            if (!IsHttp(current)) throw new HttpLimitException("scheme " + current.Scheme + " refused");
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            prepare?.Invoke(request);
            HttpResponseMessage response;
            using (CancellationTokenSource headers = Deadline(limits.Headers, token))
            {
                try
                {
                    response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headers.Token)
                        .ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (headers.IsCancellationRequested && !token.IsCancellationRequested)
                {
                    throw new TimeoutException("no answer headers within " + limits.Headers.TotalSeconds + " s");
                }
            }
            if (!IsRedirect(response.StatusCode)) return response;
            Uri? location = response.Headers.Location;
            response.Dispose();
            if (location == null) throw new HttpLimitException("redirect without a location");
            if (hop >= limits.MaxRedirects) throw new HttpLimitException("more than " + limits.MaxRedirects + " redirects");
            Uri next = location.IsAbsoluteUri ? location : new Uri(current, location);
            if (!MayFollow(current, next)) throw new HttpLimitException($"redirect from {current.Scheme} to {next.Scheme} refused");
            current = next;
        }
    }

    /// <summary>
    /// GET under the whole-request deadline: the status and, for a success, the body (empty otherwise). A passed
    /// deadline surfaces as <see cref="TimeoutException"/>; <paramref name="token"/> itself as a cancellation.
    /// </summary>
    public static async Task<(HttpStatusCode Status, byte[] Body)> GetBytesAsync(HttpClient client, Uri url,
        HttpLimits limits, CancellationToken token, Action<HttpRequestMessage>? prepare = null)
    {
        using CancellationTokenSource whole = Deadline(limits.Whole, token);
        try
        {
            using HttpResponseMessage response = await GetAsync(client, url, limits, whole.Token, prepare).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (response.StatusCode, []);
            byte[] body = await ReadBodyAsync(response, limits.MaxBodyBytes, whole.Token).ConfigureAwait(false);
            return (response.StatusCode, body);
        }
        catch (OperationCanceledException) when (whole.IsCancellationRequested && !token.IsCancellationRequested)
        {
            throw new TimeoutException("request not done within " + limits.Whole.TotalSeconds + " s");
        }
    }

    /// <summary>The whole body, refused past <see cref="HttpLimits.MaxBodyBytes"/>.</summary>
    public static async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, long maxBytes, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        await CopyBodyAsync(response, buffer, maxBytes, null, token).ConfigureAwait(false);
        return buffer.ToArray();
    }

    /// <summary>
    /// Copies the body to <paramref name="target"/>, refused past <paramref name="maxBytes"/> (announced or
    /// received); <paramref name="progress"/> hears the bytes so far and the announced total. Returns the count.
    /// </summary>
    public static async Task<long> CopyBodyAsync(HttpResponseMessage response, Stream target, long maxBytes,
        Action<long, long?>? progress, CancellationToken token, TimeSpan? stall = null)
    {
        long? announced = response.Content.Headers.ContentLength;
        if (announced > maxBytes) throw new HttpLimitException($"body of {announced} bytes is over {maxBytes}");
        await using Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        byte[] chunk = new byte[81920];
        long received = 0;
        while (true)
        {
            int read;
            if (stall is TimeSpan wait)
            {
                using CancellationTokenSource quiet = Deadline(wait, token);
                try
                {
                    read = await body.ReadAsync(chunk, quiet.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                {
                    throw new TimeoutException("no data for " + wait.TotalSeconds + " s");
                }
            }
            else
            {
                read = await body.ReadAsync(chunk, token).ConfigureAwait(false);
            }
            if (read == 0) break;
            received += read;
            if (received > maxBytes) throw new HttpLimitException($"body over {maxBytes} bytes");
            await target.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
            progress?.Invoke(received, announced);
        }
        return received;
    }

    /// <summary>A redirect stays on http(s) and never drops from https to plain http.</summary>
    public static bool MayFollow(Uri from, Uri to)
        => IsHttp(to) && !(from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp);

    public static bool IsHttp(Uri url)
        => url.IsAbsoluteUri && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps);

    private static bool IsRedirect(HttpStatusCode code)
        => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;
}
