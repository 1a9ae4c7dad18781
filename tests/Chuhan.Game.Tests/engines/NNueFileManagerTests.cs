/*
 * Tests how NNueFileManager chooses, fetches, checks and removes the engine's network file, using
 * real files in a temporary folder and HTTP over loopback. A typical test puts files and
 * remote.Url in place first and then calls NewManager, because the manager picks its source on
 * construction. CheckAndWait starts the check and drains the runtime's dispatcher until the
 * download flag drops, after which the test looks at the disk, the stored URL hash and the request
 * count. Managers built in one test share folder, preference store and server, so a second
 * NewManager stands for the next run. xUnit creates a new instance of the class per test, so that
 * state starts afresh.
 */
using System.Globalization;
using Chuhan.Engine.Eval;
using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Tests.Engines;

/// <summary>The network file: the packaged one, the download, the check and the clean-up, against a local HTTP server.</summary>
public sealed class NNueFileManagerTests : IDisposable
{
    /// <summary>A remote service that never answers, so the settings' local values stand.</summary>
    private sealed class SilentService : IRemoteConfigService
    {
        public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
        {
        }

        /// <summary>
        /// The task is already finished with false, so code that awaits a fetch goes on at once
        /// with the local settings.
        /// </summary>
        public Task<bool> FetchAsync(CancellationToken cancellationToken) => Task.FromResult(false);

        public bool Activate() => false;

        public string GetValue(string key) => "";
    }

    /// <summary>The remote values a test sets: the download URL and the early-access list.</summary>
    private sealed class Remote
    {
        public string Url = "";
        public string BonusDevices = "";

        /// <summary>
        /// Reads Url and BonusDevices at the moment of the call. A test that changes either one
        /// afterwards must build a new manager, since an existing one keeps the settings it was
        /// given.
        /// </summary>
        public FirbaseRemoteConfigManager Build()
            => new(new RemoteConfigSettings { SF_NNUE_PATH = Url, BONUS_DEVICES = BonusDevices }, new SilentService());
    }

    /// <summary>
    /// The GUID keeps test instances apart, so neither a parallel test nor a folder left by an
    /// earlier run can supply a file.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "chuhan-nnue-" + Guid.NewGuid().ToString("N"));
    private readonly string assetFolder;
    private readonly LocalHttpServer server = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the in-memory store is in place
    /// before the runtime is created. It starts empty, which is why StoredHash gives -1 until
    /// something is stored.
    /// </summary>
    private readonly IDisposable prefsScope = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
    private readonly GameRuntime runtime;
    private readonly Remote remote = new();
    /// <summary>
    /// fileA and fileB both pass the full check but differ in their bytes, so comparing a path's
    /// content with one of them tells which source filled it.
    /// </summary>
    private readonly byte[] fileA = EvalFile.Encode(EvalParams.CreateDefault());
    private readonly byte[] fileB = NetworkFile(extraRookValue: 7);

    public NNueFileManagerTests()
    {
        Directory.CreateDirectory(dataFolder);
        // The asset folder lies inside the data folder, so the one recursive delete in Dispose
        // removes both.
        assetFolder = Path.Combine(dataFolder, "assets");
        Directory.CreateDirectory(assetFolder);
        runtime = GameRuntime.CreateHeadless(dataFolder);
        ((HeadlessNetwork)runtime.Services.Network).IsInternetReachable = true;
        // Puts this device on the early-access list, so tests can download without first unlocking
        // a level. The extra entry in front makes the manager find the device within a list rather
        // than match the whole text.
        remote.BonusDevices = "17," + DeviceIdOf(runtime);
        server.MapFile("/a.nnue", fileA);
        server.MapFile("/b.nnue", fileB);
    }

    public void Dispose()
    {
        prefsScope.Dispose();
        server.Dispose();
        // A file that is still open can make the delete throw an IOException. A folder left behind
        // has a unique name and disturbs no later test, so this does not fail the current one.
        try
        {
            Directory.Delete(dataFolder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A valid network file that differs from the built-in table in one weight.</summary>
    private static byte[] NetworkFile(int extraRookValue)
    {
        // The weight is changed before encoding, so the result is a consistent file: with 7, that
        // entry is its default plus 7. Changing a byte after encoding, as Damaged does for
        // "flipped", gives a file that fails the check instead.
        int[] values = EvalParams.DefaultValues();
        values[EvalParams.MaterialMg + 1] += extraRookValue;
        return EvalFile.Encode(new EvalParams(values));
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each run, so a failure with random content can be
    /// repeated.
    /// </summary>
    private static byte[] MakeBody(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The hash is a signed int. The invariant culture keeps its digits and any minus sign the same
    /// on every machine, so the text can match the entry in the list.
    /// </summary>
    private static string DeviceIdOf(GameRuntime rt)
        => StableStringHash.Of(rt.Services.AppInfo.DeviceUniqueId).ToString(CultureInfo.InvariantCulture);

    private string Target => Path.Combine(dataFolder, NNueFileManager.NNUE_FILE_NAME);

    private string Shipped => NNueFileManager.ShippedFilePath(assetFolder);

    private void WriteShipped(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Shipped)!);
        File.WriteAllBytes(Shipped, bytes);
    }

    private HeadlessNetwork Network => (HeadlessNetwork)runtime.Services.Network;

    /// <summary>
    /// Set up remote.Url, BonusDevices and the files before calling this: the settings are read and
    /// the source is chosen here. ownDeleteFlag gives each manager its own once-per-run flag, so
    /// that a second manager can act as a new run within the same process.
    /// </summary>
    private NNueFileManager NewManager() => new(runtime, remote.Build(), assetFolder) { ownDeleteFlag = true };

    /// <summary>Runs the check and drains the main thread until the download (if any) has reported.</summary>
    private DownloadCompletedEventArgs? CheckAndWait(NNueFileManager manager, LEVEL level = LEVEL.INVINCIBLE)
    {
        // Stays null when the manager raises no event, which lets a test tell "no check ran" from
        // a failed download. The handler is attached before the check starts, so an early report
        // is not missed.
        DownloadCompletedEventArgs? report = null;
        manager.DownloadCompleted += e => report = e;
        manager._CheckDownLoadNNue(level);
        WaitWhileDownloading(manager);
        return report;
    }

    /// <summary>
    /// The test thread plays the main thread here: work queued on the dispatcher runs only inside
    /// Drain, so sleeping alone would not let the download finish. When no download is running, the
    /// loop ends at once.
    /// </summary>
    private void WaitWhileDownloading(NNueFileManager manager)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(20);
        while (manager.isDownloadNnueFile)
        {
            Assert.True(DateTime.UtcNow < deadline, "download did not report");
            runtime.Dispatcher.Drain();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Returns -1 when no hash is stored. The value is the hash of the download address, not of the
    /// file's content.
    /// </summary>
    private static int StoredHash() => EncryptedPlayerPrefs.GetInt(ServiceShareData.KEYS.KEY_NNUE_PATH, -1);

    /// <summary>
    /// Checks the three names a download can leave beside Target: Target plus the temporary suffix,
    /// Target plus the new-file suffix, and Target plus both. It says nothing about Target itself,
    /// which tests check separately.
    /// </summary>
    private bool NoTempFile()
        => !File.Exists(Target + FileDownloader.TEMP_SUFFIX) && !File.Exists(Target + NNueFileManager.NEW_FILE_SUFFIX)
           && !File.Exists(Target + NNueFileManager.NEW_FILE_SUFFIX + FileDownloader.TEMP_SUFFIX);

    /// <summary>Files that fail the full check in different ways.</summary>
    private byte[] Damaged(string kind)
    {
        // Works on clones because fileA is also the body the server sends and the value tests
        // compare with. One changed bit leaves the length as it was, so a length check alone would
        // let this file through.
        byte[] flipped = (byte[])fileA.Clone();
        flipped[40] ^= 1;
        // Changes the first byte after the magic, so the file still starts with the right magic
        // and has to be refused for what follows.
        byte[] otherVersion = (byte[])fileA.Clone();
        otherVersion[EvalFile.Magic.Length] ^= 0x10;
        // "random" has no arm of its own and takes the default, and so would a misspelt kind. Its
        // length equals that of fileA, so only the content is wrong.
        return kind switch
        {
            "empty" => [],
            "cut" => fileA[..(fileA.Length / 2)],
            "flipped" => flipped,
            "one-byte-over" => [.. fileA, 0],
            "other-version" => otherVersion,
            _ => MakeBody(fileA.Length, 5),
        };
    }

    public static TheoryData<string> DamageKinds => ["empty", "cut", "flipped", "one-byte-over", "other-version", "random"];

    /// <summary>
    /// A stored file is not enough for every level: after the same download the manager is ready
    /// for INVINCIBLE but not for GRAND_MASTER.
    /// </summary>
    [Fact]
    public void First_download_stores_the_file_the_url_hash_and_the_engine_path()
    {
        remote.Url = server.Url("/a.nnue");
        NNueFileManager manager = NewManager();

        DownloadCompletedEventArgs? report = CheckAndWait(manager);

        Assert.Equal(DownloadStatus.COMPLETED, report?.Status);
        Assert.Equal(fileA, File.ReadAllBytes(Target));
        Assert.True(NoTempFile());
        Assert.True(manager.isReadyNNUE);
        Assert.Equal(Target, manager.readuNnuePath);
        Assert.Equal(StableStringHash.Of(remote.Url), StoredHash());
        Assert.True(manager._IsReadyNNue(LEVEL.INVINCIBLE));
        Assert.False(manager._IsReadyNNue(LEVEL.GRAND_MASTER));
        Assert.Equal(1f, manager.DownloadProgress);
    }

    [Fact]
    public void A_downloaded_file_stays_in_use_without_internet()
    {
        remote.Url = server.Url("/a.nnue");
        NNueFileManager manager = NewManager();
        CheckAndWait(manager);
        Network.IsInternetReachable = false;

        Assert.True(manager._IsReadyNNue(LEVEL.INVINCIBLE));
        Assert.Equal(Target, manager.readuNnuePath);
    }

    /// <summary>
    /// The source is asserted before any check runs, which shows that construction alone selects
    /// the shipped file. The check that follows must then change nothing, with or without a
    /// connection.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fresh_install_plays_the_top_level_with_the_shipped_file(bool internet)
    {
        // No download address is configured by default; with no network nothing can be fetched either.
        Network.IsInternetReachable = internet;
        WriteShipped(fileB);
        NNueFileManager manager = NewManager();

        Assert.Equal(NNueSource.SHIPPED, manager.source);
        Assert.Equal(Shipped, manager.readuNnuePath);
        Assert.True(manager._IsReadyNNue(LEVEL.INVINCIBLE));
        Assert.False(manager._IsReadyNNue(LEVEL.GRAND_MASTER));

        CheckAndWait(manager);

        Assert.Equal(0, server.RequestCount);
        Assert.Equal(NNueSource.SHIPPED, manager.source);
        Assert.Equal(Shipped, manager.readuNnuePath);
        Assert.True(manager._IsReadyNNue(LEVEL.INVINCIBLE));
        Assert.Equal(fileB, File.ReadAllBytes(Shipped));
        Assert.False(File.Exists(Target));
    }

    /// <summary>
    /// The shipped file is fileA and the download fileB, so the bytes show that the takeover writes
    /// to Target and leaves the shipped file alone. The second run's check makes no request because
    /// the stored hash already matches the configured address, and the count stays at 1.
    /// </summary>
    [Fact]
    public void A_downloaded_file_takes_over_from_the_shipped_one_and_serves_the_next_run()
    {
        WriteShipped(fileA);
        remote.Url = server.Url("/b.nnue");
        NNueFileManager manager = NewManager();
        Assert.Equal(NNueSource.SHIPPED, manager.source);

        DownloadCompletedEventArgs? report = CheckAndWait(manager);

        Assert.Equal(DownloadStatus.COMPLETED, report?.Status);
        Assert.Equal(NNueSource.DOWNLOADED, manager.source);
        Assert.Equal(Target, manager.readuNnuePath);
        Assert.Equal(fileB, File.ReadAllBytes(Target));
        Assert.Equal(fileA, File.ReadAllBytes(Shipped));
        Assert.True(NoTempFile());

        // The next run starts on the downloaded file, network or not, and fetches nothing more.
        Network.IsInternetReachable = false;
        NNueFileManager next = NewManager();
        Assert.Equal(NNueSource.DOWNLOADED, next.source);
        Assert.Equal(Target, next.readuNnuePath);
        Network.IsInternetReachable = true;
        CheckAndWait(next);
        Assert.Equal(1, server.RequestCount);
        Assert.Equal(NNueSource.DOWNLOADED, next.source);
    }

    /// <summary>
    /// No address is configured, so the check has nothing to replace the damaged file with. Unlike
    /// a bad file at Target, a bad shipped file stays on disk byte for byte and is only passed
    /// over.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void A_damaged_shipped_file_is_never_used_nor_deleted(string kind)
    {
        byte[] damaged = Damaged(kind);
        WriteShipped(damaged);
        NNueFileManager manager = NewManager();

        Assert.Equal(NNueSource.NONE, manager.source);
        Assert.Null(manager.readuNnuePath);
        Assert.False(manager._IsReadyNNue(LEVEL.INVINCIBLE));
        CheckAndWait(manager);
        Assert.False(manager.isReadyNNUE);
        Assert.Equal(damaged, File.ReadAllBytes(Shipped));

        // A valid download still serves.
        File.WriteAllBytes(Target, fileB);
        NNueFileManager withDownload = NewManager();
        Assert.Equal(NNueSource.DOWNLOADED, withDownload.source);
        Assert.Equal(Target, withDownload.readuNnuePath);
    }

    /// <summary>
    /// No check is run here, so both the removal and the fall back to the shipped file must come
    /// from building the manager.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void A_damaged_downloaded_file_is_removed_and_the_shipped_one_serves(string kind)
    {
        WriteShipped(fileA);
        File.WriteAllBytes(Target, Damaged(kind));
        Network.IsInternetReachable = false;

        NNueFileManager manager = NewManager();

        Assert.Equal(NNueSource.SHIPPED, manager.source);
        Assert.Equal(Shipped, manager.readuNnuePath);
        Assert.False(File.Exists(Target));
    }

    /// <summary>
    /// The three failures arise at different stages: "flipped" arrives whole but fails the content
    /// check, "cut" ends before its announced length, and "404" brings no body. Each runs with and
    /// without an earlier download in use.
    /// </summary>
    public static TheoryData<bool, string> BadDownloads => new()
    {
        { false, "flipped" }, { false, "cut" }, { false, "404" },
        { true, "flipped" }, { true, "cut" }, { true, "404" },
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void A_bad_download_never_replaces_the_file_in_use(bool hadDownload, string bad)
    {
        WriteShipped(fileB);
        if (hadDownload)
        {
            remote.Url = server.Url("/a.nnue");
            CheckAndWait(NewManager());
            Assert.Equal(fileA, File.ReadAllBytes(Target));
        }
        // This is the hash of the first address after an earlier download, else -1. It must
        // survive the bad download: if the new address were recorded now, the next check would
        // take the file in use for the right one and not try again.
        int storedBefore = StoredHash();
        switch (bad)
        {
            case "flipped": server.MapFile("/new.nnue", Damaged("flipped")); break;
            case "cut": server.MapTruncated("/new.nnue", fileA, fileA.Length / 2); break;
            default: server.MapStatus("/new.nnue", 404); break;
        }
        // A new address was configured: its file should replace the one in use, but it does not pass.
        remote.Url = server.Url("/new.nnue");
        NNueFileManager manager = NewManager();

        CheckAndWait(manager);

        Assert.True(NoTempFile());
        Assert.Equal(storedBefore, StoredHash());
        Assert.Equal(fileB, File.ReadAllBytes(Shipped));
        Assert.True(manager._IsReadyNNue(LEVEL.INVINCIBLE));
        if (hadDownload)
        {
            Assert.Equal(NNueSource.DOWNLOADED, manager.source);
            Assert.Equal(Target, manager.readuNnuePath);
            Assert.Equal(fileA, File.ReadAllBytes(Target));
        }
        else
        {
            Assert.Equal(NNueSource.SHIPPED, manager.source);
            Assert.Equal(Shipped, manager.readuNnuePath);
            Assert.False(File.Exists(Target));
        }

        // The next check tries the new address again, and a good file there takes over.
        server.MapFile("/new.nnue", fileA);
        DownloadCompletedEventArgs? report = CheckAndWait(manager);
        Assert.Equal(DownloadStatus.COMPLETED, report?.Status);
        Assert.Equal(NNueSource.DOWNLOADED, manager.source);
        // After an earlier download Target already held the bytes of fileA, so the content could
        // not show the takeover. The changed hash does.
        Assert.Equal(StableStringHash.Of(remote.Url), StoredHash());
    }

    /// <summary>
    /// With no hash stored there is no sign that the file came from another address, so a valid
    /// file is kept although the configured address would deliver different bytes. Compare the next
    /// test, where a stored hash that no longer matches leads to a new download.
    /// </summary>
    [Fact]
    public void Existing_file_without_stored_hash_is_kept_and_used()
    {
        File.WriteAllBytes(Target, fileB);
        remote.Url = server.Url("/a.nnue");
        NNueFileManager manager = NewManager();

        CheckAndWait(manager);

        Assert.Equal(0, server.RequestCount);
        Assert.Equal(fileB, File.ReadAllBytes(Target));
        Assert.True(manager.isReadyNNUE);
        Assert.Equal(Target, manager.readuNnuePath);
    }

    [Fact]
    public void Same_url_again_keeps_the_file_and_a_changed_url_replaces_it()
    {
        remote.Url = server.Url("/a.nnue");
        CheckAndWait(NewManager());
        Assert.Equal(1, server.RequestCount);

        // A later run with the same URL uses the file as it is.
        NNueFileManager second = NewManager();
        CheckAndWait(second);
        Assert.Equal(1, server.RequestCount);
        Assert.True(second.isReadyNNUE);

        // The configured URL changed: the old file goes and the new one is fetched.
        remote.Url = server.Url("/b.nnue");
        NNueFileManager third = NewManager();
        DownloadCompletedEventArgs? report = CheckAndWait(third);
        Assert.Equal(DownloadStatus.COMPLETED, report?.Status);
        Assert.Equal(2, server.RequestCount);
        Assert.Equal(fileB, File.ReadAllBytes(Target));
        Assert.Equal(StableStringHash.Of(remote.Url), StoredHash());
        Assert.True(third.isReadyNNUE);
    }

    /// <summary>
    /// The failed attempt must leave the hash at -1 and the download flag clear, or the same
    /// manager could not try again. The path is then mapped to the whole file, so the second check
    /// succeeds without a change of address.
    /// </summary>
    [Fact]
    public void Download_cut_in_the_middle_leaves_no_file_and_the_next_check_tries_again()
    {
        server.MapTruncated("/cut.nnue", fileA, fileA.Length / 2);
        remote.Url = server.Url("/cut.nnue");
        NNueFileManager manager = NewManager();

        DownloadCompletedEventArgs? report = CheckAndWait(manager);

        Assert.Equal(DownloadStatus.FAILED, report?.Status);
        Assert.False(File.Exists(Target));
        Assert.True(NoTempFile());
        Assert.False(manager.isReadyNNUE);
        Assert.Null(manager.readuNnuePath);
        Assert.Equal(-1, StoredHash());
        Assert.False(manager.isDownloadNnueFile);

        server.MapFile("/cut.nnue", fileA);
        report = CheckAndWait(manager);
        Assert.Equal(DownloadStatus.COMPLETED, report?.Status);
        Assert.Equal(fileA, File.ReadAllBytes(Target));
        Assert.True(manager.isReadyNNUE);
    }

    [Fact]
    public void Empty_file_is_deleted_and_fetched_again()
    {
        File.WriteAllBytes(Target, []);
        remote.Url = server.Url("/a.nnue");
        NNueFileManager manager = NewManager();

        DownloadCompletedEventArgs? report = CheckAndWait(manager);

        Assert.Equal(DownloadStatus.COMPLETED, report?.Status);
        Assert.Equal(fileA, File.ReadAllBytes(Target));
        Assert.True(manager.isReadyNNUE);
    }

    /// <summary>
    /// COMPLETED speaks only for the transfer, which did deliver its announced zero bytes. Whether
    /// the file can be used shows in isReadyNNUE, and no hash is stored for it.
    /// </summary>
    [Fact]
    public void Empty_body_counts_as_no_file()
    {
        server.MapFile("/empty.nnue", []);
        remote.Url = server.Url("/empty.nnue");
        NNueFileManager manager = NewManager();

        DownloadCompletedEventArgs? report = CheckAndWait(manager);

        Assert.Equal(DownloadStatus.COMPLETED, report?.Status);
        Assert.False(manager.isReadyNNUE);
        Assert.False(File.Exists(Target));
        Assert.Equal(-1, StoredHash());
    }

    /// <summary>
    /// "flood" falls to the default arm of the switch below, which sends spaces without end and
    /// announces no length.
    /// </summary>
    public static TheoryData<string> NotNetworkFiles => ["random", "one-byte-over", "longer-than-announced", "flipped", "flood"];

    [Theory]
    [MemberData(nameof(NotNetworkFiles))]
    public void A_body_that_is_not_a_network_file_is_never_marked_ready(string kind)
    {
        var routes = new HostileRoutes();
        byte[] flipped = (byte[])fileA.Clone();
        flipped[40] ^= 1;
        server.Map("/bad.nnue", kind switch
        {
            "random" => routes.Body(MakeBody(fileA.Length, 3)),
            "one-byte-over" => routes.Body([.. fileA, 0]),
            // The client stops at the announced length: what arrives is a cut file.
            "longer-than-announced" => routes.Body([.. fileA, .. fileA], announced: fileA.Length - 10),
            "flipped" => routes.Body(flipped),
            _ => routes.Endless(),
        });
        remote.Url = server.Url("/bad.nnue");
        NNueFileManager manager = NewManager();

        CheckAndWait(manager);

        Assert.False(manager.isReadyNNUE);
        Assert.Null(manager.readuNnuePath);
        Assert.False(File.Exists(Target));
        Assert.True(NoTempFile());
        Assert.Equal(-1, StoredHash());
        // 8 << 20 is 8,388,608 bytes, or 128 chunks of the endless route. The server also counts
        // bytes still waiting in socket buffers, so this is an upper bound on the flood and not
        // the client's exact limit.
        Assert.InRange(routes.BytesSent, 0, 8 << 20);
    }

    /// <summary>
    /// As in the test for a file without a stored hash, no hash exists here, yet the file is
    /// fetched. The content check decides first, and only a valid file is kept for lack of a hash.
    /// </summary>
    [Fact]
    public void An_existing_file_that_is_not_a_network_file_is_replaced()
    {
        File.WriteAllBytes(Target, MakeBody(150_000, 2));
        remote.Url = server.Url("/a.nnue");
        NNueFileManager manager = NewManager();

        CheckAndWait(manager);

        Assert.Equal(1, server.RequestCount);
        Assert.Equal(fileA, File.ReadAllBytes(Target));
        Assert.True(manager.isReadyNNUE);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void Server_error_fails_without_a_file(int status)
    {
        server.MapStatus("/missing.nnue", status);
        remote.Url = server.Url("/missing.nnue");
        NNueFileManager manager = NewManager();

        DownloadCompletedEventArgs? report = CheckAndWait(manager);

        Assert.Equal(DownloadStatus.FAILED, report?.Status);
        Assert.False(File.Exists(Target));
        Assert.False(manager.isReadyNNUE);
        Assert.Equal(-1, StoredHash());
    }

    /// <summary>
    /// The server sends 1000 bytes and then holds the connection, so the download cannot finish
    /// before it is cancelled. CheckAndWait would wait for the end, so the test subscribes and
    /// starts the check itself.
    /// </summary>
    [Fact]
    public void Cancelled_download_reports_cancelled_and_leaves_nothing()
    {
        var release = new TaskCompletionSource();
        server.MapStalled("/slow.nnue", fileA, 1000, release.Task);
        remote.Url = server.Url("/slow.nnue");
        NNueFileManager manager = NewManager();
        DownloadCompletedEventArgs? report = null;
        manager.DownloadCompleted += e => report = e;

        manager._CheckDownLoadNNue(LEVEL.INVINCIBLE);
        DateTime deadline = DateTime.UtcNow.AddSeconds(10);
        // Waits for the first bytes so that the cancel hits a transfer under way. The dispatcher
        // is not drained here, so the test relies on the progress being updated without the main
        // thread.
        while (manager.DownloadProgress <= 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "download never started");
            Thread.Sleep(2);
        }
        manager.CancelDownload();
        WaitWhileDownloading(manager);
        // Lets the held route on the server end. The manager has already reported by then, so this
        // cannot affect the result.
        release.SetResult();

        Assert.Equal(DownloadStatus.CANCELLED, report?.Status);
        Assert.False(File.Exists(Target));
        Assert.True(NoTempFile());
        Assert.False(manager.isReadyNNUE);
        Assert.Equal(-1, StoredHash());
    }

    /// <summary>
    /// A missing address is reported as FAILED without any request. That differs from a missing
    /// connection, where no report comes at all.
    /// </summary>
    [Fact]
    public void Without_a_configured_url_nothing_is_fetched_and_the_file_is_not_ready()
    {
        remote.Url = "";
        NNueFileManager manager = NewManager();

        DownloadCompletedEventArgs? report = CheckAndWait(manager);

        Assert.Equal(DownloadStatus.FAILED, report?.Status);
        Assert.Equal(0, server.RequestCount);
        Assert.False(manager.isReadyNNUE);
        Assert.False(manager._IsReadyNNue(LEVEL.INVINCIBLE));
    }

    /// <summary>
    /// Replaces the list set in the constructor with one that lacks this device, so only the win at
    /// MASTER can open the download. Without it the server sees 0 requests, with it 1.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unlisted_device_downloads_only_once_grand_master_is_unlocked(bool masterWon)
    {
        remote.Url = server.Url("/a.nnue");
        remote.BonusDevices = "123,456";
        // A win at the level before unlocks it.
        if (masterWon) GameData.AddStatiticsWin((int)LEVEL.MASTER);
        NNueFileManager manager = NewManager();

        CheckAndWait(manager);

        Assert.Equal(masterWon ? 1 : 0, server.RequestCount);
        Assert.Equal(masterWon, manager.isReadyNNUE);
    }

    /// <summary>
    /// The device is on the early-access list in all four cases, so the level passed to the check
    /// is the only thing that decides.
    /// </summary>
    [Theory]
    [InlineData(LEVEL.MASTER, false)]
    [InlineData(LEVEL.PRO_3, false)]
    [InlineData(LEVEL.GRAND_MASTER, true)]
    [InlineData(LEVEL.INVINCIBLE, true)]
    public void Only_the_two_top_levels_download(LEVEL level, bool downloads)
    {
        remote.Url = server.Url("/a.nnue");
        NNueFileManager manager = NewManager();

        CheckAndWait(manager, level);

        Assert.Equal(downloads ? 1 : 0, server.RequestCount);
        Assert.Equal(downloads, manager.isReadyNNUE);
        // Level 9 fetches the file, but only the top level plays with it.
        Assert.Equal(downloads, manager._IsReadyNNue(LEVEL.INVINCIBLE));
        Assert.False(manager._IsReadyNNue(LEVEL.GRAND_MASTER));
    }

    /// <summary>
    /// The stored old address matters: a valid file without a hash would be kept even with a
    /// connection, and the test would then show nothing. The null report means that the check
    /// stopped before it started a download.
    /// </summary>
    [Fact]
    public void No_internet_means_no_check_and_no_download()
    {
        Network.IsInternetReachable = false;
        // A file from another address than the configured one: a check would fetch the new one.
        GameData.SetWWWNNuePath("http://old.example/x.nnue");
        File.WriteAllBytes(Target, fileB);
        remote.Url = server.Url("/a.nnue");
        NNueFileManager manager = NewManager();

        DownloadCompletedEventArgs? report = CheckAndWait(manager);

        Assert.Null(report);
        Assert.Equal(0, server.RequestCount);
        // The file on disk serves meanwhile.
        Assert.Equal(fileB, File.ReadAllBytes(Target));
        Assert.Equal(NNueSource.DOWNLOADED, manager.source);
    }

    /// <summary>
    /// The old file holds valid content, so it is removed for its name and not for failing the
    /// check.
    /// </summary>
    [Fact]
    public void A_check_removes_the_file_under_its_old_name()
    {
        string old = Path.Combine(dataFolder, NNueFileManager.OLD_NNUE_FILE_NAME);
        File.WriteAllBytes(old, fileB);
        remote.Url = server.Url("/a.nnue");

        CheckAndWait(NewManager());

        Assert.False(File.Exists(old));
    }

    /// <summary>
    /// Two records guard the deletion: one stored for the install and one flag held by the manager.
    /// The second manager has a clear flag but finds the stored record; the first one, with the
    /// stored record reset, is stopped by its own flag. Either is enough to keep the file.
    /// </summary>
    [Fact]
    public void One_time_clean_up_deletes_the_file_once_per_install()
    {
        File.WriteAllBytes(Target, fileA);
        NNueFileManager manager = NewManager();

        manager._DeleteNNueFileOnce();
        Assert.False(File.Exists(Target));
        Assert.True(GameData.IsDeleteNNue());

        // A new run (its own flag clear) finds the stored record and leaves a new file alone.
        File.WriteAllBytes(Target, fileA);
        NewManager()._DeleteNNueFileOnce();
        Assert.True(File.Exists(Target));

        // Within one run it happens once, even with the stored record gone.
        GameData.SetDeleteNNue(false);
        manager._DeleteNNueFileOnce();
        Assert.True(File.Exists(Target));
    }

    /// <summary>
    /// The same manager must choose its source again after the deletion. If it kept the old choice,
    /// readuNnuePath would point to a file that no longer exists.
    /// </summary>
    [Fact]
    public void Switching_the_network_engine_off_removes_the_download_and_the_shipped_file_serves()
    {
        WriteShipped(fileA);
        File.WriteAllBytes(Target, fileB);
        NNueFileManager manager = NewManager();
        Assert.Equal(NNueSource.DOWNLOADED, manager.source);

        manager._DeleteNNueFileOnce();

        Assert.False(File.Exists(Target));
        Assert.Equal(NNueSource.SHIPPED, manager.source);
        Assert.Equal(Shipped, manager.readuNnuePath);
        Assert.True(manager._IsReadyNNue(LEVEL.INVINCIBLE));
        Assert.Equal(fileA, File.ReadAllBytes(Shipped));
    }

    /// <summary>
    /// The hash is stored and compared in later runs, so its values are pinned here;
    /// string.GetHashCode would not do, as .NET varies it between processes. The unchecked casts
    /// keep the bit pattern of values above int.MaxValue: 2166136261 becomes 2166136261 -
    /// 4294967296 = -2128831035.
    /// </summary>
    [Theory]
    [InlineData("", unchecked((int)2166136261u))]
    [InlineData("a", unchecked((int)0xe40c292cu))]
    [InlineData("foobar", unchecked((int)0xbf9cf968u))]
    public void Url_hash_is_the_same_in_every_run(string text, int expected)
        => Assert.Equal(expected, StableStringHash.Of(text));
}
