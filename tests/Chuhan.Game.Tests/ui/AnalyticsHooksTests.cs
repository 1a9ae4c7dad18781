/*
 * Calls the board's two analytics callbacks with known reports and checks the events that arrive
 * in an in-memory log. AnalyticsHooks.Wire joins the callbacks to the analytics manager, which
 * hands JSON lines to the sink, so wiring has to come before the first report.
 */
using System.Text.Json;
using Chuhan.Game.Services;
using Chuhan.Game.Tests.Play;
using Chuhan.Game.UI;

namespace Chuhan.Game.Tests.UI;

/// <summary>What the board controllers report becomes the named events of the log.</summary>
public sealed class AnalyticsHooksTests
{
    private sealed class Lines : IEventLogSink
    {
        public List<string> All { get; } = [];
        public void Append(string line) => All.Add(line);
        public void Clear() => All.Clear();
    }

    [Fact]
    public void Each_report_of_the_board_is_its_event()
    {
        using var rig = new TwoPlayerRig();
        var sink = new Lines();
        // The post function runs its action at once on the calling thread, so nothing is left
        // queued when the lines are read.
        var analytics = new FirebaseAnalyticsManager(sink, post: a => a());
        analytics.InitializeFirebase(FirebaseInitializer.AVAILABLE);
        AnalyticsHooks.Wire(rig.Board, analytics);

        // Eight kinds give seven events, because "unknown" leaves no line. The two-player call
        // below adds the eighth.
        foreach (string kind in new[] { "start", "win", "lose", "draw", "level_up", "level_up_bonus", "rate", "unknown" })
            rig.Board.analyticsLog!("PRO_1", kind);
        rig.Board.analyticsEvent!("two_player_start");

        // Each line is reduced to event/name, with the bonus number added only where that
        // parameter exists: level_up_bonus gives "level_up/PRO_1:1", and rate_game, which has no
        // name, ends at the slash.
        var events = sink.All.Select(l =>
        {
            using var doc = JsonDocument.Parse(l);
            var p = doc.RootElement.GetProperty("params");
            string extra = p.TryGetProperty("bonus_watch_video", out var b) ? ":" + b.GetInt32() : "";
            string level = p.TryGetProperty("level_name", out var n) ? n.GetString()! : p.TryGetProperty("action_name", out var a) ? a.GetString()! : "";
            return doc.RootElement.GetProperty("event").GetString() + "/" + level + extra;
        });
        Assert.Equal(
        [
            "level_start/PRO_1", "level_win/PRO_1", "level_lose/PRO_1", "level_draw/PRO_1", "level_up/PRO_1:0", "level_up/PRO_1:1",
            "rate_game/", "two_player/two_player_start",
        ], events);
    }
}
