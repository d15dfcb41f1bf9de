using Veltrix.Receipts.Quests.Group;

namespace Vantor.Content;

/// <summary>
/// A stand-in for the game's context of quest activation, completion and invalidation: the player as the sample
/// catalog's quests read it. Scripts see only read-only members.
/// </summary>
public sealed class SampleQuestLifecycleContext : IQuestLifecycleScriptContext
{
    private readonly IReadOnlySet<string> _finishedEvents;

    public SampleQuestLifecycleContext(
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
}
