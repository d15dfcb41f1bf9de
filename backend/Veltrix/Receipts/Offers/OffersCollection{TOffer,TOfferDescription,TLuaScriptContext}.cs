using System.Collections;
using System.Globalization;
using Veltrix.Common;
using Veltrix.Common.Logging;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Receipts.Offers.Group;
using Veltrix.Recipes;

namespace Veltrix.Receipts.Offers;

/// <summary>
/// The player's offers of one catalog version and one player snapshot, each bound to its inventory item and sorted
/// into groups: an offer joins the first group whose filter takes it, else the default group, which is always last.
/// Building it writes nothing: an item is made only at the first write through its offer's or group's bundle.
/// </summary>
public sealed class OffersCollection<TOffer, TOfferDescription, TLuaScriptContext> : IOffersCollection, IEnumerable<TOffer>
    where TOffer : Offer<TOfferDescription, TLuaScriptContext>
    where TOfferDescription : IOfferDescription<TLuaScriptContext>
{
    private static readonly ILog Log = LogManager.Create("Veltrix.Receipts.Offers.OffersCollection");

    private readonly Dictionary<string, TOffer> _offersById;
    private readonly List<TOffer> _offers;
    private readonly IReadOnlyList<IOfferGroup<TOffer, TLuaScriptContext>> _offerGroups;

    /// <param name="items">
    /// The inventory's items to back the offers with, as they stood when the caller took them (a collection made later
    /// than its player reads the same backing items as one made with the player); none: the inventory's items now.
    /// </param>
    public OffersCollection(
        IProfileProvider profile,
        IWalletProvider wallet,
        IInventoryProvider inventory,
        OfferDescriptionsCollection<TOfferDescription, TLuaScriptContext> offerDescriptions,
        Func<IProfileProvider, IWalletProvider, IInventoryProvider, TOfferDescription, Option<ItemId>, BundleUnion, TOffer> offerFactory,
        IEnumerable<ItemUnion>? items = null)
    {
        _offerGroups = CreateOffers(this, offerDescriptions, profile, wallet, inventory, offerFactory, items);
        _offersById = new Dictionary<string, TOffer>(StringComparer.InvariantCulture);
        _offers = [];
        var duplicated = new HashSet<string>(StringComparer.InvariantCulture);
        foreach (var group in _offerGroups)
        {
            foreach (var offer in group.AllOffers)
            {
                // Two catalog offers may share an id (a loot box and a blueprint); the first in group order stands.
                if (_offersById.TryAdd(offer.Id.Value, offer))
                    _offers.Add(offer);
                else if (duplicated.Add(offer.Id.Value))
                    Log.Error("There are some offers with same id: {offer_id}", [offer.Id.Value]);
            }
        }
    }

    /// <summary>The groups in catalog order, the default group last.</summary>
    public IReadOnlyList<IOfferGroup<TOffer, TLuaScriptContext>> Groups => _offerGroups;

    /// <summary>Every offer in group order, then in order within its group.</summary>
    public IReadOnlyList<TOffer> Offers => _offers;

    /// <param name="inventoryItems">The inventory's items to back the offers with; none: its items now.</param>
    public static IReadOnlyList<IOfferGroup<TOffer, TLuaScriptContext>> CreateOffers(
        IOffersCollection collection,
        OfferDescriptionsCollection<TOfferDescription, TLuaScriptContext> offerDescriptions,
        IProfileProvider profile,
        IWalletProvider wallet,
        IInventoryProvider inventory,
        Func<IProfileProvider, IWalletProvider, IInventoryProvider, TOfferDescription, Option<ItemId>, BundleUnion, TOffer> offerFactory,
        IEnumerable<ItemUnion>? inventoryItems = null)
    {
        ArgumentNullException.ThrowIfNull(collection);
        ArgumentNullException.ThrowIfNull(offerDescriptions);
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(offerFactory);
        inventoryItems ??= inventory.GetRawInventory().FindAllItems();

        var itemsById = new Dictionary<string, List<ItemUnion>>(StringComparer.InvariantCultureIgnoreCase);
        foreach (var item in inventoryItems)
        {
            if (!itemsById.TryGetValue(item.BlueprintId.Value, out var items))
                itemsById[item.BlueprintId.Value] = items = [];
            items.Add(item);
        }

        var groups = new List<IOfferGroup<TOffer, TLuaScriptContext>>(offerDescriptions.Groups.Count + 1);
        var queue = new Queue<TOffer>(offerDescriptions.All.Count);
        foreach (var description in offerDescriptions.All)
        {
            var id = description.Id.Value;
            var existing = Items(id);
            if (!CreateBackedBundle(existing, inventory, id, OfferConstants.Blueprint.Tag.Value).TryGetValue(out var bundle))
                continue;
            var offer = offerFactory(profile, wallet, inventory, description, existing.Map(static items => items[0].Id), bundle);
            queue.Enqueue(offer);
            offer.SetOffersCollection(collection);
        }

        foreach (var groupDescription in offerDescriptions.Groups)
        {
            var id = groupDescription.Id.Value;
            if (!CreateBackedBundle(Items(id), inventory, id, OfferConstants.Blueprint.Group.Tag.Value).TryGetValue(out var bundle))
                continue;
            var taken = new List<TOffer>();
            for (var left = queue.Count; left > 0; left--)
            {
                var offer = queue.Dequeue();
                if (groupDescription.Filter.IsInPool(offer.Id))
                    taken.Add(offer);
                else
                    queue.Enqueue(offer);
            }

            groups.Add(new OfferGroup<TOffer, TLuaScriptContext>(taken, groupDescription.Capacity, groupDescription.Schedule, bundle));
        }

        groups.Add(new DefaultOfferGroup<TOffer, TLuaScriptContext>([.. queue]));
        return groups;

        Option<List<ItemUnion>> Items(string id) =>
            itemsById.TryGetValue(id, out var items) ? Option.Some(items) : Option<List<ItemUnion>>.None;
    }

    /// <summary>
    /// The bundle of the one item with the id; none, with an error logged, when several share it; with no item, an
    /// empty read-only bundle on a read-only inventory, else a lazy bundle whose first write grants the item with its
    /// "__type".
    /// </summary>
    public static Option<BundleUnion> CreateBackedBundle(Option<List<ItemUnion>> items, IInventoryProvider inventory, string itemId, string tag)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(itemId);
        ArgumentNullException.ThrowIfNull(tag);
        if (items.TryGetValue(out var existing) && existing.Count > 0)
        {
            if (existing.Count == 1)
                return Option.Some(existing[0].Attributes);
            Log.Error("There are some inventory items with same id: {item_ids}", [string.Join(",", existing.Select(static item => item.Id.Value.ToString(CultureInfo.InvariantCulture)))]);
            return Option<BundleUnion>.None;
        }

        var raw = inventory.GetRawInventory();
        if (raw.IsReadonly)
            return Option.Some(new BundleUnion(ReadonlyBundle.Empty));
        // The id becomes a blueprint only if the offer is ever written to: most bundles never are.
        return Option.Some(new BundleUnion(new LazyBundle(raw, itemId, OfferConstants.Item.TypeTag, tag)));
    }

    public Option<TOffer> FindById(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return _offersById.TryGetValue(id, out var offer) ? Option.Some(offer) : Option<TOffer>.None;
    }

    /// <summary>The first offer whose current SKU equals the text, letter case ignored; an inactive SKU-pool offer has none.</summary>
    public Option<TOffer> FindBySku(string sku)
    {
        Ensure.NotBlank(sku, nameof(sku));
        foreach (var offer in _offers)
        {
            if (offer.Sku.TryGetValue(out var own) && string.Equals(own, sku, StringComparison.InvariantCultureIgnoreCase))
                return Option.Some(offer);
        }

        return Option<TOffer>.None;
    }

    public IEnumerator<TOffer> GetEnumerator() => _offers.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
