using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Chuhan.Game.Tests.Engines;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for the tests that go over HTTP. Each request target has a route
/// that decides what the client gets, including answers a real server would give only when something
/// breaks; targets without one go to the fallback, else get 404. Every target is recorded.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    public delegate Task Route(NetworkStream stream, CancellationToken token);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Route> routes = new();
    private readonly Func<string, Route>? fallback;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<string> targets = new();
    private readonly SemaphoreSlim requestSeen = new(0);
    private int serving;
    private readonly Task acceptLoop;

    /// <param name="fallback">the route for a target that has none of its own</param>
    public LocalHttpServer(Func<string, Route>? fallback = null)
    {
        this.fallback = fallback;
        listener.Start();
        acceptLoop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public int RequestCount => targets.Count;

    /// <summary>Connections still being answered (held, stalled or writing).</summary>
    public int ServingCount => Volatile.Read(ref serving);

    /// <summary>Request targets (path and query, as sent on the wire) in arrival order.</summary>
    public IReadOnlyList<string> Targets => targets.ToArray();

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public string Url(string path) => BaseUrl + path;

    /// <summary>True once <paramref name="count"/> requests have arrived, false when the time ran out first.</summary>
    public async Task<bool> WaitForRequestsAsync(int count, int timeoutMs = 10_000)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        try
        {
            while (targets.Count < count) await requestSeen.WaitAsync(cts.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public void Map(string path, Route route)
    {
        lock (routes) routes[path] = route;
    }

    /// <summary>The whole body with its length.</summary>
    public void MapFile(string path, byte[] body) => Map(path, async (s, t) =>
    {
        await WriteHeaders(s, 200, body.Length, t);
        await s.WriteAsync(body, t);
    });

    /// <summary>Announces the whole length, sends the first <paramref name="sent"/> bytes and hangs up.</summary>
    public void MapTruncated(string path, byte[] body, int sent) => Map(path, async (s, t) =>
    {
        await WriteHeaders(s, 200, body.Length, t);
        await s.WriteAsync(body.AsMemory(0, sent), t);
        await s.FlushAsync(t);
    });

    /// <summary>Sends the first <paramref name="sent"/> bytes, then holds the connection open until released.</summary>
    public void MapStalled(string path, byte[] body, int sent, Task release) => Map(path, async (s, t) =>
    {
        await WriteHeaders(s, 200, body.Length, t);
        await s.WriteAsync(body.AsMemory(0, sent), t);
        await s.FlushAsync(t);
        await Task.WhenAny(release, Task.Delay(Timeout.Infinite, t));
    });

    public void MapStatus(string path, int status) => Map(path, async (s, t) => await WriteHeaders(s, status, 0, t));

    public static async Task WriteHeaders(NetworkStream s, int status, long length, CancellationToken t,
        string contentType = "application/octet-stream")
    {
        string head = $"HTTP/1.1 {status} X\r\nContent-Length: {length}\r\nContent-Type: {contentType}\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), t);
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    /// <summary>Ends when the client has closed its side of the connection (it sends nothing after its request).</summary>
    public static async Task ClientGone(NetworkStream stream, CancellationToken token)
    {
        byte[] one = new byte[1];
        try
        {
            while (await stream.ReadAsync(one, token) > 0)
            {
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    private async Task Serve(TcpClient client)
    {
        Interlocked.Increment(ref serving);
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string? target = await ReadRequestTarget(stream);
                if (target == null) return;
                targets.Enqueue(target);
                requestSeen.Release();
                Route? route;
                lock (routes) routes.TryGetValue(target, out route);
                route ??= fallback?.Invoke(target);
                if (route == null) await WriteHeaders(stream, 404, 0, stop.Token);
                else await route(stream, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception)
            {
                // The client went away or the server is stopping.
            }
            finally
            {
                Interlocked.Decrement(ref serving);
            }
        }
    }

    /// <summary>The target of the request line, or null when the client sent no complete request head.</summary>
    private static async Task<string?> ReadRequestTarget(NetworkStream stream)
    {
        var head = new StringBuilder();
        byte[] one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            head.Append((char)one[0]);
            if (head.Length > 64 * 1024) return null;
        }
        string[] first = head.ToString().Split("\r\n")[0].Split(' ');
        return first.Length >= 2 ? first[1] : null;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }
}
