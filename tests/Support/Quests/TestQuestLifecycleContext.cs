using Veltrix.Receipts.Quests.Group;

namespace Backend.Tests.Support;

/// <summary>
/// A quest lifecycle context for tests of the quest engine: the player as the test
/// catalogs' quests read it. Scripts see only read-only members.
/// </summary>
public sealed class TestQuestLifecycleContext : IQuestLifecycleScriptContext
{
    private readonly IReadOnlySet<string> _finishedEvents;

    public TestQuestLifecycleContext(
        string name,
        int level,
        int totalWins,
        bool isNewPlayer,
        IReadOnlySet<string> finishedEvents,
        int totalBattles = 0,
        int totalMergedItems = 0,
        int gold = 0)
    {
        TotalBattles = totalBattles;
        TotalMergedItems = totalMergedItems;
        Gold = gold;
        Name = name;
        Level = level;
        TotalWins = totalWins;
        IsNewPlayer = isNewPlayer;
        _finishedEvents = finishedEvents;
    }

    public string Name { get; }

    public int Level { get; }

    public int TotalWins { get; }

    public bool IsNewPlayer { get; }

    /// <summary>Battles reported so far, won or lost.</summary>
    public int TotalBattles { get; }

    public int TotalMergedItems { get; }

    /// <summary>The gold in the player's wallet.</summary>
    public int Gold { get; }

    /// <summary>Whether the player has seen an event of the catalog through to its end.</summary>
    public bool HasFinished(string eventId) => _finishedEvents.Contains(eventId);

    // The game's names for the same facts, so the sample catalog's scripts run against this context too.
    public int PlayerLevel() => Level;

    public int PlayerRating() => TotalWins;

    /// <summary>Whether an event's end, given as its catalog text, is over: the finished events stand for that here.</summary>
    public bool Time(string text) => _finishedEvents.Count > 0;
}
