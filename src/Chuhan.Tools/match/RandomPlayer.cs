/*
 * Draws moves from a generator owned by the player, so the same seed and the same positions repeat
 * the same choices.
 */
using Chuhan.Engine.Board;

namespace Chuhan.Tools.Match;

/// <summary>Plays a uniformly random legal move.</summary>
public sealed class RandomPlayer(int seed) : IMatchPlayer
{
    private readonly Random random = new(seed);

    public string Name => "random";
    public int LateMoves => 0;

    public string? ChooseMove(Referee game)
    {
        List<int> moves = game.Position.LegalMoves();
        // Next excludes its upper bound, so the index stays within the list.
        return moves.Count == 0 ? null : Move.ToText(moves[random.Next(moves.Count)]);
    }

    public void Dispose()
    {
    }
}
