/*
 * Lets callers read an inventory the same way whether it is a fixed snapshot or a live, changeable
 * one. The constructor used decides the side for the object's whole life: a snapshot is indexed
 * into a ReadonlyInventory on the left, a live inventory is held on the right. Reads branch on
 * that side and turn live items into ItemUnion views, while the read-only index already stores
 * such views. Changes all go through Mutable, which throws on the read-only side before any
 * inventory is called.
 */
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Domain.Model.Inventories;

/// <summary>
/// Either a read-only inventory built from a snapshot, which refuses every change, or a mutable inventory; reads work
/// on both and hand out items as <see cref="ItemUnion"/> views.
/// </summary>
public sealed class InventoryUnion : IInventoryProvider
{
    /// <summary>
    /// Left is the read-only index, right the live inventory; check the side before reading
    /// LeftValue or RightValue.
    /// </summary>
    private readonly Either<ReadonlyInventory, IInventory> _inventory;

    public InventoryUnion(IInventory inventory) =>
        _inventory = Either<ReadonlyInventory, IInventory>.Right(Ensure.NotNull(inventory, nameof(inventory)));

    /// <summary>
    /// The catalog is needed because snapshot items carry only a blueprint id, while tags come from
    /// the blueprint. Both indexes are built here, so later reads are plain lookups.
    /// </summary>
    public InventoryUnion(ICatalogData catalog, InventorySnapshot inventory)
    {
        Ensure.NotNull(inventory, nameof(inventory));
        Ensure.NotNull(catalog, nameof(catalog));
        _inventory = Either<ReadonlyInventory, IInventory>.Left(new ReadonlyInventory(inventory, catalog));
    }

    public bool IsReadonly => _inventory.IsLeft;

    /// <summary>The held inventory; on a read-only union "Can't mutate readonly inventory.".</summary>
    public IInventory Mutable =>
        _inventory.IsRight ? _inventory.RightValue : throw new VeltrixException("Can't mutate readonly inventory.", untracked: false);

    /// <summary>
    /// The live branch maps inside the option, so a missing item stays an empty option and is never
    /// wrapped.
    /// </summary>
    public Option<ItemUnion> FindItemById(ItemId id) =>
        _inventory.IsLeft ? _inventory.LeftValue.FindItem(id) : _inventory.RightValue.FindItem(id).Map(ItemUnion.WrapFuncCache);

    /// <summary>The item's view, or "Could not find item (item_id=...)".</summary>
    public ItemUnion GetItemById(ItemId id) => FindItemById(id).TryGetValue(out var item) ? item : throw Inventory.NotFound(id);

    /// <summary>
    /// Live items are wrapped through the cached delegate, and each item keeps its union, so
    /// repeated scans yield the same view objects.
    /// </summary>
    public IEnumerable<ItemUnion> FindItemsByTag(Tag tag) =>
        _inventory.IsLeft ? _inventory.LeftValue.FindItems(tag) : _inventory.RightValue.FindItems(tag).Select(ItemUnion.WrapFuncCache);

    public IEnumerable<ItemUnion> FindAllItems() =>
        _inventory.IsLeft ? _inventory.LeftValue.FindAllItems() : _inventory.RightValue.FindAllItems().Select(ItemUnion.WrapFuncCache);

    public IEnumerable<StackableItemAmount> FindStackableItemsByTag(Tag tag) =>
        _inventory.IsLeft ? _inventory.LeftValue.FindStackableItemsByTag(tag) : _inventory.RightValue.FindStackableItemsByTag(tag);

    /// <summary>
    /// Mutable is evaluated first, so a read-only union throws before anything is granted or
    /// wrapped.
    /// </summary>
    public ItemUnion GrantItem(ItemBlueprintId blueprintId, bool checkBlueprint) =>
        ItemUnion.Wrap(Mutable.GrantItem(blueprintId, checkBlueprint));

    public ItemUnion WithdrawItem(ItemId id) => ItemUnion.Wrap(Mutable.WithdrawItem(id));

    public LootBoxUnionOpeningResult OpenLootBox(
        LootBoxId lootBoxId,
        IWallet wallet,
        CurrencySource? currencySource = null,
        ILootBoxOpenResolver? resolver = null,
        IResourceMovementAnalyticsAction? movement = null) =>
        ToUnion(Mutable.OpenLootBox(lootBoxId, wallet, currencySource, resolver, movement));

    public void GrantStackableItems(StackableItemId id, int amount) => Mutable.GrantStackableItems(id, amount);

    public void WithdrawStackableItems(StackableItemId id, int amount) => Mutable.WithdrawStackableItems(id, amount);

    /// <summary>
    /// The union acts as its own provider: the caller gets this very object, not a copy.
    /// </summary>
    public InventoryUnion GetRawInventory() => this;

    /// <summary>The result with its items wrapped; the rest unchanged.</summary>
    public static LootBoxUnionOpeningResult ToUnion(LootBoxOpeningResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return new LootBoxUnionOpeningResult(result.Items.Select(ItemUnion.WrapFuncCache), result.StackableItems, result.Money, result.Things);
    }
}
