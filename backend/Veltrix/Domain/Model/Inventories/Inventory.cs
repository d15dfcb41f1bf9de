using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Veltrix.Common;
using Veltrix.Common.Logging;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model.Inventories;

/// <summary>
/// The player's inventory, the entity at "inv": its items are its children at inv/{id}, each with its bundle at
/// inv/{id}/attr. Every change passes an event through the operation context and is applied by playing it. It hands
/// out item ids after the last one it registered, answers tag queries through the catalog and opens loot boxes.
/// </summary>
public sealed class Inventory : IInventory, IEventsPlayerEntity<InventorySnapshot>, IAddressedChildren
{
    public static readonly EventPath InventoryPath = new("inv");

    private readonly IOperationContext _context;
    private readonly EventPath _path;
    // Keyed by the id's number, so routing finds an item from its path segment without making an id.
    private readonly Dictionary<int, Item> _items;
    private readonly List<Item> _itemsList;
    private readonly Dictionary<StackableItemId, StackableItemAmount> _stackableItems;
    private readonly ICatalog? _catalog;
    private ItemId _lastRegisteredItemId;
    private ILootBoxOpenStrategy? _lootBoxOpenStrategy;

    /// <summary>An inventory of its own copies of the tables; its item list follows the order of <paramref name="items"/>.</summary>
    public Inventory(
        IOperationContext context,
        EventPath path,
        ItemId lastRegisteredItemId,
        IReadOnlyDictionary<ItemId, Item> items,
        IReadOnlyDictionary<StackableItemId, StackableItemAmount> stackableItems,
        ICatalog? catalog,
        ILootBoxOpenStrategy? lootBoxOpenStrategy)
    {
        _context = Ensure.NotNull(context, nameof(context));
        _path = Ensure.NotNull(path, nameof(path));
        _lastRegisteredItemId = Ensure.NotNull(lastRegisteredItemId, nameof(lastRegisteredItemId));
        Ensure.NotNull(items, nameof(items));
        Ensure.NotNull(stackableItems, nameof(stackableItems));
        _items = new Dictionary<int, Item>(items.Count);
        _itemsList = new List<Item>(items.Count);
        foreach (var (id, item) in items)
        {
            _items.Add(Ensure.NotNull(id, nameof(items)).Value, item);
            _itemsList.Add(item);
        }
        _stackableItems = new Dictionary<StackableItemId, StackableItemAmount>(stackableItems.Count);
        foreach (var (id, amount) in stackableItems)
        {
            if (amount.Amount != 0)
                _stackableItems.Add(id, amount);
        }

        _catalog = catalog;
        _lootBoxOpenStrategy = lootBoxOpenStrategy;
    }

    /// <summary>Told of every granted item; handlers may be added and removed from any thread.</summary>
    public event ItemAddedEvent? OnItemAdded;

    /// <summary>Grants custom loot-box rewards; with several handlers the last one's result counts.</summary>
    public event CustomThingAddsEvent? OnCustomThingsAdds;

    public EventPath Path => _path;

    /// <summary>The items, in the order they were registered.</summary>
    public IReadOnlyList<IEventsPlayer> Underlying => _itemsList;

    /// <summary>
    /// The strategy given at construction, else a new one over the context's random source: a kept one would go on
    /// drawing from the random source of the operation that first opened a loot box, not from the current one's.
    /// </summary>
    public ILootBoxOpenStrategy LootBoxOpenStrategy => _lootBoxOpenStrategy ?? new LootBoxDefaultOpenStrategy(_context.Random);

    /// <summary>The held amount of a kind, 0 when none; writing 0 removes the kind, a negative amount is refused.</summary>
    public int this[StackableItemId id]
    {
        get => _stackableItems.TryGetValue(Ensure.NotNull(id, nameof(id)), out var held) ? held.Amount : 0;
        set
        {
            Ensure.NotNull(id, nameof(id));
            if (value == 0)
                _stackableItems.Remove(id);
            else
                _stackableItems[id] = new StackableItemAmount(id, value);
        }
    }

    private ICatalog Catalog => _catalog ?? throw new InvalidOperationException("Inventory has no catalog");

    /// <summary>The inventory under <paramref name="parentPath"/> combined with "inv", its items in the snapshot's order.</summary>
    public static Inventory Restore(
        IOperationContext context,
        EventPath parentPath,
        InventorySnapshot snapshot,
        ICatalog? catalog,
        ILootBoxOpenStrategy? lootBoxOpenStrategy)
    {
        Ensure.NotNull(context, nameof(context));
        Ensure.NotNull(parentPath, nameof(parentPath));
        Ensure.NotNull(snapshot, nameof(snapshot));
        var path = parentPath.CombineWith(InventoryPath);
        var items = new Dictionary<ItemId, Item>(snapshot.Items.Count);
        foreach (var item in snapshot.Items)
            items.Add(item.Id, Item.Restore(context, path, item));
        var stackables = new Dictionary<StackableItemId, StackableItemAmount>(snapshot.StackableItems.Count);
        foreach (var amount in snapshot.StackableItems)
            stackables.Add(amount.Id, amount);
        return new Inventory(context, path, snapshot.LastRegisteredItemId, items, stackables, catalog, lootBoxOpenStrategy);
    }

    public Option<IItem> FindItem(ItemId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return _items.TryGetValue(id.Value, out var item) ? Option.Some<IItem>(item) : Option<IItem>.None;
    }

    /// <summary>The item, or "Could not find item (item_id=...)".</summary>
    public IItem GetItemById(ItemId id) => FindItem(id).TryGetValue(out var item) ? item : throw NotFound(id);

    /// <summary>Lazy: the first step takes a copy of the items, so changes during the walk do not reach it.</summary>
    public IEnumerable<IItem> FindItems(Tag tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        return Walk(tag);

        IEnumerable<IItem> Walk(Tag tag)
        {
            var catalog = Catalog;
            var items = new List<Item>(_items.Values);
            foreach (var item in items)
            {
                if (catalog.FindItemBlueprint(item.BlueprintId).TryGetValue(out var blueprint) && blueprint.HasTag(tag))
                    yield return item;
            }
        }
    }

    /// <summary>The held items themselves, live, in table order.</summary>
    public IEnumerable<IItem> FindAllItems() => _items.Values;

    public IItem GrantItem(ItemBlueprintId blueprintId, bool checkBlueprint) =>
        GrantItem(blueprintId, ReadonlyBundle.Empty, checkBlueprint, null);

    /// <summary>Grants an item of the blueprint with the given attributes under the next id.</summary>
    public IItem GrantItem(ItemBlueprintId blueprintId, IReadonlyBundle attributes, bool checkBlueprint) =>
        GrantItem(blueprintId, attributes, checkBlueprint, null);

    public IItem WithdrawItem(ItemId id)
    {
        var item = GetItemById(id);
        this.Pass(_context, new ItemRemoved(id));
        return item;
    }

    /// <summary>
    /// Draws the loot box with the strategy in use, then grants its items, its stackable amounts and its money, and
    /// hands its custom rewards to <see cref="OnCustomThingsAdds"/> (dropped without a handler). No loot-box event is
    /// passed; a failure leaves the grants before it in place.
    /// </summary>
    public LootBoxOpeningResult OpenLootBox(
        LootBoxId lootBoxId,
        IWallet wallet,
        CurrencySource? currencySource = null,
        ILootBoxOpenResolver? resolver = null,
        IResourceMovementAnalyticsAction? movement = null)
    {
        Ensure.NotNull(lootBoxId, nameof(lootBoxId));
        Ensure.NotNull(wallet, nameof(wallet));
        var lootBox = Catalog.GetLootBox(lootBoxId);
        var blank = LootBoxOpenStrategy.CreateBlank(lootBox, resolver ?? DefaultLootBoxResolver.Instance);

        var items = new List<IItem>(blank.Items.Count);
        foreach (var thing in blank.Items)
            items.Add(GrantItem(thing.Thing, ReadonlyBundle.Empty, checkBlueprint: true, thing.Source));

        var stackables = new List<StackableItemAmount>(blank.StackableItems.Count);
        foreach (var thing in blank.StackableItems)
        {
            GrantStackableItems(thing.Thing.Id, thing.Thing.Amount);
            stackables.Add(thing.Thing);
        }

        var money = new List<Money>(blank.Money.Count);
        foreach (var thing in blank.Money)
        {
            wallet.Grant(thing.Thing.Amount, thing.Thing.Currency, currencySource ?? CurrencySource.Free, movement);
            money.Add(thing.Thing);
        }

        var things = new List<object>();
        var customs = OnCustomThingsAdds;
        if (customs is not null)
        {
            foreach (var thing in blank.Customs)
            {
                var granted = customs(thing.Thing.Name, thing.Thing.Quantity);
                if (granted is not null)
                    things.AddRange(granted);
            }
        }

        return new LootBoxOpeningResult(items, stackables, money, things);
    }

    /// <summary>The held amounts whose catalog kind carries the tag, in table order.</summary>
    public IReadOnlyCollection<StackableItemAmount> FindStackableItemsByTag(Tag tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var catalog = Catalog;
        var found = new List<StackableItemAmount>();
        foreach (var (id, amount) in _stackableItems)
        {
            if (catalog.FindStackableItem(id).TryGetValue(out var kind) && kind.HasTag(tag))
                found.Add(amount);
        }

        return found;
    }

    /// <summary>Adds an amount of a catalog kind; a negative amount or a count beyond 32 bits is refused first.</summary>
    public void GrantStackableItems(StackableItemId id, int amount)
    {
        Ensure.NotNull(id, nameof(id));
        EnsureNotNegative(amount);
        if (amount == 0)
            return;
        Catalog.GetStackableItem(id);
        StackableCount(this[id], amount, id);
        this.Pass(_context, new StackableItemsReceived(id, amount));
    }

    /// <summary>Takes an amount of a kind; more than is held is refused before anything happens.</summary>
    public void WithdrawStackableItems(StackableItemId id, int amount)
    {
        Ensure.NotNull(id, nameof(id));
        EnsureNotNegative(amount);
        if (amount == 0)
            return;
        var held = this[id];
        if (held < amount)
        {
            throw new VeltrixException(
                "Error on handle withdraw stackable items operation. "
                + string.Format(CultureInfo.InvariantCulture, "Player does not have enough '{0}': {1}/{2}", id, held, amount),
                untracked: false);
        }

        this.Pass(_context, new StackableItemsSpent(id, amount));
    }

    /// <summary>The items' snapshots and the held amounts, each in table order.</summary>
    public InventorySnapshot CreateSnapshot()
    {
        var items = new List<ItemSnapshot>(_items.Count);
        foreach (var item in _items.Values)
            items.Add(item.CreateSnapshot());
        return new InventorySnapshot(_lastRegisteredItemId, items, _stackableItems.Values);
    }

    public void Play(IEvent @event)
    {
        switch (@event)
        {
            case ItemGranted granted:
                Register(granted);
                break;
            case ItemRemoved removed:
                if (_items.Remove(Ensure.NotNull(removed.Id, nameof(removed.Id)).Value, out var item))
                {
                    item.Detach();
                    _itemsList.Remove(item);
                }

                break;
            case LootBoxGranted or LootBoxOpened:
                break;
            case StackableItemsReceived received:
                this[received.Id] = StackableCount(this[received.Id], received.Amount, received.Id);
                break;
            case StackableItemsSpent spent:
                this[spent.Id] = StackableCount(this[spent.Id], -(long)spent.Amount, spent.Id);
                break;
            default:
                throw EventsPlayerExtensions.UnexpectedType(@event);
        }
    }

    bool IAddressedChildren.TryFindChild(EventPath path, [NotNullWhen(true)] out IEventsPlayer? child, out int childPathLength)
    {
        // An item's path is this inventory's, "/" and the item's number as its id writes it: decimal digits without a
        // leading zero, within 32 bits. Any other segment names no item.
        child = null;
        var value = path.Value;
        var start = _path.Value.Length + 1;
        var end = start;
        long number = 0;
        while (end < value.Length && value[end] != '/')
        {
            var digit = value[end] - '0';
            if ((uint)digit > 9 || (digit == 0 && end == start && end + 1 < value.Length && value[end + 1] != '/'))
                break;
            number = (number * 10) + digit;
            if (number > int.MaxValue)
                break;
            end++;
        }

        childPathLength = end;
        if (end == start || (end < value.Length && value[end] != '/') || !_items.TryGetValue((int)number, out var item))
            return false;
        child = item;
        return true;
    }

    private IItem GrantItem(ItemBlueprintId blueprintId, IReadonlyBundle attributes, bool checkBlueprint, LootBoxThingItem? lootThing)
    {
        Ensure.NotNull(blueprintId, nameof(blueprintId));
        Ensure.NotNull(attributes, nameof(attributes));
        if (checkBlueprint)
            Catalog.GetItemBlueprint(blueprintId);
        var id = _lastRegisteredItemId.Next();
        this.Pass(_context, new ItemGranted(id, blueprintId, _context.CreatedAt, attributes));
        var item = GetItemById(id);
        OnItemAdded?.Invoke(item, lootThing);
        return item;
    }

    private void Register(ItemGranted granted)
    {
        Ensure.NotNull(granted.ItemId, nameof(granted.ItemId));
        Ensure.That(
            !_items.ContainsKey(granted.ItemId.Value),
            string.Format(CultureInfo.InvariantCulture, "Inventory already contains item with id = {0}.", granted.ItemId));
        var snapshot = new ItemSnapshot(granted.ItemId, granted.ItemBlueprintId, granted.ItemGrantedAt, granted.Attributes);
        var item = Item.Restore(_context, _path, snapshot);
        _items.Add(granted.ItemId.Value, item);
        _itemsList.Add(item);
        _lastRegisteredItemId = granted.ItemId;
    }

    /// <summary>The failure of a lookup of an item the inventory does not hold.</summary>
    internal static VeltrixException NotFound(ItemId id) =>
        new("Could not find item (" + LogEntry.With(id) + ")", untracked: false);

    /// <summary>A kind's count after adding <paramref name="delta"/>; a count beyond 32 bits fails naming the kind.</summary>
    private static int StackableCount(int held, long delta, StackableItemId id)
    {
        var next = held + delta;
        return next is >= int.MinValue and <= int.MaxValue
            ? (int)next
            : throw new VeltrixException(
                string.Format(CultureInfo.InvariantCulture, "Amount of stackable item {0} is out of range: {1} + {2}", id, held, delta),
                untracked: false);
    }

    private static void EnsureNotNegative(int amount)
    {
        if (amount < 0)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Amount must be positive: {0}", amount));
    }
}
