using Chuhan.Game.Framework;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Engines;

/// <summary>
/// What the engine side needs from the running game, in one place: the bus, the main thread, workers,
/// delayed calls, the process-wide engine block and where packaged files lie.
/// </summary>
public sealed class EngineHost
{
    /// <param name="runtime">the game's services</param>
    /// <param name="assetFolder">folder of the files packaged with the app</param>
    public EngineHost(GameRuntime runtime, string assetFolder)
    {
        Runtime = runtime;
        AssetFolder = assetFolder;
    }

    public GameRuntime Runtime { get; }

    public string AssetFolder { get; }

    public PlatformServices Services => Runtime.Services;

    /// <summary>While set, the native engine's answers are dropped. Set from request workers, read on the main thread.</summary>
    public bool IsBlockEngine
    {
        get => Volatile.Read(ref GameData.isBlockEngine);
        set => Volatile.Write(ref GameData.isBlockEngine, value);
    }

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
