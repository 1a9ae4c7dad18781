/*
 * Turns what happens in the game into JSON lines and hands them to an event sink away from the
 * caller's thread. _Init registers InitializeFirebase with the start-up gate, and logging opens
 * once that callback receives the available status. The named events choose an event name and
 * parameter keys, then end in the list overload of _LogEventWithParams, which builds the line at
 * once and posts Write. By default the writes form one task chain, guarded by chainGate, so the
 * sink sees one writer at a time; Flush and Dispose wait on the tail of that chain.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Chuhan.Game.Framework;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Services;

public enum LogEventLevelType
{
    WIN = 0,
    LOSE = 1,
    DRAW = 2,
}

/// <summary>
/// Records what the player does (screens opened, levels started and finished, hints, two-player games,
/// advert revenue) as one JSON object a line in the local event log. Nothing is sent anywhere, the
/// player's switch turns it off, and every call is fire-and-forget: lines are written in order on a
/// worker, and a line that cannot be written (full disk, read-only folder) is dropped without a word to
/// the game. Calls before the start-up gate answered "available" are dropped, not queued.
/// </summary>
public sealed class FirebaseAnalyticsManager : IDisposable
{
    public const string EVENT_START_SCENE = "start_scene";
    public const string EVENT_LEVEL_START = "level_start";
    public const string EVENT_LEVEL_UP = "level_up";
    public const string EVENT_LEVEL_WIN = "level_win";
    public const string EVENT_LEVEL_LOSE = "level_lose";
    public const string EVENT_LEVEL_DRAW = "level_draw";
    public const string EVENT_HINT = "hint";
    public const string EVENT_TWO_PLAYER = "two_player";
    public const string EVENT_REWARD_VIDEO = "reward_video";
    public const string EVENT_SHARE_FACEBOOK = "share_facebook";
    public const string EVENT_MORE_GAME = "more_game";
    public const string EVENT_RATE_GAME = "rate_game";

    public const string PARAM_SCENE_NAME = "scene_name";
    public const string PARAM_LEVEL_NAME = "level_name";
    public const string PARAM_BONUS_WATCH_VIDEO = "bonus_watch_video";
    public const string PARAM_HINT_NAME = "hint_name";
    public const string PARAM_ACTION_NAME = "action_name";

    public const string HINT_SINGLE_PLAYER = "hint_single_player";
    public const string HINT_ENSHRINE = "hint_enshrine";
    public const string TWO_PLAYER_START = "two_player_start";
    public const string TWO_PLAYER_END = "two_player_end";
    public const string RW_NEXT_LEVEL_SINGLE_PLAYER = "rw_next_level_single_player";

    private readonly IEventLogSink sink;
    private readonly Func<DateTime> now;
    private readonly Action<Action> post;
    /// <summary>
    /// Guards chain, which callers read and replace while the worker runs.
    /// </summary>
    private readonly object chainGate = new();
    /// <summary>
    /// The last write queued; it starts out completed so the first write has something to follow.
    /// </summary>
    private Task chain = Task.CompletedTask;
    /// <summary>
    /// Volatile, so a logging call on another thread sees the gate's answer without taking a lock.
    /// </summary>
    private volatile bool initialized;
    /// <summary>
    /// Raised on the worker and read from other threads, hence Interlocked there and Volatile.Read
    /// in DroppedLines.
    /// </summary>
    private int dropped;
    private bool warned;
    private bool disposed;

    /// <param name="post">Runs a write off the caller's thread, in posting order; an ordered thread-pool chain by default.</param>
    public FirebaseAnalyticsManager(IEventLogSink sink, Func<DateTime>? now = null, Action<Action>? post = null)
    {
        this.sink = sink ?? throw new ArgumentNullException(nameof(sink));
        this.now = now ?? (() => DateTime.Now);
        // A caller's own post bypasses chain, which then stays completed: Flush returns true at
        // once and ordering is up to that post.
        this.post = post ?? PostInOrder;
    }

    /// <summary>The log in the data folder.</summary>
    public static FirebaseAnalyticsManager ForDataFolder(string dataFolder) => new(new RotatingFileEventLog(dataFolder));

    /// <summary>The start-up gate it registers with: the process's unless the run hands in its own.</summary>
    public StartupGate startupGate { get; init; } = FirebaseInitializer.Process;

    public bool firebaseInitialized => initialized;
    public bool isStartInit { get; private set; }
    public bool isSetConsent { get; private set; }
    public int dependencyStatus { get; private set; } = FirebaseInitializer.UNAVAILABLE_OTHER;

    /// <summary>The most recent pending write.</summary>
    public Task disposableLogEvent
    {
        // This is the tail at the moment of the call; lines posted afterwards are not covered by
        // it.
        get { lock (chainGate) return chain; }
    }

    /// <summary>Lines that could not be written.</summary>
    public int DroppedLines => Volatile.Read(ref dropped);

    public void _Init()
    {
        // The flag is set before registering, so repeated calls leave a single callback at the
        // gate.
        if (isStartInit) return;
        isStartInit = true;
        startupGate._AddCallback(InitializeFirebase);
    }

    public void InitializeFirebase(int status)
    {
        dependencyStatus = status;
        if (status != FirebaseInitializer.AVAILABLE)
        {
            // A later call with another status closes logging again.
            initialized = false;
            return;
        }
        // Comes before initialized is set, so a thread that sees logging open also sees the
        // consent flag.
        AnalyticsSetConsent();
        initialized = true;
    }

    /// <summary>Once: consent is granted for analytics and advert storage (nothing leaves the device).</summary>
    public void AnalyticsSetConsent()
    {
        // Only a flag is kept, and logging does not test it.
        if (isSetConsent) return;
        isSetConsent = true;
    }

    // The four primitives.

    public void _LogEvent(string name) => _LogEventWithParams(name, Array.Empty<KeyValuePair<string, object>>());

    public void _LogEventWithParams(string name, string key, string textValue)
        => _LogEventWithParams(name, [new KeyValuePair<string, object>(key, textValue)]);

    /// <summary>
    /// The value stays an int inside the object, so Line writes it as a JSON number and not as
    /// quoted text.
    /// </summary>
    public void _LogEventWithParams(string name, string key, int intValue)
        => _LogEventWithParams(name, [new KeyValuePair<string, object>(key, intValue)]);

    public void _LogEventWithParams(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        // The player's switch is read for each event, so a change counts from the next one; lines
        // already posted are still written.
        if (!initialized || disposed || !GameData.IsAnalyticsOn()) return;
        // Built before posting, so the time is that of the event and not of the write, and the
        // worker never touches the caller's list.
        string line = Line(now(), name, parameters);
        post(() => Write(line));
    }

    /// <summary>Removes the stored log, when initialised.</summary>
    public void _ResetAnalyticsData()
    {
        // The player's switch is not tested here, so the stored log can be cleared while analytics
        // is off.
        if (!initialized) return;
        // Uses the same queue as the lines: those posted earlier are written and then removed,
        // those posted later survive.
        post(() =>
        {
            try
            {
                sink.Clear();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                MyDebug.LogWarning("analytics log not cleared: {0}", e.Message);
            }
        });
    }

    // The named events.

    public void LogEventStartScene(string sceneTag) => _LogEventWithParams(EVENT_START_SCENE, PARAM_SCENE_NAME, sceneTag);

    public void LogEventLevelStart(string levelLogName) => _LogEventWithParams(EVENT_LEVEL_START, PARAM_LEVEL_NAME, levelLogName);

    public void LogEventLevel(string levelLogName, LogEventLevelType type)
    {
        // Anything but WIN or LOSE is logged as a draw.
        string name = type switch
        {
            LogEventLevelType.WIN => EVENT_LEVEL_WIN,
            LogEventLevelType.LOSE => EVENT_LEVEL_LOSE,
            _ => EVENT_LEVEL_DRAW,
        };
        _LogEventWithParams(name, PARAM_LEVEL_NAME, levelLogName);
    }

    /// <summary>
    /// The flag goes out as 1 or 0 because Line has no case for bool and would write the text
    /// "True" or "False".
    /// </summary>
    public void LogEventLevelUp(string levelLogName, bool bonusWatchVideo)
        => _LogEventWithParams(EVENT_LEVEL_UP,
        [
            new KeyValuePair<string, object>(PARAM_LEVEL_NAME, levelLogName),
            new KeyValuePair<string, object>(PARAM_BONUS_WATCH_VIDEO, bonusWatchVideo ? 1 : 0),
        ]);

    public void LogEventHint(string hintName) => _LogEventWithParams(EVENT_HINT, PARAM_HINT_NAME, hintName);

    public void LogEventTwoPlayer(string actionName) => _LogEventWithParams(EVENT_TWO_PLAYER, PARAM_ACTION_NAME, actionName);

    public void LogEventRewardVideo(string actionName) => _LogEventWithParams(EVENT_REWARD_VIDEO, PARAM_ACTION_NAME, actionName);

    public void LogEventShareFacebook() => _LogEvent(EVENT_SHARE_FACEBOOK);

    public void LogEventMoreGame() => _LogEvent(EVENT_MORE_GAME);

    public void LogEventRateGame() => _LogEvent(EVENT_RATE_GAME);

    /// <summary>An advert's revenue; a plain rewarded record logs nothing.</summary>
    public void _LogEventPaid(MyAdRevenue revenue)
    {
        (string evt, string format)? kind = revenue.ad_format switch
        {
            MAdFormat.BANNER => ("paid_banner_wvalue", "banner"),
            MAdFormat.INTER => ("paid_interstitial_wvalue", "interstitial"),
            MAdFormat.REWARD_INTER => ("paid_reward_interstitial_wvalue", "reward_interstitial"),
            MAdFormat.APP_OPEN => ("paid_app_open_wvalue", "app_open"),
            _ => null,
        };
        // Leaves on REWARD and on any value outside the enum's names, such as an unset 0.
        if (kind is not { } k) return;
        // For a banner paid 12345 micros, ValueOfMicros gives 0.0123, and the line carries it as
        // the number 0.0123 under "value".
        _LogEventWithParams(k.evt,
        [
            new KeyValuePair<string, object>("ad_platform", revenue.ad_platform),
            new KeyValuePair<string, object>("ad_unit_name", revenue.ad_unit_name),
            new KeyValuePair<string, object>("ad_format", k.format),
            new KeyValuePair<string, object>("value", revenue.value),
            new KeyValuePair<string, object>("currency", revenue.currency),
        ]);
    }

    /// <summary>Waits until the lines posted so far are written (or dropped); false on time-out.</summary>
    public bool Flush(TimeSpan timeout)
    {
        try
        {
            // Each write starts after the one before it, so waiting for the tail covers the whole
            // queue.
            return disposableLogEvent.Wait(timeout);
        }
        catch (AggregateException)
        {
            // Wait throws when the tail write failed with an exception Write does not catch; that
            // task has ended all the same, so nothing is left to wait for.
            return true;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set before the flush so that new events are refused while the queue drains; the wait is
        // limited to two seconds and its result is not used.
        disposed = true;
        Flush(TimeSpan.FromSeconds(2));
    }

    /// <summary>One event as one JSON object: time, name and parameters.</summary>
    public static string Line(DateTime time, string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its last bytes into the buffer before
        // ToArray reads it. Default options neither indent nor leave raw line breaks in strings,
        // so an event stays on one line.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // The invariant culture keeps digits, calendar and separators the same on every
            // machine: 9.25 seconds past 07:05 ends in 07:05:09.250.
            w.WriteString("time", time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteStartObject("params");
            foreach ((string key, object value) in parameters)
            {
                switch (value)
                {
                    case int i:
                        w.WriteNumber(key, i);
                        break;
                    case long l:
                        w.WriteNumber(key, l);
                        break;
                    case double d:
                        // The number must be finite, since Utf8JsonWriter throws on NaN and
                        // infinity.
                        w.WriteNumber(key, d);
                        break;
                    default:
                        // Other types become text, again culture-free: a float of 0.5 is written
                        // as "0.5" in quotes.
                        w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                        break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void Write(string line)
    {
        try
        {
            sink.Append(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Interlocked.Increment(ref dropped);
            // The first failure alone is reported, so a full disk does not flood the debug log;
            // later ones only raise the count.
            if (warned) return;
            warned = true;
            MyDebug.LogWarning("analytics line dropped: {0}", e.Message);
        }
    }

    private void PostInOrder(Action write)
    {
        // Reading and replacing the tail under one lock stops two callers from following the same
        // task and writing together. With no continuation options the next write runs even after a
        // failed one, and the default scheduler keeps it on the thread pool whatever scheduler the
        // caller is on.
        lock (chainGate) chain = chain.ContinueWith(_ => write(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
