/*
 * Turns the manager's requests into this engine's text commands, queued through _SendCommand in
 * call order. A false result from _SendCommand is ignored here, but the base class has already
 * cleared isReady by then.
 */
namespace Chuhan.Game.Engines.Native;

/// <summary>The challenger engine, which plays every level below the professional ones.</summary>
public class CComputerPlayer(ChessEngine? aEngineNative, EngineHost host) : ComputerPlayer(aEngineNative, host)
{
    public override ENGINE_ID _GetEngineId() => ENGINE_ID.E_CHALLENGER;

    public override void _NewGameAPI() => _SendCommand("neucinewgame");

    public override void _SetLevel(LEVEL level)
        => _SendCommand("nesetoption name Skill Level value " + _GetSkillLevelByLevel(level));

    /// <summary>
    /// Commas in the move list become spaces, and lastFen is sent ahead of the position itself.
    /// </summary>
    public override void _InputFenAPI(string fen, string moves, string lastFen)
        => SendPosition(fen, SpaceSeparatedMoves(moves), lastFen);

    public override void _AddBLMoves(string bls) => SendBanMoves(bls);

    public override void _ThinkAPI(int mSeconds) => _SendCommand("nego movetime " + mSeconds);

    public override void _StopThinkAPI() => _SendCommand("stop");

    /// <summary>
    /// AMATEUR gives 8, for example; a level not listed gets 20, one above GRAND_MASTER.
    /// </summary>
    public static int _GetSkillLevelByLevel(LEVEL level) => level switch
    {
        LEVEL.BEGINNER_1 => 0,
        LEVEL.BEGINNER_2 => 2,
        LEVEL.BEGINNER_3 => 4,
        LEVEL.AMATEUR => 8,
        LEVEL.PRO_1 => 11,
        LEVEL.PRO_2 => 13,
        LEVEL.PRO_3 => 15,
        LEVEL.MASTER => 17,
        LEVEL.GRAND_MASTER => 19,
        _ => 20,
    };
}
