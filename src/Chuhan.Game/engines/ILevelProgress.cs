using Chuhan.Game.Storage;

namespace Chuhan.Game.Engines;

/// <summary>The player's recorded progress that decides which levels are open.</summary>
public interface ILevelProgress
{
    /// <summary>The level was unlocked explicitly (for example by a rewarded ad).</summary>
    bool IsUnlockLevel(LEVEL level);

    /// <summary>Number of recorded wins at the level.</summary>
    int GetStatiticsWin(LEVEL level);
}

/// <summary>The progress kept in the settings store.</summary>
public sealed class GameDataLevelProgress : ILevelProgress
{
    public bool IsUnlockLevel(LEVEL level) => GameData.IsUnlockLevel((int)level);

    public int GetStatiticsWin(LEVEL level) => GameData.GetStatiticsWin((int)level);
}

/// <summary>A player with nothing recorded: nothing unlocked, no wins.</summary>
public sealed class NewPlayerProgress : ILevelProgress
{
    public bool IsUnlockLevel(LEVEL level) => false;

    public int GetStatiticsWin(LEVEL level) => 0;
}
