namespace Backend.Tests.Support;

/// <summary>The contexts test quest scripts run against, shared by the engine tests and the benchmarks.</summary>
public static class TestQuestContexts
{
    public static TestQuestCounterContext Counter { get; } =
        new("x", wins: 3, losses: 1, damageDealt: 4200, new Dictionary<string, int>(StringComparer.Ordinal) { ["fair-token"] = 20 });

    public static TestQuestLifecycleContext Lifecycle { get; } =
        new("x", level: 7, totalWins: 42, isNewPlayer: false, new HashSet<string>(StringComparer.Ordinal) { "harvest-fair" });
}
