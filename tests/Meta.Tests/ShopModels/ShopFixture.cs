/*
 * Supplies the shop tests with a catalog and with short builders for loot boxes, transactions,
 * purchases and player events. The catalog is built once, in a static field, and shared by its
 * users. The builders fill in fixed ids, times and versions, so a test states just the values it
 * cares about. Transaction is the common base: CommandResult and Purchase both wrap their events
 * through it.
 */
using Backend.Tests.Support;
using Meta.Tests.Model;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Client.Domain.Model.Purchases;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using Veltrix.Sandbox;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.ShopModels;

/// <summary>
/// The model fixture's catalog (knight and sword common, ranger and bow rare) with a shop chest "chest_a", store
/// products (one SKU named twice) with the battle pass's SKU, and ad placements: "wheel" (another loot box from its
/// second opening), and "kit" (the same first loot box, an hour's cooldown).
/// </summary>
internal static class ShopFixture
{
    /// <summary>
    /// Must stay above ShopCatalog: static fields are initialised in textual order, and the
    /// catalog's loot boxes already use both currencies.
    /// </summary>
    public static readonly Currency Soft = Currency.ValueOf("soft");
    public static readonly Currency Hard = Currency.ValueOf("hard");

    /// <summary>
    /// Each currency entry has equal minimum and maximum, so the amounts are fixed: 5 and 7 soft in
    /// the two groups of "wheel-box", 2 hard in "wheel-box-second". The products that share a SKU
    /// differ in price, 4.99 and 9.99, which tells a test which of them was picked. "bp/sku" holds
    /// the same SKU as "p-pass", and that is what links the two.
    /// </summary>
    public static readonly ISatchelServerCatalog ShopCatalog = SatchelServerDefinitionCatalog.Create(MetaFixture.Raw(
    [
        Item("chest_a", "shop_chest", ("IsActive", true), ("IsNew", false), ("IsTalentChest", false), ("ViewId", "chest/a"),
            ("LootBoxId", "box"), ("PriceCurrency", "hard"), ("PriceAmount", 40)),
        Item("p-gems", "in_app_product", ("Sku", "store.gems"), ("DollarPrice", 4.99)),
        Item("p-gems-again", "in_app_product", ("Sku", "store.gems"), ("DollarPrice", 9.99)),
        Item("p-pass", "in_app_product", ("Sku", "store.pass"), ("DollarPrice", 7.99)),
        Item("bp/sku", "satchel_global_value", ("Type", "String"), ("Value", "store.pass")),
        Item("wheel", "ads_placement", ("IsAvailable", true), ("Currency", "ad_ticket"), ("LootBoxId", "wheel-box"), ("Cooldown", TimeSpan.Zero)),
        Item("wheel_override", "ads_placement_override", ("LootBoxId", "wheel-box-second"), ("OverrideOpenNumber", 2)),
        Item("kit", "ads_placement", ("IsAvailable", true), ("Currency", "ad_ticket"), ("LootBoxId", "wheel-box"), ("Cooldown", TimeSpan.FromHours(1))),
        Item("kit_option", "ads_placement_option", ("OptionKey", "IgnoreBattle"), ("OptionValue", 1)),
    ],
    [
        Box("wheel-box", (1, [(Money(Soft, 5, 5), 1)]), (1, [(Money(Soft, 7, 7), 1)])),
        Box("wheel-box-second", (1, [(Money(Hard, 2, 2), 1)])),
    ],
    null));

    /// <summary>A currency thing, with a "RewardPriority" attribute when one is given.</summary>
    public static ILootBoxThing Money(Currency currency, int min, int max, string? priority = null) =>
        new LootBoxThingCurrency(currency, min, max, 1, priority is null ? ReadonlyBundle.Empty : Bundle(("RewardPriority", priority)));

    /// <summary>
    /// Every number is 1 and the attributes are empty, so two of these differ by name alone.
    /// </summary>
    public static ILootBoxThing Custom(string name) => new LootBoxThingCustom(name, 1, 1, 1, ReadonlyBundle.Empty);

    public static ILootBoxThing ItemThing(string id) => new LootBoxThingItem(new ItemBlueprintId(id), 1, 1, 1, ReadonlyBundle.Empty);

    /// <summary>Groups of a volume and entries of a cost each.</summary>
    public static LootBox Box(string id, params (int Volume, (ILootBoxThing Thing, int Cost)[] Entries)[] groups) =>
        new(LootBoxId.ValueOf(id), [], Option<Price>.None,
            groups.Select(static (g, i) => new LootBoxGroup(new LootBoxGroupId("g" + i), Option<int>.None, g.Volume, 1,
                g.Entries.Select(static e => new LootBoxGroup.Entry(e.Thing, 1, e.Cost)))));

    /// <summary>
    /// The version before is one less than the version after, but not below zero: 5 gives 4 to 5,
    /// and 0 gives 0 to 0. Null attributes become an empty bundle, and the fixed epoch time keeps
    /// results independent of the clock.
    /// </summary>
    public static Transaction Transaction(int versionAfter, IReadonlyBundle? attributes, params IEvent[] events) =>
        new(new PlayerDataVersion(Math.Max(0, versionAfter - 1)), new PlayerDataVersion(versionAfter), DateTime.UnixEpoch,
            events.Select(static e => new EventEnvelope(OperationStage.HandleCommand, new EventPath("player"), e)).ToList(),
            attributes ?? ReadonlyBundle.Empty);

    /// <summary>
    /// The transaction goes from version 1 to 2 and the snapshot carries version 2 as well, so keep
    /// the two numbers equal when changing either. The snapshot is the empty player: the events are
    /// not applied to it.
    /// </summary>
    public static SandboxCommandExecutionResult CommandResult(params IEvent[] events) =>
        new(Transaction(2, null, events), new TransactionId("t-1"), new PlayerSnapshotVersioned(PlayerFixtures.Empty, new PlayerDataVersion(2)));

    /// <summary>
    /// The id joins SKU and version, so "store.gems" at version 3 becomes "purchase-store.gems-3".
    /// Purchases of one SKU need different versions to be told apart. Without an offer the
    /// "OfferId" attribute is left out altogether, not stored as null.
    /// </summary>
    public static IPurchaseTransaction Purchase(string sku, int versionAfter, string? offerId, params IEvent[] events) =>
        new PurchaseTransaction(new PurchaseId("purchase-" + sku + "-" + versionAfter), ProductId.ValueOf(sku),
            Transaction(versionAfter, offerId is null ? null : Bundle(("OfferId", offerId)), events));

    public static MoneyReceived Received(Currency currency, int amount) => new(CurrencySource.Free, currency, amount);

    /// <summary>
    /// The item id is 1 for every grant, so several grants in one test differ by blueprint and not
    /// by item.
    /// </summary>
    public static ItemGranted Granted(string blueprintId) =>
        new(ItemId.ValueOf(1), new ItemBlueprintId(blueprintId), DateTime.UnixEpoch, ReadonlyBundle.Empty);

    /// <summary>
    /// A null old value becomes None, meaning that nothing was stored before, which is distinct
    /// from a stored false.
    /// </summary>
    public static BundleValueChanged Changed(string path, bool? old, bool value) =>
        new(path, old is { } was ? Option.Some<BundleValue>(was) : Option<BundleValue>.None, value);
}
