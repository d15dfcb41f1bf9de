/*
 * Builds the catalog, player and analytics that the economy tests run on. EconomyFixture.Raw
 * assembles blueprints, stackables, loot boxes and settings into one catalog part, and With or
 * WithItems rebuild it with replaced settings or added blueprints. EconomyWorld restores wallet,
 * inventory, schedule and profile over one shared context and wraps them in a Player. Recorder
 * takes such a world and turns the analytics registered during an operation into text. Numbers
 * here are chosen together with the expectations in the tests, so a changed price, box or override
 * number has to be followed there.
 */
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Economy;

/// <summary>
/// A catalog of the economy: content unlocked at levels 1 and 3 (the ranger coming soon, the axe never granted),
/// their cards, chests of every kind, currency packs, daily-deal slots, ad placements and custom offers.
/// </summary>
internal static class EconomyFixture
{
    public static readonly Currency Soft = Currency.ValueOf("soft");
    public static readonly Currency Hard = Currency.ValueOf("hard");
    /// <summary>
    /// These ids must equal the CardCurrency texts passed to Character and Equipment in Raw; the
    /// text is the only tie between a content item and its cards.
    /// </summary>
    public static readonly StackableItemId KnightCards = StackableItemId.ValueOf("knight_cards");
    public static readonly StackableItemId MageCards = StackableItemId.ValueOf("mage_cards");
    public static readonly StackableItemId RangerCards = StackableItemId.ValueOf("ranger_cards");
    public static readonly StackableItemId SwordCards = StackableItemId.ValueOf("sword_cards");
    public static readonly StackableItemId BowCards = StackableItemId.ValueOf("bow_cards");
    public static readonly StackableItemId Talent = StackableItemId.ValueOf("talent");
    public static readonly StackableItemId AdTicket = StackableItemId.ValueOf("ad_ticket");

    /// <summary>The level reached with each rating: 1 below 100, 2 below 500, 3 from 500.</summary>
    public const int Level3Rating = 500;

    /// <summary>
    /// The DailyDeals prices give the worth of one unit of a currency in another: 1 soft is 0.01
    /// hard, so 30 soft come to 0.3 hard, and 1 hard is 100 soft. MaxRerollCount 3 is the limit
    /// that With sets to 0 in one test.
    /// </summary>
    private static readonly (string, BundleValue)[] Settings =
    [
        ("Match/BadPingThreshold", 0.5), ("Match/BadPingTicksCount", 3), ("Profile/TagLength", 4),
        ("RateUs/MinBattles", 3), ("RateUs/WinStreakShow", 2), ("RateUs/Cooldown", 24), ("RateUs/GlobalShowsLimitPerYear", 3),
        ("Profile/RunOnboarding", true), ("Profile/DeleteCooldown", "7d"), ("Profile/IsDeleteButtonVisible", true),
        ("progression/character-max-level", 5), ("progression/equipment-max-level", 4),
        ("Rating/Min", 0), ("Rating/Max", 3000), ("Shop/HardDollarPrice", 0.01), ("Shop/SoftDollarPrice", 0.001),
        ("DailyDeals/RefreshTimeShifts", "6, 18"), ("DailyDeals/MaxRerollCount", 3),
        ("DailyDeals/SoftPrice/InHard", 0.01), ("DailyDeals/SoftPrice/InSoft", 1), ("DailyDeals/HardPrice/InHard", 1), ("DailyDeals/HardPrice/InSoft", 100),
    ];

    /// <summary>
    /// Two teams of exactly one player each, unlocked from level 0.
    /// </summary>
    private static readonly (string, BundleValue)[] Mode = [("TeamsCount", 2), ("MinTeamSize", 1), ("MaxTeamSize", 1), ("UnlockLevel", 0), ("ShowInProgression", true)];

    /// <summary>
    /// What chests without a time window share. LootBoxId and the price differ, so each blueprint
    /// adds its own.
    /// </summary>
    private static readonly (string, BundleValue)[] Plain = [("IsActive", true), ("IsNew", false), ("IsTalentChest", false), ("ViewId", "chest/view")];

    /// <summary>The first day of the temporary chests' activations, at 10:00 and 12:00.</summary>
    public static readonly DateTime ActivationDay = new(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Two activations of 30 minutes each, so the windows are 10:00 to 10:30 and 12:00 to 12:30.
    /// The day is written out as text here and must stay equal to ActivationDay, from which the
    /// tests compute their times.
    /// </summary>
    private static readonly (string, BundleValue)[] Timed =
        [("IsActive", true), ("ShowPopup", true), ("ShowWidget", false), ("ViewId", "chest/view"), ("Duration", TimeSpan.FromMinutes(30)),
         ("ActivationTimes", "2026-05-01 10:00:00, 2026-05-01 12:00:00")];

    /// <summary>
    /// Only the lower rating bound differs between bands. Raw makes one from 0 for the cellar and
    /// one from 500 for the market, the rating at which level 3 and its market tavern begin.
    /// </summary>
    private static (string, BundleValue)[] Band(int min) =>
    [
        ("RatingMin", min), ("RatingVictory", 30), ("RatingDefeat", -10), ("RatingDraw", 0), ("BaseDeviationDown", 100), ("BaseDeviationUp", 100),
        ("WindowExpandDown", 50), ("WindowExpandUp", 50), ("LocalBattlesOnly", false),
    ];

    /// <summary>
    /// Static fields are initialised in the order they are written, and Raw reads Settings, Mode,
    /// Plain, Timed and the ids above. This field has to stay below them, or it would be built from
    /// nulls.
    /// </summary>
    public static readonly ISatchelServerCatalog Catalog = SatchelServerDefinitionCatalog.Create(Raw());

    /// <summary>The same catalog with some settings replaced.</summary>
    public static ISatchelServerCatalog With(params (string, BundleValue)[] settings) => SatchelServerDefinitionCatalog.Create(Raw(settings));

    /// <summary>The same catalog with more blueprints.</summary>
    public static ISatchelServerCatalog WithItems(params ItemBlueprint[] extra) => SatchelServerDefinitionCatalog.Create(Raw(extra));

    /// <summary>
    /// Without a drop mode, whether the item drops depends on the player and the item: the axe,
    /// which can't be granted, never comes out of empty-box.
    /// </summary>
    public static ILootBoxThing ItemThing(string id, string? dropMode = null) =>
        new LootBoxThingItem(new ItemBlueprintId(id), 1, 1, 1, DropMode(dropMode));

    /// <summary>
    /// Least and most are the same amount, so the number of cards is fixed and only the choice
    /// among entries can be random.
    /// </summary>
    public static ILootBoxThing CardThing(StackableItemId id, string? dropMode = null, int amount = 1) =>
        new LootBoxThingStackableItem(id, amount, amount, 1, DropMode(dropMode));

    /// <summary>
    /// Fixed like CardThing, which lets tests expect exact balances.
    /// </summary>
    public static ILootBoxThing Money(Currency currency, int amount) => new LootBoxThingCurrency(currency, amount, amount, 1, ReadonlyBundle.Empty);

    public static ILootBoxThing CustomThing(string name) => new LootBoxThingCustom(name, 1, 1, 1, ReadonlyBundle.Empty);

    /// <summary>
    /// A null mode leaves the attribute out entirely and doesn't write an empty one.
    /// </summary>
    private static IReadonlyBundle DropMode(string? mode) => mode is null ? ReadonlyBundle.Empty : Bundle(("DropMode", mode));

    /// <summary>One group opened once, drawing among the entries by equal weight.</summary>
    private static LootBox Box(string id, params ILootBoxThing[] things) =>
        new(LootBoxId.ValueOf(id), [], Option<Price>.None,
            [new LootBoxGroup(new LootBoxGroupId("g"), Option<int>.None, 1, 1, things.Select(static thing => new LootBoxGroup.Entry(thing, 1, 1)))]);

    /// <summary>One group per thing, every group opened.</summary>
    private static LootBox Every(string id, params ILootBoxThing[] things) =>
        new(LootBoxId.ValueOf(id), [], Option<Price>.None,
            things.Select(static (thing, i) => new LootBoxGroup(new LootBoxGroupId("g" + i), Option<int>.None, 1, 1, [new LootBoxGroup.Entry(thing, 1, 1)])));

    /// <summary>
    /// Placements made here open gold-box and are available. A null decline leaves CooldownDecline
    /// out, which is different from a decline cooldown of zero.
    /// </summary>
    private static ItemBlueprint Placement(string id, TimeSpan cooldown, TimeSpan? decline, string currency = "ad_ticket") =>
        Item(id, "ads_placement",
            [("IsAvailable", true), ("Currency", currency), ("LootBoxId", "gold-box"), ("Cooldown", cooldown), .. decline is { } d ? new (string, BundleValue)[] { ("CooldownDecline", d) } : []]);

    /// <summary>
    /// No attribute names the placement, so the id is the only tie: "hub_option_daily" starts with
    /// the id of "hub". Keep that prefix when adding options.
    /// </summary>
    private static ItemBlueprint AdOption(string id, string key, int value) => Item(id, "ads_placement_option", ("OptionKey", key), ("OptionValue", value));

    /// <summary>
    /// A Free slot is still given a currency, though its deals end up priced at 0 undefined.
    /// </summary>
    internal static ItemBlueprint Deal(string id, int unlock, string priceType, string currency, string lootBox) =>
        Item(id, "daily_deal_slot", ("UnlockLevel", unlock), ("PriceType", priceType), ("PriceCurrency", currency), ("LootBoxId", lootBox));

    /// <summary>
    /// The tag decides what is sold: hard_item sells hard, and any other tag sells soft. Price
    /// attributes come in through more, because store, in-game and free packs need different ones.
    /// </summary>
    private static ItemBlueprint Pack(string id, string tag, string priceType, int amount, params (string, BundleValue)[] more) =>
        Item(id, tag, [("PriceType", priceType), ("Currency", tag == "hard_item" ? "hard" : "soft"), ("Amount", amount), ("IsActive", true), ("Priority", 1), .. more]);

    /// <summary>
    /// The conditions are constant, so an offer may always activate and never completes or becomes
    /// invalid by script. As a property it is evaluated on use and doesn't depend on the order of
    /// the static fields.
    /// </summary>
    private static (string, BundleValue)[] Scripts => [("lua/activate", "true"), ("lua/complete", "false"), ("lua/invalidate", "false")];

    /// <summary>
    /// A null price gives an offer without a catalog price, as for starter, which is sold through
    /// its sku. The other offers carry an in-game price.
    /// </summary>
    internal static ItemBlueprint Offer(string id, Price? price, (string, BundleValue)[] attributes) =>
        new(new ItemBlueprintId(id), id, [Tag.ValueOf("offer")], [Bundle([.. Scripts, .. attributes])], price is { } p ? new Prices([p]) : Prices.Empty);

    /// <summary>
    /// Serves calls with settings or with nothing; a call with blueprints binds to the overload
    /// below.
    /// </summary>
    private static ICatalog Raw(params (string Key, BundleValue Value)[] overrides) => Raw([], overrides);

    /// <summary>
    /// Builds everything anew on each call, so catalogs made by With and WithItems share no
    /// collections with the default one.
    /// </summary>
    private static ICatalog Raw(ItemBlueprint[] extra, params (string Key, BundleValue Value)[] overrides)
    {
        // Override blueprints follow the options' rule: they name their target only by id prefix,
        // and OverrideOpenNumber is the opening they replace, counted from 1. Several entries
        // exist as edge cases: ranger is coming soon, axe can't be granted, closed-chest is
        // inactive, veteran needs level 3, and the skus of p-gems and p-starter differ only in
        // letter case. comeback, half and elite carry more than one option, so more than one
        // condition applies to them.
        ItemBlueprint[] items =
        [
            Item("season", "game_event",
                ("IsComingSoon", false), ("GameModeChoosingType", "Single"), ("FixedCommandSize", false), ("StartDateTime", DateTimeOffset.UnixEpoch), ("GameModeIds", "duel")),
            Item("duel", "battle_mode", [.. Mode, ("BattleMode", "SatChel")]),
            .. SatchelRounds("duel"), .. Fatigue,
            Item("Common", "rarity", ("StartRank", 1), ("StartLevel", 1), ("ShopGuaranteedRolls", 0)),
            Item("Epic", "rarity", ("StartRank", 2), ("StartLevel", 3), ("ShopGuaranteedRolls", 0)),
            Character("knight", "warrior", "Common", "knight_cards", unlock: 1, comingSoon: false),
            Character("mage", "caster", "Epic", "mage_cards", unlock: 3, comingSoon: false),
            Character("ranger", "archer", "Common", "ranger_cards", unlock: 1, comingSoon: true),
            Equipment("sword", "warrior", "Common", "sword_cards", unlock: 1, granted: true),
            Equipment("bow", "archer", "Epic", "bow_cards", unlock: 3, granted: true),
            Equipment("axe", "warrior", "Common", "axe_cards", unlock: 1, granted: false),
            Item("deck-size", "satchel_global_value", ("Type", "Integer"), ("Value", 2)),
            Item("level-1", "player_progression", ("Rating", 0), ("ViewId", "level/1")),
            Item("level-2", "player_progression", ("Rating", 100), ("ViewId", "level/2")),
            Item("level-3", "player_progression", ("Rating", Level3Rating), ("ViewId", "level/3"), ("Tavern", "market")),
            Item("Common_character_level_1", "satchel_rarity_level", ("Rank", 1), ("Level", 1), ("SoftPrice", 100), ("HardPrice", 10), ("StackablePrice", 20)),
            Item("Common_equipment_level_1", "satchel_rarity_level", ("Rank", 1), ("Level", 1), ("SoftPrice", 60), ("HardPrice", 6), ("StackablePrice", 8)),
            Item("cellar", "tavern", ("Number", 1)),
            Item("market", "tavern", ("Number", 2)),
            Item("cellar_rating", "tavern_rating_config", Band(0)),
            Item("market_rating", "tavern_rating_config", Band(500)),
            Item("gold-chest", "shop_chest", [.. Plain, ("LootBoxId", "gold-box"), ("PriceCurrency", "hard"), ("PriceAmount", 40)]),
            Item("gold-chest_override", "override_chest", ("LootBoxId", "fifth-box"), ("OverrideOpenNumber", 5)),
            Item("closed-chest", "shop_chest", ("IsActive", false), ("IsNew", false), ("IsTalentChest", false), ("ViewId", "chest/view"), ("LootBoxId", "gold-box"), ("PriceCurrency", "soft"), ("PriceAmount", 1)),
            Item("weekend", "temp_chest", [.. Timed, ("LootBoxId", "gold-box"), ("PriceCurrency", "soft"), ("PriceAmount", 5), ("Chance", 25), ("MinLevel", 1), ("MaxLevel", 2)]),
            Item("veteran", "temp_chest", [.. Timed, ("LootBoxId", "gold-box"), ("PriceCurrency", "soft"), ("PriceAmount", 5), ("Chance", 25), ("MinLevel", 3), ("MaxLevel", 3)]),
            Item("shard-chest", "guaranteed_chest",
                [.. Timed, ("LootBoxId", "shards-40-box"), ("PriceCurrency", "hard"), ("PriceAmount", 10), ("MinLevel", 1), ("MaxLevel", 3),
                 ("GuaranteedOpensCount", 10), ("GuaranteedShardsAmount", 50), ("FeaturedContent", "mage")]),
            Item("shard-chest_override_3", "override_chest", ("LootBoxId", "shards-60-box"), ("OverrideOpenNumber", 3)),
            Item("shard-chest_override_10", "override_chest", ("LootBoxId", "tenth-box"), ("OverrideOpenNumber", 10)),
            Item("mage-chest", "guaranteed_content_chest",
                [.. Timed, ("LootBoxId", "gold-box"), ("PriceCurrency", "soft"), ("PriceAmount", 5), ("MinLevel", 1), ("MaxLevel", 3),
                 ("GuaranteedOpensCount", 5), ("FeaturedContent", "mage")]),
            Item("p-gems", "in_app_product", ("Sku", "store.gems"), ("DollarPrice", 4.99)),
            Item("p-big", "in_app_product", ("Sku", "store.big"), ("DollarPrice", 19.99)),
            Item("p-starter", "in_app_product", ("Sku", "Store.Gems"), ("DollarPrice", 4.99)),
            Pack("gems-store", "hard_item", "Real", 500, ("PriceCurrency", "store.gems")),
            Pack("gems-big", "hard_item", "Real", 2500, ("PriceCurrency", "store.big")),
            Pack("gems-coins", "hard_item", "InGame", 10, ("PriceCurrency", "soft"), ("PriceAmount", 50)),
            Pack("gems-free", "hard_item", "Free", 5, ("PriceCurrency", "store.free")),
            Pack("gems-free-2", "hard_item", "Free", 3),
            Pack("coins-hard", "soft_item", "InGame", 100, ("PriceCurrency", "hard"), ("PriceAmount", 20)),
            Offer("starter", null, [("sku", "Store.Gems"), ("dollar_price", "4.99"), ("offer_discount_percent", 25), ("Type", "starter_pack"),
                ("content_id", "starter-box"), ("compensation/amount", 100), ("compensation/currency", "hard")]),
            Offer("knight-deal", new Price(30, Soft), [("content_id", "knight-deal-box"), ("compensation/amount", 50), ("compensation/currency", "soft"), ("Type", "hero")]),
            Offer("cards-deal", new Price(10, Hard), [("content_id", "cards-box"), ("Placement", "offer-ads")]),
            Deal("deal-cards", 1, "InGame", "hard", "deal-knight-box"),
            Item("deal-cards_override", "daily_deal_slot_override", ("LootBoxId", "deal-soft-box"), ("OverrideOpenNumber", 2)),
            Deal("deal-cards-2", 1, "InGame", "hard", "deal-knight-box"),
            Deal("deal-coins", 1, "InGame", "soft", "deal-soft-box"),
            Deal("deal-free", 1, "Free", "hard", "deal-hard-box"),
            Deal("deal-locked", 3, "InGame", "hard", "deal-sword-box"),
            Deal("deal-huge", 1, "InGame", "hard", "deal-dust-box"),
            Deal("deal-sword", 1, "InGame", "hard", "deal-sword-box"),
            Placement("hub", TimeSpan.FromHours(1), null), AdOption("hub_option_daily", "DailyLimit", 3),
            Item("hub_override_second", "ads_placement_override", ("LootBoxId", "fifth-box"), ("OverrideOpenNumber", 2)),
            Placement("side", TimeSpan.Zero, null), AdOption("side_option", "IgnoreBattle", 1),
            Placement("free-spin", TimeSpan.Zero, TimeSpan.FromHours(2), currency: "talent"), AdOption("free-spin_option", "IgnoreBattle", 1),
            Placement("comeback", TimeSpan.Zero, null, currency: "talent"), AdOption("comeback_option_a", "IgnoreBattle", 1),
            AdOption("comeback_option_b", "BattlesNumber", 5), AdOption("comeback_option_c", "LossesNumber", 3),
            Placement("half", TimeSpan.Zero, null, currency: "talent"), AdOption("half_option_a", "IgnoreBattle", 1), AdOption("half_option_b", "BattlesNumber", 5),
            Placement("elite", TimeSpan.Zero, null, currency: "talent"), AdOption("elite_option_a", "IgnoreBattle", 1), AdOption("elite_option_b", "MinLevel", 3),
            Placement("offer-ads", TimeSpan.Zero, null, currency: "talent"), AdOption("offer-ads_option", "IgnoreBattle", 1),
            Item("off", "ads_placement", ("IsAvailable", false), ("Currency", "talent"), ("LootBoxId", "gold-box"), ("Cooldown", TimeSpan.Zero)),
            Item("empty-chest", "common_chest", [.. Plain, ("LootBoxId", "empty-box"), ("PriceCurrency", "soft"), ("PriceAmount", 1)]),
            .. extra,
        ];
        // Throws on a repeated id, so blueprints passed to WithItems can add to the catalog but
        // can't replace one of its own.
        var byId = items.ToDictionary(static item => item.Id);
        // The prices are uneven on purpose of the cases: mage cards can't be priced in soft,
        // ranger and axe cards can't be priced at all, sword cards at 0.01 hard fall below one
        // coin for a small amount, and bow cards at 1e9 pass the int range from 3 cards on (3e9
        // against about 2.147e9).
        StackableItem[] stackables =
        [
            Stackable(KnightCards, ["card", "character_card"], ("DollarPrice", 0.2), ("HardPrice", 2), ("SoftPrice", 20), ("HardDirectPrice", 1.5)),
            Stackable(MageCards, ["card", "character_card"], ("DollarPrice", 0.2), ("HardPrice", 2)),
            Stackable(RangerCards, ["card", "character_card"]),
            Stackable(SwordCards, ["card", "equipment_card"], ("DollarPrice", 0.1), ("HardPrice", 0.01), ("SoftPrice", 5)),
            Stackable(BowCards, ["card", "equipment_card"], ("HardPrice", 1e9)),
            Stackable(StackableItemId.ValueOf("axe_cards"), ["card", "equipment_card"]),
            Stackable(Talent, ["talent"], ("DollarPrice", 0.5), ("SoftFullPrice", 7), ("Rarity", "epic")),
            Stackable(AdTicket, ["ads_currency"], ("DailyLimit", 2)),
        ];
        // Most boxes hold a single thing, so their result doesn't depend on the seed. Box draws
        // one of its things and Every gives all of them: deal-mage-box must use Every so that both
        // goods are there to choose from. The random choice matters only in Box calls with several
        // things, such as mixed-box.
        LootBox[] boxes =
        [
            Box("gold-box", Money(Soft, 10)),
            Box("fifth-box", Money(Soft, 50)),
            Box("empty-box", ItemThing("axe")),
            Box("shards-60-box", CardThing(MageCards, "DropAlways", 60)),
            Box("shards-40-box", CardThing(MageCards, "DropAlways", 40)),
            Box("tenth-box", Money(Soft, 1000)),
            Every("starter-box", Money(Soft, 100), CardThing(KnightCards, "DropAlways", 10), ItemThing("mage", "DropAlways")),
            Every("knight-deal-box", ItemThing("knight", "DropAlways"), Money(Soft, 5)),
            Box("cards-box", CardThing(KnightCards, "DropAlways", 5)),
            Box("deal-knight-box", CardThing(KnightCards, "DropAlways", 3)),
            Box("deal-soft-box", Money(Soft, 30)),
            Box("deal-hard-box", Money(Hard, 2)),
            Box("deal-sword-box", CardThing(SwordCards, "DropAlways", 3)),
            Box("deal-dust-box", CardThing(BowCards, "DropAlways", 5)),
            Every("deal-mage-box", CardThing(MageCards, "DropAlways", 3), Money(Soft, 30)),
            Box("owned-knight-box", ItemThing("knight")),
            Box("knight-or-soft-box", ItemThing("knight"), Money(Soft, 5)),
            Box("mixed-box", ItemThing("mage", "DropAlways"), CardThing(KnightCards, "DropAlways", 3), CardThing(SwordCards, "DropAlways", 2), Money(Soft, 4), Money(Hard, 1)),
        ];
        // Replaced keys are removed before the overrides are appended, so a key from Settings
        // doesn't appear twice. An override with a key that isn't in Settings is simply added.
        var settings = Settings.Where(s => !overrides.Any(o => o.Key == s.Item1)).Concat(overrides.Select(static o => (o.Key, o.Value))).ToArray();
        // Progressions are computed from the same dictionary, so blueprints passed as extra take
        // part in them. Experiments, push notifications and leaderboards are left empty.
        var data = new CatalogData(
            Bundle(settings),
            [],
            Array.Empty<ExperimentDescription>(),
            byId,
            boxes,
            stackables,
            CurrencyDescriptions(["soft", "hard", "video-ad"]),
            new Dictionary<PushNotificationDescriptionId, PushNotificationDescription>(),
            CatalogProgressionsFactory.CreateFrom(byId),
            Array.Empty<Leaderboard>());
        // The full name is needed because Catalog alone means the static field in this class. The
        // catalog is one live part, and EconomyWorld copies the catalog's version into the profile
        // so that the two agree.
        return global::Veltrix.Domain.Model.Catalogs.Catalog.FromParts(
            [new CatalogPart(CatalogPartId.ValueOf("part"), CatalogVersion.ValueOf(5), data, deleted: false)]);
    }

    /// <summary>
    /// Stats are the same for all characters, so they differ only in rarity, specialization, cards,
    /// unlock level and comingSoon. CanBeGranted is always true; ranger is held back by comingSoon
    /// alone.
    /// </summary>
    private static ItemBlueprint Character(string id, string specialization, string rarity, string cards, int unlock, bool comingSoon) =>
        Item(id, "character",
            ("Rarity", rarity), ("Specialization", specialization), ("Health", 100.0), ("Stamina", 10.0), ("Armor", 1.0), ("StaminaRegen", 1.0),
            ("CardCurrency", cards), ("CardPrice", 10), ("UnlockLevel", unlock), ("CanBeGranted", true), ("ComingSoon", comingSoon),
            ("PredefinedItems", """{"equipment":[],"bagCells":[]}"""));

    /// <summary>
    /// Each piece is its own MergeOrigin at step 1, so none is the merge result of another. Passing
    /// granted as false is what keeps the axe out of drops.
    /// </summary>
    private static ItemBlueprint Equipment(string id, string specialization, string rarity, string cards, int unlock, bool granted) =>
        Item(id, "equipment",
            ("Shape", "I2"), ("Rarity", rarity), ("Specialization", specialization), ("BuyPrice", 3), ("SellPrice", 1),
            ("CardCurrency", cards), ("CardPrice", 5), ("UnlockLevel", unlock), ("CanBeGranted", granted), ("MergeOrigin", id), ("MergeStep", 1));

    /// <summary>
    /// Prices go in as attributes such as HardPrice, and the item's own Prices stay empty. A
    /// missing attribute therefore means that the stackable has no price in that currency.
    /// </summary>
    private static StackableItem Stackable(StackableItemId id, string[] tags, params (string, BundleValue)[] attributes) =>
        new(id, id.Value, tags.Select(Tag.ValueOf), Bundle(attributes), Prices.Empty);
}

/// <summary>A command's player over live entities of <see cref="EconomyFixture.Catalog"/>, with its schedule, seeded draws and clock.</summary>
public sealed class EconomyWorld
{
    /// <summary>
    /// One context serves the wallet, inventory, schedule and profile, so EventCount covers changes
    /// to all of them and random draws come from a single sequence.
    /// </summary>
    private readonly Context _context;

    /// <summary>
    /// Each argument left out gives an empty part: no items, no money, an empty profile. The fixed
    /// default seed makes draws repeat from run to run; pass another to reach a different draw.
    /// </summary>
    public EconomyWorld(
        IReadonlyBundle? profile = null,
        IEnumerable<ItemSnapshot>? items = null,
        IEnumerable<StackableItemAmount>? stackables = null,
        IReadOnlyDictionary<CurrencyWithSource, int>? money = null,
        int seed = 7,
        ISatchelServerCatalog? catalog = null)
    {
        catalog ??= EconomyFixture.Catalog;
        // Has to exist before the Restore calls below, which all take it, and carries the same raw
        // catalog as the inventory and the player.
        _context = new Context(catalog.RawCatalog, seed);
        // Copied to a list because the items are read twice, once for the highest id and once for
        // the snapshot.
        var itemList = items?.ToList() ?? [];
        // The snapshot needs the last id in use: items 1 to 7 give 7. Max throws on an empty
        // sequence, hence the separate 0.
        var last = ItemId.ValueOf(itemList.Count == 0 ? 0 : itemList.Max(static item => item.Id.Value));
        var profileSnapshot = new ProfileSnapshot("Ada", Option<Locale>.None, Option<DateTime>.None, DateTimeOffset.UnixEpoch, catalog.Version, profile ?? ReadonlyBundle.Empty);
        RawWallet = Wallet.Restore(_context, EventPath.Root, money is null ? WalletSnapshot.Empty : new WalletSnapshot(money));
        RawInventory = Inventory.Restore(_context, EventPath.Root, new InventorySnapshot(last, itemList, stackables), catalog.RawCatalog, null);
        RawSchedule = Schedule.Restore(_context, EventPath.Root, ScheduleSnapshot.Empty);
        // The player wraps the very instances kept in the Raw properties, so whatever a command
        // does through Player can be read there at once.
        Player = new Player(
            catalog,
            new ProfileUnion(Profile.Restore(_context, EventPath.Root, profileSnapshot)),
            new InventoryUnion(RawInventory),
            new WalletUnion(RawWallet),
            new ScheduleUnion(RawSchedule),
            ExperimentsSnapshot.Empty);
    }

    public Player Player { get; }

    /// <summary>
    /// Its snapshot keeps money by currency and source, which tests need when they check where
    /// money was booked.
    /// </summary>
    public Wallet RawWallet { get; }

    public Inventory RawInventory { get; }

    /// <summary>
    /// Gives tests the scheduled tasks with their execution times through its snapshot.
    /// </summary>
    public Schedule RawSchedule { get; }

    /// <summary>The events the command's changes registered so far.</summary>
    public int EventCount => _context.RegisteredEvents.Count;

    /// <summary>
    /// Books the amounts as free money. Winnings from loot boxes go under another source, so the
    /// two can be told apart. Naming a currency twice throws.
    /// </summary>
    public static Dictionary<CurrencyWithSource, int> Money(params (Currency Currency, int Amount)[] amounts) =>
        amounts.ToDictionary(static a => new CurrencyWithSource(CurrencySource.Free, a.Currency), static a => a.Amount);

    private sealed class Context(ICatalog catalog, int seed) : IOperationContext
    {
        /// <summary>
        /// Only appended to, so the count grows over the life of a world. To measure one operation,
        /// compare EventCount before and after it.
        /// </summary>
        private readonly List<EventEnvelope> _events = [];

        public bool IsBot => false;

        public IReadOnlyList<EventEnvelope> RegisteredEvents => _events;

        public IComparer<CurrencySource> CurrencySourceWithdrawPriority => CurrencySourcePriority.Default;

        /// <summary>
        /// Stands still while a test runs. Times given to the operations, such as those from
        /// ActivationDay, are independent of it.
        /// </summary>
        public DateTime CreatedAt { get; } = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);

        public ICatalog Catalog => catalog;

        public IReadOnlyCollection<TaskId> KnownTaskIds { get; } =
            [.. new[] { "shop/refresh-free-items", "daily-deals/refresh", "ads/refresh", "rate-us/refresh", "rate-us/cooldown" }.Select(TaskId.ValueOf)];

        /// <summary>
        /// Created once per context, so each draw continues the sequence. Building it on every read
        /// would restart from the seed and repeat the first draw.
        /// </summary>
        public IRandom Random { get; } = new SeededRandom(seed);

        /// <summary>
        /// Stages aren't supported here: code that opens one fails the test with this exception.
        /// </summary>
        public IDisposable ProcessStage(OperationStage stage) => throw new NotSupportedException();

        /// <summary>
        /// Events are all recorded under the HandleCommand stage, as for a player's command.
        /// </summary>
        public void RegisterEvent(EventPath path, IEvent @event) => _events.Add(new EventEnvelope(OperationStage.HandleCommand, path, @event));
    }
}

/// <summary>The backend's analytics of one operation, with its resource movements written out as text.</summary>
public sealed class Recorder : Veltrix.Domain.Analytics.IAnalytics
{
    /// <summary>
    /// Tied to one world through its raw wallet, so create it from the world under test. The
    /// catalog is the default one, whichever catalog the world was built with.
    /// </summary>
    public Recorder(EconomyWorld world) =>
        Sink = new Veltrix.Domain.Analytics.AnalyticsImplementation(new Veltrix.Domain.Model.Players.PlayerId("p-1"), world.Player.Wallet.RawWallet, EconomyFixture.Catalog.RawCatalog);

    /// <summary>
    /// Holds the registered actions. Movements and Events compute their texts from it on each read,
    /// so read them after the operation.
    /// </summary>
    public Veltrix.Domain.Analytics.AnalyticsImplementation Sink { get; }

    /// <summary>"type transaction" per movement, then one "+amount name" or "-amount name" per line.</summary>
    public string[] Movements =>
    [
        .. Sink.RegisteredActions.OfType<Veltrix.Domain.Analytics.ResourceMovement>().Select(static m =>
            string.Join(" ", new[] { m.Transaction.Type, m.Transaction.Transaction }.Concat(m.Movements.Select(static line =>
                (line.Direction == Veltrix.Domain.Analytics.ResourceMovementDirection.Income ? "+" : "-") + line.Resource.Amount + " " + line.Resource.Name)))),
    ];

    /// <summary>Each player event as its name and properties.</summary>
    public string[] Events =>
    [
        .. Sink.RegisteredActions.OfType<Veltrix.Domain.Analytics.TrackAnalyticsEventAction>().Select(static e =>
            e.EventName + " " + string.Join(" ", e.Properties.Select(static p => p.Key + "=" + Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)))),
    ];

    /// <summary>
    /// The tracking methods only forward to Sink, so code under test gets the real actions to fill
    /// in, and what it adds to them later still shows up in Movements and Events.
    /// </summary>
    public Veltrix.Domain.Analytics.IAnalyticsAction TrackPlayerPropertiesEvent() => Sink.TrackPlayerPropertiesEvent();

    public Veltrix.Domain.Analytics.IAnalyticsAction TrackPlayerEvent(string name) => Sink.TrackPlayerEvent(name);

    public Veltrix.Domain.Analytics.IResourceMovementAnalyticsAction TrackResourceMovementEvent(string transactionType) => Sink.TrackResourceMovementEvent(transactionType);

    public Veltrix.Domain.Analytics.IResourceMovementAnalyticsAction TrackResourceMovementEvent(string transactionType, string transaction) =>
        Sink.TrackResourceMovementEvent(transactionType, transaction);

    public Veltrix.Domain.Analytics.IResourceMovementAnalyticsAction TrackResourceMovementEvent(string transactionType, string transaction, string transactionId) =>
        Sink.TrackResourceMovementEvent(transactionType, transaction, transactionId);

    public Veltrix.Domain.Analytics.IResourceMovementAnalyticsAction TrackResourceMovementEvent(Veltrix.Domain.Analytics.ResourceMovementTransaction transaction) =>
        Sink.TrackResourceMovementEvent(transaction);
}
