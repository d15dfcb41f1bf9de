namespace Gateway.Tests;

/// <summary>Tests that measure the process (its heap, its threads) run alone, so no other test's allocations or threads count in their figures.</summary>
[CollectionDefinition(nameof(HeapMeasured), DisableParallelization = true)]
public sealed class HeapMeasured;
