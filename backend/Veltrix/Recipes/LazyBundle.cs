using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;

namespace Veltrix.Recipes;

/// <summary>
/// The attributes of a state-holder item that may not exist yet: reads see an empty bundle until the first write,
/// which makes the item through the factory and from then on every operation goes to the item's attributes.
/// </summary>
public sealed class LazyBundle : IMutableBundle
{
    private readonly InventoryUnion _inventory;
    private readonly Func<InventoryUnion, ItemUnion> _factory;
    private ItemUnion? _item;

    /// <param name="factory">Adds the state-holder item to the inventory and returns its view.</param>
    public LazyBundle(InventoryUnion inventory, Func<InventoryUnion, ItemUnion> factory)
    {
        _inventory = Ensure.NotNull(inventory, nameof(inventory));
        _factory = Ensure.NotNull(factory, nameof(factory));
    }

    public BundleValue this[BundlePath path]
    {
        set => Set(path, value);
    }

    public Option<BundleValue> GetOptional(BundlePath path) =>
        _item is null ? Option<BundleValue>.None : _item.Attributes.GetOptional(path);

    public IMutableBundle Set(BundlePath path, BundleValue newValue)
    {
        Holder().Attributes.Set(path, newValue);
        return this;
    }

    /// <summary>Makes the item even when nothing was written before.</summary>
    public IMutableBundle Remove(BundlePath path)
    {
        Holder().Attributes.Remove(path);
        return this;
    }

    public IReadonlyBundle ToReadonly() => throw new NotImplementedException();

    // A failed factory leaves no item, so the next write tries again.
    private ItemUnion Holder() => _item ??= _factory(_inventory);
}
