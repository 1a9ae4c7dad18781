namespace Chuhan.Game.Framework;

/// <summary>
/// Work that ends later on the main thread (an animation, a database write): whoever started it calls
/// <see cref="Complete"/>, whoever waits adds a continuation with <see cref="Then"/>. Cancelling drops
/// the continuations (the work itself, owned by its starter, runs on), so a waiter that went away is
/// never called back. Main thread only.
/// </summary>
public sealed class Completion : ICancellable
{
    private List<Action>? continuations;
    private bool completed;
    private bool cancelled;

    /// <summary>A completion that has already ended (nothing to wait for).</summary>
    public static Completion Done()
    {
        var c = new Completion();
        c.Complete();
        return c;
    }

    public bool IsCompleted => completed;

    public bool IsActive => !completed && !cancelled;

    /// <summary>Runs <paramref name="next"/> when the work ends, at once if it has; never after a cancel.</summary>
    public Completion Then(Action next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (cancelled) return this;
        if (completed) next();
        else (continuations ??= []).Add(next);
        return this;
    }

    /// <summary>Ends the work; continuations run once, in the order they were added.</summary>
    public void Complete()
    {
        if (completed || cancelled) return;
        completed = true;
        List<Action>? run = continuations;
        continuations = null;
        if (run is null) return;
        foreach (Action a in run) a();
    }

    public void Cancel()
    {
        if (completed) return;
        cancelled = true;
        continuations = null;
    }

    public void Dispose() => Cancel();

    /// <summary>Ends when every one of <paramref name="parts"/> has ended.</summary>
    public static Completion All(params Completion[] parts)
    {
        var all = new Completion();
        int left = parts.Length;
        if (left == 0) all.Complete();
        foreach (Completion p in parts)
        {
            p.Then(() =>
            {
                if (--left == 0) all.Complete();
            });
        }
        return all;
    }
}
