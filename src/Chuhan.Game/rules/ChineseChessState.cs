namespace Chuhan.Game.Rules;

/// <summary>Whether a stored game is still running.</summary>
public enum ChineseChessState
{
    END_GAME = 0,
    PLAYING = 1,
}
