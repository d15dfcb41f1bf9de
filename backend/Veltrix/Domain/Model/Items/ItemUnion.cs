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

    // Kept in an item's temporary data, so one item object always has one union.
    private const string UnionKey = "__vx_u";

    private readonly Either<ItemSnapshot, IItem> _item;

    private ItemUnion(ItemSnapshot snapshot)
    {
        _item = Either<ItemSnapshot, IItem>.Left(snapshot);
        Id = snapshot.Id;
        BlueprintId = snapshot.BlueprintId;
        CreatedAt = snapshot.CreatedAt;
        Attributes = new BundleUnion(snapshot.Attributes);
        IsReadonly = true;
    }

    private ItemUnion(IItem item)
    {
        _item = Either<ItemSnapshot, IItem>.Right(item);
        Id = item.Id;
        BlueprintId = item.BlueprintId;
        CreatedAt = item.CreatedAt;
        Attributes = new BundleUnion(item.Attributes);
        IsReadonly = false;
    }

    /// <summary>The union kept with the item, made and kept on first use.</summary>
    public static ItemUnion Wrap(IItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var tempData = item.TempData;
        if (tempData.TryGetValue(UnionKey, out var kept) && kept is ItemUnion union)
            return union;
        union = new ItemUnion(item);
        tempData[UnionKey] = union;
        return union;
    }

    /// <summary>A new read-only union every time.</summary>
    public static ItemUnion Wrap(ItemSnapshot snapshot) => new(Ensure.NotNull(snapshot, nameof(snapshot)));

    public override string ToString() => _item.IsLeft ? _item.LeftValue.ToString() : "Item(" + Id + ")";
}
