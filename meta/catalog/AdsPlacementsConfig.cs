using System.Collections.ObjectModel;
using Vantor.Foundation;
using Vantor.Meta.Model.Catalog;
using Veltrix.Domain.Model.StackableItems;

namespace Vantor.Meta.Model.MetaDefinitions;

/// <summary>The rewarded-ad placements of one catalog version, in catalog order.</summary>
public readonly record struct AdsPlacementsConfig(ReadOnlyArray<AdsPlacementDefinition> AdsPlacements)
{
    /// <summary>The answer for an id no placement has: empty id, not available, no limits.</summary>
    public static readonly AdsPlacementDefinition DefaultDefinition = new(
        string.Empty, false, null, string.Empty, TimeSpan.Zero, null, ReadOnlyDictionary<string, int>.Empty, LootBoxOverrideConfig.Empty);
}

/// <summary>
/// A place in the lobby where a video ad may be watched for a loot box, under its limits: a cooldown after a view
/// and, when set, after a decline, and the options the rules understand (minimum level, daily limit and the rest).
/// </summary>
public readonly record struct AdsPlacementDefinition(
    string Id,
    bool IsAvailable,
    StackableItemId? AdsCurrency,
    string LootBoxId,
    TimeSpan Cooldown,
    TimeSpan? CooldownDecline,
    IReadOnlyDictionary<string, int> Options,
    LootBoxOverrideConfig Overrides)
{
    /// <summary>The loot box of the 1-based opening; callers pass the placement's total views + 1.</summary>
    public string GetLootBoxId(int openNumber) => Overrides.GetLootBoxId(openNumber, LootBoxId) ?? string.Empty;
}

public static class AdsPlacementsConfigExtensions
{
    /// <summary>The first placement of the id (exact), else <see cref="AdsPlacementsConfig.DefaultDefinition"/>.</summary>
    public static AdsPlacementDefinition FindAdsPlacement(this in AdsPlacementsConfig config, string id)
    {
        var placements = config.AdsPlacements;
        for (var i = 0; i < placements.Length; i++)
        {
            if (string.Equals(placements[i].Id, id, StringComparison.Ordinal))
                return placements[i];
        }

        return AdsPlacementsConfig.DefaultDefinition;
    }
}
