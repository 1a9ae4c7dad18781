namespace Chuhan.Game.Rules;

/// <summary>A draw found by the rules after a move.</summary>
public enum DrawType
{
    NONE = 0,
    LIGHT_PIECE = 1,
    NO_EVOLUTION = 2,
    MAX_MOVE = 3,
    LOOP_FEN = 4,
}

public static class DrawTypeExtensions
{
    /// <summary>The cause a draw is stored with.</summary>
    public static EndGameCause ToEndGameCause(this DrawType drawType) => drawType switch
    {
        DrawType.LIGHT_PIECE => EndGameCause.LIGHT_PIECE,
        DrawType.NO_EVOLUTION => EndGameCause.NO_EVOLUTION,
        DrawType.MAX_MOVE => EndGameCause.MAX_MOVE,
        DrawType.LOOP_FEN => EndGameCause.LOOP_FEN,
        _ => EndGameCause.NORMAL,
    };
}
