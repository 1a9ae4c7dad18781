namespace Chuhan.Game.Tests.Engines;

/// <summary>
/// Tests that touch the process-wide engine flags (the engine block, the clean-up record) run one at a
/// time.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class EngineStateCollection
{
    public const string NAME = "engine process state";
}
