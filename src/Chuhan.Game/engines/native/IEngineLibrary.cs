namespace Chuhan.Game.Engines.Native;

/// <summary>
/// The engine library's five entry points. <see cref="ChessEngine"/> talks to the library only through
/// this, so the same wrapper drives our engine, a recording wrapper or a scripted stand-in.
/// </summary>
public interface IEngineLibrary
{
    void engineInitCallback(Action<string> callback);

    void _startupEngine(int engineId);

    void _sendEngine(string line);

    void _shutdownEngine();

    void engineFreeCallback();
}
