using System.Diagnostics;
using Chuhan.Engine.Search;

namespace Chuhan.Tools.Match;

/// <summary>
/// Any engine that speaks UCI with coordinate moves, run as a child process: a fixed time per move, or a
/// game clock (base plus increment) that it must not overrun.
/// </summary>
public sealed class UciPlayer : IMatchPlayer
{
    private readonly Process process;
    private readonly int moveTimeMs;
    private readonly int incrementMs;
    private readonly bool clockGame;
    private long clockMs;
    private readonly string? timeLog;

    /// <param name="command">Executable path; arguments after the first space.</param>
    /// <param name="options">"Name=Value" pairs sent as setoption.</param>
    /// <param name="moveTimeMs">Time per move, or with a clock the clock's starting time.</param>
    /// <param name="clockIncrementMs">Negative for a fixed time per move; else the clock's increment.</param>
    /// <param name="timeLog">
    /// Path prefix: a line per move (clock at "go" written, clock at the answer read, used, given) goes to
    /// PREFIX.PID, the engine's process id, to set beside the engine's own log of the same moves.
    /// </param>
    public UciPlayer(string command, IEnumerable<string> options, int moveTimeMs, int clockIncrementMs = -1,
        string? timeLog = null)
    {
        this.timeLog = timeLog;
        this.moveTimeMs = moveTimeMs;
        clockGame = clockIncrementMs >= 0;
        incrementMs = Math.Max(0, clockIncrementMs);
        clockMs = moveTimeMs;
        int space = command.IndexOf(' ');
        var info = new ProcessStartInfo(space < 0 ? command : command[..space], space < 0 ? "" : command[(space + 1)..])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        process = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {command}");
        Name = command;
        Send("uci");
        WaitFor("uciok");
        foreach (string o in options)
        {
            string[] kv = o.Split('=', 2);
            Send($"setoption name {kv[0]} value {(kv.Length > 1 ? kv[1] : "")}");
        }
        Send("ucinewgame");
        Send("isready");
        WaitFor("readyok");
    }

    public string Name { get; }
    public int LateMoves { get; private set; }
    public TimeStats Time { get; } = new();
    public bool FlagFell { get; private set; }

    private void Send(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    /// <summary>The last "info" line read before the answer had a mate score.</summary>
    private bool mateReported;

    private string? WaitFor(string prefix)
    {
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            if (Forced.MateIn(line) is { } mate) mateReported = mate;
        }
        return null;
    }

    public string? ChooseMove(Referee game)
    {
        var (fen, moves) = game.History(int.MaxValue);
        Send(moves.Count == 0 ? $"position fen {fen}" : $"position fen {fen} moves {string.Join(' ', moves)}");
        // Both sides' clocks are shown as ours: the engine reads only its own side's.
        string go = clockGame
            ? $"go wtime {clockMs} btime {clockMs} winc {incrementMs} binc {incrementMs}"
            : $"go movetime {moveTimeMs}";
        long budget = clockGame ? clockMs : moveTimeMs;
        mateReported = false;
        var watch = Stopwatch.StartNew();
        long sentAt = TimeManager.SystemMicros();
        Send(go);
        string? answer = WaitFor("bestmove");
        long used = watch.ElapsedMilliseconds;
        if (clockGame)
        {
            clockMs -= used;
            if (clockMs <= 0)
            {
                FlagFell = true;
                Time.TimeLosses++;
            }
            clockMs += incrementMs;
        }
        else if (used > moveTimeMs + 100)
        {
            LateMoves++;
        }
        // With a clock the budget is what was left on it, so the overrun is negative while in time.
        Time.Record(used, budget, Forced.Classify(game, mateReported));
        if (timeLog != null)
            File.AppendAllText($"{timeLog}.{process.Id}", $"{sentAt} {TimeManager.SystemMicros()} {used} {budget}\n");
        string[] w = answer?.Split(' ', StringSplitOptions.RemoveEmptyEntries) ?? [];
        return w.Length >= 2 ? w[1] : null;
    }

    public void Dispose()
    {
        try
        {
            Send("quit");
            if (!process.WaitForExit(2000)) process.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            // Already gone.
        }
        process.Dispose();
    }
}
