namespace Vantor.Content;

/// <summary>The contexts the sample catalog's quest scripts are test-run against, shared by tests, the local peer and the benchmarks.</summary>
public static class SampleQuestContexts
{
    public static SampleQuestCounterContext Counter { get; } =
        new("x", wins: 3, losses: 1, damageDealt: 4200, new Dictionary<string, int>(StringComparer.Ordinal) { ["fair-token"] = 20 });

    public static SampleQuestLifecycleContext Lifecycle { get; } =
        new("x", level: 7, totalWins: 42, isNewPlayer: false, new HashSet<string>(StringComparer.Ordinal) { "harvest-fair" });
}
