using Chuhan.Engine.Eval;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Engines;

/// <summary>Where the evaluation file handed to the neural engine comes from.</summary>
public enum NNueSource
{
    /// <summary>No usable file: the top level plays the classic engine.</summary>
    NONE,
    /// <summary>The file packaged with the app.</summary>
    SHIPPED,
    /// <summary>A fully checked file fetched into the data folder; it takes over from the packaged one.</summary>
    DOWNLOADED,
}

/// <summary>
/// Keeps the neural engine's network file. The file packaged with the app serves from the first start, with
/// no network; a file downloaded into the data folder takes over once it has passed the full check, and a
/// download that fails or does not pass never replaces the file in use. Tells the engine side whether a file
/// is ready and where it lies. Everything runs on the main thread; the download reports back through the
/// dispatcher.
/// </summary>
public sealed class NNueFileManager : IDisposable
{
    public const string NNUE_FILE_NAME = "nxiangqi-nnue.nnue";

    /// <summary>
    /// The packaged file, under the asset folder. Its name differs from the downloaded file's, which a check
    /// deletes from the asset folder.
    /// </summary>
    public const string SHIPPED_FILE_NAME = "engine/chuhan-eval.nnue";

    /// <summary>Suffix of a fetched file until it has passed the check and replaced the current one.</summary>
    public const string NEW_FILE_SUFFIX = ".new";

    /// <summary>The file's earlier name; removed whenever a download check runs.</summary>
    public const string OLD_NNUE_FILE_NAME = "xiangqi-nnue.nnue";

    public FirbaseRemoteConfigManager? firebaseRemoteConfigManager;

    /// <summary>A download or check is in progress.</summary>
    public bool isDownloadNnueFile;

    /// <summary>The file is present and usable.</summary>
    public bool isReadyNNUE;

    public string gNnuePath = "";

    public string gWWWPath = "";

    /// <summary>Path handed to the engine; null while no file is usable.</summary>
    public string? readuNnuePath;

    /// <summary>Which file <see cref="readuNnuePath"/> is.</summary>
    public NNueSource source { get; private set; }

    /// <summary>Full path of the packaged file.</summary>
    public readonly string shippedPath;

    // The downloaded file in use was checked against the configured URL (or just fetched from it) in this run.
    private bool isDownloadChecked;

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

    /// <param name="shippedPath">the packaged file; by default <see cref="SHIPPED_FILE_NAME"/> under the asset folder</param>
    public NNueFileManager(GameRuntime runtime, FirbaseRemoteConfigManager? firebaseRemoteConfigManager, string assetFolder,
        string? shippedPath = null)
    {
        this.runtime = runtime;
        this.firebaseRemoteConfigManager = firebaseRemoteConfigManager;
        this.assetFolder = assetFolder;
        this.shippedPath = shippedPath ?? ShippedFilePath(assetFolder);
        _ResolveLocalFile();
    }

    /// <summary>The packaged file's path under an asset folder.</summary>
    public static string ShippedFilePath(string assetFolder)
        => Path.Combine(assetFolder, Path.Combine(SHIPPED_FILE_NAME.Split('/')));

    /// <summary>
    /// Picks the file to use from what is on disk: a valid downloaded file, else a valid packaged file, else none.
    /// A downloaded file that fails the check is deleted; the packaged file is only ever read.
    /// </summary>
    public void _ResolveLocalFile()
    {
        string downloaded = Path.Combine(DataFolder, NNUE_FILE_NAME);
        if (_CheckValidNNueFile(downloaded)) Use(NNueSource.DOWNLOADED, downloaded);
        else if (_IsValidShippedFile()) Use(NNueSource.SHIPPED, shippedPath);
        else Use(NNueSource.NONE, null);
        if (source != NNueSource.DOWNLOADED) isDownloadChecked = false;
    }

    /// <summary>The packaged file is present and passes the full check.</summary>
    public bool _IsValidShippedFile()
    {
        if (EvalFile.Load(shippedPath, out string error) != null) return true;
        if (error != "missing") MyDebug.LogWarning("packaged network file {0} rejected: {1}", shippedPath, error);
        return false;
    }

    private void Use(NNueSource from, string? path)
    {
        source = path == null ? NNueSource.NONE : from;
        readuNnuePath = path;
        isReadyNNUE = path != null;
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

    /// <summary>The top level has a file to play with. A file on disk needs no network; only fetching one does.</summary>
    public bool _IsReadyNNue(LEVEL level) => level == LEVEL.INVINCIBLE && isReadyNNUE;

    /// <summary>Entry point: checks the downloaded file for <paramref name="cLevel"/>, fetching it if needed.</summary>
    public void _CheckDownLoadNNue(LEVEL cLevel)
    {
        if (!LevelUtils._IsUnLockLevel(LEVEL.GRAND_MASTER) && !IsListedDevice()) return;
        _CheckDownNNuePath(cLevel, true);
    }

    private bool IsListedDevice()
        => firebaseRemoteConfigManager?.IsBonusDevices(
            FirbaseRemoteConfigManager.DeviceIdOf(runtime.Services.AppInfo.DeviceUniqueId ?? "")) ?? false;

    /// <summary>
    /// Nothing to do once a downloaded file is confirmed for this run. The file in use (packaged or an earlier
    /// download) stays in use while the check and the download run.
    /// </summary>
    public void _CheckDownNNuePath(LEVEL level, bool isCheckNetwork)
    {
        if (isDownloadChecked) return;
        if (isCheckNetwork && !IsInternetReachable) return;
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
        bool stale = _CheckOldNNueFile(gWWWPath, gNnuePath);
        if (_CheckValidNNueFile(gNnuePath))
        {
            Use(NNueSource.DOWNLOADED, gNnuePath);
            if (!stale)
            {
                isDownloadChecked = true;
                isDownloadNnueFile = false;
                return;
            }
        }
        else if (source == NNueSource.DOWNLOADED)
        {
            // The file in use went bad on disk: back to the packaged one while a new one is fetched.
            _ResolveLocalFile();
        }
        DownloadFiles(gWWWPath, gNnuePath + NEW_FILE_SUFFIX);
    }

    /// <summary>
    /// A file fetched from another URL than the configured one is stale: a new one is fetched, and the stale
    /// file stays in use until the new one has passed the check.
    /// </summary>
    public bool _CheckOldNNueFile(string wwwPath, string nnuePath)
        => File.Exists(nnuePath) && GameData.IsUpdateWWWNNuePath(wwwPath);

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

    /// <summary>A fetched file replaces the current one only when complete and valid; otherwise it is removed.</summary>
    public void OnDownloadComplete(DownloadCompletedEventArgs e)
    {
        isDownloadNnueFile = false;
        string fetched = gNnuePath + NEW_FILE_SUFFIX;
        if (e.Status == DownloadStatus.COMPLETED && _CheckValidNNueFile(fetched) && ReplaceWith(fetched, gNnuePath))
        {
            GameData.SetWWWNNuePath(gWWWPath);
            Use(NNueSource.DOWNLOADED, gNnuePath);
            isDownloadChecked = true;
        }
        else
        {
            _DeleteOldNNueIfExists(fetched);
        }
        DownloadCompleted?.Invoke(e);
    }

    private static bool ReplaceWith(string fetched, string target)
    {
        try
        {
            File.Move(fetched, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MyDebug.LogWarning("could not put the new network file in place: {0}", e.Message);
            return false;
        }
    }

    /// <summary>Stops a running download.</summary>
    public void CancelDownload() => downloader?.CancelAsync();

    /// <summary>
    /// Removes the downloaded network file once, when the network engine is switched off remotely; the packaged
    /// file then serves. Runs at most once per process and once per install.
    /// </summary>
    public void _DeleteNNueFileOnce()
    {
        if (DeleteRanThisRun || GameData.IsDeleteNNue()) return;
        DeleteRanThisRun = true;
        try
        {
            _DeleteOldNNueIfExists(Path.Combine(DataFolder, NNUE_FILE_NAME));
            GameData.SetDeleteNNue(true);
            if (source == NNueSource.DOWNLOADED) _ResolveLocalFile();
        }
        catch (Exception e)
        {
            MyDebug.LogWarning("network file clean-up failed: {0}", e.Message);
        }
    }

    public void Dispose() => downloader?.Dispose();
}
