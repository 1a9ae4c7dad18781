using Chuhan.Game.Framework;

namespace Chuhan.Game.Engines;

public enum DownloadStatus
{
    COMPLETED,
    CANCELLED,
    FAILED,
}

/// <summary>How one download ended.</summary>
public sealed class DownloadCompletedEventArgs(string url, string path, DownloadStatus status, long bytesReceived,
    string? error)
{
    public string Url { get; } = url;
    public string Path { get; } = path;
    public DownloadStatus Status { get; } = status;
    public long BytesReceived { get; } = bytesReceived;

    /// <summary>What went wrong, for the log; null when completed or cancelled.</summary>
    public string? Error { get; } = error;
}

/// <summary>
/// Fetches one URL into a file over HTTP. The body goes to a temporary name next to the target and is
/// moved into place only when every byte has arrived, so a cut download never leaves a partial file
/// where the engine would read it. The request has deadlines for connect, headers and the whole transfer, a
/// cap on the body, and follows only http(s) redirects, a few of them. Progress and the completion report come
/// from a worker thread.
/// </summary>
public sealed class FileDownloader : IDisposable
{
    /// <summary>Suffix of the file that receives the body until it is complete.</summary>
    public const string TEMP_SUFFIX = ".download";

    private const int BUFFER_SIZE = 81920;

    public static readonly HttpLimits DefaultLimits = new()
    {
        Connect = TimeSpan.FromSeconds(15),
        Headers = TimeSpan.FromSeconds(30),
        Whole = TimeSpan.FromMinutes(15),
        MaxBodyBytes = 64L << 20,
        MaxRedirects = 5,
    };

    private readonly HttpClient client;
    private readonly bool ownsClient;
    private readonly object gate = new();
    private CancellationTokenSource? running;

    /// <summary>Time a read may wait for the next bytes before the download is given up.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Deadlines, body cap and redirects of the next download (the connect limit is the client's).</summary>
    public HttpLimits Limits { get; set; }

    /// <summary>Bytes received so far, and the total when the server announced it.</summary>
    public event Action<long, long?>? DownloadProgressChanged;

    public event Action<DownloadCompletedEventArgs>? DownloadFileCompleted;

    public FileDownloader(HttpLimits? limits = null)
        : this(BoundedHttp.CreateClient((limits ?? DefaultLimits).Connect), true, limits)
    {
    }

    public FileDownloader(HttpClient client, bool ownsClient = false, HttpLimits? limits = null)
    {
        this.client = client;
        this.ownsClient = ownsClient;
        Limits = limits ?? DefaultLimits;
    }

    public bool IsBusy
    {
        get
        {
            lock (gate) return running != null;
        }
    }

    /// <summary>Starts the download in the background; false when one is already running.</summary>
    public bool DownloadFileAsync(string url, string path)
    {
        CancellationTokenSource cts;
        lock (gate)
        {
            if (running != null) return false;
            cts = running = new CancellationTokenSource();
        }
        _ = Task.Run(() => RunAsync(url, path, cts));
        return true;
    }

    /// <summary>Stops a running download; it then reports <see cref="DownloadStatus.CANCELLED"/>.</summary>
    public void CancelAsync()
    {
        lock (gate)
        {
            running?.Cancel();
        }
    }

    private async Task RunAsync(string url, string path, CancellationTokenSource cts)
    {
        string temp = path + TEMP_SUFFIX;
        long received = 0;
        DownloadStatus status;
        string? error = null;
        try
        {
            received = await FetchAsync(url, temp, cts).ConfigureAwait(false);
            File.Move(temp, path, true);
            status = DownloadStatus.COMPLETED;
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            status = DownloadStatus.CANCELLED;
        }
        catch (Exception e)
        {
            status = DownloadStatus.FAILED;
            error = e.Message;
        }

        if (status != DownloadStatus.COMPLETED) TryDelete(temp);
        lock (gate)
        {
            running = null;
        }
        cts.Dispose();
        if (error != null) MyDebug.LogWarning("download of {0} failed: {1}", url, error);
        DownloadFileCompleted?.Invoke(new DownloadCompletedEventArgs(url, path, status, received, error));
    }

    private async Task<long> FetchAsync(string url, string temp, CancellationTokenSource cts)
    {
        HttpLimits limits = Limits;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) throw new HttpLimitException("not a URL: " + url);
        using CancellationTokenSource whole = BoundedHttp.Deadline(limits.Whole, cts.Token);
        try
        {
            using HttpResponseMessage response = await BoundedHttp.GetAsync(client, uri, limits, whole.Token)
                .ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            long? total = response.Content.Headers.ContentLength;
            long received;
            await using (FileStream file = Storage.PrivateFiles.Open(temp, FileMode.Create, FileAccess.Write, FileShare.None,
                             BUFFER_SIZE, FileOptions.Asynchronous))
            {
                received = await BoundedHttp.CopyBodyAsync(response, file, limits.MaxBodyBytes,
                    (n, t) => DownloadProgressChanged?.Invoke(n, t), whole.Token, StallTimeout).ConfigureAwait(false);
                await file.FlushAsync(whole.Token).ConfigureAwait(false);
            }

            // A body shorter than announced is a cut connection, not a file.
            if (total is long expected && received != expected)
                throw new IOException($"received {received} of {expected} bytes");
            return received;
        }
        catch (OperationCanceledException) when (whole.IsCancellationRequested && !cts.IsCancellationRequested)
        {
            throw new TimeoutException("download not done within " + limits.Whole.TotalMinutes + " min");
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public void Dispose()
    {
        CancelAsync();
        if (ownsClient) client.Dispose();
    }
}
