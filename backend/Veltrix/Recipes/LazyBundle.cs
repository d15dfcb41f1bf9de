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
    private readonly Func<InventoryUnion, ItemUnion>? _factory;
    // The state item every player model makes, without a delegate per bundle: the blueprint (or its id, turned into
    // one only when the item is made), granted unchecked, with its type attribute set.
    private readonly ItemBlueprintId? _blueprint;
    private readonly string? _blueprintId;
    private readonly BundlePath? _typePath;
    private readonly string? _type;
    private ItemUnion? _item;

    /// <param name="factory">Adds the state-holder item to the inventory and returns its view.</param>
    public LazyBundle(InventoryUnion inventory, Func<InventoryUnion, ItemUnion> factory)
    {
        _inventory = Ensure.NotNull(inventory, nameof(inventory));
        _factory = Ensure.NotNull(factory, nameof(factory));
    }

    /// <summary>A bundle whose first write grants the blueprint, unchecked against the catalog, and sets its type attribute.</summary>
    public LazyBundle(InventoryUnion inventory, ItemBlueprintId blueprint, BundlePath typePath, string type)
        : this(inventory, typePath, type) => _blueprint = Ensure.NotNull(blueprint, nameof(blueprint));

    /// <summary>As the blueprint form, with the blueprint made from <paramref name="blueprintId"/> only when the item is.</summary>
    public LazyBundle(InventoryUnion inventory, string blueprintId, BundlePath typePath, string type)
        : this(inventory, typePath, type) => _blueprintId = Ensure.NotNull(blueprintId, nameof(blueprintId));

    private LazyBundle(InventoryUnion inventory, BundlePath typePath, string type)
    {
        _inventory = Ensure.NotNull(inventory, nameof(inventory));
        _typePath = Ensure.NotNull(typePath, nameof(typePath));
        _type = Ensure.NotNull(type, nameof(type));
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
    private ItemUnion Holder() => _item ??= _factory is { } factory ? factory(_inventory) : GrantStateItem();

    private ItemUnion GrantStateItem()
    {
        var item = _inventory.GrantItem(_blueprint ?? ItemBlueprintId.ValueOf(_blueprintId!), checkBlueprint: false);
        item.Attributes.Set(_typePath!, _type!);
        return item;
    }
}
