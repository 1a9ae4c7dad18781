namespace Chuhan.Game.Tests.Engines.Builtin;

/// <summary>
/// Searcher tests may share this collection, which runs beside the others. What keeps them apart from
/// every other user of the one searcher state is <c>BuiltinSearch_AI.Exclusive()</c>, held by each test.
/// </summary>
[CollectionDefinition(Name)]
public sealed class BuiltinSearchCollection
{
    public const string Name = "BuiltinSearch";
}
