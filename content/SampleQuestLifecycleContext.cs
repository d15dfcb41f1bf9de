using Veltrix.Receipts.Quests.Group;

namespace Vantor.Content;

/// <summary>
/// A stand-in for the game's context of quest activation, completion and invalidation: the player as the sample
/// catalog's quests read it. Scripts see only read-only members.
/// </summary>
public sealed class SampleQuestLifecycleContext : IQuestLifecycleScriptContext
{
    private readonly IReadOnlySet<string> _finishedEvents;

    public SampleQuestLifecycleContext(string name, int level, int totalWins, bool isNewPlayer, IReadOnlySet<string> finishedEvents)
    {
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

    /// <summary>Whether the player has seen an event of the catalog through to its end.</summary>
    public bool HasFinished(string eventId) => _finishedEvents.Contains(eventId);
}
