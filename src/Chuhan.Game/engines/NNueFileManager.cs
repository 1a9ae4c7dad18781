using Chuhan.Engine.Eval;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Engines;

/// <summary>
/// Keeps the neural engine's network file: downloads it into the data folder on first need, checks it,
/// remembers which URL it came from and tells the engine side whether it is ready and where it lies.
/// Everything runs on the main thread; the download reports back through the dispatcher.
/// </summary>
public sealed class NNueFileManager : IDisposable
{
    public const string NNUE_FILE_NAME = "nxiangqi-nnue.nnue";

    /// <summary>The file's earlier name; removed whenever a download check runs.</summary>
    public const string OLD_NNUE_FILE_NAME = "xiangqi-nnue.nnue";

    public FirbaseRemoteConfigManager? firebaseRemoteConfigManager;

    /// <summary>A download or check is in progress.</summary>
    public bool isDownloadNnueFile;

    /// <summary>The file is present and usable.</summary>
    public bool isReadyNNUE;

    public string gNnuePath = "";

    public string gWWWPath = "";

    /// <summary>Path handed to the engine; null until the file is ready.</summary>
    public string? readuNnuePath;

    public FileDownloader? downloader;

    /// <summary>Builds the downloader on first use; tests may hand in one with their own client.</summary>
    public Func<FileDownloader> createDownloader = () => new FileDownloader(DownloadLimits);

    /// <summary>The downloader's limits: no body longer than a valid network file is taken.</summary>
    public static HttpLimits DownloadLimits => FileDownloader.DefaultLimits with { MaxBodyBytes = EvalFile.FileLength };

    /// <summary>The app runs on a phone, whose packaged files cannot be deleted.</summary>
    public bool isPhonePlatform;

    private readonly GameRuntime runtime;
    private readonly string assetFolder;
    private long bytesReceived;
    private long bytesTotal = -1;

    /// <summary>
    /// Keep "the clean-up ran in this process" to this manager rather than the process-wide
    /// <see cref="GameData.isDeleteNNueFile"/>: for tests, which make several managers in one process.
    /// </summary>
    public bool ownDeleteFlag { get; init; }

    private bool deleteRan;

    private bool DeleteRanThisRun
    {
        get => ownDeleteFlag ? deleteRan : GameData.isDeleteNNueFile;
        set
        {
            if (ownDeleteFlag) deleteRan = value;
            else GameData.isDeleteNNueFile = value;
        }
    }

    public NNueFileManager(GameRuntime runtime, FirbaseRemoteConfigManager? firebaseRemoteConfigManager, string assetFolder)
    {
        this.runtime = runtime;
        this.firebaseRemoteConfigManager = firebaseRemoteConfigManager;
        this.assetFolder = assetFolder;
    }

    private string DataFolder => runtime.Services.AppInfo.DataFolder;

    private bool IsInternetReachable => runtime.Services.Network.IsInternetReachable;

    /// <summary>Share of the running download received so far, 0-1; -1 when the size is unknown.</summary>
    public float DownloadProgress
    {
        get
        {
            long total = Interlocked.Read(ref bytesTotal);
            return total > 0 ? Math.Min(1f, Interlocked.Read(ref bytesReceived) / (float)total) : -1f;
        }
    }

    /// <summary>Raised on the main thread when a download ends, with how it ended.</summary>
    public event Action<DownloadCompletedEventArgs>? DownloadCompleted;

    public bool _IsReadyNNue(LEVEL level) => level == LEVEL.INVINCIBLE && IsInternetReachable && isReadyNNUE;

    /// <summary>Entry point: makes sure the file for <paramref name="cLevel"/> is present, downloading it if needed.</summary>
    public void _CheckDownLoadNNue(LEVEL cLevel)
    {
        if (!LevelUtils._IsUnLockLevel(LEVEL.GRAND_MASTER) && !IsListedDevice()) return;
        _CheckDownNNuePath(cLevel, true);
    }

    private bool IsListedDevice()
        => firebaseRemoteConfigManager?.IsBonusDevices(
            FirbaseRemoteConfigManager.DeviceIdOf(runtime.Services.AppInfo.DeviceUniqueId ?? "")) ?? false;

    public void _CheckDownNNuePath(LEVEL level, bool isCheckNetwork)
    {
        if (isReadyNNUE) return;
        if (isCheckNetwork && !IsInternetReachable) return;
        readuNnuePath = null;
        isReadyNNUE = false;
        if (level is not (LEVEL.GRAND_MASTER or LEVEL.INVINCIBLE)) return;
        if (!(firebaseRemoteConfigManager?.useNNue() ?? true)) return;
        _DeleteOldNNueIfExists(Path.Combine(DataFolder, OLD_NNUE_FILE_NAME));
        if (!isPhonePlatform) _DeleteOldNNueIfExists(Path.Combine(assetFolder, OLD_NNUE_FILE_NAME));
        _LoadFileFromServer(firebaseRemoteConfigManager?.GetSFNNUEPath() ?? "", NNUE_FILE_NAME);
    }

    /// <summary>Deletes the file if it is there; errors are ignored.</summary>
    public void _DeleteOldNNueIfExists(string nnueFile)
    {
        try
        {
            if (File.Exists(nnueFile)) File.Delete(nnueFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MyDebug.LogWarning("could not delete {0}: {1}", nnueFile, e.Message);
        }
    }

    public void _LoadFileFromServer(string wwwPath, string targetFileName)
    {
        if (isDownloadNnueFile) return;
        isDownloadNnueFile = true;
        if (!isPhonePlatform) _DeleteOldNNueIfExists(Path.Combine(assetFolder, targetFileName));
        gNnuePath = Path.Combine(DataFolder, targetFileName);
        gWWWPath = wwwPath;
        _CheckOldNNueFile(gWWWPath, gNnuePath);
        if (_CheckValidNNueFile(gNnuePath))
        {
            readuNnuePath = gNnuePath;
            isDownloadNnueFile = false;
            isReadyNNUE = true;
            return;
        }
        DownloadFiles(gWWWPath, gNnuePath);
    }

    /// <summary>A file fetched from another URL than the configured one is stale.</summary>
    public void _CheckOldNNueFile(string wwwPath, string nnuePath)
    {
        if (File.Exists(nnuePath) && GameData.IsUpdateWWWNNuePath(wwwPath)) _DeleteOldNNueIfExists(nnuePath);
    }

    /// <summary>
    /// Present and a valid network file (its size, header and checksum); anything else is deleted so that it is
    /// fetched again.
    /// </summary>
    public bool _CheckValidNNueFile(string nnuePath)
    {
        try
        {
            if (!File.Exists(nnuePath)) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (EvalFile.Load(nnuePath, out string error) != null) return true;
        MyDebug.LogWarning("network file {0} rejected: {1}", nnuePath, error);
        _DeleteOldNNueIfExists(nnuePath);
        return false;
    }

    public void DownloadFiles(string wwwPath, string nnuePath)
    {
        if (downloader == null)
        {
            downloader = createDownloader();
            downloader.DownloadProgressChanged += (received, total) =>
            {
                Interlocked.Exchange(ref bytesReceived, received);
                Interlocked.Exchange(ref bytesTotal, total ?? -1);
            };
            downloader.DownloadFileCompleted += e => runtime.Dispatcher.Post(() => OnDownloadComplete(e));
        }
        Interlocked.Exchange(ref bytesReceived, 0);
        Interlocked.Exchange(ref bytesTotal, -1);
        if (!downloader.DownloadFileAsync(wwwPath, nnuePath)) isDownloadNnueFile = false;
    }

    public void OnDownloadComplete(DownloadCompletedEventArgs e)
    {
        isDownloadNnueFile = false;
        if (e.Status == DownloadStatus.COMPLETED && _CheckValidNNueFile(gNnuePath))
        {
            GameData.SetWWWNNuePath(gWWWPath);
            readuNnuePath = gNnuePath;
            isReadyNNUE = true;
        }
        DownloadCompleted?.Invoke(e);
    }

    /// <summary>Stops a running download.</summary>
    public void CancelDownload() => downloader?.CancelAsync();

    /// <summary>
    /// Removes the network file once, when the network engine is switched off remotely. Runs at most once
    /// per process and once per install.
    /// </summary>
    public void _DeleteNNueFileOnce()
    {
        if (DeleteRanThisRun || GameData.IsDeleteNNue()) return;
        DeleteRanThisRun = true;
        try
        {
            _DeleteOldNNueIfExists(Path.Combine(DataFolder, NNUE_FILE_NAME));
            GameData.SetDeleteNNue(true);
        }
        catch (Exception e)
        {
            MyDebug.LogWarning("network file clean-up failed: {0}", e.Message);
        }
    }

    public void Dispose() => downloader?.Dispose();
}
