/*
 * Wraps the generic offers collection so that callers can search and enumerate custom offers
 * without first checking whether the catalog's offers were read. The constructor settles that
 * once: with descriptions it builds the inner collection and passes CreateOffer as its factory,
 * without them Collection stays null. Lookups then give None and enumeration yields nothing.
 */
using System.Collections;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Receipts.Offers;

namespace Vantor.Meta.Model.Offers;

/// <summary>The player's custom offers over the catalog's offers; none when the catalog's offers did not read.</summary>
public readonly struct OffersCollection : IEnumerable<CustomOffer>
{
    /// <param name="items">The inventory's items as they stood when the caller took them; none: its items now.</param>
    public OffersCollection(ISatchelServerCatalog catalog, IProfileProvider profile, IWalletProvider wallet, IInventoryProvider inventory, IEnumerable<ItemUnion>? items = null)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        Collection = catalog.Offers.Collection is { } descriptions
            ? new OffersCollection<CustomOffer, CustomOfferDescription, CustomOfferLuaScriptContext>(profile, wallet, inventory, descriptions, CreateOffer, items)
            : null;
    }

    public OffersCollection<CustomOffer, CustomOfferDescription, CustomOfferLuaScriptContext>? Collection { get; }

    /// <summary>
    /// The parameters follow the order of the factory's delegate, wallet before inventory, while
    /// the CustomOffer constructor takes inventory before wallet; keep that swap when changing
    /// either list.
    /// </summary>
    public static CustomOffer CreateOffer(
        IProfileProvider profile, IWalletProvider wallet, IInventoryProvider inventory, CustomOfferDescription description, Option<ItemId> itemId, BundleUnion bundle) =>
        new(profile, inventory, wallet, description, itemId, bundle);

    public Option<CustomOffer> FindById(string id) => Collection is { } collection ? collection.FindById(id) : Option<CustomOffer>.None;

    public Option<CustomOffer> FindBySku(string sku) => Collection is { } collection ? collection.FindBySku(sku) : Option<CustomOffer>.None;

    /// <summary>
    /// The cast gives the empty collection expression a target type, so a null Collection
    /// enumerates as an empty sequence.
    /// </summary>
    public IEnumerator<CustomOffer> GetEnumerator() => (Collection ?? (IEnumerable<CustomOffer>)[]).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
