namespace Chuhan.Game.Engines.Builtin;

/// <summary>What a built-in search request is for.</summary>
public enum BuiltinSearchThinkType
{
    ONLY_BOOK = 1,
    THINK_WITHOUT_BOOK = 2,
    THINK_ALL = 3,
}
