/*
 * Builds small catalogs in memory and a player to run receipts on, without loading any content.
 * The static helpers make bundles, blueprints and loot boxes, which Catalog joins into a one-part
 * catalog. FixturePlayer takes such a catalog and restores an empty inventory, wallet and profile
 * on one shared context. Tests change the player through the mutable unions, then look at fresh
 * snapshots or at the actions registered with Analytics.
 */
using Backend.Tests.Support;
using Backend.Tests.Veltrix.Domain.Model.Catalogs;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;

namespace Backend.Tests.Veltrix.Receipts;

/// <summary>Small catalogs of season and leaderboard blueprints built in code, and a player to run them on.</summary>
internal static class ReceiptFixtures
{
    public static readonly Currency Gold = Currency.ValueOf("gold");

    /// <summary>
    /// Fills a mutable bundle pair by pair and returns its read-only form, so callers never hold
    /// the mutable one.
    /// </summary>
    public static IReadonlyBundle Bundle(params (string Path, BundleValue Value)[] pairs)
    {
        var bundle = new DetachedBundle();
        foreach (var (path, value) in pairs)
            bundle.Set(path, value);
        return bundle.ToReadonly();
    }

    /// <summary>
    /// The id is passed both as blueprint id and as the second text argument. Without bundles the
    /// blueprint gets a single empty one, so its bundle list is never empty. It has no prices.
    /// </summary>
    public static ItemBlueprint Blueprint(string id, string[] tags, params IReadonlyBundle[] bundles) =>
        new(new ItemBlueprintId(id), id, [.. tags.Select(Tag.ValueOf)], bundles.Length == 0 ? [ReadonlyBundle.Empty] : bundles, Prices.Empty);

    /// <summary>A loot box that grants <paramref name="gold"/> gold.</summary>
    public static LootBox Box(string id, int gold = 10) =>
        CatalogFixtures.LootBox(
            id,
            new LootBoxGroup(
                new LootBoxGroupId("gold"),
                Option<int>.None,
                1,
                1,
                [new LootBoxGroup.Entry(new LootBoxThingCurrency(Gold, gold, gold, 1, ReadonlyBundle.Empty), 1, 1)]));

    /// <summary>
    /// The full name is needed: inside this namespace "Veltrix" alone means Backend.Tests.Veltrix,
    /// and "Catalog" alone means this method. Kinds left out go on as null to CatalogFixtures.Data.
    /// </summary>
    public static ICatalog Catalog(
        IEnumerable<ItemBlueprint>? blueprints = null, IEnumerable<LootBox>? lootBoxes = null, IEnumerable<Leaderboard>? leaderboards = null) =>
        global::Veltrix.Domain.Model.Catalogs.Catalog.FromParts(
            [CatalogFixtures.Part("fixture", 1, CatalogFixtures.Data(blueprints, lootBoxes: lootBoxes, leaderboards: leaderboards))]);

    /// <summary>Each error as "property | message | location", for comparing whole results.</summary>
    public static string[] Texts(IEnumerable<ValidationError> errors) =>
        [.. errors.Select(static error => error.PropertyName + " | " + error.ErrorMessage + " | " + error.Location)];

    /// <summary>
    /// Midnight at offset zero; a date that does not exist, such as 30 February, throws.
    /// </summary>
    public static DateTimeOffset Utc(int year, int month, int day) => new(year, month, day, 0, 0, 0, TimeSpan.Zero);
}

/// <summary>A player with a mutable inventory, wallet and profile on a catalog, and read-only views of their state.</summary>
internal sealed class FixturePlayer
{
    /// <summary>
    /// The concrete models are kept beside their unions because the read-only views need their
    /// CreateSnapshot.
    /// </summary>
    private readonly ICatalog _catalog;
    private readonly Inventory _inventory;
    private readonly Wallet _wallet;
    private readonly Profile _profile;

    /// <summary>
    /// The order matters. The context comes first because the three models are restored on it, and
    /// the wallet union must be set before Analytics, which receives it.
    /// </summary>
    public FixturePlayer(ICatalog catalog)
    {
        _catalog = catalog;
        Context = CollectingOperationContext.Opened(catalog: catalog);
        // Full names again, because the properties Inventory, Wallet and Profile hide the types of
        // the same name.
        _inventory = global::Veltrix.Domain.Model.Inventories.Inventory.Restore(Context, EventPath.Root, InventorySnapshot.Empty, catalog, null);
        _wallet = global::Veltrix.Domain.Model.Wallets.Wallet.Restore(Context, EventPath.Root, WalletSnapshot.Empty);
        _profile = global::Veltrix.Domain.Model.Profiles.Profile.Restore(Context, EventPath.Root, PlayerFixtures.Empty.Profile);
        // The unions wrap the very instances held in the fields, so a change made through them
        // shows in the next snapshot.
        Inventory = new InventoryUnion(_inventory);
        Wallet = new WalletUnion(_wallet);
        Profile = new ProfileUnion(_profile);
        Analytics = new AnalyticsImplementation(new PlayerId("player-1"), Wallet, catalog);
    }

    public CollectingOperationContext Context { get; }

    public InventoryUnion Inventory { get; }

    public WalletUnion Wallet { get; }

    public ProfileUnion Profile { get; }

    public AnalyticsImplementation Analytics { get; }

    /// <summary>
    /// Takes a new snapshot on each read, as do the two views below. Read it again after a change
    /// instead of keeping an earlier result.
    /// </summary>
    public InventoryUnion ReadonlyInventory => new(_catalog, _inventory.CreateSnapshot());

    public WalletUnion ReadonlyWallet => new(_wallet.CreateSnapshot());

    public ProfileUnion ReadonlyProfile => new(_profile.CreateSnapshot());

    /// <summary>A new item of the blueprint with the given attributes.</summary>
    public ItemUnion AddItem(string blueprintId, params (string Path, BundleValue Value)[] attributes)
    {
        // The blueprint check is switched off for this grant. The attributes are written
        // afterwards, one at a time and in the given order, so they are separate changes and not
        // part of the grant.
        var item = Inventory.GrantItem(new ItemBlueprintId(blueprintId), checkBlueprint: false);
        foreach (var (path, value) in attributes)
            item.Attributes.Set(path, value);
        return item;
    }

    /// <summary>The properties of each player event of that name, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, object>[]> Events(string name) =>
    [
        .. Analytics.RegisteredActions.OfType<TrackAnalyticsEventAction>()
            .Where(action => action.EventName == name)
            .Select(static action => action.Properties.ToArray()),
    ];

    /// <summary>
    /// Filters the same list that Events reads, by type, and keeps the order of registration.
    /// </summary>
    public IReadOnlyList<ResourceMovement> Movements => [.. Analytics.RegisteredActions.OfType<ResourceMovement>()];
}
