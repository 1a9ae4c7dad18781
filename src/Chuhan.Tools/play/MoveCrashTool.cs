using System.Globalization;

namespace Chuhan.Tools.Play;

/// <summary>
/// Plays two-player games of random moves on a database in a folder until it is killed, printing each
/// move as the screen shows it ("shown INDEX MOVE", "game N" when a new game starts). With --die-after N
/// it kills itself in the frame that showed the N-th move; the crash check then expects every shown move
/// of the last game in the stored game.
/// </summary>
public sealed class MoveCrashTool : ITool
{
    public string Name => "storage-crash-moves";

    public string Summary => "--dir DIR [--seed N] [--moves N] [--die-after N]  plays recorded random games until killed (crash check of shown moves)";

    public int Run(string[] args, TextWriter output)
    {
        var options = new ToolArgs(args);
        string? dir = options.Get("dir");
        if (string.IsNullOrEmpty(dir))
        {
            output.WriteLine("usage: storage-crash-moves --dir DIR [--seed N] [--moves N]");
            return 2;
        }
        int limit = options.GetInt("moves", int.MaxValue);
        int dieAfter = options.GetInt("die-after", int.MaxValue);
        using var play = new RecordedPlay(dir, options.GetInt("seed", 1));
        int games = play.Games, shown = 0;
        while (shown < limit)
        {
            var move = play.Frame(1.0 / 60.0);
            Thread.Sleep(1);
            if (play.Games != games)
            {
                games = play.Games;
                output.WriteLine("game " + games.ToString(CultureInfo.InvariantCulture));
            }
            if (move is not { } m) continue;
            shown++;
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "shown {0} {1}", m.Index, m.Move));
            output.Flush();
            // No orderly shutdown: whatever is still queued is lost, as when the app is killed.
            if (shown == dieAfter) System.Diagnostics.Process.GetCurrentProcess().Kill();
        }
        return 0;
    }
}
