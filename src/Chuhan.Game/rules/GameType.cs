namespace Chuhan.Game.Rules;

/// <summary>The mode a game is played in; stored with finished games.</summary>
public enum GameType
{
    TWO_PLAYER = 0,
    SINGLE_PLAYER = 1,
    END_GAME_PLAYER = 2,
    REVIEW = 3,
    TWO_PLAYER_ONLINE = 4,
    NONE = 5,
}
