namespace Chuhan.Game;

public static partial class ServiceShareData
{
    /// <summary>The game's screens; the value is also the screen's index in the list of screens.</summary>
    public enum SceneType
    {
        NONE = -1,
        LOADING = 0,
        HOME = 1,
        SINGLE_PLAYER = 2,
        TWO_PLAYER = 3,
        ENSHRINE = 4,
        LOADING_DELAY = 5,
        END_GAME = 6,
        REVIEW_PLAYER = 7,
    }
}
