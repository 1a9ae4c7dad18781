using System.Globalization;
using Chuhan.Engine;
using Chuhan.Engine.Eval;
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
        if (args.Length > 0)
        {
            RunCommand(string.Join(' ', args), session, Write);
            session.Pool.Wait();
            return 0;
        }
        Bench.WarmUp();
        string? line;
        while ((line = Console.In.ReadLine()) != null)
        {
            if (!RunCommand(line, session, Write)) break;
        }
        session.Pool.Stop();
        return 0;
    }

    /// <summary>Runs one line; false when the console should exit.</summary>
    private static bool RunCommand(string line, EngineSession session, Action<string> write)
    {
        string[] w = line.Trim().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (w.Length == 0) return true;
        switch (w[0].ToLowerInvariant())
        {
            case "bench":
            {
                int depth = w.Length > 1 && int.TryParse(w[1], CultureInfo.InvariantCulture, out int d) ? d : Bench.DefaultDepth;
                int threads = w.Length > 2 && int.TryParse(w[2], CultureInfo.InvariantCulture, out int t) ? t : 1;
                Bench.Run(new LineWriter(write), depth, threads);
                return true;
            }
            case "perft":
            {
                int depth = w.Length > 1 && int.TryParse(w[1], CultureInfo.InvariantCulture, out int d) ? d : 4;
                session.Pool.Wait();
                var pos = new Chuhan.Engine.Board.Position(session.Pool.EvalParams);
                pos.CopyFrom(session.Position);
                Bench.Perft(new LineWriter(write), pos, depth);
                return true;
            }
            case "evalfile":
                if (w.Length > 1)
                {
                    EvalFile.Write(w[1], EvalParams.CreateDefault());
                    write($"wrote {w[1]}");
                }
                return true;
            case "quit":
                return false;
            default:
                session.Handle(line);
                return !session.Quit;
        }
    }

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
