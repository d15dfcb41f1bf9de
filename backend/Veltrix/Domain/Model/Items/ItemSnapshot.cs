/*
 * Holds one item's state as data: Item.CreateSnapshot produces it, Item.Restore rebuilds an item
 * from it, and ItemUnion can wrap it as a read-only view.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.Items;

/// <summary>An immutable copy of one item.</summary>
public sealed class ItemSnapshot
{
    public ItemSnapshot(ItemId id, ItemBlueprintId blueprintId, DateTime createdAt, IReadonlyBundle attributes)
    {
        Id = Ensure.NotNull(id, nameof(id));
        BlueprintId = Ensure.NotNull(blueprintId, nameof(blueprintId));
        // Stored as given, with no conversion of its time zone kind.
        CreatedAt = createdAt;
        Attributes = Ensure.NotNull(attributes, nameof(attributes));
    }

    public ItemId Id { get; }

    public ItemBlueprintId BlueprintId { get; }

    public DateTime CreatedAt { get; }

    public IReadonlyBundle Attributes { get; }

    /// <summary>
    /// The invariant culture keeps the date text the same on every machine; the last part has no
    /// trailing comma because InventorySnapshot joins items with commas.
    /// </summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}={1},", nameof(Id), Id)
        + string.Format(CultureInfo.InvariantCulture, "{0}={1},", nameof(BlueprintId), BlueprintId)
        + string.Format(CultureInfo.InvariantCulture, "{0}={1},", nameof(CreatedAt), CreatedAt)
        + string.Format(CultureInfo.InvariantCulture, "{0}={1}", nameof(Attributes), Attributes);
}
