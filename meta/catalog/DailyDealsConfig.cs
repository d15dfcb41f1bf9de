using Vantor.Foundation;
using Vantor.Meta.Model.Catalog;
using Veltrix.Domain.Model;

namespace Vantor.Meta.Model.MetaDefinitions;

/// <summary>One daily deal slot: offered from <see cref="UnlockLevel"/>, filled from its loot box or an override.</summary>
public readonly record struct DailyDealDefinition(
    string Id,
    int UnlockLevel,
    PriceType PriceType,
    string PriceCurrency,
    string? LootBoxId,
    LootBoxOverrideConfig Overrides)
{
    /// <summary>The slot's loot box on its 1-based opening <paramref name="openNumber"/>.</summary>
    public string? GetLootBoxId(int openNumber) => Overrides.GetLootBoxId(openNumber, LootBoxId);
}

/// <summary>
/// The deal slots in catalog order, the hours of the day at which they refresh (ascending), the most draws tried
/// for a slot, and the prices of one unit of a reward currency in each paying currency.
/// </summary>
public readonly record struct DailyDealsConfig(
    ReadOnlyArray<DailyDealDefinition> DailyDealSlots,
    int[] RefreshTimeShifts,
    int MaxRerollCount,
    float SoftPriceInHard,
    float SoftPriceInSoft,
    float HardPriceInHard,
    float HardPriceInSoft)
{
    public static readonly DailyDealDefinition DefaultDailyDealDefinition =
        new(string.Empty, 0, PriceType.None, string.Empty, null, LootBoxOverrideConfig.Empty);

    /// <summary>The first slot with the id; the default slot when none.</summary>
    public ref readonly DailyDealDefinition GetDailyDealDefinitionById(string id)
    {
        var slots = DailyDealSlots;
        for (var i = 0; i < slots.Length; i++)
        {
            if (string.Equals(slots[i].Id, id, StringComparison.Ordinal))
                return ref slots[i];
        }

        return ref DefaultDailyDealDefinition;
    }

    /// <summary>The price of one unit of <paramref name="reward"/> in <paramref name="paying"/>; 0 unless paid in hard or soft.</summary>
    public float GetPrice(Currency paying, Currency reward)
    {
        if (paying == Currencies.Hard)
            return reward == Currencies.Hard ? HardPriceInHard : SoftPriceInHard;
        if (paying == Currencies.Soft)
            return reward == Currencies.Hard ? HardPriceInSoft : SoftPriceInSoft;
        return 0f;
    }
}
