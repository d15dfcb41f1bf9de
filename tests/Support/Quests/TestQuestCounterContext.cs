using Veltrix.Receipts.Quests;

namespace Backend.Tests.Support;

/// <summary>
/// A quest counter-script context for tests of the quest engine: one battle's results.
/// Scripts see only read-only members.
/// </summary>
public sealed class TestQuestCounterContext : IQuestCounterScriptContext
{
    private readonly IReadOnlyDictionary<string, int> _received;

    public TestQuestCounterContext(string name, int wins, int losses, int damageDealt, IReadOnlyDictionary<string, int> received, int mergedItems = 0)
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

    // The game's names for the same facts, so the sample catalog's scripts run against this context too.
    public int PlayBattles() => BattlesPlayed;

    public int FinishGame() => Wins;

    public float DamageInMode(string modeId) => DamageDealt;

    public int ReceivedCurrency(string currencyName) => Received(currencyName);

    public int ReceivedItem(string itemId) => Received(itemId);
}
