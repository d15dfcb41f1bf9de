/*
 * Collects the outcome of an opening as four separate lists, each filled once by the constructor.
 */
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.StackableItems;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>What a loot-box opening granted, as seen through the inventory views.</summary>
public sealed class LootBoxUnionOpeningResult
{
    /// <summary>
    /// One shared instance for an opening that granted nothing.
    /// </summary>
    public static readonly LootBoxUnionOpeningResult Empty = new([], [], [], []);

    public LootBoxUnionOpeningResult(
        IEnumerable<ItemUnion> items,
        IEnumerable<StackableItemAmount> stackableItems,
        IEnumerable<Money> money,
        IEnumerable<object> things)
    {
        // Each sequence is enumerated once and copied, so later changes to the caller's
        // collections don't show up here. The elements themselves are shared, and a null sequence
        // fails.
        Items = [.. items];
        StackableItems = [.. stackableItems];
        Money = [.. money];
        Things = [.. things];
    }

    public IReadOnlyList<ItemUnion> Items { get; }

    public IReadOnlyList<StackableItemAmount> StackableItems { get; }

    public IReadOnlyList<Money> Money { get; }

    public IReadOnlyList<object> Things { get; }
}
