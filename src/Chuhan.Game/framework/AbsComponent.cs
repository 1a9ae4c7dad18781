namespace Chuhan.Game.Framework;

/// <summary>
/// Base of every component that subscribes to the bus or owns timers. Its handles live in
/// <see cref="disposables"/>, a bag made fresh on each activation and emptied on deactivation, so a
/// disabled component receives nothing and re-enabling it subscribes exactly once again.
/// Components start disabled; set <see cref="Enabled"/> to activate one.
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

    /// <summary>Handles messages with <paramref name="id"/> while active.</summary>
    protected void Subscribe(int id, Action<MessageBase> handler)
        => Own(Runtime.Bus.Subscribe(id, handler));

    /// <summary>Handles messages with <paramref name="id"/>, reading their payload as <typeparamref name="T"/>.</summary>
    protected void Subscribe<T>(int id, Action<T> handler)
        => Own(Runtime.Bus.Subscribe(id, m => handler((T)m.data!)));

    protected void Publish(int id, object? data = null) => Runtime.Bus.Publish(id, data);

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
        GC.SuppressFinalize(this);
    }

    /// <summary>Whether anything outside the component (its node, later) lets it run.</summary>
    private protected virtual bool HostActive => true;

    private protected void RefreshActive()
    {
        bool shouldRun = enabled && !IsDestroyed && HostActive;
        if (shouldRun == active) return;
        active = shouldRun;
        if (shouldRun) OnEnable();
        else OnDisable();
    }
}
