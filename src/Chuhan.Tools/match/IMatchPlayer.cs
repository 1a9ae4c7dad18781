namespace Chuhan.Tools.Match;

/// <summary>One side of a match game. A player object plays one game and is then disposed.</summary>
public interface IMatchPlayer : IDisposable
{
    string Name { get; }

    /// <summary>The move to play in the referee's current position; null or illegal text forfeits.</summary>
    string? ChooseMove(Referee game);

    /// <summary>Thinks that went over the time the player was given (over 100 ms late).</summary>
    int LateMoves { get; }
}
