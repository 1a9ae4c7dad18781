using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Native;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Play;

/// <summary>The engine work of the player's turn: hints and thinking ahead on the expected reply.</summary>
public partial class ComputerBrain
{
    /// <summary>Milliseconds a pre-think may run, by level.</summary>
    public static int _PreThinkMilliSeconds(LEVEL level) => level switch
    {
        LEVEL.MASTER => 30000,
        LEVEL.GRAND_MASTER => 40000,
        LEVEL.INVINCIBLE => 60000,
        _ => 20000,
    };

    /// <summary>The level a hint is computed at: a little above the beginner the player faces.</summary>
    public static LEVEL _GetHintLevel(LEVEL level)
        => level is LEVEL.BEGINNER_1 or LEVEL.BEGINNER_2 ? LEVEL.AMATEUR : LEVEL.PRO_1;

    public static int _ThinkHintMSeconds(LEVEL level) => LevelUtils._GetTimeByLevel(level);

    // ---- hints ----

    /// <summary>The player asks for a hint; true when one is being computed.</summary>
    public bool _HintGame(ComputerTurnSnapshot game)
    {
        Update(game);
        if (!_IsAIReady() || IsComputerTurn || !IsRunning) return false;
        _ClearOldBestMove();
        _Clear();
        Publish(M.MSG_START_HINT);
        _StartThinkDelay(0.1, ThinkType.HINT);
        return true;
    }

    public void _NextHint()
    {
        if (IsComputerTurn || board == null || record == null) return;
        _StartThink(ThinkType.HINT);
        stateHintThinkAI = AIState.THINK_AI;
        LEVEL hintLevel = _GetHintLevel(Level);
        _ChangeCustomThinkMilliSeconds(hintLevel);
        int hintTime = _ThinkHintMSeconds(hintLevel);
        Publish(M.MSG_START_THINK, hintTime);
        _CheckAddBLMoves(false);
        int depth = isInValidCaptureKing ? ServiceShareData.MAX_INVALID_PREVIOUS_STATE : _GetMaxState(hintLevel);
        bool useBook = !isInValidCaptureKing;
        Submit(disposableHint, record._GetLastFen(), record._GetEngineFen(depth),
            record._GetListEngineMoveThree(board, depth), useBook, true, ThinkType.HINT, hintLevel, hintTime, false);
    }

    public void _FinishHint(string best)
    {
        Publish(M.MSG_STOP_THINK);
        _ClearOldBestMove();
        _Clear();
        if (board?._CheckCanMove(best) is Move move)
            host.ShowHint(move);
        else
            host.ShowHintError();
    }

    /// <summary>The player moved: a beginner hint still being computed is abandoned.</summary>
    public void _StopHint()
    {
        if (!LevelUtils._IsBeginLevel(Level) || stateHintThinkAI != AIState.THINK_AI) return;
        _ChangeStateHintAI(AIState.NONE);
        chessEngineManager._ResetHandlerHintId();
        Publish(M.MSG_STOP_CHECK_OVER_TIME);
        chessEngineManager._EngineStopThinking();
        sequenceHintGame.Cancel();
        disposableHint.Cancel();
        _Clear();
    }

    // ---- thinking ahead ----

    /// <summary>On the player's turn after the computer moved: think ahead on the reply the engine expects.</summary>
    public void _ProcessWatingNextSlide()
    {
        if (!IsRunning || IsComputerTurn || board == null) return;
        if (LevelUtils._CompareLevel(Level, LEVEL.PRO_1) < 0) return;
        if (IsCustomTimeThink() && snapshot!.CustomThinkSeconds < 3) return;
        if (tempPonder.Length == 0) return;
        if (!_CheckCanMovePonder()) return;
        if (board.CountCanMove() <= 1) return;
        if (!board._IsValidUsePreThink(board.CurrentSide)) return;
        _StartThinkDelay(0.2, ThinkType.PRE_THINK);
    }

    /// <summary>The expected reply can be played now; it is forgotten when it cannot.</summary>
    public bool _CheckCanMovePonder()
    {
        if (board?._CheckCanMove(tempPonder) != null) return true;
        tempPonder = "";
        return false;
    }

    public void _PreThinking()
    {
        if (IsComputerTurn || board == null || record == null) return;
        _CheckAddBLMoves(true);
        _StartThink(ThinkType.PRE_THINK);
        statePreThinkAI = AIState.THINK_AI;
        LEVEL level = Level;
        int depth = isInValidCaptureKing ? ServiceShareData.MAX_INVALID_PREVIOUS_STATE : _GetMaxState(level);
        List<string> moves = record._GetListEngineMoveThree(board, depth);
        moves.Add(tempPonder);
        using BoardState after = board.Clone();
        if (after._CheckCanMove(tempPonder) is Move ponderMove) after._MovePieceWithoutUpdateGui(ponderMove);
        Submit(disposablePreThink, after._ToFen(), record._GetEngineFen(depth), moves, false, true, ThinkType.PRE_THINK,
            level, _PreThinkMilliSeconds(level), false);
    }

    /// <summary>Keeps a pre-think result for when the player plays the expected reply.</summary>
    public void _SetTempPreThinkBestMove(string _best, string _ponder)
    {
        if (string.IsNullOrEmpty(_best) || _best.Equals(tempPonder, StringComparison.OrdinalIgnoreCase)) return;
        tempPreThinkBestMove = _best;
        tempPreThinkPonder = _ponder ?? "";
    }

    public bool _CanMovePonder(string _tmpPreThinkBestMove) => board?._CheckCanMove(_tmpPreThinkBestMove) != null;

    /// <summary>
    /// The player played the expected reply: use the pre-think that runs or has finished. False when there
    /// is nothing to use and the computer must think afresh.
    /// </summary>
    private bool _UseExpectedReplyHit()
    {
        int announced = _CustomThinkMilliSeconds();
        if (statePreThinkAI == AIState.THINK_AI)
        {
            int checker = Level == LEVEL.INVINCIBLE && !IsCustomTimeThink()
                ? announced * ServiceShareData.PER_THINK_INVISIBLE / 100
                : announced;
            _StartThinkCheckerInvisible(checker, announced);
            return true;
        }
        if (tempPreThinkBestMove.Length > 0 && _CanMovePonder(tempPreThinkBestMove))
        {
            _ProcessDelayBestMovePreThink(tempPreThinkBestMove, tempPreThinkPonder);
            return true;
        }
        return false;
    }

    public void _StartThinkCheckerInvisible(int mCheckerTime, int mCounterTime)
    {
        Publish(M.MSG_START_CHECK_OVER_TIME, mCheckerTime);
        Publish(M.MSG_START_THINK, mCounterTime);
    }

    /// <summary>Plays a finished pre-think after a short, partly random apparent think.</summary>
    public void _ProcessDelayBestMovePreThink(string _best, string _ponder)
    {
        int a = _CustomThinkMilliSeconds();
        int b = board!.CountCanMove() == 1 ? 10 : RandomUtils._NextInt(_IsValidBookOnline() ? 50 : 10, 60);
        Publish(M.MSG_START_THINK, a * b / 100);
        int seconds = a * b / 100000;
        string best = _best, reply = _ponder;
        sequenceDelayBestMove.Set(Runtime.Scheduler.Delay(seconds,
            () => _ProcessBestMove(BestMoveType.NO_CHANGE_PRE_THINK, best, reply)));
    }
}
