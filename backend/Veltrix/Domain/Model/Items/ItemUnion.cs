using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.Items;

/// <summary>A view of one item over either its snapshot (read-only) or the item itself.</summary>
public sealed class ItemUnion
{
    /// <summary>The item's <see cref="Wrap(IItem)"/>, for mapping sequences.</summary>
    public static readonly Func<IItem, ItemUnion> WrapFuncCache = Wrap;

    public readonly ItemId Id;

    public readonly ItemBlueprintId BlueprintId;

    public readonly DateTime CreatedAt;

    public readonly BundleUnion Attributes;

    public readonly bool IsReadonly;

    // Kept with the item (in its temporary data where it is not an Item), so one item object always has one union.
    private const string UnionKey = "__vx_u";

    private readonly Either<ItemSnapshot, IItem> _item;

    private ItemUnion(
        Either<ItemSnapshot, IItem> item,
        ItemId id,
        ItemBlueprintId blueprintId,
        DateTime createdAt,
        BundleUnion attributes)
    {
        _item = item;
        Id = id;
        BlueprintId = blueprintId;
        CreatedAt = createdAt;
        Attributes = attributes;
        IsReadonly = item.IsLeft;
    }

    /// <summary>The union kept with the item, made and kept on first use.</summary>
    public static ItemUnion Wrap(IItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item is Item owned)
            return owned.Union ??= Made(item);
        var tempData = item.TempData;
        if (tempData.TryGetValue(UnionKey, out var kept) && kept is ItemUnion union)
            return union;
        union = Made(item);
        tempData[UnionKey] = union;
        return union;
    }

    private static ItemUnion Made(IItem item) => new(
        Either<ItemSnapshot, IItem>.Right(item),
        item.Id,
        item.BlueprintId,
        item.CreatedAt,
        new BundleUnion(item.Attributes));

    /// <summary>A new read-only union every time.</summary>
    public static ItemUnion Wrap(ItemSnapshot snapshot)
    {
        Ensure.NotNull(snapshot, nameof(snapshot));
        return new ItemUnion(
            Either<ItemSnapshot, IItem>.Left(snapshot),
            snapshot.Id,
            snapshot.BlueprintId,
            snapshot.CreatedAt,
            new BundleUnion(snapshot.Attributes));
    }

    public override string ToString() => _item.IsLeft ? _item.LeftValue.ToString() : "Item(" + Id + ")";
}
