namespace Chuhan.Game.Framework;

/// <summary>
/// One frame of the game, in a fixed order:
/// clock, input (the back end's poll callback), main-thread dispatcher, tweens, timers, fixed steps, then
/// per-frame component updates in tree order. The back end draws <see cref="GameRuntime.Root"/> afterwards.
/// A failure in one stage does not skip the rest of the frame; failures are rethrown together at its end.
/// </summary>
public sealed class FrameLoop
{
    private readonly GameRuntime runtime;
    private readonly List<AbsComponent> updateBuffer = new();
    private readonly List<Exception> errors = new();
    private readonly Action drainDispatcher, updateTweens, updateTimers, fixedSteps, updates;
    private double fixedAccumulator;

    internal FrameLoop(GameRuntime runtime)
    {
        this.runtime = runtime;
        // Delegates made once: a frame allocates nothing.
        drainDispatcher = () => runtime.Dispatcher.Drain();
        updateTweens = runtime.Tweens.Update;
        updateTimers = runtime.Scheduler.Update;
        fixedSteps = RunFixedSteps;
        updates = RunUpdates;
    }

    /// <summary>Scaled seconds per fixed step.</summary>
    public double FixedStep { get; set; } = 0.02;

    /// <summary>At most this many fixed steps per frame, so a stall cannot snowball.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Longest real frame time honoured; longer pauses (a dragged window, a debugger) are cut to it.</summary>
    public double MaxFrameDelta { get; set; } = 0.25;

    /// <summary>Runs before the dispatcher each frame; the headless host uses it to finish background jobs.</summary>
    public Action? BeforeDispatch { get; set; }

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/>; <paramref name="pollInput"/> feeds pointer and key input.</summary>
    public void RunFrame(double realDeltaSeconds, Action? pollInput = null)
    {
        errors.Clear();
        runtime.Clock.ProcessFrame(Math.Min(realDeltaSeconds, MaxFrameDelta));

        Stage(pollInput);
        Stage(BeforeDispatch);
        Stage(drainDispatcher);
        Stage(updateTweens);
        Stage(updateTimers);
        Stage(fixedSteps);
        Stage(updates);

        if (errors.Count > 0)
        {
            var failure = new AggregateException("Frame failed", errors.ToArray());
            errors.Clear();
            throw failure;
        }
    }

    private void Stage(Action? stage)
    {
        if (stage is null) return;
        try
        {
            stage();
        }
        catch (AggregateException e)
        {
            errors.AddRange(e.InnerExceptions);
        }
        catch (Exception e)
        {
            errors.Add(e);
        }
    }

    private void RunFixedSteps()
    {
        if (FixedStep <= 0) return;
        fixedAccumulator += runtime.Clock.ElapsedFrameTime;
        int steps = 0;
        while (fixedAccumulator >= FixedStep - 1e-9 && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= FixedStep;
            steps++;
            ForEachActiveComponent(static (c, dt) => c.FixedUpdate(dt), (float)FixedStep);
        }
        if (steps == MaxFixedStepsPerFrame && fixedAccumulator > FixedStep) fixedAccumulator = 0;
    }

    private void RunUpdates()
        => ForEachActiveComponent(static (c, dt) => c.Update(dt), (float)runtime.Clock.ElapsedFrameTime);

    // Collects first so handlers may add or remove nodes and components while the pass runs.
    private void ForEachActiveComponent(Action<AbsComponent, float> call, float dt)
    {
        updateBuffer.Clear();
        Collect(runtime.Root, updateBuffer);
        foreach (AbsComponent c in updateBuffer)
        {
            if (!c.IsActive) continue;
            try
            {
                call(c, dt);
            }
            catch (Exception e)
            {
                errors.Add(e);
            }
        }
        updateBuffer.Clear();
    }

    private static void Collect(Node node, List<AbsComponent> into)
    {
        if (!node.ActiveInHierarchy) return;
        if (node.ComponentList is { } list) into.AddRange(list);
        IReadOnlyList<Node> kids = node.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i], into);
    }
}
