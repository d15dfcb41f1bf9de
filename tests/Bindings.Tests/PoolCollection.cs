namespace Bindings.Tests;

/// <summary>Tests over the process-wide pools and the engine log run alone, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PoolCollection
{
    public const string Name = "Pools";
}
