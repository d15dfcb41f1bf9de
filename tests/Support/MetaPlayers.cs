/*
 * Builds players for tests from plain values, with no session or storage behind them. Attribute
 * pairs become a read-only bundle, which serves as an item's attributes or as the profile; the
 * finished snapshots are then wrapped in unions to form the player. Creation times are fixed at
 * the Unix epoch, so they don't vary between runs.
 */
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;

namespace TestSupport;

/// <summary>
/// Meta players as the meta session builds them: read-only unions over a snapshot of a name, profile attributes,
/// items (their id is their position + 1), stackable holdings and money.
/// Shared by the meta model's tests and the battle client's.
/// </summary>
internal static class MetaPlayers
{
    public static IReadonlyBundle Bundle(params (string Path, BundleValue Value)[] values)
    {
        var bundle = new DetachedBundle();
        foreach (var (path, value) in values)
            bundle.Set(path, value);
        return bundle.ToReadonly();
    }

    /// <summary>
    /// The id is taken as given, so the caller keeps ids distinct within one player.
    /// </summary>
    public static ItemSnapshot Item(int id, string blueprintId, params (string Path, BundleValue Value)[] attributes) =>
        new(ItemId.ValueOf(id), new ItemBlueprintId(blueprintId), DateTime.UnixEpoch, Bundle(attributes));

    /// <summary>
    /// Only the catalog and name are required. An omitted profile, money or experiments becomes its
    /// empty value, while null stackables go to the inventory snapshot as null.
    /// </summary>
    public static Player ReadOnly(
        ISatchelServerCatalog catalog,
        string name,
        IReadonlyBundle? profile = null,
        IEnumerable<ItemSnapshot>? items = null,
        IEnumerable<StackableItemAmount>? stackables = null,
        IReadOnlyDictionary<CurrencyWithSource, int>? money = null,
        ExperimentsSnapshot? experiments = null)
    {
        // Copied once because the items are read twice, for the highest id and for the snapshot.
        var itemList = items?.ToList() ?? [];
        // The last id is the highest one, not the count: ids 3 and 7 give 7. The empty case is
        // tested first because Max throws on an empty list.
        var last = itemList.Count == 0 ? ItemId.Zero : itemList.Max(static item => item.Id.Value) is var max ? ItemId.ValueOf(max) : ItemId.Zero;
        return new Player(
            catalog,
            new ProfileUnion(new ProfileSnapshot(name, Option<Locale>.None, Option<DateTime>.None, DateTimeOffset.UnixEpoch, catalog.Version, profile ?? ReadonlyBundle.Empty)),
            new InventoryUnion(catalog.RawCatalog, new InventorySnapshot(last, itemList, stackables)),
            new WalletUnion(money is null ? WalletSnapshot.Empty : new WalletSnapshot(money)),
            new ScheduleUnion(ScheduleSnapshot.Empty),
            experiments ?? ExperimentsSnapshot.Empty);
    }
}
