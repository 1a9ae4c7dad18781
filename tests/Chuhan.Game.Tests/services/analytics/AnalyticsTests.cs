/*
 * Exercises the path from a logging call, through the start-up and player switches, to a JSON line
 * in a sink. Most tests use an in-memory sink with inline writing, so lines can be read right
 * after the call; the file tests use the rotating log in a temporary folder. Where no inline
 * runner is given, Flush must come before any check of the output. Failing sinks and an unwritable
 * folder show that lost lines are counted and that no exception reaches the caller.
 */
using System.Diagnostics;
using System.Text.Json;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.Storage;

namespace Chuhan.Game.Tests.Services.Analytics;

/// <summary>The local event log: in order, dropped before the start-up answer, switchable, and harmless when it cannot write.</summary>
public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// A fixed clock makes the time field of each logged line exact and comparable.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 5, 2, 9, 30, 0);
    private readonly IDisposable store = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        folder.Dispose();
        store.Dispose();
    }

    private sealed class ListSink : IEventLogSink
    {
        public List<string> Lines { get; } = [];
        public bool Failing { get; set; }

        public void Append(string line)
        {
            // Throws before adding, so a line refused while failing leaves no trace in Lines.
            if (Failing) throw new IOException("No space left on device");
            Lines.Add(line);
        }

        public void Clear() => Lines.Clear();
    }

    private static FirebaseAnalyticsManager Live(IEventLogSink sink, bool synchronous = true)
    {
        // The inline runner writes during the logging call. Passing null leaves the manager to its
        // own scheduling, and then the test has to call Flush.
        var m = new FirebaseAnalyticsManager(sink, () => T0, synchronous ? a => a() : null);
        m.InitializeFirebase(FirebaseInitializer.AVAILABLE);
        return m;
    }

    private static (string name, Dictionary<string, JsonElement> p) Parse(string line)
    {
        using JsonDocument doc = JsonDocument.Parse(line);
        // The values are cloned because the document is disposed when this method returns, and
        // elements still tied to it could no longer be read.
        var ps = doc.RootElement.GetProperty("params").EnumerateObject().ToDictionary(x => x.Name, x => x.Value.Clone());
        return (doc.RootElement.GetProperty("event").GetString()!, ps);
    }

    [Fact]
    public void Events_before_the_start_up_answer_are_dropped_not_queued()
    {
        var sink = new ListSink();
        var m = new FirebaseAnalyticsManager(sink, () => T0, a => a());
        m.LogEventStartScene("TWO_PLAYER_SCENE");
        // A negative answer keeps logging off but is not final: the AVAILABLE answer further down
        // still turns it on.
        m.InitializeFirebase(FirebaseInitializer.UNAVAILABLE_OTHER);
        m.LogEventStartScene("TWO_PLAYER_SCENE");
        Assert.Empty(sink.Lines);
        Assert.False(m.firebaseInitialized);

        m.InitializeFirebase(FirebaseInitializer.AVAILABLE);
        Assert.True(m.isSetConsent);
        m.LogEventStartScene("REVIEW_SCENE");
        // Single also proves that the two earlier events were not written late.
        var (name, p) = Parse(Assert.Single(sink.Lines));
        Assert.Equal("start_scene", name);
        Assert.Equal("REVIEW_SCENE", p["scene_name"].GetString());
    }

    [Fact]
    public void The_log_of_a_played_game_holds_its_events_in_order_one_object_a_line()
    {
        var log = new RotatingFileEventLog(folder.Path);
        using FirebaseAnalyticsManager m = Live(log, synchronous: false);
        m.LogEventStartScene("SINGLE_PLAYER_SCENE");
        m.LogEventLevelStart("AMATEUR");
        for (int i = 0; i < 40; i++) m.LogEventHint(FirebaseAnalyticsManager.HINT_SINGLE_PLAYER);
        m.LogEventLevel("AMATEUR", LogEventLevelType.WIN);
        m.LogEventLevelUp("PRO_1", bonusWatchVideo: false);
        m.LogEventTwoPlayer(FirebaseAnalyticsManager.TWO_PLAYER_END);
        // Writing is not inline here, so the file is complete only once Flush reports success.
        Assert.True(m.Flush(TimeSpan.FromSeconds(10)));

        string[] lines = File.ReadAllLines(log.FilePath);
        var events = lines.Select(Parse).ToList();
        // One scene start, one level start, 40 hints and three closing events make 45; the hints
        // take indexes 2 to 41 and the closing events 42 to 44.
        Assert.Equal(45, events.Count);
        Assert.Equal(["start_scene", "level_start"], events.Take(2).Select(e => e.name));
        Assert.All(events.Skip(2).Take(40), e => Assert.Equal("hint_single_player", e.p["hint_name"].GetString()));
        Assert.Equal(["level_win", "level_up", "two_player"], events.Skip(42).Select(e => e.name));
        // The boolean argument is written as a number, so false appears as 0.
        Assert.Equal(0, events[43].p["bonus_watch_video"].GetInt32());
        Assert.Equal("PRO_1", events[43].p["level_name"].GetString());
        Assert.All(lines, l => Assert.Contains("\"time\":\"2026-05-02T09:30:00.000\"", l));
    }

    [Fact]
    public void The_file_rotates_before_it_would_pass_its_limit()
    {
        var log = new RotatingFileEventLog(folder.Path, maxBytes: 400);
        FirebaseAnalyticsManager m = Live(log);
        // The time field alone takes 32 bytes a line, so 30 lines need at least 960 bytes, more
        // than two files of 400 can hold. The log must therefore rotate more than once and discard
        // its oldest lines.
        for (int i = 0; i < 30; i++) m._LogEventWithParams("e", "n", i);

        Assert.InRange(new FileInfo(log.FilePath).Length, 1, 400);
        Assert.InRange(new FileInfo(log.OldFilePath).Length, 1, 400);
        Assert.Equal(2, Directory.GetFiles(folder.Path).Length);
        int[] Numbers(string path) => File.ReadAllLines(path).Select(l => Parse(l).p["n"].GetInt32()).ToArray();
        // The old file's first number need not be 0, since earlier lines may be gone; the check is
        // that the numbers run on without a gap from the old file into the current one.
        int[] old = Numbers(log.OldFilePath), current = Numbers(log.FilePath);
        // Nothing lost between the two files, nothing out of order, and the newest line last.
        Assert.Equal(Enumerable.Range(old[0], old.Length + current.Length), old.Concat(current));
        Assert.Equal(29, current[^1]);
        Assert.Equal(1024 * 1024, RotatingFileEventLog.DEFAULT_MAX_BYTES);
        // Unix file modes cannot be read on Windows, where the call throws, so the check is
        // skipped there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(PrivateFiles.FILE_MODE, File.GetUnixFileMode(log.FilePath));
    }

    [Fact]
    public void The_players_switch_turns_logging_off_and_on()
    {
        var sink = new ListSink();
        FirebaseAnalyticsManager m = Live(sink);
        GameData.SetAnalytics(false);
        m.LogEventRateGame();
        // The switch takes effect on a manager that is already running, and events logged while it
        // is off are dropped: after switching on, the sink holds just the new one.
        Assert.Empty(sink.Lines);
        GameData.SetAnalytics(true);
        m.LogEventRateGame();
        Assert.Equal("rate_game", Parse(Assert.Single(sink.Lines)).name);
    }

    /// <summary>
    /// The last row has no event name: plain REWARD revenue has no paid event and must write
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(MAdFormat.BANNER, "paid_banner_wvalue", "banner")]
    [InlineData(MAdFormat.INTER, "paid_interstitial_wvalue", "interstitial")]
    [InlineData(MAdFormat.REWARD_INTER, "paid_reward_interstitial_wvalue", "reward_interstitial")]
    [InlineData(MAdFormat.APP_OPEN, "paid_app_open_wvalue", "app_open")]
    [InlineData(MAdFormat.REWARD, null, null)]
    public void Advert_revenue_becomes_its_paid_event(MAdFormat format, string? evt, string? formatName)
    {
        var sink = new ListSink();
        FirebaseAnalyticsManager m = Live(sink);
        m._LogEventPaid(new MyAdRevenue { ad_format = format, ad_unit_name = "u1", value = 1.2346 });
        if (evt == null)
        {
            Assert.Empty(sink.Lines);
            return;
        }
        var (name, p) = Parse(Assert.Single(sink.Lines));
        Assert.Equal(evt, name);
        Assert.Equal(formatName, p["ad_format"].GetString());
        // The four decimals must come through unrounded, since the amount is a fraction of a
        // currency unit.
        Assert.Equal(1.2346, p["value"].GetDouble());
        Assert.Equal(("GoogleAdmod", "u1", "USD"), (p["ad_platform"].GetString(), p["ad_unit_name"].GetString(), p["currency"].GetString()));
    }

    [Fact]
    public void A_full_disk_loses_lines_quietly_and_logging_resumes_when_space_returns()
    {
        var sink = new ListSink { Failing = true };
        FirebaseAnalyticsManager m = Live(sink);
        m.LogEventLevelStart("BEGINNER_1");
        m.LogEventLevel("BEGINNER_1", LogEventLevelType.LOSE);
        // Each failed append counts as one dropped line, and the logging calls return normally.
        Assert.Equal(2, m.DroppedLines);
        Assert.Empty(sink.Lines);

        sink.Failing = false;
        m.LogEventLevel("BEGINNER_1", LogEventLevelType.DRAW);
        // Logging resumes without a new initialisation, and the two lost lines are not retried.
        Assert.Equal("level_draw", Parse(Assert.Single(sink.Lines)).name);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_data_folder_loses_lines_quietly()
    {
        string dir = folder.File("read-only");
        Directory.CreateDirectory(dir);
        // Disposed when the method ends, before the class's Dispose removes the temporary folder,
        // which needs the write permission back.
        using var readOnly = ReadOnlyFolder.Make(dir);
        var m = new FirebaseAnalyticsManager(new RotatingFileEventLog(dir), () => T0);
        m.InitializeFirebase(FirebaseInitializer.AVAILABLE);
        m.LogEventStartScene("TWO_PLAYER_SCENE");
        m.LogEventTwoPlayer(FirebaseAnalyticsManager.TWO_PLAYER_START);
        // Flush succeeds even though nothing could be written: a dropped line counts as dealt
        // with, so a full queue does not wait for the folder to recover.
        Assert.True(m.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(2, m.DroppedLines);
        Assert.Empty(Directory.GetFiles(dir));
        m.Dispose();
    }

    /// <summary>
    /// A folder nobody may write into: mode 555, and for a superuser (whom modes do not stop) the
    /// immutable attribute as well. Undone when disposed.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private sealed class ReadOnlyFolder : IDisposable
    {
        private readonly string path;
        /// <summary>
        /// Set when the attribute was added, so Dispose knows it has to be removed again.
        /// </summary>
        private bool immutable;

        private ReadOnlyFolder(string path) => this.path = path;

        public static ReadOnlyFolder Make(string path)
        {
            var f = new ReadOnlyFolder(path);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                                       | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            // The mode is enough for an ordinary user, so the attribute is tried only if a probe
            // write still succeeds.
            if (Writable(path))
            {
                f.immutable = Chattr("+i", path);
                // Fails the test outright if the folder stays writable, since the assertions about
                // dropped lines would otherwise be testing the wrong condition.
                Assert.True(f.immutable && !Writable(path), "could not make a read-only folder for the test");
            }
            return f;
        }

        private static bool Writable(string dir)
        {
            // The probe is deleted at once, so it does not show up when the test later expects an
            // empty folder.
            string probe = Path.Combine(dir, ".probe");
            try
            {
                File.WriteAllText(probe, "");
                File.Delete(probe);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        /// <summary>
        /// Returns false when the tool is missing, cannot be started or exits with an error; the
        /// caller turns that into a clear assertion message.
        /// </summary>
        private static bool Chattr(string flag, string dir)
        {
            try
            {
                using Process? p = Process.Start(new ProcessStartInfo("chattr", [flag, dir]) { RedirectStandardError = true });
                if (p == null) return false;
                p.WaitForExit();
                return p.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return false;
            }
        }

        public void Dispose()
        {
            // The attribute has to go first, because the mode of an immutable folder cannot be
            // changed.
            if (immutable) Chattr("-i", path);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
