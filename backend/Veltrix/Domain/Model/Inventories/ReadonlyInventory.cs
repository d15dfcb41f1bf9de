/*
 * Answers id and tag queries over a snapshot from dictionaries filled once in the constructor.
 * Each snapshot item is wrapped in one ItemUnion, which goes under its id and under each tag of
 * its blueprint, so both kinds of lookup return the same view object. Stackable amounts are
 * indexed by tag alone. Nothing is added after construction, and the catalog is not kept, so later
 * lookups never consult it.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.StackableItems;

namespace Veltrix.Domain.Model.Inventories;

/// <summary>An immutable index over one inventory snapshot: its items by id and, through the catalog, by tag.</summary>
public sealed class ReadonlyInventory
{
    /// <summary>
    /// Shared result for a tag without entries, so callers can enumerate without a null check.
    /// </summary>
    public static readonly IReadOnlyList<ItemUnion> EmptyItems = [];

    public static readonly IReadOnlyList<StackableItemAmount> EmptyStackableItems = [];

    private readonly InventorySnapshot _inventory;
    private readonly Dictionary<ItemId, ItemUnion> _itemsById;
    private readonly Dictionary<Tag, List<ItemUnion>> _itemsByTag = [];
    private readonly Dictionary<Tag, List<StackableItemAmount>> _stackableItemsByTag = [];

    /// <summary>
    /// Items and amounts whose definition the catalog lacks are in no tag list; a blueprint listing a tag twice puts
    /// its item in that list twice.
    /// </summary>
    public ReadonlyInventory(InventorySnapshot inventory, ICatalogData catalog)
    {
        _inventory = Ensure.NotNull(inventory, nameof(inventory));
        Ensure.NotNull(catalog, nameof(catalog));
        _itemsById = new Dictionary<ItemId, ItemUnion>(inventory.Items.Count);
        foreach (var snapshot in inventory.Items)
        {
            var union = ItemUnion.Wrap(snapshot);
            // The indexer overwrites: if two snapshots share an id, the later one is found by id,
            // while the tag lists keep both.
            _itemsById[snapshot.Id] = union;
            if (catalog.FindItemBlueprint(snapshot.BlueprintId).TryGetValue(out var blueprint))
                AddUnderTags(_itemsByTag, blueprint.Tags, union);
        }

        foreach (var amount in inventory.StackableItems)
        {
            // Amounts are listed as they come and not summed, so two entries of one kind give two
            // entries under each of its tags.
            if (catalog.FindStackableItem(amount.Id).TryGetValue(out var kind))
                AddUnderTags(_stackableItemsByTag, kind.Tags, amount);
        }
    }

    public Option<ItemUnion> FindItem(ItemId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return _itemsById.TryGetValue(id, out var union) ? Option.Some(union) : Option<ItemUnion>.None;
    }

    public IEnumerable<ItemUnion> FindItems(Tag tag) =>
        _itemsByTag.TryGetValue(Ensure.NotNull(tag, nameof(tag)), out var found) ? found : EmptyItems;

    /// <summary>
    /// Includes items whose blueprint the catalog lacks, which no tag query returns.
    /// </summary>
    public IEnumerable<ItemUnion> FindAllItems() => _itemsById.Values;

    public IEnumerable<StackableItemAmount> FindStackableItemsByTag(Tag tag) =>
        _stackableItemsByTag.TryGetValue(Ensure.NotNull(tag, nameof(tag)), out var found) ? found : EmptyStackableItems;

    public override string ToString() => _inventory.ToString();

    /// <summary>
    /// Creates a tag's list on first use: an entry tagged A and B, with A already present, joins
    /// A's list and starts a new one for B.
    /// </summary>
    private static void AddUnderTags<T>(Dictionary<Tag, List<T>> index, IReadOnlyList<Tag> tags, T entry)
    {
        foreach (var tag in tags)
        {
            if (!index.TryGetValue(tag, out var list))
                index.Add(tag, list = []);
            list.Add(entry);
        }
    }
}
