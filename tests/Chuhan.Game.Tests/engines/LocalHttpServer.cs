using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Chuhan.Game.Tests.Engines;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for download tests. Each path has a route that decides what the
/// client gets, including answers a real server would give only when something breaks.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    public delegate Task Route(NetworkStream stream, CancellationToken token);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Route> routes = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task acceptLoop;
    private int requestCount;

    public LocalHttpServer()
    {
        listener.Start();
        acceptLoop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public int RequestCount => Volatile.Read(ref requestCount);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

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

    public static async Task WriteHeaders(NetworkStream s, int status, long length, CancellationToken t)
    {
        string head = $"HTTP/1.1 {status} X\r\nContent-Length: {length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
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

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string path = await ReadRequestPath(stream);
                Interlocked.Increment(ref requestCount);
                Route? route;
                lock (routes) routes.TryGetValue(path, out route);
                if (route == null) await WriteHeaders(stream, 404, 0, stop.Token);
                else await route(stream, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    private static async Task<string> ReadRequestPath(NetworkStream stream)
    {
        var head = new StringBuilder();
        byte[] one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0) break;
            head.Append((char)one[0]);
            if (head.Length > 16384) break;
        }
        string[] first = head.ToString().Split("\r\n")[0].Split(' ');
        return first.Length >= 2 ? first[1] : "/";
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
