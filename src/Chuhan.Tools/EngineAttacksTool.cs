/*
 * Measures how long an engine process takes to answer each entry of a fixed table of line
 * sequences. Run walks the table and RunOne starts a fresh process per entry, sends the setup
 * lines, waits for readyok, then sends the timed lines and starts looking for the answer. Output
 * arrives on another thread and passes through a blocking queue. The exit code is 0 however slow
 * the answers are: the printed times are the result.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Chuhan.Tools;

/// <summary>
/// Sends an engine on stdin/stdout the lines that used to hang or mislead it and times the answer to each: unreadable
/// "go" limits, a search the console's own commands run into, "quit" behind a long count, a lost long line, a new
/// game on a 4 GB table. One engine process per attack; an answer that does not come within the cap is reported so.
/// </summary>
public sealed class EngineAttacksTool : ITool
{
    public string Name => "engine-attacks";

    public string Summary => "--engine CMD [--cap-ms N] [--no-hash]  times an engine's answers to hostile lines";

    /// <summary>
    /// A null Answer means the process is expected to exit. Otherwise only the first word of Answer
    /// is matched, as a line prefix: "bestmove a3a4" is met by any bestmove line, and the printed
    /// line shows which move came.
    /// </summary>
    private sealed record Attack(string Name, string[] Setup, string[] Timed, string? Answer);

    private const string Start = "position startpos";

    private static readonly Attack[] Attacks =
    [
        new("go movetime 1.5", [Start], ["go movetime 1.5"], "bestmove"),
        new("go movetime 1e3", [Start], ["go movetime 1e3"], "bestmove"),
        new("go wtime 1000.0", [Start], ["go wtime 1000.0"], "bestmove"),
        new("go btime 5000 (red to move)", [Start], ["go btime 5000"], "bestmove"),
        new("go winc 100", [Start], ["go winc 100"], "bestmove"),
        new("go movestogo 20", [Start], ["go movestogo 20"], "bestmove"),
        new("go mate 3 (no mate there)", [Start], ["go mate 3"], "bestmove"),
        new("go depth 4 searchmoves a3a4", [Start], ["go depth 4 searchmoves a3a4"], "bestmove a3a4"),
        new("go infinite, perft 3, isready", [Start, "go infinite"], ["perft 3", "isready"], "readyok"),
        new("perft 9, quit", [], ["perft 9", "quit"], null),
        new("bench 30, quit", [], ["bench 30", "quit"], null),
        new("70000-character position, go", [Start + " moves h2e2"], ["position fen " + new string('9', 70_000), "go movetime 50"],
            "bestmove (none)"),
        new("Hash 4096, ucinewgame, isready", ["setoption name Hash value 4096", Start, "go depth 1"], ["ucinewgame", "isready"],
            "readyok"),
    ];

    public int Run(string[] args, TextWriter output)
    {
        var options = new ToolArgs(args);
        string? engine = options.Get("engine");
        if (string.IsNullOrEmpty(engine))
        {
            output.WriteLine("usage: engine-attacks --engine CMD [--cap-ms N] [--no-hash]");
            return 2;
        }
        int cap = options.GetInt("cap-ms", 5000);
        foreach (Attack attack in Attacks)
        {
            // The entry is recognised by its name, so an entry that needs a large table must have
            // a name starting with "Hash" for --no-hash to skip it.
            if (options.Has("no-hash") && attack.Name.StartsWith("Hash", StringComparison.Ordinal)) continue;
            output.WriteLine($"{attack.Name,-34} {RunOne(engine, attack, cap)}");
        }
        return 0;
    }

    private static string RunOne(string engine, Attack attack, int capMs)
    {
        // The command splits at its first space: "engine -x 1" runs "engine" with arguments "-x
        // 1". The program path itself therefore cannot contain a space.
        int space = engine.IndexOf(' ');
        var info = new ProcessStartInfo(space < 0 ? engine : engine[..space], space < 0 ? "" : engine[(space + 1)..])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using Process process = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + engine);
        var lines = new BlockingCollection<string>();
        process.OutputDataReceived += (_, e) =>
        {
            // A null Data marks the end of the output stream and is not a line.
            if (e.Data != null) lines.Add(e.Data);
        };
        process.BeginOutputReadLine();
        void Send(string line)
        {
            process.StandardInput.WriteLine(line);
            process.StandardInput.Flush();
        }

        try
        {
            foreach (string line in attack.Setup) Send(line);
            // This readyok is consumed before the clock starts, so a readyok seen later belongs to
            // the timed lines. The 60 seconds apply to each line waited for; when they run out,
            // timing starts anyway.
            Send("isready");
            // Setting up (a 4 GB table) is not what is timed.
            while (lines.TryTake(out string? l, 60_000) && l != "readyok")
            {
            }
            var watch = Stopwatch.StartNew();
            foreach (string line in attack.Timed) Send(line);
            string? answer = null;
            if (attack.Answer == null)
            {
                if (process.WaitForExit(capMs)) answer = "exit";
            }
            else
            {
                // Each wait gets only what is left of the cap: with 5000 ms allowed and 4200 gone,
                // the next is 800. The clock can pass the cap between the test and the
                // subtraction, and Math.Max keeps the timeout from going negative, where -1 would
                // mean waiting forever.
                while (watch.ElapsedMilliseconds < capMs
                       && lines.TryTake(out string? l, Math.Max(1, capMs - (int)watch.ElapsedMilliseconds)))
                {
                    if (l.StartsWith(attack.Answer.Split(' ')[0], StringComparison.Ordinal))
                    {
                        answer = l;
                        break;
                    }
                }
            }
            long ms = watch.ElapsedMilliseconds;
            return answer == null
                ? $"no answer within {capMs} ms"
                : $"{Shorten(answer)} after {ms.ToString(CultureInfo.InvariantCulture)} ms";
        }
        finally
        {
            // The engine may already have exited, as after a timed "quit", and writing to its
            // closed pipe then throws IOException. One still running after five seconds is killed,
            // so that it does not take processor time from the next entry.
            try
            {
                Send("stop");
                Send("quit");
            }
            catch (IOException)
            {
            }
            if (!process.WaitForExit(5000)) process.Kill();
        }
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
