using System.Diagnostics;
using Chuhan.Engine.Board;
using Chuhan.Engine.Search;

namespace Chuhan.Engine;

/// <summary>
/// A fixed set of positions searched to a fixed depth from an empty table: the node count is the same on
/// every run (one thread), the speed is what changes.
/// </summary>
public static class Bench
{
    public static readonly string[] Positions =
    [
        Position.StartFen,
        "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C2C4/9/RNBAKABNR b - - 1 1",
        "r1bakab1r/9/1cn4cn/p1p1p1p1p/9/9/P1P1P1P1P/1CN1C1N2/9/R1BAKAB1R w - - 4 3",
        "r2akab1r/9/1cn1b1nc1/p1p1p3p/6p2/2P6/P3P1P1P/1CN1C1N2/9/R1BAKAB1R w - - 0 6",
        "2bakab2/9/2n1c1n2/p1p1p1p1p/9/2P3P2/P3P3P/2N1C1N2/9/2BAKAB2 w - - 0 12",
        "3k5/4a4/4b4/9/9/9/9/4B4/4A4/3AK1R2 w - - 0 40",
        "4ka3/4a4/9/9/9/9/9/9/4p4/3K5 b - - 0 50",
        "r3kab2/4a4/2n1b4/p3p1p1p/2p6/6P2/P1P1P3P/2N1C4/4A4/2BAK1B2 w - - 0 20",
        "3ak4/4a4/9/9/9/9/9/9/2c6/4K4 w - - 0 60",
        "1rbakabr1/9/1cn3nc1/p1p1p1p1p/9/9/P1P1P1P1P/1CN3NC1/9/1RBAKABR1 w - - 2 2",
    ];

    public const int DefaultDepth = 13;

    /// <summary>Runs the bench; writes a line per position and returns (nodes, nps).</summary>
    /// <param name="token">stops the running search and skips the rest</param>
    public static (long nodes, long nps) Run(TextWriter output, int depth = DefaultDepth, int threads = 1,
        CancellationToken token = default)
    {
        using var pool = new SearchPool(64, threads);
        using CancellationTokenRegistration stop = token.Register(pool.Stop);
        long totalNodes = 0, searchMs = 0;
        var pos = new Position(pool.EvalParams);
        // Warm up first so compiling the search does not count as searching.
        pos.SetStart();
        pool.SearchSync(pos, new SearchLimits { Depth = Math.Min(depth, 7) });
        var sw = Stopwatch.StartNew();
        foreach (string fen in Positions)
        {
            if (token.IsCancellationRequested) break;
            if (!pos.TrySetFen(fen))
            {
                output.WriteLine($"bad bench position: {fen}");
                continue;
            }
            pool.NewGame();
            SearchResult r = default;
            pool.Go(pos, [], new SearchLimits { Depth = depth }, null, result => r = result);
            // A stop that came before the search began would be lost with its start.
            if (token.IsCancellationRequested) pool.Stop();
            pool.Wait();
            totalNodes += r.Nodes;
            searchMs += r.ElapsedMs;
            output.WriteLine($"{fen}: bestmove {Move.ToText(r.BestMove)} score {r.Score} depth {r.Depth} nodes {r.Nodes}");
        }
        long ms = Math.Max(1, searchMs);
        long nps = totalNodes * 1000 / ms;
        output.WriteLine($"time {ms} ms searching, {sw.ElapsedMilliseconds} ms in all");
        output.WriteLine($"bench: {totalNodes} nodes {nps} nps");
        return (totalNodes, nps);
    }

    /// <summary>Perft of a position with a per-move breakdown; the last line is "nodes N".</summary>
    public static long Perft(TextWriter output, Position pos, int depth, CancellationToken token = default)
    {
        var sw = Stopwatch.StartNew();
        long total = 0;
        if (depth <= 0)
        {
            total = 1;
        }
        else
        {
            foreach (int m in pos.LegalMoves())
            {
                pos.MakeMove(m);
                long n;
                try
                {
                    n = pos.Perft(depth - 1, token);
                }
                finally
                {
                    pos.UndoMove();
                }
                output.WriteLine($"{Move.ToText(m)}: {n}");
                total += n;
            }
        }
        output.WriteLine($"time {sw.ElapsedMilliseconds} ms");
        output.WriteLine($"nodes {total}");
        return total;
    }
}
