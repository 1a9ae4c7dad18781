using System.Diagnostics;

namespace Chuhan.Tools.Match;

/// <summary>Any engine that speaks UCI with coordinate moves, run as a child process.</summary>
public sealed class UciPlayer : IMatchPlayer
{
    private readonly Process process;
    private readonly int moveTimeMs;

    /// <param name="command">Executable path; arguments after the first space.</param>
    /// <param name="options">"Name=Value" pairs sent as setoption.</param>
    public UciPlayer(string command, IEnumerable<string> options, int moveTimeMs)
    {
        this.moveTimeMs = moveTimeMs;
        int space = command.IndexOf(' ');
        var info = new ProcessStartInfo(space < 0 ? command : command[..space], space < 0 ? "" : command[(space + 1)..])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        process = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {command}");
        Name = Path.GetFileName(info.FileName);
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

    private void Send(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    private string? WaitFor(string prefix)
    {
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        return null;
    }

    public string? ChooseMove(Referee game)
    {
        var (fen, moves) = game.History(int.MaxValue);
        Send(moves.Count == 0 ? $"position fen {fen}" : $"position fen {fen} moves {string.Join(' ', moves)}");
        var watch = Stopwatch.StartNew();
        Send($"go movetime {moveTimeMs}");
        string? answer = WaitFor("bestmove");
        if (watch.ElapsedMilliseconds > moveTimeMs + 100) LateMoves++;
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
