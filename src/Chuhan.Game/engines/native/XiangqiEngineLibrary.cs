/*
 * Passes each entry point of the library contract straight to one XiangqiEngine, adding no state
 * or checks. Disposing the wrapper also disposes that engine, even one handed in by the caller,
 * who must not go on using it.
 */
using Chuhan.Engine;

namespace Chuhan.Game.Engines.Native;

/// <summary>Our own engine as the engine library behind <see cref="ChessEngine"/>.</summary>
public sealed class XiangqiEngineLibrary(XiangqiEngine engine) : IEngineLibrary, IDisposable
{
    public XiangqiEngineLibrary() : this(new XiangqiEngine())
    {
    }

    public XiangqiEngine Engine { get; } = engine;

    public void engineInitCallback(Action<string> callback) => Engine.engineInitCallback(callback);

    public void _startupEngine(int engineId) => Engine._startupEngine(engineId);

    public void _sendEngine(string line) => Engine._sendEngine(line);

    public void _shutdownEngine() => Engine._shutdownEngine();

    public void engineFreeCallback() => Engine.engineFreeCallback();

    public void Dispose() => Engine.Dispose();
}
