using Chuhan.Game.Framework;

namespace Chuhan.Game.Engines.Native;

/// <summary>
/// One engine's side of the conversation: turns requests into the command lines that engine expects.
/// A plain object; the manager creates a fresh one whenever it loads an engine.
/// </summary>
public class ComputerPlayer
{
    public const string CMD_IS_READY = "isready";

    public ChessEngine? aEngineNative;

    /// <summary>The next "readyok" sends the new-game commands.</summary>
    public bool newGame = true;

    public volatile bool isShutdown;

    public volatile bool isReady;

    /// <summary>The pending readiness probe.</summary>
    public ICancellable? sDelayIsReady;

    public bool useNNue;

    protected readonly EngineHost host;

    public ComputerPlayer(ChessEngine? aEngineNative, EngineHost host)
    {
        this.aEngineNative = aEngineNative;
        this.host = host;
    }

    public virtual void _StartEngine()
    {
        newGame = true;
        isShutdown = false;
        isReady = false;
        if (aEngineNative == null) return;
        if (aEngineNative.cEngineId == _GetEngineId())
        {
            // The library already runs this engine: only the handshake is needed.
            _DelaySyncReadyUCI();
            return;
        }
        aEngineNative._SetEngine(_GetEngineId());
        _InitEngine();
    }

    public virtual bool _IsReady() => isReady;

    public virtual string _ProcessPonder(string raw) => raw.Trim();

    /// <summary>Replies the manager does not handle itself.</summary>
    public virtual void _HandlerMessageInGUI(string msg, string[] tokens)
    {
    }

    /// <summary>Stops the library's engine; blocks the calling thread 200 ms so the library can wind down.</summary>
    public virtual void _ShutdownEngine()
    {
        isShutdown = true;
        isReady = false;
        // Timers live on the main thread; a switch shuts down from a worker. Until the hand-over runs,
        // isShutdown keeps a timer that fires from doing anything.
        host.RunOnMain(CancelPendingCalls);
        aEngineNative?._Shutdown();
        host.WindDown(200);
    }

    /// <summary>Cancels the player's pending delayed calls (main thread): it was shut down or replaced.</summary>
    protected internal virtual void CancelPendingCalls() => host.Cancel(ref sDelayIsReady);

    /// <summary>Hook for a player that wants raw engine lines before the manager's dispatch; none does.</summary>
    public virtual void _HandlerMSGEngine()
    {
    }

    public virtual void _InitEngine() => aEngineNative?._StartUp();

    /// <summary>Seconds between "ucciok" (or a restart) and the readiness probe.</summary>
    public virtual float _DelaySyncReady() => 0.5f;

    public virtual bool _SendCommand(string msg)
    {
        if (aEngineNative == null) return false;
        if (aEngineNative._Send(msg)) return true;
        isReady = false;
        return false;
    }

    public virtual ENGINE_ID _GetEngineId() => ENGINE_ID.E_NONE;

    public virtual void _NewGameAPI()
    {
    }

    public virtual void _InitGameAPI()
    {
    }

    public virtual void _InputFenAPI(string fen, string moves, string lastFen)
    {
    }

    public virtual void _AddBLMoves(string bls)
    {
    }

    public virtual void _UpdateNNuePath(string nnuePath)
    {
    }

    public virtual void _SetLevel(LEVEL level)
    {
    }

    public virtual void _ThinkAPI(int mSeconds)
    {
    }

    public virtual int _GetTimeByLevel(LEVEL level) => LevelUtils._GetTimeByLevel(level);

    public virtual void _StopThinkAPI()
    {
    }

    public virtual bool _IsReadyNNue() => false;

    /// <summary>Schedules "isready", replacing a probe that is still pending.</summary>
    public void _DelaySyncReadyUCI()
    {
        host.Cancel(ref sDelayIsReady);
        sDelayIsReady = host.Delay(_DelaySyncReady(), () =>
        {
            sDelayIsReady = null;
            if (!isShutdown) _SendCommand(CMD_IS_READY);
        });
    }

    // Shared command shapes of the players.

    protected void SendPosition(string fen, string moves, string lastFen)
    {
        _SendCommand("necomfen fen " + lastFen);
        if (string.IsNullOrWhiteSpace(moves))
            _SendCommand("neposition fen " + fen);
        else
            _SendCommand("neposition fen " + fen + " moves " + moves);
    }

    protected void SendBanMoves(string bls)
    {
        if (string.IsNullOrWhiteSpace(bls)) return;
        _SendCommand("nebanmoves " + CollapseSpaces(bls));
    }

    /// <summary>Moves as engines 1, 3 and 4 read them: space-separated, single spaces.</summary>
    protected static string SpaceSeparatedMoves(string moves) => CollapseSpaces(moves.Replace(',', ' '));

    protected static string CollapseSpaces(string text) => EngineText.CollapseSpaces(text);
}
