namespace Gateway.Tests;

/// <summary>Tests that measure the process's heap run alone, so no other test's allocations count in their figures.</summary>
[CollectionDefinition(nameof(HeapMeasured), DisableParallelization = true)]
public sealed class HeapMeasured;
