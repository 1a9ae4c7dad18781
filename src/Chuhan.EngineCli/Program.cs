using Chuhan.Engine.Protocol;

namespace Chuhan.EngineCli;

/// <summary>
/// The engine on stdin/stdout: the app's "ne" lines and plain UCI, plus "bench [depth] [threads]",
/// "perft N", "evalfile PATH" (writes the built-in table as an evaluation file) and "quit".
/// Given words on the command line, runs them as one command and exits.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var stdout = Console.Out;
        object writeLock = new();
        void Write(string line)
        {
            lock (writeLock)
            {
                stdout.WriteLine(line);
                stdout.Flush();
            }
        }

        int engineId = 2;
        using var session = new EngineSession((EngineKind)engineId, Write);
        using var console = new EngineConsole(session, Write);
        using StreamWriter? timeLog = OpenTimeLog();
        if (timeLog != null)
        {
            int searches = 0;
            session.TimeLog = line =>
            {
                lock (timeLog) timeLog.WriteLine($"{++searches} {line}");
            };
        }
        var input = new BoundedLineReader(Console.In, EngineSession.MaxLineLength);
        if (args.Length > 0)
        {
            console.Run(string.Join(' ', args));
            console.WaitIdle();
            return 0;
        }
        EngineSession.WarmUp();
        string? line;
        while ((line = input.ReadLine()) != null)
        {
            if (!console.Run(line)) break;
        }
        console.Dispose();
        session.Pool.Stop();
        return 0;
    }

    /// <summary>
    /// CHUHAN_TIMELOG=PATH writes a line per search to PATH.PID (one file per process, as a match runs several):
    /// where the time of each move went.
    /// </summary>
    private static StreamWriter? OpenTimeLog()
    {
        string? path = Environment.GetEnvironmentVariable("CHUHAN_TIMELOG");
        if (string.IsNullOrEmpty(path)) return null;
        path += "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            return new StreamWriter(path, append: true) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"time log {path}: {e.Message}");
            return null;
        }
    }
}
