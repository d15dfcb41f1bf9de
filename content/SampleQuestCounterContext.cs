using Veltrix.Receipts.Quests;

namespace Vantor.Content;

/// <summary>
/// A stand-in for the game's counter-script context, read by the sample catalog's quests: one battle's results.
/// Scripts see only read-only members.
/// </summary>
public sealed class SampleQuestCounterContext : IQuestCounterScriptContext
{
    private readonly IReadOnlyDictionary<string, int> _received;

    public SampleQuestCounterContext(string name, int wins, int losses, int damageDealt, IReadOnlyDictionary<string, int> received, int mergedItems = 0)
    {
        MergedItems = mergedItems;
        Name = name;
        Wins = wins;
        Losses = losses;
        DamageDealt = damageDealt;
        _received = received;
    }

    public string Name { get; }

    public int Wins { get; }

    public int Losses { get; }

    public int BattlesPlayed => Wins + Losses;

    public int DamageDealt { get; }

    /// <summary>How many merges the player made in the battle's packing phases.</summary>
    public int MergedItems { get; }

    /// <summary>How many of a stackable item the battle gave.</summary>
    public int Received(string itemId) => _received.GetValueOrDefault(itemId);
}
