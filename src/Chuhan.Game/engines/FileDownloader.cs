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
/// where the engine would read it. Progress and the completion report come from a worker thread.
/// </summary>
public sealed class FileDownloader : IDisposable
{
    /// <summary>Suffix of the file that receives the body until it is complete.</summary>
    public const string TEMP_SUFFIX = ".download";

    private const int BUFFER_SIZE = 81920;

    private readonly HttpClient client;
    private readonly bool ownsClient;
    private readonly object gate = new();
    private CancellationTokenSource? running;

    /// <summary>Time a read may wait for the next bytes before the download is given up.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Bytes received so far, and the total when the server announced it.</summary>
    public event Action<long, long?>? DownloadProgressChanged;

    public event Action<DownloadCompletedEventArgs>? DownloadFileCompleted;

    public FileDownloader() : this(new HttpClient { Timeout = Timeout.InfiniteTimeSpan }, true)
    {
    }

    public FileDownloader(HttpClient client, bool ownsClient = false)
    {
        this.client = client;
        this.ownsClient = ownsClient;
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
        CancellationToken token = cts.Token;
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        using HttpResponseMessage response = await client
            .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        long? total = response.Content.Headers.ContentLength;

        long received = 0;
        await using (Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
        await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, BUFFER_SIZE,
                         true))
        {
            byte[] buffer = new byte[BUFFER_SIZE];
            while (true)
            {
                int read;
                using (var stall = CancellationTokenSource.CreateLinkedTokenSource(token))
                {
                    stall.CancelAfter(StallTimeout);
                    try
                    {
                        read = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (!token.IsCancellationRequested)
                    {
                        throw new IOException("no data for " + StallTimeout.TotalSeconds + " s");
                    }
                }
                if (read == 0) break;
                await file.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                received += read;
                DownloadProgressChanged?.Invoke(received, total);
            }
            await file.FlushAsync(token).ConfigureAwait(false);
        }

        // A body shorter than announced is a cut connection, not a file.
        if (total is long expected && received != expected)
            throw new IOException($"received {received} of {expected} bytes");
        return received;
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
