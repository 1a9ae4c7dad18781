/*
 * Checks move generation by counting perft nodes in one of two modes, picked by whether --suite is
 * given. Single mode validates the FEN and depth, then times one count; suite mode compares each
 * data line's count with the number written beside it. Both validate a FEN before Load turns it
 * into a new board, which the caller disposes. The exit code is 0 for success, 1 when a suite line
 * fails and 2 for bad input.
 */
using System.Diagnostics;
using System.Globalization;
using FenScope = Chuhan.Engine.Board.FenScope;
using Chuhan.Game.Rules;

namespace Chuhan.Tools;

/// <summary>Counts legal-move tree leaves through the board API, for one position or a suite file.</summary>
public sealed class PerftTool : ITool
{
    public string Name => "perft";

    public string Summary => "--fen FEN --depth N [--divide] | --suite FILE (lines FEN<TAB>depth<TAB>nodes)";

    public int Run(string[] args, TextWriter output)
    {
        ToolArgs options = new(args);
        string? suite = options.Get("suite");
        if (suite != null) return RunSuite(suite, output);

        string fen = options.Get("fen", ChessData.WHITE_BASE_FEN);
        int depth = options.GetInt("depth", 1);
        if (!FenUtils.Validate(fen, FenScope.Play, out string fault))
        {
            output.WriteLine($"invalid FEN ({fault}): {fen}");
            return 2;
        }
        if (depth < 0)
        {
            output.WriteLine("depth must be 0 or more");
            return 2;
        }
        using BoardState board = Load(fen);
        Stopwatch watch = Stopwatch.StartNew();
        long nodes;
        if (options.Has("divide"))
        {
            // The total is summed from the per-move counts, so the closing nodes line is printed
            // the same way in both branches.
            nodes = 0;
            foreach ((Move move, long count) in Perft.Divide(board, depth))
            {
                output.WriteLine($"{move} {count}");
                nodes += count;
            }
        }
        else
        {
            nodes = Perft.Count(board, depth);
        }
        watch.Stop();
        // The floor of one nanosecond keeps the rate below from dividing by zero on a tiny tree.
        double seconds = Math.Max(watch.Elapsed.TotalSeconds, 1e-9);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"time {watch.Elapsed.TotalMilliseconds:F0} ms, {nodes / seconds:F0} nodes/s"));
        output.WriteLine($"nodes {nodes}");
        return 0;
    }

    private static int RunSuite(string path, TextWriter output)
    {
        if (!File.Exists(path))
        {
            output.WriteLine($"no such file: {path}");
            return 2;
        }
        int total = 0, matched = 0;
        foreach (string raw in File.ReadLines(path))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string[] parts = line.Split('\t');
            // Counted before parsing, so an unreadable line also fails the suite: two matches and
            // one bad line give 2/3 and exit code 1.
            total++;
            // The length test comes first because it guards the indexing. NumberStyles.None
            // accepts digits only, so a depth of "-1" is reported as unreadable and never reaches
            // Perft.
            if (parts.Length < 3 || !FenUtils.Validate(parts[0], FenScope.Play, out _)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int depth)
                || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long expected))
            {
                output.WriteLine($"unreadable line: {line}");
                continue;
            }
            using BoardState board = Load(parts[0]);
            long nodes = Perft.Count(board, depth);
            if (nodes == expected)
            {
                matched++;
                continue;
            }
            output.WriteLine($"mismatch: {parts[0]} depth {depth}: expected {expected}, got {nodes}");
            // Splits the count by first move on the board Count has just walked, which relies on
            // Count leaving the position as it found it.
            foreach ((Move move, long count) in Perft.Divide(board, depth))
                output.WriteLine($"  {move} {count}");
        }
        output.WriteLine($"perft suite: {matched}/{total} match");
        return matched == total ? 0 : 1;
    }

    private static BoardState Load(string fen)
    {
        BoardState board = new();
        board.FromFen(fen.Trim());
        return board;
    }
}
