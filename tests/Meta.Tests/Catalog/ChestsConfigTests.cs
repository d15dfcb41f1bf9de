/*
 * Reads chest blueprints into a ChestsConfig and checks its slots, lists, lookups and errors.
 * Tests write their items with Item or Plain, and Read builds the catalog, runs
 * ChestsConfigExtractor and returns the config with the errors as text. PlainKeys and TimedKeys
 * supply required keys, so a test spells out only what it is about. Battle and victory chests fill
 * one slot each, while shop, common, temporary and guaranteed chests stand in lists, and several
 * tests depend on the order in which these are searched.
 */
using System.ComponentModel;
using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class ChestsConfigTests
{
    /// <summary>
    /// These are the keys that RequiredKeys lists for shop, common and ads chests. Dropping one
    /// would bring "Property is missing." errors into the tests that expect none.
    /// </summary>
    private static readonly (string, BundleValue)[] PlainKeys = [("IsActive", true), ("IsNew", false), ("IsTalentChest", false)];

    /// <summary>
    /// Covers only what the time-limited kinds have in common. A temp_chest needs Chance as well,
    /// and both guaranteed kinds need GuaranteedOpensCount, so each use adds its own.
    /// </summary>
    private static readonly (string, BundleValue)[] TimedKeys =
    [
        ("IsActive", true), ("MinLevel", 2), ("ShowPopup", true), ("ShowWidget", false), ("Duration", TimeSpan.FromHours(6)),
    ];

    [Fact]
    public void A_second_chest_of_a_single_kind_leaves_the_slot_empty_with_one_error()
    {
        // Neither b1 nor b2 wins: two battle chests clear the slot. The error is placed on
        // Settings because no single blueprint is to blame, and the victory slot is filled as
        // usual.
        var (config, errors) = Read([Plain("b1", "battle_chest"), Plain("b2", "battle_chest"), Plain("v", "victory_chest")]);

        Assert.Equal(["Chest: Config should contain no more than 1 chest of every type @ Settings"], errors);
        // An empty slot is returned as a definition of type Undefined, not as null, and its list
        // of overrides can still be read.
        ref readonly var battle = ref config.GetBattleChestsByType(ChestType.Battle);
        Assert.Equal((ChestType.Undefined, "", 0), (battle.Type, battle.Id, battle.Overrides.Overrides.Length));
        Assert.Equal(("v", ChestType.Victory), (config.GetBattleChestsByType(ChestType.Victory).Id, config.VictoryChest.Type));
        // Shop chests stand in a list and have no single slot, so asking for one by type is an
        // error of the caller.
        var error = Assert.Throws<InvalidEnumArgumentException>(() => config.GetBattleChestsByType(ChestType.Shop));
        Assert.Equal("chestType", error.ParamName);
    }

    /// <summary>
    /// A null leaves the key off the item. The rows show that both keys are optional, that an
    /// amount without a currency is kept under "undefined", and that currency names ignore case.
    /// </summary>
    [Theory]
    [InlineData(null, null, "undefined", 0)]
    [InlineData(null, 30, "undefined", 30)]
    [InlineData("hard", 60, "hard", 60)]
    [InlineData("SOFT", 5, "soft", 5)]
    public void A_chest_is_priced_in_the_currency_it_names(string? currency, int? amount, string expected, int expectedAmount)
    {
        // Works on a copy, because the rows add their own keys while PlainKeys is shared by the
        // whole class.
        var keys = new List<(string, BundleValue)>(PlainKeys);
        if (currency is not null)
            keys.Add(("PriceCurrency", currency));
        if (amount is not null)
            keys.Add(("PriceAmount", amount.Value));

        var (config, errors) = Read([Item("c", "shop_chest", [.. keys])]);

        Assert.Empty(errors);
        Assert.Equal(new Price(expectedAmount, Currency.ValueOf(expected)), config.ShopChests[0].Price);
    }

    /// <summary>
    /// The keys stand in the order in which they are reported, in lower case as the errors give
    /// them. Keys not listed for a kind are optional: MinLevel, for one, is required for
    /// time-limited chests but not for plain ones.
    /// </summary>
    public static TheoryData<string, string[]> RequiredKeys => new()
    {
        { "shop_chest", ["isactive", "isnew", "istalentchest"] },
        { "common_chest", ["isactive", "isnew", "istalentchest"] },
        { "ads_chest", ["isactive", "isnew", "istalentchest"] },
        { "temp_chest", ["isactive", "minlevel", "chance", "showpopup", "showwidget", "duration"] },
        { "guaranteed_chest", ["isactive", "minlevel", "showpopup", "showwidget", "duration", "guaranteedopenscount"] },
        { "guaranteed_content_chest", ["isactive", "minlevel", "showpopup", "showwidget", "duration", "guaranteedopenscount"] },
    };

    [Theory]
    [MemberData(nameof(RequiredKeys))]
    public void Each_kind_reports_its_missing_required_keys_in_order(string tag, string[] keys)
    {
        // The item has no attributes, so each required key gives exactly one error, and an
        // optional key that became required would show up as an extra one.
        var (_, errors) = Read([Item("bare", tag)]);

        Assert.Equal(keys.Select(static key => key + ": Property is missing. @ Blueprint(id=bare)"), errors);
    }

    /// <summary>
    /// ActivationTimes is one text with commas between the times. An hour may have a single digit,
    /// as in 9:00:00, and the times are taken as UTC with no zone written.
    /// </summary>
    [Fact]
    public void Time_limited_chests_read_their_levels_times_and_guarantee()
    {
        (string, BundleValue)[] times = [("ActivationTimes", "2026-05-01 9:00:00, 2026-05-08 19:30:00")];
        var (config, errors) = Read(
        [
            Item("weekend", "temp_chest", [.. TimedKeys, .. times, ("Chance", 25), ("FeaturedContent", "ranger")]),
            Item("shards", "guaranteed_chest", [.. TimedKeys, ("GuaranteedOpensCount", 10), ("GuaranteedShardsAmount", 50), ("MaxLevel", 9)]),
            Item("content", "guaranteed_content_chest", [.. TimedKeys, ("GuaranteedOpensCount", 5)]),
        ]);

        Assert.Empty(errors);
        ref readonly var weekend = ref config.GetTempChestById("weekend");
        // A missing MaxLevel becomes int.MaxValue, so the chest has no upper level limit, whereas
        // shards below shows 9 being read.
        Assert.Equal((2, int.MaxValue, 25, "ranger", TimeSpan.FromHours(6)), (weekend.MinLevel, weekend.MaxLevel, weekend.Chance, weekend.FeaturedContent, weekend.Duration));
        Assert.Equal(
            [new DateTime(2026, 5, 1, 9, 0, 0, DateTimeKind.Utc), new DateTime(2026, 5, 8, 19, 30, 0, DateTimeKind.Utc)],
            [weekend.ActivationTimes[0], weekend.ActivationTimes[1]]);
        // DateTime equality compares ticks and ignores Kind, so the comparison above would pass
        // for a local or unspecified time. UTC has to be checked separately.
        Assert.Equal(DateTimeKind.Utc, weekend.ActivationTimes[0].Kind);
        // The guarantee type follows from the tag: guaranteed_chest gives Shards and
        // guaranteed_content_chest gives Content. Leaving out ActivationTimes gives a list of
        // length 0, and leaving out the shard amount gives 0.
        Assert.Equal((GuaranteedChestType.Shards, 50, 9, 0), (config.GuaranteedChests[0].Type, config.GuaranteedChests[0].GuaranteedShardsAmount, config.GuaranteedChests[0].MaxLevel, config.GuaranteedChests[0].ActivationTimes.Length));
        Assert.Equal((GuaranteedChestType.Content, 0), (config.GuaranteedContentChests[0].Type, config.GuaranteedContentChests[0].GuaranteedShardsAmount));
    }

    [Fact]
    public void A_plain_chest_needs_no_minimum_level()
    {
        // Only the second chest sets MinLevel, so the expected 0 and 3 show the default beside a
        // value that was read.
        var (config, errors) = Read([Plain("c", "common_chest"), Item("m", "shop_chest", [.. PlainKeys, ("MinLevel", 3)])]);

        Assert.Empty(errors);
        Assert.Equal((0, ChestType.Common, 3, ChestType.Shop), (config.CommonChests[0].MinLevel, config.CommonChests[0].Type, config.ShopChests[0].MinLevel, config.ShopChests[0].Type));
    }

    [Fact]
    public void Chests_are_found_by_id_in_slot_order_then_shop_then_common()
    {
        // The catalog order is deliberately the reverse of the search order for twin and both, so
        // a lookup that simply took the first listed item would fail. Ids repeat across tags,
        // hence repeatable.
        var (config, _) = Read(
        [
            Plain("twin", "shop_chest", ("ViewId", "shop")),
            Plain("twin", "battle_chest", ("ViewId", "battle")),
            Plain("pair", "shop_chest", ("ViewId", "first"), ("LootBoxId", "box")),
            Plain("pair", "common_chest", ("ViewId", "second")),
            Plain("v", "victory_chest", ("LootBoxId", "box")),
            Item("weekend", "temp_chest", [.. TimedKeys, ("Chance", 1)]),
            Item("both", "guaranteed_content_chest", [.. TimedKeys, ("GuaranteedOpensCount", 5)]),
            Item("both", "guaranteed_chest", [.. TimedKeys, ("GuaranteedOpensCount", 5)]),
        ], repeatable: true);

        // The battle slot comes before the shop list, and the shop list before the common list, so
        // twin gives "battle" and pair gives "first".
        Assert.Equal(("battle", "first"), (config.GetChestById("twin").ViewId, config.GetChestById("pair").ViewId));
        // The weekend chest exists, but time-limited chests are not searched here; they have
        // lookups of their own.
        Assert.Equal("Chest with id `weekend` not found", Assert.Throws<InvalidOperationException>(() => config.GetChestById("weekend")).Message);
        Assert.Equal("Chest with id `` not found", Assert.Throws<InvalidOperationException>(() => config.GetChestById("")).Message);
        // Shard chests are searched before content chests, although the content one is listed
        // first.
        Assert.Equal(GuaranteedChestType.Shards, config.GetGuaranteedChestById("both").Type);
        // Unlike GetChestById, the time-limited lookups answer an unknown id with Invalid and do
        // not throw, so callers have to compare the result.
        Assert.Equal(TemporaryChestDefinition.Invalid, config.GetTempChestById("gone"));
        Assert.Equal((string.Empty, 0, TimeSpan.Zero), (TemporaryChestDefinition.Invalid.Id, TemporaryChestDefinition.Invalid.ActivationTimes.Length, TemporaryChestDefinition.Invalid.Duration));
        Assert.Equal(GuaranteedChestDefinition.Invalid, config.GetGuaranteedChestById("gone"));
        // Both pair and v open "box", and the victory slot is searched before the shop list. No
        // chest opens "none", yet a chest is still returned, so a result from this lookup does not
        // prove a match.
        Assert.Equal(("v", "twin"), (config.GetChestsByLootBoxId("box").Id, config.GetChestsByLootBoxId("none").Id));
    }

    /// <summary>
    /// Overrides are found by the chest's id as prefix and by the tag override_chest. Their place
    /// in the catalog does not matter: c_override_a is listed before its chest.
    /// </summary>
    [Fact]
    public void A_chest_opens_its_loot_box_unless_one_of_its_overrides_applies()
    {
        var (config, _) = Read(
        [
            Item("c_override_a", "override_chest", ("LootBoxId", "L1"), ("OverrideOpenNumber", 1)),
            Plain("c", "shop_chest", ("LootBoxId", "own")),
            Item("c_override_b", "override_chest", ("LootBoxId", "L5"), ("OverrideEveryOpen", 5)),
            Item("c_override_c", "daily_deal_slot_override", ("LootBoxId", "deal"), ("OverrideOpenNumber", 2)),
            Item("weekend", "temp_chest", [.. TimedKeys, ("Chance", 1), ("LootBoxId", "timed")]),
            Item("weekend_override", "override_chest", ("LootBoxId", "W3"), ("OverrideOpenNumber", 3)),
        ]);

        ref readonly var chest = ref config.GetChestById("c");
        // Opening 1 matches the fixed number of L1, and 5 and 15 are multiples of 5, so they give
        // L5. Opening 2 stays with "own" because c_override_c carries the tag for daily deals,
        // which chests ignore, and 3 matches nothing.
        Assert.Equal(["L1", "own", "own", "L5", "L5"], new[] { 1, 2, 3, 5, 15 }.Select(chest.GetLootBoxId));
        // Time-limited chests follow the same rule with their own overrides: the loot box changes
        // at opening 3 only.
        Assert.Equal(("timed", "W3"), (config.TemporaryChests[0].GetLootBoxId(1), config.TemporaryChests[0].GetLootBoxId(3)));
    }

    private static ItemBlueprint Plain(string id, string tag, params (string, BundleValue)[] more) => Item(id, tag, [.. PlainKeys, .. more]);

    /// <summary>
    /// The errors are turned into text after Extract has run, since it registers them on the root
    /// as it reads. Pass repeatable when two items share an id, so that ListedCatalog is used in
    /// place of MakeCatalog.
    /// </summary>
    private static (ChestsConfig Config, string[] Errors) Read(ItemBlueprint[] items, bool repeatable = false)
    {
        var catalog = repeatable ? new ListedCatalog(items) : MakeCatalog(items);
        var root = CatalogExtractor.FromCatalog(catalog, DefinitionRegistry.Create());
        ChestsConfigExtractor.Extract(root, out var config);
        return (config, [.. root.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage + " @ " + e.Location)]);
    }

    /// <summary>Items by tag in the order given, so one id may stand under two tags, as it may in separate catalog parts.</summary>
    private sealed class ListedCatalog(ItemBlueprint[] items) : Veltrix.Domain.Model.Catalogs.ICatalog
    {
        /// <summary>
        /// A catalog made without the test's items. It answers for everything except ItemBlueprints
        /// and the search by tag.
        /// </summary>
        private readonly Veltrix.Domain.Model.Catalogs.ICatalog _inner = MakeCatalog();

        public Veltrix.Domain.Model.Catalogs.CatalogId Id => _inner.Id;

        public Veltrix.Domain.Model.Catalogs.CatalogVersion Version => _inner.Version;

        public Veltrix.Domain.Model.Catalogs.ICatalogData Data => _inner.Data;

        public IReadOnlyList<Veltrix.Domain.Model.Catalogs.ICatalogPart> Parts => _inner.Parts;

        public IReadonlyBundle Settings => _inner.Settings;

        public IReadOnlyList<BundlePath> SettingsHiddenFromClient => _inner.SettingsHiddenFromClient;

        public IReadOnlyList<Veltrix.Domain.Model.Experiments.ExperimentDescription> Experiments => _inner.Experiments;

        public IReadOnlyList<ItemBlueprint> ItemBlueprints => items;

        /// <summary>
        /// A dictionary cannot hold one id twice, so this stays with the inner catalog and does not
        /// know the items given. FindItemBlueprint behaves the same way, so code under test must
        /// reach these items by list or tag.
        /// </summary>
        public IReadOnlyDictionary<ItemBlueprintId, ItemBlueprint> ItemBlueprintsById => _inner.ItemBlueprintsById;

        public IReadOnlyList<Veltrix.Domain.Model.LootBoxes.LootBox> LootBoxes => _inner.LootBoxes;

        public IReadOnlyList<Veltrix.Domain.Model.StackableItems.StackableItem> StackableItems => _inner.StackableItems;

        public IReadOnlyList<CurrencyDescription> Currencies => _inner.Currencies;

        public IReadOnlyDictionary<Veltrix.Domain.Model.PushNotification.PushNotificationDescriptionId, Veltrix.Domain.Model.PushNotification.PushNotificationDescription> PushNotificationMessages =>
            _inner.PushNotificationMessages;

        public Veltrix.Domain.Model.Catalogs.CatalogProgressions Progressions => _inner.Progressions;

        public IReadOnlyList<Veltrix.Domain.Model.Leaderboards.Leaderboard> Leaderboards => _inner.Leaderboards;

        public Veltrix.Common.Option<ItemBlueprint> FindItemBlueprint(ItemBlueprintId id) => _inner.FindItemBlueprint(id);

        /// <summary>
        /// Filtering keeps the order given, which the tests on search order rely on.
        /// </summary>
        public IReadOnlyList<ItemBlueprint> FindItemBlueprints(Tag tag) => [.. items.Where(item => item.Tags.Contains(tag))];

        public Veltrix.Common.Option<Veltrix.Domain.Model.LootBoxes.LootBox> FindLootBox(Veltrix.Domain.Model.LootBoxes.LootBoxId id) => _inner.FindLootBox(id);

        public Veltrix.Common.Option<Veltrix.Domain.Model.StackableItems.StackableItem> FindStackableItem(Veltrix.Domain.Model.StackableItems.StackableItemId id) =>
            _inner.FindStackableItem(id);
    }
}
