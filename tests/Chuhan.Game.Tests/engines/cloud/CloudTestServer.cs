using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Chuhan.Game.Tests.Engines.Cloud;

/// <summary>How the test server answers one request.</summary>
public sealed record CloudReply
{
    public int Status { get; init; } = 200;
    public byte[] Body { get; init; } = [];
    /// <summary>Hold the answer back this long (stalls past any time-out when long enough).</summary>
    public int DelayMs { get; init; }
    /// <summary>Close the connection without writing a byte.</summary>
    public bool CloseWithoutAnswer { get; init; }
    /// <summary>Announce more body than is sent, then close mid-body.</summary>
    public bool CutBody { get; init; }

    public static CloudReply Text(string text, int status = 200) => new() { Status = status, Body = Encoding.UTF8.GetBytes(text) };
    public static CloudReply Bytes(byte[] bytes) => new() { Body = bytes };
    public static CloudReply Stall(int delayMs = 30_000) => new() { DelayMs = delayMs, Body = Encoding.UTF8.GetBytes("unknown") };
    public static CloudReply Close() => new() { CloseWithoutAnswer = true };
}

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 that records every request target and answers through a handler,
/// so tests can stall, drop connections or send noise.
/// </summary>
public sealed class CloudTestServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly Func<string, CloudReply> handler;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<string> targets = new();
    private readonly SemaphoreSlim requestSeen = new(0);

    public CloudTestServer(Func<string, CloudReply> handler)
    {
        this.handler = handler;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = AcceptLoopAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Request targets (path and query, as sent on the wire) in arrival order.</summary>
    public IReadOnlyList<string> Targets => targets.ToArray();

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

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoopAsync()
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
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string? target = await ReadRequestTargetAsync(stream);
                if (target == null) return;
                targets.Enqueue(target);
                requestSeen.Release();

                CloudReply reply = handler(target);
                if (reply.DelayMs > 0) await Task.Delay(reply.DelayMs, stop.Token);
                if (reply.CloseWithoutAnswer) return;

                int announced = reply.CutBody ? reply.Body.Length + 1000 : reply.Body.Length;
                string head = $"HTTP/1.1 {reply.Status} X\r\nContent-Type: text/plain\r\nContent-Length: {announced}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(reply.Body, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    private static async Task<string?> ReadRequestTargetAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            int read = await stream.ReadAsync(buffer);
            if (read == 0) return null;
            head.Append((char)buffer[0]);
            if (head.Length > 64 * 1024) return null;
        }
        string[] requestLine = head.ToString().Split("\r\n")[0].Split(' ');
        return requestLine.Length >= 2 ? requestLine[1] : null;
    }
}
