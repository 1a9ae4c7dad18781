/*
 * Runs the cloud book client against a local test server and checks the state in which each
 * request ends: finished, timed out, error or aborted. SendAsync turns the client's callback into
 * a task, so most tests send a request, await its report and then look at State and Body. Fast
 * builds settings with limits chosen so that one known limit ends the request. The abort test
 * sends directly, because it must see that no report comes.
 */
using System.Net;
using System.Net.Sockets;
using Chuhan.Game.Engines.Cloud;

namespace Chuhan.Game.Tests.Engines.Cloud;

public class CloudBookHttpTests
{
    private const string Fen = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w";

    /// <summary>
    /// One connect limit serves both book and engine queries, so a test need not care which kind it
    /// sends.
    /// </summary>
    private static CloudBookSettings Fast(string baseUrl, int overallMs = 5000, int connectMs = 5000) => new()
    {
        BaseUrl = baseUrl,
        BookConnectTimeoutMs = connectMs,
        EngineConnectTimeoutMs = connectMs,
        OverallTimeoutMs = overallMs,
    };

    /// <summary>
    /// Continuations run asynchronously so that the rest of a test does not run inside the client's
    /// callback. After 15 seconds without a report the wait throws instead of hanging the test run.
    /// </summary>
    private static async Task<CloudRequest> SendAsync(CloudBookHttp http, string url, bool engine = false)
    {
        var done = new TaskCompletionSource<CloudRequest>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (engine) http.SendEngineQuery(url, r => done.TrySetResult(r));
        else http.SendBookQuery(url, r => done.TrySetResult(r));
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(15));
    }

    /// <summary>
    /// The space becomes %20 and the bar %7C, while slashes and colons go out as they are. The
    /// first query is awaited before the second is sent, so the server records them in a fixed
    /// order.
    /// </summary>
    [Fact]
    public async Task Query_goes_out_with_only_the_space_and_bars_escaped()
    {
        using var server = new CloudTestServer(_ => CloudReply.Text("unknown"));
        using var http = new CloudBookHttp(Fast(server.BaseUrl));

        CloudRequest book = await SendAsync(http, CloudQueryBuilder.BookQuery(server.BaseUrl, Fen, ["h2e2", "b2e2"]));
        CloudRequest engine = await SendAsync(http, CloudQueryBuilder.WithToken(CloudQueryBuilder.EngineQuery(server.BaseUrl, Fen, ["h2e2", "h9g7"]), 10101), engine: true);

        Assert.Equal(CloudRequestState.FINISHED, book.State);
        Assert.Equal("unknown", engine.Body);
        Assert.Equal(
            [
                "/chessdb.php?action=queryall&learn=1&showall=0&ban=move:h2e2%7Cmove:b2e2&board=rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR%20w",
                "/chessdb.php?action=queryengine&board=rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR%20w&movelist=h2e2%7Ch9g7&token=10101",
            ],
            server.Targets);
    }

    /// <summary>
    /// The connection succeeds and then nothing comes back, so the overall limit of 300 ms must end
    /// the request. The lower bound of 250 ms allows for timer inaccuracy.
    /// </summary>
    [Fact]
    public async Task Slow_server_times_out()
    {
        using var server = new CloudTestServer(_ => CloudReply.Stall());
        using var http = new CloudBookHttp(Fast(server.BaseUrl, overallMs: 300));

        var watch = System.Diagnostics.Stopwatch.StartNew();
        CloudRequest request = await SendAsync(http, server.BaseUrl + "/chessdb.php?x=1");

        Assert.Equal(CloudRequestState.TIMED_OUT, request.State);
        Assert.InRange(watch.ElapsedMilliseconds, 250, 10_000);
    }

    [Fact]
    public async Task Connect_that_is_never_accepted_times_out()
    {
        // A listener that never accepts, with its backlog full: further connects hang in the SYN stage.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is read back below.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(filler);
                // These connects are not awaited, since those beyond the backlog may never
                // complete.
                _ = filler.ConnectAsync(IPAddress.Loopback, port);
            }
            // Gives the fillers time to take up the backlog before the client tries to connect.
            await Task.Delay(100);
            using var http = new CloudBookHttp(Fast($"http://127.0.0.1:{port}", overallMs: 10_000, connectMs: 300));

            var watch = System.Diagnostics.Stopwatch.StartNew();
            CloudRequest request = await SendAsync(http, $"http://127.0.0.1:{port}/chessdb.php");

            Assert.Equal(CloudRequestState.TIMED_OUT, request.State);
            // The connect limit ended it, not the much longer overall one.
            Assert.True(watch.ElapsedMilliseconds < 8_000, $"took {watch.ElapsedMilliseconds} ms");
        }
        finally
        {
            // Closing the sockets also ends the connects that are still pending.
            fillers.ForEach(s => s.Dispose());
        }
    }

    /// <summary>
    /// Covers a connection closed without an answer, a body shorter than announced, a status of 500
    /// and a refused connection. The 500 case carries a valid move, so the status alone must make
    /// it an error.
    /// </summary>
    [Theory]
    [InlineData("close")]
    [InlineData("cut")]
    [InlineData("500")]
    [InlineData("refused")]
    public async Task Broken_answers_are_errors(string kind)
    {
        using var server = new CloudTestServer(_ => kind switch
        {
            "close" => CloudReply.Close(),
            "cut" => CloudReply.Text("move:h2e2,score:1") with { CutBody = true },
            _ => CloudReply.Text("move:h2e2", 500),
        });
        string baseUrl = server.BaseUrl;
        if (kind == "refused")
        {
            // A port that was just free: nothing listens there.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            // Starting the listener makes the system assign a port, and stopping it frees that
            // port again.
            probe.Start();
            baseUrl = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
            probe.Stop();
        }
        using var http = new CloudBookHttp(Fast(baseUrl));

        CloudRequest request = await SendAsync(http, baseUrl + "/chessdb.php");

        Assert.Equal(CloudRequestState.ERROR, request.State);
    }

    /// <summary>
    /// The limit is inclusive: a body of exactly the maximum size is accepted, and a single byte
    /// more turns the request into an error.
    /// </summary>
    [Theory]
    [InlineData(0, CloudRequestState.FINISHED)]
    [InlineData(1, CloudRequestState.ERROR)]
    public async Task Noise_up_to_the_cap_arrives_as_a_finished_body_and_one_byte_more_is_an_error(int over,
        CloudRequestState expected)
    {
        var noise = new byte[CloudBookSettings.DEFAULT_MAX_BODY_BYTES + over];
        new Random(3).NextBytes(noise);
        using var server = new CloudTestServer(_ => CloudReply.Bytes(noise));
        using var http = new CloudBookHttp(Fast(server.BaseUrl));

        CloudRequest request = await SendAsync(http, server.BaseUrl + "/chessdb.php");

        Assert.Equal(expected, request.State);
        // The noise is decoded to text, so the character count differs from the byte count and
        // just a rough minimum is checked.
        if (expected == CloudRequestState.FINISHED) Assert.True(request.Body.Length > 100_000);
    }

    [Fact]
    public async Task Aborted_request_reports_nothing_and_cannot_be_aborted_twice()
    {
        using var server = new CloudTestServer(_ => CloudReply.Stall());
        using var http = new CloudBookHttp(Fast(server.BaseUrl));
        // Counted with Interlocked because a report could come from another thread.
        int reports = 0;

        CloudRequest request = http.SendBookQuery(server.BaseUrl + "/chessdb.php", _ => Interlocked.Increment(ref reports));
        // Waits until the server has the request, so that the abort hits one that is under way.
        Assert.True(await server.WaitForRequestsAsync(1));
        // The first abort takes effect and returns true; the second finds the request already
        // ended and returns false.
        Assert.True(request.Abort());
        Assert.False(request.Abort());
        // The client has hung up once the server stops answering; a report would have come by then.
        for (int i = 0; i < 2000 && server.ServingCount > 0; i++) await Task.Delay(5);
        Assert.Equal(0, server.ServingCount);

        Assert.Equal(CloudRequestState.ABORTED, request.State);
        Assert.Equal(0, reports);
    }

    /// <summary>
    /// Abort must return false and leave the state alone once the result has been reported.
    /// </summary>
    [Fact]
    public async Task A_finished_request_cannot_be_aborted()
    {
        using var server = new CloudTestServer(_ => CloudReply.Text("move:h2e2"));
        using var http = new CloudBookHttp(Fast(server.BaseUrl));

        CloudRequest request = await SendAsync(http, server.BaseUrl + "/chessdb.php", engine: true);

        Assert.False(request.Abort());
        Assert.Equal(CloudRequestState.FINISHED, request.State);
    }

    /// <summary>
    /// The failure has to arrive through the callback. An exception from the send call would escape
    /// SendAsync and fail the test.
    /// </summary>
    [Fact]
    public async Task A_url_that_is_not_one_is_an_error_not_a_throw()
    {
        using var http = new CloudBookHttp(Fast("not a url"));
        CloudRequest request = await SendAsync(http, "not a url/chessdb.php");
        Assert.Equal(CloudRequestState.ERROR, request.State);
    }
}
