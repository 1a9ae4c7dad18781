namespace Chuhan.Game.Engines.Native;

/// <summary>What a think request is for; each kind has its own handler id.</summary>
public enum ThinkType
{
    NONE = 0,
    HINT = 1,
    PRE_THINK = 2,
    COMPUTER_THINK = 3,
}
