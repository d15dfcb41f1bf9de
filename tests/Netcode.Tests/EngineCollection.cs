namespace Netcode.Tests;

/// <summary>Tests that use the engine's process-wide scene or log run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
