/*
 * Gives tests catalogs held in memory, without reading content files. Bundle turns path and value
 * pairs into a read-only bundle, Item wraps one into a tagged blueprint, and the helpers for
 * rounds, fatigue and shop chests are built on Item. The loot box helpers nest in the same way,
 * from things through groups to a box. MakeCatalog takes the finished pieces, fills in what the
 * caller leaves out and joins them into a catalog, while RepeatingCatalog wraps such a catalog to
 * answer item lists with its own.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.StackableItems;

namespace Meta.Tests.Catalog;

/// <summary>Small catalogs joined from one part built in code.</summary>
internal static class CatalogFixture
{
    /// <summary>
    /// Values are written to a mutable bundle in the order given and then turned into a read-only
    /// one. BundleValue converts implicitly from numbers, booleans and texts, so callers can write
    /// pairs such as ("MinDelay", 0.5). No pairs gives an empty bundle.
    /// </summary>
    public static IReadonlyBundle Bundle(params (string Path, BundleValue Value)[] values)
    {
        var bundle = new DetachedBundle();
        foreach (var (path, value) in values)
            bundle.Set(path, value);
        return bundle.ToReadonly();
    }

    /// <summary>
    /// The blueprint gets exactly one tag and one bundle. The bundle is there even when no
    /// attributes are passed, so Item("smile", "emoji") has an empty bundle where BareItem has
    /// none.
    /// </summary>
    public static ItemBlueprint Item(string id, string tag, params (string Path, BundleValue Value)[] attributes) =>
        new(new ItemBlueprintId(id), id, [Tag.ValueOf(tag)], [Bundle(attributes)], Prices.Empty);

    /// <summary>
    /// The round settings a satchel mode needs to be played: the option items of <paramref name="modeId"/>, its
    /// rounds left out when <paramref name="rounds"/> is null (for a fixture that gives them itself).
    /// </summary>
    public static ItemBlueprint[] SatchelRounds(string modeId, int? rounds = 3) =>
    [
        .. rounds is { } count ? [Item(modeId + "_option-amountofrounds", "battle_mode_option", ("OptionKey", "AmountOfRounds"), ("OptionValue", count))] : Array.Empty<ItemBlueprint>(),
        Item(modeId + "_option-packsatchelduration", "battle_mode_option", ("OptionKey", "PackSatchelDuration"), ("OptionValue", 30.0)),
        Item(modeId + "_option-roundduration", "battle_mode_option", ("OptionKey", "RoundDuration"), ("OptionValue", 60.0)),
        Item(modeId + "_option-fatiguecooldown", "battle_mode_option", ("OptionKey", "FatigueCooldown"), ("OptionValue", 1.0)),
        Item(modeId + "_option-versuscooldown", "battle_mode_option", ("OptionKey", "VersusCooldown"), ("OptionValue", 3.0)),
    ];

    /// <summary>The fatigue a satchel round plays by once its time is out: a status effect and the value that names it.</summary>
    public static ItemBlueprint[] Fatigue =>
    [
        Item("fatigue", "statuseffect", ("Duration", 0.5), ("Stacking", "Sustain"), ("SingleAction", "IgnoreResistanceDamage"), ("StatusEffectType", "Debuff")),
        Item("battle/fatigue-status-effect", "satchel_global_value", ("Type", "String"), ("Value", "fatigue")),
    ];

    /// <summary>A blueprint that carries no attribute bundle at all.</summary>
    public static ItemBlueprint BareItem(string id, string tag) =>
        new(new ItemBlueprintId(id), id, [Tag.ValueOf(tag)], [], Prices.Empty);

    /// <summary>
    /// Each argument may be left out, and null stands for empty, except that currencies then become
    /// soft, hard and video-ad. An empty list of currencies is not null and gives a catalog without
    /// any. Stackables are passed as plain ids. Pass a version of your own where the code under
    /// test tells catalogs apart by version, since the default is 1 for all callers.
    /// </summary>
    public static ICatalog MakeCatalog(
        IEnumerable<ItemBlueprint>? items = null,
        IReadonlyBundle? settings = null,
        IEnumerable<LootBox>? lootBoxes = null,
        IEnumerable<string>? stackables = null,
        int version = 1,
        IEnumerable<Leaderboard>? leaderboards = null,
        IEnumerable<string>? currencies = null)
    {
        // Add throws on an id that is already present, so a fixture that repeats an item fails
        // here instead of silently losing one of the two. The same dictionary also feeds the
        // progressions below, which keeps them in step with the items.
        var byId = new Dictionary<ItemBlueprintId, ItemBlueprint>();
        foreach (var item in items ?? [])
            byId.Add(item.Id, item);
        // Stackables are made from their ids alone, with an empty bundle and no prices, so a test
        // that reads a stackable's attributes has to build its data another way.
        var data = new CatalogData(
            settings ?? ReadonlyBundle.Empty,
            [],
            Array.Empty<ExperimentDescription>(),
            byId,
            lootBoxes ?? [],
            (stackables ?? []).Select(static id => new StackableItem(StackableItemId.ValueOf(id), id, null, ReadonlyBundle.Empty, Prices.Empty)),
            CurrencyDescriptions(currencies ?? ["soft", "hard", "video-ad"]),
            new Dictionary<PushNotificationDescriptionId, PushNotificationDescription>(),
            CatalogProgressionsFactory.CreateFrom(byId),
            leaderboards ?? []);
        // The version is given to the single part, and the joined catalog reports it as its own:
        // version 3 here is read back as 3 by the cache tests. The name is written from global::
        // because inside the namespace Meta.Tests.Catalog a bare Catalog means the namespace and
        // not the type.
        return global::Veltrix.Domain.Model.Catalogs.Catalog.FromParts(
            [new CatalogPart(CatalogPartId.ValueOf("part"), CatalogVersion.ValueOf(version), data, deleted: false)]);
    }

    /// <summary>The catalog's currencies, none given at the start.</summary>
    public static IEnumerable<CurrencyDescription> CurrencyDescriptions(IEnumerable<string> names) =>
        names.Select(static name => new CurrencyDescription(Currency.ValueOf(name), 0, Option<int>.None, CurrencyType.Untracked, ReadonlyBundle.Empty));

    /// <summary>
    /// The box has no price, and its groups keep the order in which they are passed.
    /// </summary>
    public static LootBox LootBox(string id, params LootBoxGroup[] groups) => new(LootBoxId.ValueOf(id), [], Option<Price>.None, groups);

    /// <summary>
    /// Makes one entry per thing, in order. The entries differ from the one in OneDraw only in
    /// their last number, 0 here against 1 there, so the two helpers aren't interchangeable in a
    /// test that depends on what a draw uses up.
    /// </summary>
    public static LootBoxGroup Group(string id, params ILootBoxThing[] things) =>
        new(new LootBoxGroupId(id), Option<int>.None, 1, 1, things.Select(static thing => new LootBoxGroup.Entry(thing, 1, 0)));

    /// <summary>One draw of the one thing: an entry costs what the group holds, as the catalog's conversion makes it.</summary>
    public static LootBoxGroup OneDraw(string id, ILootBoxThing thing) => new(new LootBoxGroupId(id), Option<int>.None, 1, 1, [new LootBoxGroup.Entry(thing, 1, 1)]);

    /// <summary>
    /// The amount is passed for both quantity arguments, so Coins(5) carries 5 twice and leaves no
    /// spread between them. The currency is soft, which MakeCatalog supplies by default; a catalog
    /// given its own currencies holds it only if that list names it.
    /// </summary>
    public static LootBoxThingCurrency Coins(int amount) => new(Currency.ValueOf("soft"), amount, amount, 1, ReadonlyBundle.Empty);

    /// <summary>A custom thing, which names a chest when a chest of that id exists.</summary>
    public static LootBoxThingCustom Named(string name, int quantity) => new(name, quantity, quantity, 1, ReadonlyBundle.Empty);

    /// <summary>An active shop chest of the loot box, for 1 hard.</summary>
    public static ItemBlueprint ShopChest(string id, string lootBox) =>
        Item(id, "shop_chest", ("IsActive", true), ("IsNew", false), ("IsTalentChest", false), ("ViewId", "chest/" + id), ("LootBoxId", lootBox),
            ("PriceCurrency", "hard"), ("PriceAmount", 1));

    /// <summary>A catalog whose list of one tag may hold one blueprint twice, which a joined catalog cannot.</summary>
    internal sealed class RepeatingCatalog(Tag repeatedTag, IReadOnlyList<ItemBlueprint> tagged) : ICatalog
    {
        /// <summary>
        /// A default catalog without items, settings or loot boxes. It answers whatever this class
        /// doesn't override, so a test only has to supply the repeated list.
        /// </summary>
        private readonly ICatalog _inner = MakeCatalog();

        public CatalogId Id => _inner.Id;

        /// <summary>
        /// The inner catalog's default of 1, the same for all instances. With the catalog cache
        /// switched on, two of these would share entries for the same value type and key, even if
        /// their lists differ.
        /// </summary>
        public CatalogVersion Version => _inner.Version;

        public ICatalogData Data => _inner.Data;

        public IReadOnlyList<ICatalogPart> Parts => _inner.Parts;

        public IReadonlyBundle Settings => _inner.Settings;

        public IReadOnlyList<BundlePath> SettingsHiddenFromClient => _inner.SettingsHiddenFromClient;

        public IReadOnlyList<global::Veltrix.Domain.Model.Experiments.ExperimentDescription> Experiments => _inner.Experiments;

        /// <summary>
        /// The list is handed out as it was passed, duplicates included, and is the same one that
        /// the tag lookup returns.
        /// </summary>
        public IReadOnlyList<ItemBlueprint> ItemBlueprints => tagged;

        /// <summary>
        /// Comes from the inner catalog and is therefore empty, even for blueprints in the tagged
        /// list. Code under test has to reach those through ItemBlueprints or the tag.
        /// </summary>
        public IReadOnlyDictionary<ItemBlueprintId, ItemBlueprint> ItemBlueprintsById => _inner.ItemBlueprintsById;

        public IReadOnlyList<LootBox> LootBoxes => _inner.LootBoxes;

        public IReadOnlyList<StackableItem> StackableItems => _inner.StackableItems;

        /// <summary>
        /// Holds the three default currencies of MakeCatalog, unlike the item and loot box
        /// collections, which are empty.
        /// </summary>
        public IReadOnlyList<CurrencyDescription> Currencies => _inner.Currencies;

        public IReadOnlyDictionary<global::Veltrix.Domain.Model.PushNotification.PushNotificationDescriptionId, global::Veltrix.Domain.Model.PushNotification.PushNotificationDescription> PushNotificationMessages =>
            _inner.PushNotificationMessages;

        public CatalogProgressions Progressions => _inner.Progressions;

        public IReadOnlyList<global::Veltrix.Domain.Model.Leaderboards.Leaderboard> Leaderboards => _inner.Leaderboards;

        /// <summary>
        /// Finds nothing for the tagged blueprints either, as it asks the inner catalog, which has
        /// no items.
        /// </summary>
        public Option<ItemBlueprint> FindItemBlueprint(ItemBlueprintId id) => _inner.FindItemBlueprint(id);

        /// <summary>
        /// Only the tag given to the constructor is compared; the tags that the blueprints carry
        /// aren't looked at. A different tag gives an empty list and not null, so callers can loop
        /// over the answer without a check.
        /// </summary>
        public IReadOnlyList<ItemBlueprint> FindItemBlueprints(Tag tag) => tag == repeatedTag ? tagged : [];

        public Option<LootBox> FindLootBox(LootBoxId id) => _inner.FindLootBox(id);

        public Option<StackableItem> FindStackableItem(StackableItemId id) => _inner.FindStackableItem(id);
    }
}
