namespace Chuhan.Game.Framework;

public enum LoopType
{
    /// <summary>Each loop plays from the start again.</summary>
    Restart,

    /// <summary>Odd loops play backwards (there and back counts as two loops).</summary>
    Yoyo,
}

public enum TweenState
{
    Building,
    Playing,
    Completed,
    Cancelled,
}

/// <summary>
/// A timeline of tweens and callbacks on the scaled clock. It keeps its start time and computes every value
/// from the clock's time, so any frame length gives the same positions. Cancelling leaves each value where
/// it stopped and runs no later callback; <see cref="Complete"/> jumps to the end instead.
/// Build it in one go (Append, Join, intervals, callbacks, loops), then <see cref="Play"/>.
/// </summary>
public sealed class TweenSequence : ICancellable
{
    private readonly TweenRunner runner;
    private readonly List<Item> items = new();
    private double lastAppendStart;
    private int loops = 1;
    private LoopType loopType;
    private Action? onComplete;

    private double startTime;
    private int currentLoop;
    private double currentPhase;
    private bool loopEntered;

    internal TweenSequence(TweenRunner runner, Node? target)
    {
        this.runner = runner;
        Target = target;
    }

    public TweenState State { get; private set; }

    public bool IsActive => State is TweenState.Building or TweenState.Playing;

    /// <summary>Length of one loop in seconds.</summary>
    public double Duration { get; private set; }

    /// <summary>All loops; infinite when looping forever.</summary>
    public double TotalDuration => loops < 0 ? double.PositiveInfinity : Duration * loops;

    /// <summary>Node whose inactivity pauses the sequence and whose destruction ends it; defaults to the first tween's node.</summary>
    public Node? Target { get; private set; }

    /// <summary>Adds <paramref name="tweener"/> after everything so far.</summary>
    public TweenSequence Append(Tweener tweener) => Insert(Duration, tweener, isAppend: true);

    /// <summary>Adds <paramref name="tweener"/> starting together with the last appended one.</summary>
    public TweenSequence Join(Tweener tweener) => Insert(lastAppendStart, tweener, isAppend: false);

    /// <summary>Adds <paramref name="tweener"/> at <paramref name="atSeconds"/> from the start.</summary>
    public TweenSequence Insert(double atSeconds, Tweener tweener) => Insert(atSeconds, tweener, isAppend: false);

    public TweenSequence AppendInterval(double seconds)
    {
        EnsureBuilding();
        Duration += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Delays everything already added by <paramref name="seconds"/>.</summary>
    public TweenSequence PrependInterval(double seconds)
    {
        EnsureBuilding();
        seconds = Math.Max(0, seconds);
        foreach (Item item in items) item.Start += seconds;
        lastAppendStart += seconds;
        Duration += seconds;
        return this;
    }

    public TweenSequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public TweenSequence InsertCallback(double atSeconds, Action callback)
    {
        EnsureBuilding();
        ArgumentNullException.ThrowIfNull(callback);
        atSeconds = Math.Max(0, atSeconds);
        items.Add(new Item(null, callback, atSeconds));
        Duration = Math.Max(Duration, atSeconds);
        return this;
    }

    /// <summary>Plays <paramref name="count"/> loops, or forever when negative.</summary>
    public TweenSequence SetLoops(int count, LoopType type = LoopType.Restart)
    {
        EnsureBuilding();
        loops = count == 0 ? 1 : count;
        loopType = type;
        return this;
    }

    public TweenSequence SetTarget(Node target)
    {
        EnsureBuilding();
        Target = target;
        return this;
    }

    /// <summary>Runs once after the last loop ends (not when cancelled).</summary>
    public TweenSequence OnComplete(Action callback)
    {
        onComplete += callback;
        return this;
    }

    /// <summary>Starts the sequence at the clock's current time.</summary>
    public TweenSequence Play()
    {
        if (State != TweenState.Building) return this;
        State = TweenState.Playing;
        startTime = runner.Clock.CurrentTime;
        runner.Add(this);
        return this;
    }

    public void Cancel()
    {
        if (IsActive) State = TweenState.Cancelled;
    }

    public void Dispose() => Cancel();

    /// <summary>Jumps to the end of the last loop, firing the callbacks on the way; a sequence looping forever is only cancelled.</summary>
    public void Complete()
    {
        if (State == TweenState.Building) Play();
        if (State != TweenState.Playing) return;
        if (loops < 0)
        {
            Cancel();
            return;
        }
        AdvanceTo(startTime + TotalDuration);
    }

    /// <summary>Brings every value to the given clock time.</summary>
    internal void AdvanceTo(double now)
    {
        if (State != TweenState.Playing) return;
        double local = Math.Max(0, now - startTime);
        bool finishing = loops >= 0 && local >= TotalDuration - 1e-9; // summed frame times fall just short

        if (Duration <= 0)
        {
            MoveWithinLoop(0, 0, 0);
            Finish();
            return;
        }

        int targetLoop;
        double targetPhase;
        if (finishing)
        {
            targetLoop = loops - 1;
            targetPhase = Duration;
        }
        else
        {
            targetLoop = (int)Math.Min(int.MaxValue - 1, Math.Floor(local / Duration));
            targetPhase = local - targetLoop * Duration;
        }

        while (currentLoop < targetLoop)
        {
            MoveWithinLoop(currentLoop, currentPhase, Duration);
            if (State != TweenState.Playing) return;
            currentLoop++;
            currentPhase = 0;
            loopEntered = false;
        }
        MoveWithinLoop(currentLoop, currentPhase, targetPhase);
        if (finishing) Finish();
    }

    /// <summary>Shifts the timeline later, which holds it still (used while the target is inactive).</summary>
    internal void Pause(double seconds) => startTime += seconds;

    private void Finish()
    {
        if (State != TweenState.Playing) return;
        State = TweenState.Completed;
        onComplete?.Invoke();
    }

    private void MoveWithinLoop(int loop, double fromPhase, double toPhase)
    {
        bool backwards = loopType == LoopType.Yoyo && (loop & 1) == 1;
        double m0 = backwards ? Duration - fromPhase : fromPhase;
        double m1 = backwards ? Duration - toPhase : toPhase;
        bool includeStart = !loopEntered && !backwards;
        loopEntered = true;
        currentPhase = toPhase;

        // Values: first the tweens the playhead has gone back before (they fall to their start), then the rest in order.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (Item item in items)
            {
                if (item.Tweener is not { } tw) continue;
                bool before = m1 < item.Start;
                if (before != (pass == 0)) continue;
                if (!item.Begun)
                {
                    if (before) continue;
                    tw.Begin();
                    item.Begun = true;
                }
                float p = before ? 0f
                    : tw.Duration <= 0 ? 1f
                    : (float)Math.Clamp((m1 - item.Start) / tw.Duration, 0, 1);
                if (p == item.LastProgress) continue;
                item.LastProgress = p;
                tw.Apply(Easing.Apply(tw.Ease, p));
            }
        }

        // Callbacks crossed by the playhead, in the order it meets them.
        if (!backwards)
        {
            for (int i = 0; i < items.Count; i++)
            {
                Item item = items[i];
                if (item.Callback is null) continue;
                double c = item.Start;
                if ((c > m0 || (includeStart && c == m0)) && c <= m1 && !Fire(item)) return;
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                Item item = items[i];
                if (item.Callback is null) continue;
                double c = item.Start;
                if (c < m0 && c >= m1 && !Fire(item)) return;
            }
        }
    }

    private bool Fire(Item item)
    {
        item.Callback!();
        return State == TweenState.Playing;
    }

    private TweenSequence Insert(double at, Tweener tweener, bool isAppend)
    {
        EnsureBuilding();
        ArgumentNullException.ThrowIfNull(tweener);
        at = Math.Max(0, at);
        items.Add(new Item(tweener, null, at));
        if (isAppend) lastAppendStart = at;
        Duration = Math.Max(Duration, at + tweener.Duration);
        Target ??= tweener.Target;
        return this;
    }

    private void EnsureBuilding()
        => MyDebug.Assert(State == TweenState.Building, "A sequence cannot change once it plays");

    private sealed class Item(Tweener? tweener, Action? callback, double start)
    {
        public Tweener? Tweener { get; } = tweener;
        public Action? Callback { get; } = callback;
        public double Start { get; set; } = start;
        public bool Begun { get; set; }
        public float LastProgress { get; set; } = float.NaN;
    }
}
