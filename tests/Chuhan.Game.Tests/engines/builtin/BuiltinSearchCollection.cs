namespace Chuhan.Game.Tests.Engines.Builtin;

/// <summary>The searcher keeps one position per process, so its tests never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BuiltinSearchCollection
{
    public const string Name = "BuiltinSearch";
}
