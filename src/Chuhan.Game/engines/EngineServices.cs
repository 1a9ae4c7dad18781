using Chuhan.Game.Engines.Native;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;

namespace Chuhan.Game.Engines;

/// <summary>
/// The engine side's app-wide services, made once when the app starts: the library wrapper, the native
/// engine manager, the network-file manager and the router, enabled and wired to each other.
/// </summary>
public sealed class EngineServices : IDisposable
{
    private readonly IEngineLibrary library;

    private EngineServices(IEngineLibrary library, ChessEngine chessEngine, NNueFileManager nNueFileManager,
        NativeEngineManager nativeEngineManager, MyChessEngineManager myChessEngineManager, EngineHost host)
    {
        this.library = library;
        this.chessEngine = chessEngine;
        this.nNueFileManager = nNueFileManager;
        this.nativeEngineManager = nativeEngineManager;
        this.myChessEngineManager = myChessEngineManager;
        this.host = host;
    }

    public readonly ChessEngine chessEngine;
    public readonly NNueFileManager nNueFileManager;
    public readonly NativeEngineManager nativeEngineManager;
    public readonly MyChessEngineManager myChessEngineManager;
    public readonly EngineHost host;

    /// <param name="runtime">the game's services</param>
    /// <param name="remoteConfig">remote values for the network-file download; none keeps it off</param>
    /// <param name="assetFolder">folder of the files packaged with the app (the opening book, the top level's network file)</param>
    /// <param name="library">the engine library; our own engine when none is given</param>
    /// <param name="host">the engine host; by default one on the process-wide flags</param>
    public static EngineServices Create(GameRuntime runtime, FirbaseRemoteConfigManager? remoteConfig,
        string assetFolder, IEngineLibrary? library = null, EngineHost? host = null)
    {
        library ??= new XiangqiEngineLibrary();
        host ??= new EngineHost(runtime, assetFolder);
        var chessEngine = new ChessEngine(library, runtime.Bus);
        var nNue = new NNueFileManager(runtime, remoteConfig, assetFolder) { ownDeleteFlag = host.OwnsProcessFlags };
        var native = new NativeEngineManager(host, chessEngine, nNue) { Enabled = true };
        var router = new MyChessEngineManager(host, native) { Enabled = true };
        return new EngineServices(library, chessEngine, nNue, native, router, host);
    }

    /// <summary>At exit: stops the engine, the download and the workers.</summary>
    public void Dispose()
    {
        myChessEngineManager._OnDestroy();
        nativeEngineManager.Dispose();
        nNueFileManager.Dispose();
        chessEngine.Dispose();
        (library as IDisposable)?.Dispose();
    }
}
