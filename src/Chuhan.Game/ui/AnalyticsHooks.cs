/*
 * Translates the event words a board raises through its `analyticsLog` callback into calls on the
 * analytics service. `Wire` installs the callbacks; with no analytics service it returns at once
 * and leaves the board's callbacks as they were.
 */
using Chuhan.Game.Play;
using Chuhan.Game.Services;

namespace Chuhan.Game.UI;

/// <summary>Connects a board controller's analytics hooks to the run's event log.</summary>
public static class AnalyticsHooks
{
    public static void Wire(BoardManager board, FirebaseAnalyticsManager? analytics)
    {
        if (analytics == null) return;
        // Plain assignment, so a handler set earlier is replaced. A word matching no case is
        // dropped silently.
        board.analyticsLog = (level, kind) =>
        {
            switch (kind)
            {
                case "start":
                    analytics.LogEventLevelStart(level);
                    break;
                case "win":
                    analytics.LogEventLevel(level, LogEventLevelType.WIN);
                    break;
                case "lose":
                    analytics.LogEventLevel(level, LogEventLevelType.LOSE);
                    break;
                case "draw":
                    analytics.LogEventLevel(level, LogEventLevelType.DRAW);
                    break;
                // Both words share one call: "level_up" passes false, "level_up_bonus" passes
                // true.
                case "level_up" or "level_up_bonus":
                    analytics.LogEventLevelUp(level, kind == "level_up_bonus");
                    break;
                case "rate":
                    analytics.LogEventRateGame();
                    break;
            }
        };
        if (board is BoardTwoPlayerManager twoPlayer) twoPlayer.analyticsEvent = analytics.LogEventTwoPlayer;
    }
}
