namespace Chuhan.Game.Engines.Cloud;

/// <summary>What the cloud query produced.</summary>
public enum PONDER_TYPE
{
    NONE = 0,
    /// <summary>Moves from the position database.</summary>
    PONDER_BOOK = 1,
    /// <summary>One move from the cloud engine.</summary>
    PONDER_ENGINE = 2,
}
