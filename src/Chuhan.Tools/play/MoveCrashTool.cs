using System.Globalization;
using Chuhan.Game.Rules;

namespace Chuhan.Tools.Play;

/// <summary>
/// Plays two-player games of random moves on a database in a folder until it is killed, printing each
/// move as the screen shows it ("shown INDEX MOVE", "game N" when a new game starts). With --die-after N
/// it kills itself in the frame that showed the N-th move; with --die-mid-slide N it kills itself while
/// the N-th move is still sliding ("sliding INDEX MOVE"). The crash check then expects every shown move of
/// the last game, and the one in mid-slide, in the stored game.
/// </summary>
public sealed class MoveCrashTool : ITool
{
    public string Name => "storage-crash-moves";

    public string Summary => "--dir DIR [--seed N] [--moves N] [--die-after N] [--die-mid-slide N]  plays recorded random games until killed (crash check of shown moves)";

    /// <summary>Frames a slide has run when --die-mid-slide kills the process (a slide lasts 12 or more).</summary>
    public const int MID_SLIDE_FRAMES = 4;

    public int Run(string[] args, TextWriter output)
    {
        var options = new ToolArgs(args);
        string? dir = options.Get("dir");
        if (string.IsNullOrEmpty(dir))
        {
            output.WriteLine("usage: storage-crash-moves --dir DIR [--seed N] [--moves N] [--die-after N] [--die-mid-slide N]");
            return 2;
        }
        int limit = options.GetInt("moves", int.MaxValue);
        int dieAfter = options.GetInt("die-after", int.MaxValue);
        int dieMidSlide = options.GetInt("die-mid-slide", int.MaxValue);
        using var play = new RecordedPlay(dir, options.GetInt("seed", 1));
        int games = play.Games, shown = 0, slides = 0, slideFrames = 0;
        Move? sliding = null;
        while (shown < limit)
        {
            var move = play.Frame(1.0 / 60.0);
            Thread.Sleep(1);
            if (play.Games != games)
            {
                games = play.Games;
                output.WriteLine("game " + games.ToString(CultureInfo.InvariantCulture));
            }
            if (move is { } m)
            {
                shown++;
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "shown {0} {1}", m.Index, m.Move));
                output.Flush();
                // No orderly shutdown: whatever is still queued is lost, as when the app is killed.
                if (shown == dieAfter) Die();
            }
            if (!ReferenceEquals(play.Sliding, sliding))
            {
                sliding = play.Sliding;
                slideFrames = 0;
                if (sliding != null) slides++;
            }
            if (sliding == null || slides != dieMidSlide || ++slideFrames < MID_SLIDE_FRAMES) continue;
            // The index the move takes, whether or not the record holds it yet.
            IReadOnlyList<ChessGame> entries = play.Screen.Board.Record!.ListStates;
            int index = entries.Count - (entries.Count > 0 && entries[^1].LastMove == sliding.ToString() ? 1 : 0);
            play.WaitForWrites(TimeSpan.FromSeconds(2));
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "sliding {0} {1}", index, sliding));
            output.Flush();
            Die();
        }
        return 0;
    }

    private static void Die() => System.Diagnostics.Process.GetCurrentProcess().Kill();
}
