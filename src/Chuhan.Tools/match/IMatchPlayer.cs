namespace Chuhan.Tools.Match;

/// <summary>One side of a match game. A player object plays one game and is then disposed.</summary>
public interface IMatchPlayer : IDisposable
{
    string Name { get; }

    /// <summary>The move to play in the referee's current position; null or illegal text forfeits.</summary>
    string? ChooseMove(Referee game);

    /// <summary>Thinks that went over the time the player was given (over 100 ms late).</summary>
    int LateMoves { get; }

    /// <summary>Time used per move against the time given; null for players that are not timed.</summary>
    TimeStats? Time => null;

    /// <summary>Set when the player's game clock ran out: it loses the game.</summary>
    bool FlagFell => false;
}
