using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.StackableItems;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>What opening a loot box into an inventory granted, each kind in draw order.</summary>
public sealed class LootBoxOpeningResult
{
    public static readonly LootBoxOpeningResult Empty = new([], [], [], []);

    public LootBoxOpeningResult(
        IEnumerable<IItem> items,
        IEnumerable<StackableItemAmount> stackableItems,
        IEnumerable<Money> money,
        IEnumerable<object> things)
    {
        Items = [.. items];
        StackableItems = [.. stackableItems];
        Money = [.. money];
        Things = [.. things];
    }

    public IReadOnlyList<IItem> Items { get; }

    public IReadOnlyList<StackableItemAmount> StackableItems { get; }

    public IReadOnlyList<Money> Money { get; }

    /// <summary>What the custom-thing handlers returned for the custom rewards.</summary>
    public IReadOnlyList<object> Things { get; }
}
