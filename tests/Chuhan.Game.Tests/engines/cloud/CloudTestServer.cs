using System.Net.Sockets;
using System.Text;

namespace Chuhan.Game.Tests.Engines.Cloud;

/// <summary>How the test server answers one request.</summary>
public sealed record CloudReply
{
    public int Status { get; init; } = 200;
    public byte[] Body { get; init; } = [];
    /// <summary>Hold the answer back until this ends; a client that leaves first gets nothing.</summary>
    public Task? Hold { get; init; }
    /// <summary>Close the connection without writing a byte.</summary>
    public bool CloseWithoutAnswer { get; init; }
    /// <summary>Announce more body than is sent, then close mid-body.</summary>
    public bool CutBody { get; init; }

    public static CloudReply Text(string text, int status = 200) => new() { Status = status, Body = Encoding.UTF8.GetBytes(text) };
    public static CloudReply Bytes(byte[] bytes) => new() { Body = bytes };
    /// <summary>Never answers: the client times out or gives up.</summary>
    public static CloudReply Stall() => new() { Hold = new TaskCompletionSource().Task, Body = Encoding.UTF8.GetBytes("unknown") };
    public static CloudReply Close() => new() { CloseWithoutAnswer = true };
}

/// <summary>
/// The shared loopback server answering every request through a handler, so tests can stall, drop
/// connections or send noise; it records every request target.
/// </summary>
public sealed class CloudTestServer : IDisposable
{
    private readonly LocalHttpServer server;

    public CloudTestServer(Func<string, CloudReply> handler)
    {
        server = new LocalHttpServer(target =>
        {
            CloudReply reply = handler(target);
            return (stream, token) => AnswerAsync(reply, stream, token);
        });
    }

    public string BaseUrl => server.BaseUrl;

    /// <summary>Request targets (path and query, as sent on the wire) in arrival order.</summary>
    public IReadOnlyList<string> Targets => server.Targets;

    public Task<bool> WaitForRequestsAsync(int count, int timeoutMs = 10_000) => server.WaitForRequestsAsync(count, timeoutMs);

    /// <summary>Connections still being answered.</summary>
    public int ServingCount => server.ServingCount;

    public void Dispose() => server.Dispose();

    private static async Task AnswerAsync(CloudReply reply, NetworkStream stream, CancellationToken token)
    {
        if (reply.Hold != null)
        {
            Task gone = LocalHttpServer.ClientGone(stream, token);
            if (await Task.WhenAny(reply.Hold, gone) == gone) return;
        }
        if (reply.CloseWithoutAnswer) return;

        int announced = reply.CutBody ? reply.Body.Length + 1000 : reply.Body.Length;
        await LocalHttpServer.WriteHeaders(stream, reply.Status, announced, token, "text/plain");
        await stream.WriteAsync(reply.Body, token);
    }
}
