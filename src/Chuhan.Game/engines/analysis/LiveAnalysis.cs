using System.Diagnostics;
using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;
using Chuhan.Engine.Search;

namespace Chuhan.Game.Engines.Analysis;

/// <summary>What the live analysis knows of the position it runs on: the lines of its deepest finished depth, best first.</summary>
public sealed record AnalysisSnapshot(int RequestId, string Fen, IReadOnlyList<EngineLine> Lines, bool Running)
{
    public static readonly AnalysisSnapshot Empty = new(0, "", [], false);

    public int Depth => Lines.Count > 0 ? Lines[0].Depth : 0;
    public long Nps => Lines.Count > 0 ? Lines[0].Nps : 0;
    public EvalScore? Score => Lines.Count > 0 ? Lines[0].Score : null;
}

/// <summary>
/// Endless analysis of one position at a time with our engine on one search thread. The calls return at
/// once: starting, restarting and stopping are handed to a worker of its own, which stops the old search before
/// the new one starts; results are read as snapshots (<see cref="Version"/> tells a reader that one is new).
/// </summary>
public sealed class LiveAnalysis : IDisposable
{
    public const int MAX_LINES = 3;

    private readonly SerialWorker worker = new("chuhan-analysis");
    private readonly object gate = new();
    private readonly int hashMb;
    private SearchPool? pool;
    private int requestId;
    private int version;
    private AnalysisSnapshot snapshot = AnalysisSnapshot.Empty;
    private long lastStopTicks, maxStopTicks;
    private bool disposed;

    public LiveAnalysis(int hashMb = 32) => this.hashMb = hashMb;

    /// <summary>Raised on the worker or search thread after <see cref="Snapshot"/> changed (readers on the main thread poll <see cref="Version"/>).</summary>
    public event Action? Changed;

    /// <summary>Goes up whenever <see cref="Snapshot"/> changes.</summary>
    public int Version => Volatile.Read(ref version);

    public AnalysisSnapshot Snapshot
    {
        get
        {
            lock (gate) return snapshot;
        }
    }

    /// <summary>Time from the last stop or restart asked to the old search having ended.</summary>
    public TimeSpan LastStopTime => TimeSpan.FromTicks(Interlocked.Read(ref lastStopTicks));

    /// <summary>The longest such time so far.</summary>
    public TimeSpan MaxStopTime => TimeSpan.FromTicks(Interlocked.Read(ref maxStopTicks));

    /// <summary>Analyses <paramref name="fen"/> with 1-3 lines until told otherwise; an old search stops first.</summary>
    public void Start(string fen, int lines)
    {
        int id = Interlocked.Increment(ref requestId);
        long asked = Stopwatch.GetTimestamp();
        lines = Math.Clamp(lines, 1, MAX_LINES);
        worker.Post(() =>
        {
            StopSearch(asked);
            // A newer request is queued behind this one: it will start its own search.
            if (id != Volatile.Read(ref requestId)) return;
            pool ??= new SearchPool(hashMb, threads: 1);
            var pos = new Position(EvalParams.CreateDefault());
            if (!pos.TrySetFen(fen) || pos.LegalMoves().Count == 0)
            {
                Publish(new AnalysisSnapshot(id, fen, [], false));
                return;
            }
            bool red = pos.SideToMove == Geometry.Red;
            var depthLines = new EngineLine?[Math.Min(lines, pos.LegalMoves().Count)];
            Publish(new AnalysisSnapshot(id, fen, [], true));
            pool.Go(pos, [], new SearchLimits { Infinite = true, MultiPv = lines }, info => OnInfo(id, fen, red, info, depthLines),
                _ => { });
        });
    }

    /// <summary>Stops the running search (the last lines stay readable).</summary>
    public void Stop()
    {
        Interlocked.Increment(ref requestId);
        long asked = Stopwatch.GetTimestamp();
        worker.Post(() =>
        {
            StopSearch(asked);
            lock (gate)
            {
                if (!snapshot.Running) return;
                snapshot = snapshot with { Running = false };
            }
            Interlocked.Increment(ref version);
            Changed?.Invoke();
        });
    }

    /// <summary>Waits until everything asked so far has been done (tests, tools).</summary>
    public bool Flush(TimeSpan timeout) => worker.Flush(timeout);

    private void StopSearch(long asked)
    {
        if (pool == null || !pool.IsSearching) return;
        pool.Stop();
        long took = Stopwatch.GetElapsedTime(asked).Ticks;
        Interlocked.Exchange(ref lastStopTicks, took);
        long max;
        while (took > (max = Interlocked.Read(ref maxStopTicks)) && Interlocked.CompareExchange(ref maxStopTicks, took, max) != max)
        {
        }
    }

    /// <summary>On the search thread: collects a depth's lines and publishes them once the last one arrived.</summary>
    private void OnInfo(int id, string fen, bool red, string text, EngineLine?[] depthLines)
    {
        if (!EngineLine.TryParse(text, red, out EngineLine line) || line.MultiPv > depthLines.Length) return;
        if (id != Volatile.Read(ref requestId)) return;
        depthLines[line.MultiPv - 1] = line;
        if (line.MultiPv < depthLines.Length) return;
        var lines = new List<EngineLine>(depthLines.Length);
        foreach (EngineLine? l in depthLines)
            if (l != null && l.Depth == line.Depth) lines.Add(l);
        Publish(new AnalysisSnapshot(id, fen, lines, true));
    }

    private void Publish(AnalysisSnapshot next)
    {
        lock (gate)
        {
            if (disposed) return;
            snapshot = next;
        }
        Interlocked.Increment(ref version);
        Changed?.Invoke();
    }

    /// <summary>Stops the search and ends the worker.</summary>
    public void Dispose()
    {
        lock (gate) disposed = true;
        Interlocked.Increment(ref requestId);
        worker.Post(() =>
        {
            pool?.Dispose();
            pool = null;
        });
        worker.Dispose();
    }
}
