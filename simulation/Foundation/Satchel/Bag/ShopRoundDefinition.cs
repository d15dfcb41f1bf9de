using QorPlay.Catalog;

namespace Vantor.Foundation.Satchel;

/// <summary>Shop draw of one round: weight and most items per rarity, entry i for rarity i + 1.</summary>
public readonly record struct ShopRoundDefinition : IReferencedDefinition<ShopRoundBlueprint>
{
    public string Id { get => field ?? string.Empty; init; }

    /// <summary>Bonus health fraction of the round's fight.</summary>
    public float HealthBonus { get; init; }

    public int[] Chances { get => field ?? []; init; }

    public int[] Count { get => field ?? []; init; }

    public string GetKey() => Id;
}
