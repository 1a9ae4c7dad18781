using Chuhan.Game.Framework;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Engines.Analysis;

/// <summary>
/// One game's review for a screen: the stored review when the game has one, else a search of every position in
/// a background job, stored when done. Everything it tells (progress, the finished review) arrives on the main
/// thread. Cancelling drops the search and its result; nothing is stored then.
/// </summary>
public sealed class GameReviewJob : ICancellable
{
    /// <summary>The time per position the review screens use.</summary>
    public const int DEFAULT_MOVE_TIME_MS = 200;

    private readonly GameRuntime runtime;
    private readonly ChessDB? db;
    private readonly Func<GameReviewer> makeReviewer;
    private JobHandle? job;
    private bool cancelled;

    public GameReviewJob(GameRuntime runtime, ChessDB? db, Func<GameReviewer>? makeReviewer = null)
    {
        this.runtime = runtime;
        this.db = db;
        this.makeReviewer = makeReviewer ?? (() => new GameReviewer());
    }

    /// <summary>Positions searched so far and in all, on the main thread.</summary>
    public event Action<int, int>? ProgressChanged;

    /// <summary>The review, on the main thread; <c>fromStore</c> is true when no search was needed.</summary>
    public event Action<GameAnalysis, bool>? Finished;

    /// <summary>A start position or move the engine refused: no review.</summary>
    public event Action? Failed;

    public bool IsRunning { get; private set; }
    public GameAnalysis? Result { get; private set; }
    public double Progress { get; private set; }

    /// <summary>Starts the review (once); <paramref name="reviewId"/> ties it to a stored finished game (0 for none).</summary>
    public void Start(string startFen, IReadOnlyList<string> moves, ReviewLimits limits, int reviewId = 0)
    {
        if (IsRunning || cancelled) return;
        IsRunning = true;
        string key = GameAnalysis.KeyOf(startFen, moves);
        if (db == null)
        {
            Search(startFen, moves, limits, reviewId);
            return;
        }
        db.Writer.Enqueue(runtime, () => db.GetGameAnalysis(key), stored =>
        {
            if (cancelled) return;
            GameAnalysis? found = stored == null ? null : GameAnalysis.Decode(startFen, moves, stored.Data, stored.MoveTimeMs);
            if (found != null) Finish(found, true);
            else Search(startFen, moves, limits, reviewId);
        });
    }

    private void Search(string startFen, IReadOnlyList<string> moves, ReviewLimits limits, int reviewId)
    {
        job = runtime.Jobs.Run(token =>
        {
            using GameReviewer reviewer = makeReviewer();
            return reviewer.Review(startFen, moves, limits,
                (done, total) => runtime.Dispatcher.Post(() => OnProgress(done, total)), token);
        }, analysis =>
        {
            if (analysis == null)
            {
                IsRunning = false;
                Failed?.Invoke();
                return;
            }
            Finish(analysis, false);
            if (db == null) return;
            var record = new GameAnalysisRecord
            {
                GameKey = analysis.Key, ReviewID = reviewId, MoveTimeMs = analysis.MoveTimeMs, Data = analysis.Encode(),
                DateCreate = DateTime.Now.Ticks,
            };
            db.Writer.Enqueue(runtime, () => db.SaveGameAnalysis(record));
        }, e =>
        {
            MyDebug.LogWarning("Game review failed: {0}", e.Message);
            IsRunning = false;
            Failed?.Invoke();
        });
    }

    private void OnProgress(int done, int total)
    {
        if (cancelled || !IsRunning) return;
        Progress = (double)done / total;
        ProgressChanged?.Invoke(done, total);
    }

    private void Finish(GameAnalysis analysis, bool fromStore)
    {
        IsRunning = false;
        Progress = 1;
        Result = analysis;
        Finished?.Invoke(analysis, fromStore);
    }

    public bool IsActive => IsRunning;

    public void Cancel()
    {
        cancelled = true;
        IsRunning = false;
        job?.Cancel();
    }

    public void Dispose() => Cancel();
}
