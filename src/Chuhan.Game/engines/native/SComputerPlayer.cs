/*
 * Drives the neural engine through text commands and holds back readiness until it has settled.
 * Two flags must agree: isReady, which the manager sets on readyok, and isFinishInit, set here by
 * a timer. Without the network that timer starts with the new-game commands; with it, the path is
 * sent, the network is switched on after a delay, and the engine's nnue_ok starts the timer. An
 * nnue_error instead makes the manager move to the classic engine.
 */
using Chuhan.Game.Framework;

namespace Chuhan.Game.Engines.Native;

/// <summary>
/// The neural engine, with the network file (<see cref="ENGINE_ID.E_NEURAL"/>) or without it. It counts as
/// ready only after a settling time that follows the new-game commands or the network's load report.
/// </summary>
public class SComputerPlayer : ComputerPlayer
{
    /// <summary>Seconds the engine gets to settle after the new-game commands, without the network.</summary>
    public const float TIME_FINISH_INIT = 0.5f;

    /// <summary>Seconds the engine gets to settle after it loaded the network.</summary>
    public const float TIME_FINISH_INIT_NNUE = 2f;

    /// <summary>Seconds between naming the network file and switching it on.</summary>
    public const float TIME_ENABLE_NNUE = 3f;

    /// <summary>
    /// Volatile because the manager runs _ShutdownEngine on a worker, which clears this flag while
    /// the main thread may read it.
    /// </summary>
    public volatile bool isReadyNNue;

    public volatile bool isFinishInit;

    private ICancellable? finishInitCall;
    private ICancellable? enableNNueCall;

    public SComputerPlayer(ChessEngine? aEngineNative, EngineHost host, bool useNNue) : base(aEngineNative, host)
    {
        this.useNNue = useNNue;
    }

    public override ENGINE_ID _GetEngineId() => useNNue ? ENGINE_ID.E_NEURAL : ENGINE_ID.E_NEURAL_NO_NNUE;

    public override bool _IsReady() => isFinishInit && isReady;

    public override bool _IsReadyNNue() => useNNue && isReadyNNue;

    public override void _NewGameAPI()
    {
        isReadyNNue = false;
        isFinishInit = false;
        host.Cancel(ref finishInitCall);
        _SendCommand("neucinewgame");
        _SendCommand("nesetoption name Use NNUE value false");
        // With the network no timer starts here, so _IsReady stays false until nnue_ok arrives and
        // two more seconds pass.
        if (!useNNue) finishInitCall = host.Delay(TIME_FINISH_INIT, FinishInit);
    }

    public override void _SetLevel(LEVEL level)
        => _SendCommand("nesetoption name Skill Level value " + _GetSkillLevelByLevel(level));

    public override void _InputFenAPI(string fen, string moves, string lastFen)
        => SendPosition(fen, SpaceSeparatedMoves(moves), lastFen);

    public override void _AddBLMoves(string bls) => SendBanMoves(bls);

    public override void _UpdateNNuePath(string nnuePath)
    {
        _SendCommand("nesetoption name EvalFile value " + nnuePath);
        // Naming a file again restarts the three-second wait, so an earlier call cannot switch the
        // network on too soon.
        host.Cancel(ref enableNNueCall);
        enableNNueCall = host.Delay(TIME_ENABLE_NNUE, () =>
        {
            if (!isShutdown) _SendCommand("nesetoption name Use NNUE value true");
        });
    }

    public override void _ThinkAPI(int mSeconds) => _SendCommand("nego movetime " + mSeconds);

    public override void _StopThinkAPI() => _SendCommand("stop");

    public override void _HandlerMessageInGUI(string msg, string[] tokens)
    {
        if (!useNNue || tokens.Length == 0) return;
        switch (tokens[0])
        {
            case "nnue_ok":
                isReadyNNue = true;
                // Clearing the flag and restarting the timer means a repeated nnue_ok makes the
                // player unready for a further two seconds.
                isFinishInit = false;
                host.Cancel(ref finishInitCall);
                finishInitCall = host.Delay(TIME_FINISH_INIT_NNUE, FinishInit);
                break;
            case "nnue_error":
                isReadyNNue = false;
                host.Publish(ServiceShareData.MessagesID.MSG_FIX_NNUE_ERROR);
                break;
        }
    }

    public override void _ShutdownEngine()
    {
        isReadyNNue = false;
        isFinishInit = false;
        base._ShutdownEngine();
    }

    /// <summary>
    /// The manager calls this on the outgoing player, whose successor shares the same ChessEngine,
    /// so the delayed NNUE command must not go out late.
    /// </summary>
    protected internal override void CancelPendingCalls()
    {
        base.CancelPendingCalls();
        host.Cancel(ref finishInitCall);
        host.Cancel(ref enableNNueCall);
    }

    private void FinishInit()
    {
        if (!isShutdown) isFinishInit = true;
    }

    /// <summary>
    /// INVINCIBLE and any unlisted level get 20, the top of this table.
    /// </summary>
    public static int _GetSkillLevelByLevel(LEVEL level) => level switch
    {
        LEVEL.BEGINNER_1 => 1,
        LEVEL.BEGINNER_2 => 2,
        LEVEL.BEGINNER_3 => 5,
        LEVEL.AMATEUR => 7,
        LEVEL.PRO_1 => 10,
        LEVEL.PRO_2 => 12,
        LEVEL.PRO_3 => 14,
        LEVEL.MASTER => 16,
        LEVEL.GRAND_MASTER => 18,
        _ => 20,
    };
}
