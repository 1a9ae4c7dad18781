using System.Globalization;
using Chuhan.Engine;
using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;
using Chuhan.Engine.Protocol;

namespace Chuhan.EngineCli;

/// <summary>
/// The console's own commands beside the protocol: "bench [depth] [threads]", "perft N" and "evalfile PATH".
/// They run like searches: in the background, one at a time, ended by "stop", "quit" or any command that
/// changes what the engine is doing, with an "info string" line for bad input. Everything else goes to the
/// session.
/// </summary>
public sealed class EngineConsole : IDisposable
{
    public const int MaxBenchDepth = 30;
    public const int MaxPerftDepth = 12;

    private readonly EngineSession session;
    private readonly Action<string> write;
    private readonly object gate = new();
    private Task job = Task.CompletedTask;
    private CancellationTokenSource? jobStop;

    public EngineConsole(EngineSession session, Action<string> write)
    {
        this.session = session;
        this.write = write;
    }

    /// <summary>A bench or perft is running.</summary>
    public bool IsBusy
    {
        get
        {
            lock (gate) return !job.IsCompleted;
        }
    }

    /// <summary>Runs one line; false when the console should exit.</summary>
    public bool Run(string line)
    {
        if (line.Length > EngineSession.MaxLineLength)
        {
            StopJob();
            session.Handle(line);
            return true;
        }
        string[] w = line.Trim().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (w.Length == 0) return true;
        string cmd = w[0].ToLowerInvariant();
        switch (cmd)
        {
            case "bench":
                StartBench(w);
                return true;
            case "perft":
                StartPerft(w);
                return true;
            case "evalfile":
                StopJob();
                WriteEvalFile(line.Trim()[w[0].Length..].Trim());
                return true;
            case "isready":
                // Answered at once, as during a search.
                session.Handle(line);
                return true;
            case "quit":
                StopJob();
                session.Handle(line);
                return false;
            default:
                StopJob();
                session.Handle(line);
                return !session.Quit;
        }
    }

    /// <summary>Waits for a running bench or perft and a running search (the command-line mode).</summary>
    public void WaitIdle()
    {
        Task current;
        lock (gate) current = job;
        current.Wait();
        session.Pool.Wait();
    }

    private void StartBench(string[] w)
    {
        if (!TryNumber(w, 1, Bench.DefaultDepth, 1, MaxBenchDepth, out int depth))
        {
            write($"info string bench: depth must be a whole number from 1 to {MaxBenchDepth}");
            return;
        }
        if (!TryNumber(w, 2, 1, 1, 64, out int threads))
        {
            write("info string bench: threads must be a whole number from 1 to 64");
            return;
        }
        Start("bench", token => Bench.Run(new LineWriter(write), depth, threads, token));
    }

    private void StartPerft(string[] w)
    {
        if (!TryNumber(w, 1, 4, 0, MaxPerftDepth, out int depth))
        {
            write($"info string perft: depth must be a whole number from 0 to {MaxPerftDepth}");
            return;
        }
        // The position as it stands once any search is over.
        session.Handle("stop");
        var pos = new Position(session.Pool.EvalParams);
        pos.CopyFrom(session.Position);
        Start("perft", token => Bench.Perft(new LineWriter(write), pos, depth, token));
    }

    private void Start(string name, Action<CancellationToken> work)
    {
        StopJob();
        session.Handle("stop");
        var stop = new CancellationTokenSource();
        lock (gate)
        {
            jobStop = stop;
            job = Task.Run(() =>
            {
                try
                {
                    work(stop.Token);
                    if (stop.IsCancellationRequested) write($"info string {name} stopped");
                }
                catch (OperationCanceledException)
                {
                    write($"info string {name} stopped");
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    write($"info string {name} failed: {e.Message}");
                }
            });
        }
    }

    private void StopJob()
    {
        Task current;
        CancellationTokenSource? stop;
        lock (gate)
        {
            current = job;
            stop = jobStop;
            jobStop = null;
        }
        stop?.Cancel();
        current.Wait();
        stop?.Dispose();
    }

    /// <summary>
    /// Writes the built-in table to the file the command names. A file already there is replaced only when it is
    /// an evaluation file itself; anything else is left alone.
    /// </summary>
    private void WriteEvalFile(string path)
    {
        if (path.Length == 0)
        {
            write("info string evalfile: needs the path of the file to write");
            return;
        }
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                write($"info string evalfile: {path} is a folder");
                return;
            }
            if (File.Exists(full) && EvalFile.Load(full, out string reason) == null)
            {
                write($"info string evalfile: {path} exists and is not an evaluation file ({reason}); not overwritten");
                return;
            }
            string? folder = Path.GetDirectoryName(full);
            if (folder == null || !Directory.Exists(folder))
            {
                write($"info string evalfile: no folder {folder}");
                return;
            }
            // Written beside the target and moved into place, so a failed write never leaves half a file.
            string temp = full + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            try
            {
                using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
                    file.Write(EvalFile.Encode(EvalParams.CreateDefault()));
                File.Move(temp, full, true);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            write($"wrote {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException)
        {
            write($"info string evalfile: {path}: {e.Message}");
        }
    }

    private static bool TryNumber(string[] w, int index, int fallback, int min, int max, out int value)
    {
        value = fallback;
        if (w.Length <= index) return true;
        return int.TryParse(w[index], NumberStyles.None, CultureInfo.InvariantCulture, out value)
               && value >= min && value <= max;
    }

    public void Dispose() => StopJob();

    /// <summary>Writes whole lines through the shared output delegate.</summary>
    private sealed class LineWriter(Action<string> write) : TextWriter
    {
        private readonly System.Text.StringBuilder pending = new();
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value)
        {
            if (value == '\n')
            {
                write(pending.ToString().TrimEnd('\r'));
                pending.Clear();
            }
            else pending.Append(value);
        }

        public override void WriteLine(string? value) => write(value ?? "");
    }
}
