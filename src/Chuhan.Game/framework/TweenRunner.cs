namespace Chuhan.Game.Framework;

/// <summary>
/// Plays tween sequences on the scaled clock; the frame loop calls <see cref="Update"/> once per frame.
/// Sequences started during an update are first advanced in the next frame. Main thread only.
/// </summary>
public sealed class TweenRunner(FrameClock clock)
{
    private readonly List<TweenSequence> playing = new();
    private readonly List<TweenSequence> added = new();
    private bool updating;

    public FrameClock Clock => clock;

    /// <summary>Sequences playing now.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (TweenSequence s in playing) if (s.State == TweenState.Playing) n++;
            foreach (TweenSequence s in added) if (s.State == TweenState.Playing) n++;
            return n;
        }
    }

    /// <summary>A new, empty sequence; add to it and call <see cref="TweenSequence.Play"/>.</summary>
    public TweenSequence Sequence(Node? target = null) => new(this, target);

    /// <summary>Plays one tween on its own.</summary>
    public TweenSequence Play(Tweener tweener) => Sequence().Append(tweener).Play();

    public void Update()
    {
        double now = clock.CurrentTime;
        double delta = clock.ElapsedFrameTime;
        updating = true;
        List<Exception>? errors = null;
        try
        {
            for (int i = 0; i < playing.Count; i++)
            {
                TweenSequence s = playing[i];
                if (s.State != TweenState.Playing) continue;
                Node? target = s.Target;
                if (target is not null)
                {
                    if (target.IsDestroyed)
                    {
                        s.Cancel();
                        continue;
                    }
                    if (!target.ActiveInHierarchy)
                    {
                        s.Pause(delta);
                        continue;
                    }
                }
                try
                {
                    s.AdvanceTo(now);
                }
                catch (Exception e)
                {
                    s.Cancel();
                    (errors ??= new()).Add(e);
                }
            }
        }
        finally
        {
            updating = false;
            playing.RemoveAll(static s => s.State != TweenState.Playing);
            playing.AddRange(added);
            added.Clear();
        }

        if (errors is not null) throw new AggregateException("Tween callback failed", errors);
    }

    /// <summary>Cancels every sequence whose target is <paramref name="node"/>.</summary>
    public void CancelTweensOf(Node node)
    {
        foreach (TweenSequence s in playing) if (ReferenceEquals(s.Target, node)) s.Cancel();
        foreach (TweenSequence s in added) if (ReferenceEquals(s.Target, node)) s.Cancel();
    }

    public void CancelAll()
    {
        foreach (TweenSequence s in playing) s.Cancel();
        foreach (TweenSequence s in added) s.Cancel();
    }

    internal void Add(TweenSequence sequence)
    {
        if (updating) added.Add(sequence);
        else playing.Add(sequence);
    }
}
