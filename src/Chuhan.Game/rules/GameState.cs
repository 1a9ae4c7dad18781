namespace Chuhan.Game.Rules;

/// <summary>A finished game's result seen from the `you` side.</summary>
public enum GameState
{
    LOSE = -1,
    DRAW = 0,
    WIN = 1,
}
