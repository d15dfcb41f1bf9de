namespace Snapshot.Tests;

/// <summary>Tests that read the process-wide native allocation totals run alone, so no other test's blocks count.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public static class ProcessMeasured
{
    public const string Name = "Process-wide native totals";
}
