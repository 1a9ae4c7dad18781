namespace Chuhan.Game.Tests.Play;

/// <summary>
/// The think-time dialog sets the process-wide default think time that a fresh install reads; the tests
/// that open it and the ones that read the defaults take turns.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ThinkTimeDefaultCollection
{
    public const string Name = "ThinkTimeDefault";
}
