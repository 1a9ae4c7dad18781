/*
 * Turns the manager's requests into text commands for the classic engine. After each readyok the
 * manager calls _NewGameAPI if a new game is flagged, then _InitGameAPI, then _SetLevel. Setting a
 * level sends the randomness at once but only stores the moves-to-go figure, which travels with
 * each later think command.
 */
namespace Chuhan.Game.Engines.Native;

/// <summary>The classic engine: full search, weakened only by its randomness option.</summary>
public class EComputerPlayer(ChessEngine? aEngineNative, EngineHost host) : ComputerPlayer(aEngineNative, host)
{
    /// <summary>
    /// Holds 999 until a level is set, the same figure _GetMovesToGo gives an unlisted number.
    /// </summary>
    public int _moveToGo = 999;

    public override ENGINE_ID _GetEngineId() => ENGINE_ID.E_CLASSIC;

    public override void _NewGameAPI() => _SendCommand("nesetoption newgame");

    public override void _InitGameAPI() => _SendCommand("nesetoption usebook " + false);

    public override void _SetLevel(LEVEL level)
    {
        _moveToGo = _GetMovesToGo((int)level);
        _SendCommand("nesetoption randomness " + _GetRandomnessByLevel(level));
    }

    /// <summary>This engine reads the moves comma-separated, as they arrive.</summary>
    public override void _InputFenAPI(string fen, string moves, string lastFen) => SendPosition(fen, moves, lastFen);

    public override void _AddBLMoves(string bls) => SendBanMoves(bls);

    /// <summary>
    /// With level number 6 and 5000 milliseconds this sends "nego time 5000 movestogo 72".
    /// </summary>
    public override void _ThinkAPI(int mSeconds) => _SendCommand("nego time " + mSeconds + " movestogo " + _moveToGo);

    public override void _StopThinkAPI() => _SendCommand("stop");

    public override int _GetTimeByLevel(LEVEL level) => LevelUtils._GetTimeByLevelClassic(level);

    /// <summary>
    /// INVINCIBLE lands on "medium"; it reaches this engine when the network file is not ready.
    /// </summary>
    public static string _GetRandomnessByLevel(LEVEL level) => level switch
    {
        LEVEL.BEGINNER_1 or LEVEL.BEGINNER_2 or LEVEL.BEGINNER_3 or LEVEL.AMATEUR => "huge",
        LEVEL.PRO_1 or LEVEL.PRO_2 or LEVEL.PRO_3 => "large",
        LEVEL.MASTER or LEVEL.GRAND_MASTER => "small",
        _ => "medium",
    };

    /// <summary>Moves the total time is spread over: fewer moves means more time for this one.</summary>
    public static int _GetMovesToGo(int level) => level switch
    {
        2 => 486,
        3 => 999,
        4 => 162,
        5 => 108,
        6 => 72,
        7 => 999,
        8 => 36,
        9 => 6,
        10 => 1,
        _ => 999,
    };
}
