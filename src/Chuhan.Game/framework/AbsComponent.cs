namespace Chuhan.Game.Framework;

/// <summary>
/// Base of every component that subscribes to the bus or owns timers. Its handles live in
/// <see cref="disposables"/>, a bag made fresh on each activation and emptied on deactivation, so a
/// disabled component receives nothing and re-enabling it subscribes exactly once again.
/// A component runs while it is <see cref="Enabled"/> and, when it sits on a node, that node is active in
/// the hierarchy. Standalone components start disabled; <see cref="Node.AddComponent"/> enables by default.
/// Per-frame and fixed-step hooks are called only for active components on nodes under the frame loop's root.
/// </summary>
public abstract class AbsComponent : IDisposable
{
    private bool enabled;
    private bool active;

    protected AbsComponent(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Runtime = runtime;
    }

    public GameRuntime Runtime { get; }

    /// <summary>The node this component sits on, if any.</summary>
    public Node? Node { get; private set; }

    /// <summary>Handles owned by the current activation; null while inactive.</summary>
    protected DisposableBag? disposables { get; private set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            RefreshActive();
        }
    }

    /// <summary>True between the activation hook and the deactivation hook.</summary>
    public bool IsActive => active;

    public bool IsDestroyed { get; private set; }

    /// <summary>Activation hook: makes a fresh bag. Overrides call the base first, then subscribe.</summary>
    protected virtual void OnEnable()
    {
        disposables = new DisposableBag();
    }

    /// <summary>Ends every handle in the bag. Overrides cancel their own work, then call the base.</summary>
    protected virtual void _OnDispose()
    {
        disposables?.Dispose();
    }

    /// <summary>Deactivation hook: releases the bag when there is one.</summary>
    protected virtual void OnDisable()
    {
        if (disposables is null) return;
        _OnDispose();
        disposables = null;
    }

    /// <summary>Once per frame while active, after tweens and timers, with the scaled frame time in seconds.</summary>
    protected internal virtual void Update(float deltaTime)
    {
    }

    /// <summary>Once per fixed step of scaled time while active, before <see cref="Update"/>.</summary>
    protected internal virtual void FixedUpdate(float fixedDeltaTime)
    {
    }

    /// <summary>Handles messages with <paramref name="id"/> while active.</summary>
    protected void Subscribe(int id, Action<MessageBase> handler)
        => Own(Runtime.Bus.Subscribe(id, handler));

    /// <summary>Handles messages with <paramref name="id"/>, reading their payload as <typeparamref name="T"/>.</summary>
    protected void Subscribe<T>(int id, Action<T> handler)
        => Own(Runtime.Bus.Subscribe(id, m => handler((T)m.data!)));

    protected void Publish(int id, object? data = null) => Runtime.Bus.Publish(id, data);

    /// <summary>A delayed call owned by this activation.</summary>
    protected TimerHandle DelayedCall(double delaySeconds, Action action)
        => Own(Runtime.Scheduler.Delay(delaySeconds, action));

    /// <summary>A repeating timer owned by this activation.</summary>
    protected TimerHandle RepeatCall(double intervalSeconds, Action action, double? firstDelaySeconds = null, int count = -1)
        => Own(Runtime.Scheduler.Repeat(intervalSeconds, action, firstDelaySeconds, count));

    /// <summary>A new tween sequence owned by this activation; build it and call Play.</summary>
    protected TweenSequence NewSequence(Node? target = null)
        => Own(Runtime.Tweens.Sequence(target));

    /// <summary>Plays one tween owned by this activation.</summary>
    protected TweenSequence PlayTween(Tweener tweener)
        => Own(Runtime.Tweens.Play(tweener));

    /// <summary>Starts a background job owned by this activation; its result arrives on the main thread.</summary>
    protected JobHandle RunJob<T>(Func<CancellationToken, T> work, Action<T> onResult, Action<Exception>? onError = null)
        => Own(Runtime.Jobs.Run(work, onResult, onError));

    /// <summary>Puts <paramref name="handle"/> in the bag; a component that is not active disposes it at once.</summary>
    protected T Own<T>(T handle) where T : IDisposable
    {
        if (disposables is null)
        {
            MyDebug.LogWarning("{0}: handle added while inactive; disposed at once", GetType().Name);
            handle.Dispose();
            return handle;
        }
        return disposables.Add(handle);
    }

    /// <summary>Stops a running timed task when one is given.</summary>
    protected static void StopTask(ICancellable? task) => task?.Cancel();

    /// <summary>Disposes <paramref name="handle"/> when one is given.</summary>
    protected static void Dispose(IDisposable? handle) => handle?.Dispose();

    /// <summary>Deactivates for good.</summary>
    public void Dispose()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        RefreshActive();
        Node?.ComponentList?.Remove(this);
        GC.SuppressFinalize(this);
    }

    internal void AttachTo(Node node) => Node = node;

    internal void RefreshFromNode() => RefreshActive();

    private void RefreshActive()
    {
        bool shouldRun = enabled && !IsDestroyed && (Node?.ActiveInHierarchy ?? true);
        if (shouldRun == active) return;
        active = shouldRun;
        if (shouldRun) OnEnable();
        else OnDisable();
    }
}
