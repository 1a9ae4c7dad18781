using System.IO.Compression;
using System.Net.Sockets;
using System.Text;

namespace Chuhan.Game.Tests.Engines;

/// <summary>
/// Answers a hostile or broken server gives, as routes of <see cref="LocalHttpServer"/>. Each counts the body
/// bytes it managed to write before the client hung up, so a test can tell a capped read from a full one.
/// </summary>
public sealed class HostileRoutes
{
    private long sent;

    /// <summary>Body bytes written so far by the routes of this instance.</summary>
    public long BytesSent => Interlocked.Read(ref sent);

    private async Task Write(NetworkStream s, ReadOnlyMemory<byte> bytes, CancellationToken t)
    {
        await s.WriteAsync(bytes, t);
        Interlocked.Add(ref sent, bytes.Length);
    }

    private static Task Head(NetworkStream s, string head, CancellationToken t)
        => s.WriteAsync(Encoding.ASCII.GetBytes(head + "\r\n\r\n"), t).AsTask();

    /// <summary>Accepts the request and never answers.</summary>
    public LocalHttpServer.Route Silent() => (_, t) => Task.Delay(Timeout.Infinite, t);

    public LocalHttpServer.Route Redirect(string location, int status = 302) => (s, t)
        => Head(s, $"HTTP/1.1 {status} Moved\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close", t);

    /// <summary>A small gzip body that inflates to <paramref name="inflated"/> bytes.</summary>
    public LocalHttpServer.Route GzipBomb(int inflated)
    {
        byte[] packed = Gzip(new byte[inflated]);
        return async (s, t) =>
        {
            await Head(s, $"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {packed.Length}\r\nConnection: close", t);
            await Write(s, packed, t);
        };
    }

    /// <summary>No length, then <paramref name="prefix"/> and spaces until the client hangs up.</summary>
    public LocalHttpServer.Route Endless(string prefix = "") => async (s, t) =>
    {
        await Head(s, "HTTP/1.1 200 OK\r\nConnection: close", t);
        await Write(s, Encoding.ASCII.GetBytes(prefix), t);
        byte[] chunk = Enumerable.Repeat((byte)' ', 64 * 1024).ToArray();
        while (!t.IsCancellationRequested) await Write(s, chunk, t);
    };

    /// <summary>Announces 1000 bytes and sends one every 50 ms: never silent for long, never done.</summary>
    public LocalHttpServer.Route Drip() => async (s, t) =>
    {
        await Head(s, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close", t);
        for (int i = 0; i < 1000; i++)
        {
            await Write(s, " "u8.ToArray(), t);
            await s.FlushAsync(t);
            await Task.Delay(50, t);
        }
    };

    /// <summary>A well-formed answer with the given body bytes.</summary>
    public LocalHttpServer.Route Body(byte[] body, long? announced = null) => async (s, t) =>
    {
        await Head(s, $"HTTP/1.1 200 OK\r\nContent-Length: {announced ?? body.Length}\r\nConnection: close", t);
        await Write(s, body, t);
    };

    public static byte[] Gzip(byte[] data)
    {
        using var packed = new MemoryStream();
        using (var z = new GZipStream(packed, CompressionLevel.Optimal, true)) z.Write(data);
        return packed.ToArray();
    }

    /// <summary>A JSON object whose one text value holds bytes that are not UTF-8.</summary>
    public static byte[] InvalidUtf8Json => [.. "{\"CSF_NNUE_PATH\": \""u8, 0xFF, 0xFE, 0xC3, .. "\"}"u8];
}
