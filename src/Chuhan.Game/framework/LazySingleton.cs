using System.Reflection;

namespace Chuhan.Game.Framework;

/// <summary>
/// Single instances per type, kept by the runtime (one set per run, so parallel tests never share one).
/// After <see cref="NotifyApplicationQuit"/> no instance is handed out or made.
/// </summary>
public sealed class SingletonRegistry
{
    private readonly object gate = new();
    private readonly Dictionary<Type, object> instances = new();

    public bool applicationIsQuitting { get; private set; }

    internal object Gate => gate;

    internal object? Get(Type type)
    {
        lock (gate) return instances.GetValueOrDefault(type);
    }

    internal bool TryRegister(Type type, object instance)
    {
        lock (gate)
        {
            if (applicationIsQuitting) return false;
            if (instances.TryGetValue(type, out object? existing)) return ReferenceEquals(existing, instance);
            instances[type] = instance;
            return true;
        }
    }

    internal void Forget(Type type, object instance)
    {
        lock (gate)
        {
            if (instances.TryGetValue(type, out object? existing) && ReferenceEquals(existing, instance)) instances.Remove(type);
        }
    }

    public void NotifyApplicationQuit()
    {
        lock (gate)
        {
            applicationIsQuitting = true;
            instances.Clear();
        }
    }
}

/// <summary>
/// A component of which a run has at most one, made on first use (the sound service). The instance lives on
/// its own node directly under the root, so it survives scene changes. A second one that starts while an
/// instance exists destroys itself at once. Subclasses need a constructor taking the runtime.
/// </summary>
public abstract class LazySingleton<T> : AbsComponent where T : LazySingleton<T>
{
    private static readonly object _lock = new();

    protected LazySingleton(GameRuntime runtime) : base(runtime)
    {
    }

    /// <summary>When true (the default) the instance moves under the root on start, out of any scene.</summary>
    protected bool dontDestroyOnLoad { get; set; } = true;

    protected bool isInitialized { get; private set; }

    /// <summary>The run's instance, made (on a node named after the type) when there is none; null once the app quits.</summary>
    public static T? Instance(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        SingletonRegistry registry = runtime.Singletons;
        if (registry.applicationIsQuitting) return null;
        lock (_lock)
        {
            if (registry.Get(typeof(T)) is T existing) return existing;
            var made = (T)Activator.CreateInstance(
                typeof(T), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, [runtime], null)!;
            var node = runtime.Root.AddChild(new Node(typeof(T).Name));
            node.AddComponent(made);
            return registry.Get(typeof(T)) as T;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (isInitialized) return;
        if (!Runtime.Singletons.TryRegister(typeof(T), this))
        {
            MyDebug.Log("{0}: an instance exists already; this one goes", typeof(T).Name);
            if (Node is { } node) node.Destroy();
            else Dispose();
            return;
        }
        isInitialized = true;
        if (dontDestroyOnLoad && Node is { } own && !ReferenceEquals(own.Parent, Runtime.Root)) Runtime.Root.AddChild(own);
        Init();
    }

    protected override void _OnDispose()
    {
        if (IsDestroyed && isInitialized) Runtime.Singletons.Forget(typeof(T), this);
        base._OnDispose();
    }

    /// <summary>Runs once, when this becomes the instance.</summary>
    protected virtual void Init()
    {
    }
}
