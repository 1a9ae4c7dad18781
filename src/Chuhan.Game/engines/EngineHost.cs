using Chuhan.Game.Framework;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Engines;

/// <summary>
/// What the engine side needs from the running game, in one place: the bus, the main thread, workers,
/// delayed calls, the engine block, the wind-down waits and where packaged files lie.
/// </summary>
public sealed class EngineHost
{
    private bool engineBlock;

    /// <param name="runtime">the game's services</param>
    /// <param name="assetFolder">folder of the files packaged with the app</param>
    /// <param name="ownProcessFlags">keep the engine side's process-wide flags (the engine block
    /// <see cref="GameData.isBlockEngine"/>, the network-file clean-up record <see cref="GameData.isDeleteNNueFile"/>)
    /// to the services of this host, so hosts side by side (tests) do not see each other's</param>
    public EngineHost(GameRuntime runtime, string assetFolder, bool ownProcessFlags = false)
    {
        Runtime = runtime;
        AssetFolder = assetFolder;
        OwnsProcessFlags = ownProcessFlags;
    }

    /// <summary>The flags named in the constructor belong to this host's services, not to the process.</summary>
    public bool OwnsProcessFlags { get; }

    public GameRuntime Runtime { get; }

    public string AssetFolder { get; }

    public PlatformServices Services => Runtime.Services;

    /// <summary>While set, the native engine's answers are dropped. Set from request workers, read on the main thread.</summary>
    public bool IsBlockEngine
    {
        get => OwnsProcessFlags ? Volatile.Read(ref engineBlock) : Volatile.Read(ref GameData.isBlockEngine);
        set
        {
            if (OwnsProcessFlags) Volatile.Write(ref engineBlock, value);
            else Volatile.Write(ref GameData.isBlockEngine, value);
        }
    }

    /// <summary>
    /// Blocks the calling worker for the given milliseconds while the engine library winds down; tests hand in
    /// a wait that only records.
    /// </summary>
    public Action<int> WindDown { get; init; } = Thread.Sleep;

    public IDisposable Subscribe(int id, Action<object?> handler) => Runtime.Bus.Subscribe(id, m => handler(m.data));

    public void Publish(int id, object? data = null) => Runtime.Bus.Publish(id, data);

    public void PostMain(Action action) => Runtime.Dispatcher.Post(action);

    /// <summary>Runs <paramref name="action"/> now on the main thread, or hands it over from any other.</summary>
    public void RunOnMain(Action action)
    {
        if (Runtime.Dispatcher.IsMainThread) action();
        else Runtime.Dispatcher.Post(action);
    }

    /// <summary>Runs <paramref name="work"/> on a worker, then <paramref name="onMain"/> on the main thread.</summary>
    public void RunWorker(Action work, Action onMain) => Runtime.Jobs.Run(_ => work(), onMain);

    /// <summary>Calls <paramref name="action"/> on the main thread after <paramref name="seconds"/> of game time.</summary>
    public ICancellable Delay(double seconds, Action action) => Runtime.Scheduler.Delay(seconds, action);

    /// <summary>Cancels the handle and forgets it.</summary>
    public void Cancel(ref ICancellable? handle)
    {
        handle?.Cancel();
        handle = null;
    }

    /// <summary>Full path of a file packaged with the app.</summary>
    public string ResolveAssetPath(string fileName) => Path.Combine(AssetFolder, fileName);
}
