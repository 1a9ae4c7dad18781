using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Chuhan.Game.Engines.Cloud;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Engines.Cloud;

/// <summary>
/// A <see cref="PonderManager"/> on a headless runtime with thread-pool jobs, talking to a local test server.
/// The test thread is the main thread: it drains the dispatcher while it waits.
/// </summary>
public sealed class PonderFixture : IDisposable
{
    public const string StartFen = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1";
    public const string StartRaw = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w";
    public const string WireStart = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR%20w";

    private readonly List<bool> publishedOnMainThread = new();

    public PonderFixture(Func<string, CloudReply> book, Func<string, CloudReply>? engine = null, int overallMs = 5000, string? baseUrl = null,
        IJobExecutor? executor = null)
    {
        engine ??= _ => CloudReply.Text("nobestmove");
        Server = new CloudTestServer(target =>
        {
            if (target.Contains("action=queryengine", StringComparison.Ordinal))
                return HasValidToken(target) ? engine(target) : CloudReply.Text("invalid token");
            return book(target);
        });
        Jobs = executor ?? new CountingJobExecutor();
        Runtime = new GameRuntime(HeadlessPlatform.Create(), Jobs);
        Network.IsInternetReachable = true;
        Http = new CloudBookHttp(new CloudBookSettings
        {
            BaseUrl = baseUrl ?? Server.BaseUrl,
            BookConnectTimeoutMs = 2000,
            EngineConnectTimeoutMs = 2000,
            OverallTimeoutMs = overallMs,
        });
        Ponder = new PonderManager(Runtime, Http) { Enabled = true };
        Runtime.Bus.Subscribe(ServiceShareData.MessagesID.MSG_BEST_MOVE_BOOK_ONLINE, _ => publishedOnMainThread.Add(Runtime.Dispatcher.IsMainThread));
        Ponder._NewGame();
    }

    public CloudTestServer Server { get; }
    public IJobExecutor Jobs { get; }
    public GameRuntime Runtime { get; }
    public CloudBookHttp Http { get; }
    public PonderManager Ponder { get; }
    public HeadlessNetwork Network => (HeadlessNetwork)Runtime.Services.Network;

    public int PublishedCount => publishedOnMainThread.Count;
    public IReadOnlyList<bool> PublishedOnMainThread => publishedOnMainThread;

    public IReadOnlyList<string> BookTargets => Server.Targets.Where(t => t.Contains("action=queryall", StringComparison.Ordinal)).ToArray();
    public IReadOnlyList<string> EngineTargets => Server.Targets.Where(t => t.Contains("action=queryengine", StringComparison.Ordinal)).ToArray();

    /// <summary>Starts a chain from the start position with the given moves and banned moves.</summary>
    public void Load(string fen = StartFen, string[]? moves = null, string[]? banned = null, bool useEngine = true) =>
        Ponder._LoadBookOnline(useEngine, StartFen, fen, moves ?? [], banned ?? [], false);

    /// <summary>Runs main-thread work until the chain has ended.</summary>
    public void RunChain(int timeoutMs = 15_000) => Assert.True(PumpUntil(() => Ponder.isFinishRequest, timeoutMs), "chain did not end");

    /// <summary>Loads and runs one chain to its end.</summary>
    public void LoadAndRun(string fen = StartFen, string[]? moves = null, string[]? banned = null, bool useEngine = true)
    {
        Load(fen, moves, banned, useEngine);
        RunChain();
        Settle();
    }

    public bool PumpUntil(Func<bool> condition, int timeoutMs = 15_000)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Runtime.Dispatcher.Drain();
            if (condition()) return true;
            if (watch.ElapsedMilliseconds > timeoutMs) return false;
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Lets stray callbacks arrive, to show that nothing more happens: waits until the server answers no
    /// connection, no job runs, the request in flight has ended, and the main thread has nothing queued.
    /// </summary>
    public void Settle() => Assert.True(PumpUntil(() =>
        Server.ServingCount == 0
        && (Jobs is not CountingJobExecutor counting || counting.Running == 0)
        && Ponder.request?.State != CloudRequestState.RUNNING
        && Runtime.Dispatcher.PendingCount == 0), "work still running");

    public void Dispose()
    {
        Ponder.Dispose();
        Http.Dispose();
        Server.Dispose();
    }

    private static bool HasValidToken(string target)
    {
        string query = WebUtility.UrlDecode(target[(target.IndexOf('?') + 1)..]);
        string? board = null;
        int token = -1;
        foreach (string pair in query.Split('&'))
        {
            if (pair.StartsWith("board=", StringComparison.Ordinal)) board = pair["board=".Length..];
            if (pair.StartsWith("token=", StringComparison.Ordinal)) _ = int.TryParse(pair["token=".Length..], out token);
        }
        if (board == null || token <= 0) return false;
        byte[] digest = MD5.HashData(Encoding.UTF8.GetBytes(board + token.ToString(CultureInfo.InvariantCulture)));
        return digest[0] == 0;
    }
}

/// <summary>Thread-pool jobs that count how many are still running.</summary>
public sealed class CountingJobExecutor : IJobExecutor
{
    private int running;

    public int Running => Volatile.Read(ref running);

    public void Execute(Func<Task> work)
    {
        Interlocked.Increment(ref running);
        _ = Task.Run(async () =>
        {
            try
            {
                await work();
            }
            finally
            {
                Interlocked.Decrement(ref running);
            }
        });
    }
}
