using Chuhan.Game.Framework;

namespace Chuhan.Game.Engines.Native;

/// <summary>
/// The one wrapper around the engine library. Every library call goes through one ordered sender, so
/// the main thread never blocks on the library and lines reach it in the order they were issued.
/// Replies come back on the library's thread and are published as <c>MSG_HANDLER_ENGINE</c>.
/// </summary>
public sealed class ChessEngine : IDisposable
{
    private readonly IEngineLibrary library;
    private readonly MessageBus bus;
    private readonly SerialWorker sender = new("engine-commands");
    private readonly Action<string> callback;
    private volatile ENGINE_ID engineId = ENGINE_ID.E_NONE;
    private volatile bool initCallback;
    private bool disposed;

    /// <param name="library">the library to drive</param>
    /// <param name="bus">where reply lines are published</param>
    public ChessEngine(IEngineLibrary library, MessageBus bus)
    {
        this.library = library;
        this.bus = bus;
        callback = callback_bestmove_to_gui;
    }

    /// <summary>The engine the library runs, <see cref="ENGINE_ID.E_NONE"/> after a shutdown.</summary>
    public ENGINE_ID cEngineId
    {
        get => engineId;
        set => engineId = value;
    }

    /// <summary>The reply callback is registered with the library.</summary>
    public bool isInitCallback => initCallback;

    public void _SetEngine(ENGINE_ID id) => cEngineId = id;

    public ENGINE_ID _GetEgineId() => cEngineId;

    public void _InitCallback()
    {
        if (initCallback) return;
        initCallback = true;
        sender.Post(() => library.engineInitCallback(callback));
    }

    public void _FreeCallback()
    {
        if (!initCallback) return;
        initCallback = false;
        sender.Post(library.engineFreeCallback);
    }

    public void _StartUp()
    {
        _InitCallback();
        int id = (int)cEngineId;
        sender.Post(() => library._startupEngine(id));
    }

    public void _Shutdown()
    {
        cEngineId = ENGINE_ID.E_NONE;
        sender.Post(library._shutdownEngine);
        _FreeCallback();
    }

    /// <summary>Queues one command line; false when it could not be handed over.</summary>
    public bool _Send(string command)
    {
        if (disposed) return false;
        return sender.Post(() => library._sendEngine(command));
    }

    /// <summary>Waits until every queued call has reached the library.</summary>
    public bool Flush(TimeSpan timeout) => sender.Flush(timeout);

    /// <summary>The library's reply callback; runs on whatever thread the library answers from.</summary>
    public void callback_bestmove_to_gui(string _msg)
    {
        try
        {
            bus.Publish(ServiceShareData.MessagesID.MSG_HANDLER_ENGINE, _msg);
        }
        catch (Exception e)
        {
            // A failing subscriber must not take the library's thread down with it.
            MyDebug.LogWarning("engine reply not delivered: {0}", e.Message);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (cEngineId != ENGINE_ID.E_NONE) _Shutdown();
        else _FreeCallback();
        sender.Dispose();
    }
}
