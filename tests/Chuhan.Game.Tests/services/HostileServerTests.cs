/*
 * Runs the remote configuration service, the cloud book client and the file downloader against a
 * local server that misbehaves on purpose. A test arms one route, starts a client with short
 * limits and waits for its result, then checks elapsed time, bytes sent and the outcome each
 * client promises: kept defaults, an error state or no file on disk. The server and its routes are
 * created anew for each test case, so the byte count belongs to that case alone. A separate table
 * checks which redirects may be followed.
 */
using System.Diagnostics;
using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Cloud;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Tests.Engines;

namespace Chuhan.Game.Tests.Services;

/// <summary>
/// The three HTTP clients (remote configuration, cloud book, file downloader) against servers that stall, flood,
/// inflate or redirect where they should not: each gives up within its limits, reads no more than its cap and
/// lets nothing escape.
/// </summary>
public sealed class HostileServerTests : IDisposable
{
    /// <summary>
    /// The body limit handed to the clients, 262,144 bytes.
    /// </summary>
    private const int Cap = 256 * 1024;
    /// <summary>
    /// Size given to the gzip route: 48 MiB, or 192 times Cap. A limit applied just to the
    /// compressed bytes could let a body of this size through.
    /// </summary>
    private const int Flood = 48 << 20;

    /// <summary>
    /// Headers has its own shorter limit, so a server that sends nothing is given up after half a
    /// second, while Whole ends a reply that starts but does not finish.
    /// </summary>
    private static readonly HttpLimits Tight = new()
    {
        Connect = TimeSpan.FromSeconds(2),
        Headers = TimeSpan.FromMilliseconds(500),
        Whole = TimeSpan.FromSeconds(2),
        MaxBodyBytes = Cap,
        MaxRedirects = 3,
    };

    private readonly LocalHttpServer server = new();
    private readonly HostileRoutes routes = new();

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Names understood by Arm. A name added here needs a case there, or Arm throws, and it then
    /// runs against all three clients.
    /// </summary>
    public static TheoryData<string> Attacks =>
        ["silent", "drip", "flood", "gzip-bomb", "redirect-file", "redirect-ftp", "redirect-loop", "redirect-no-location"];

    /// <summary>Maps the attack at "/x" and returns its URL.</summary>
    private string Arm(string attack)
    {
        // The loop route redirects to its own path, so it ends by the redirect limit and not by
        // reaching a document. The two foreign schemes must be refused before anything is opened,
        // and the empty location leaves nowhere to go.
        server.Map("/x", attack switch
        {
            "silent" => routes.Silent(),
            "drip" => routes.Drip(),
            "flood" => routes.Endless("{\"a\": 1}"),
            "gzip-bomb" => routes.GzipBomb(Flood),
            "redirect-file" => routes.Redirect("file:///etc/passwd"),
            "redirect-ftp" => routes.Redirect("ftp://127.0.0.1/x"),
            "redirect-loop" => routes.Redirect("/x", 307),
            "redirect-no-location" => routes.Redirect("", 301),
            _ => throw new ArgumentException(attack),
        });
        return server.Url("/x");
    }

    /// <summary>A capped read stops within a few buffers of the cap; a flood left unread would send megabytes.</summary>
    private void AssertReadWasBounded() => Assert.InRange(routes.BytesSent, 0, 8 << 20);

    /// <summary>
    /// Eight seconds is four times the two-second overall limit, which leaves room for a slow test
    /// machine but still exposes a client that ignores its limits.
    /// </summary>
    private static void AssertQuick(Stopwatch watch) => Assert.InRange(watch.ElapsedMilliseconds, 0, 8_000);

    [Theory]
    [MemberData(nameof(Attacks))]
    [InlineData("invalid-utf8")]
    public async Task Remote_configuration_keeps_its_defaults(string attack)
    {
        // The invalid text is a complete, well-behaved reply with bad bytes, so it tests decoding
        // and not the transfer limits. It is kept out of Attacks because the other two clients are
        // not tested on it.
        string url = attack == "invalid-utf8" ? Serve(HostileRoutes.InvalidUtf8Json) : Arm(attack);
        using HttpClient client = BoundedHttp.CreateClient(Tight.Connect);
        var service = new HttpRemoteConfigService(client, new Uri(url), null, Tight);
        service.SetDefaults(new Dictionary<string, string> { ["CSF_NNUE_PATH"] = "local" });

        var watch = Stopwatch.StartNew();
        // Failure must come back as false; an exception leaving FetchAsync would fail the test
        // here.
        Assert.False(await service.FetchAsync(CancellationToken.None));

        AssertQuick(watch);
        AssertReadWasBounded();
        // Nothing was fetched, so there is nothing to activate and the default set above must
        // still be the answer.
        Assert.False(service.Activate());
        Assert.Equal("local", service.GetValue("CSF_NNUE_PATH"));
    }

    [Theory]
    [InlineData("redirect-file")]
    [InlineData("invalid-utf8")]
    [InlineData("flood")]
    public async Task Remote_configuration_on_a_plain_client_lets_nothing_escape(string attack)
    {
        string url = attack == "invalid-utf8" ? Serve(HostileRoutes.InvalidUtf8Json) : Arm(attack);
        // This client has default settings: it follows redirects by itself and has no short
        // connect limit. The service must hold to the limits in Tight without help from the
        // client.
        using var client = new HttpClient();
        var service = new HttpRemoteConfigService(client, new Uri(url), null, Tight);

        Assert.False(await service.FetchAsync(CancellationToken.None));
        AssertReadWasBounded();
    }

    [Fact]
    public async Task Remote_configuration_follows_a_plain_redirect_and_reads_the_document()
    {
        server.Map("/moved", routes.Redirect("/config.json"));
        // The number 7 in the document is read back below as the text "7", and only after Activate
        // has been called.
        Serve("{\"Interstitial_Per_Win\": 7}"u8.ToArray(), "/config.json");
        // A client that follows redirects itself gets the same guard.
        using var client = new HttpClient();
        var service = new HttpRemoteConfigService(client, new Uri(server.Url("/moved")), null, Tight);

        Assert.True(await service.FetchAsync(CancellationToken.None));
        Assert.True(service.Activate());
        Assert.Equal("7", service.GetValue("Interstitial_Per_Win"));
    }

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task Cloud_book_request_ends_in_error_or_time_out(string attack)
    {
        string url = Arm(attack);
        // Mirrors the values of Tight in milliseconds, so the same time and size checks apply to
        // this client.
        using var http = new CloudBookHttp(new CloudBookSettings
        {
            BaseUrl = server.BaseUrl,
            BookConnectTimeoutMs = 2000,
            EngineConnectTimeoutMs = 2000,
            HeadersTimeoutMs = 500,
            OverallTimeoutMs = 2000,
            MaxBodyBytes = Cap,
            MaxRedirects = 3,
        });
        // Asynchronous continuations keep the rest of the test from running inside the client's
        // own callback, where disposing the client could block it.
        var done = new TaskCompletionSource<CloudRequest>(TaskCreationOptions.RunContinuationsAsynchronously);

        var watch = Stopwatch.StartNew();
        http.SendBookQuery(url, r => done.TrySetResult(r));
        // The wait turns a callback that does not arrive into a failed test instead of a hung run.
        CloudRequest request = await done.Task.WaitAsync(TimeSpan.FromSeconds(15));

        AssertQuick(watch);
        AssertReadWasBounded();
        Assert.Contains(request.State, new[] { CloudRequestState.ERROR, CloudRequestState.TIMED_OUT });
        // Compares both ways: the silent and dripping servers must end in TIMED_OUT, and the other
        // six attacks must not, which with the check above leaves ERROR for them.
        Assert.Equal(attack is "silent" or "drip", request.State == CloudRequestState.TIMED_OUT);
    }

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task Download_fails_and_leaves_no_file(string attack)
    {
        string url = Arm(attack);
        using var folder = new Storage.TempFolder();
        string target = folder.File("net.bin");
        using var downloader = new FileDownloader(Tight);
        var done = new TaskCompletionSource<DownloadCompletedEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the download starts, because a quick failure could otherwise be
        // reported with nobody listening.
        downloader.DownloadFileCompleted += e => done.TrySetResult(e);

        var watch = Stopwatch.StartNew();
        // True means that the download was started; success or failure arrives later through the
        // event.
        Assert.True(downloader.DownloadFileAsync(url, target));
        DownloadCompletedEventArgs report = await done.Task.WaitAsync(TimeSpan.FromSeconds(15));

        AssertQuick(watch);
        AssertReadWasBounded();
        Assert.Equal(DownloadStatus.FAILED, report.Status);
        Assert.False(File.Exists(target));
        // The partial data is written under a temporary name, so the absence of the target alone
        // would not prove that the failed download was cleaned up.
        Assert.False(File.Exists(target + FileDownloader.TEMP_SUFFIX));
    }

    /// <summary>
    /// Moving to another host is allowed, and so is going from http to https. Going from https to
    /// http is refused even on the same host, as is a target that is neither http nor https.
    /// </summary>
    [Theory]
    [InlineData("http://a.example/x", "http://b.example/y", true)]
    [InlineData("http://a.example/x", "https://a.example/x", true)]
    [InlineData("https://a.example/x", "https://b.example/y", true)]
    [InlineData("https://a.example/x", "http://a.example/x", false)]
    [InlineData("http://a.example/x", "file:///etc/passwd", false)]
    [InlineData("http://a.example/x", "ftp://a.example/x", false)]
    [InlineData("http://a.example/x", "data:text/plain,hi", false)]
    public void Redirects_stay_on_http_and_never_drop_from_https(string from, string to, bool follows)
        => Assert.Equal(follows, BoundedHttp.MayFollow(new Uri(from), new Uri(to)));

    private string Serve(byte[] body, string path = "/body")
    {
        server.Map(path, routes.Body(body));
        return server.Url(path);
    }
}
