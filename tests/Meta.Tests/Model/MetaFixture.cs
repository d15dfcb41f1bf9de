/*
 * Builds the in-memory catalog that the model tests run against. The private Raw overload turns
 * tuples of attributes into item blueprints, stackables, a loot box and currencies and wraps them
 * in a single catalog part; SatchelServerDefinitionCatalog.Create then extracts the typed catalog
 * from that. Tests share the prebuilt Catalog, or call WithDeckSize or Raw when they need a
 * variation. Blueprints refer to each other by id strings, such as rarities, card currencies and
 * loot boxes, so an id has to be changed in every place that names it.
 */
using Vantor.Meta.Model.SatchelModel.Catalog;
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
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Model;

/// <summary>
/// A small catalog extracted through the server catalog entry: two characters (the ranger coming soon), three
/// equipment items (the shield fits every specialization), cards of each kind, two rarities with the common level
/// prices, a deck of 3 and the two economy currencies.
/// </summary>
internal static class MetaFixture
{
    /// <summary>
    /// These ids tie the character and equipment blueprints, which name them as their CardCurrency,
    /// to the stackables created in Raw. Tests use the fields instead of repeating the texts.
    /// </summary>
    public static readonly StackableItemId KnightCards = StackableItemId.ValueOf("knight_cards");
    public static readonly StackableItemId RangerCards = StackableItemId.ValueOf("ranger_cards");
    public static readonly StackableItemId SwordCards = StackableItemId.ValueOf("sword_cards");
    public static readonly StackableItemId BowCards = StackableItemId.ValueOf("bow_cards");
    /// <summary>
    /// Carries the tag "equipment_card" but not the general "card" tag, and no blueprint names it,
    /// so it serves as the card that lookups must not count.
    /// </summary>
    public static readonly StackableItemId LooseCards = StackableItemId.ValueOf("loose_cards");

    /// <summary>
    /// Catalog-wide settings, passed as the bundle of the catalog data. Tests rely on some of the
    /// numbers: the maximum levels of 5 for characters and 4 for equipment decide when shards stop
    /// being granted.
    /// </summary>
    private static readonly (string, BundleValue)[] Settings =
    [
        ("Match/BadPingThreshold", 0.5), ("Match/BadPingTicksCount", 3), ("Profile/TagLength", 4),
        ("RateUs/MinBattles", 3), ("RateUs/WinStreakShow", 2), ("RateUs/Cooldown", 24), ("RateUs/GlobalShowsLimitPerYear", 3),
        ("Profile/RunOnboarding", true), ("Profile/DeleteCooldown", "7d"), ("Profile/IsDeleteButtonVisible", true),
        ("progression/character-max-level", 5), ("progression/equipment-max-level", 4),
        ("Rating/Min", 0), ("Rating/Max", 3000), ("Shop/HardDollarPrice", 0.01), ("Shop/SoftDollarPrice", 0.001),
    ];

    private static readonly (string, BundleValue)[] Mode = [("TeamsCount", 2), ("MinTeamSize", 1), ("MaxTeamSize", 1), ("UnlockLevel", 0), ("ShowInProgression", true)];


    /// <summary>
    /// Attributes shared by the temporary, the guaranteed and the guaranteed content chest, each of
    /// which adds its own after the spread. LootBoxId must match the loot box "box" created in Raw.
    /// </summary>
    private static readonly (string, BundleValue)[] Chest =
        [("LootBoxId", "box"), ("ViewId", "chest/view"), ("PriceCurrency", "hard"), ("PriceAmount", 40), ("IsActive", true), ("MinLevel", 1), ("MaxLevel", 3), ("ShowPopup", true), ("ShowWidget", true)];

    /// <summary>
    /// Only the lower rating bound varies between bands. It is used with 0 for the cellar and 500
    /// for the market, and 500 is also the rating of level-3, the progression level that names the
    /// market as its tavern.
    /// </summary>
    private static (string, BundleValue)[] Band(int min) =>
    [
        ("RatingMin", min), ("RatingVictory", 30), ("RatingDefeat", -10), ("RatingDraw", 0), ("BaseDeviationDown", 100), ("BaseDeviationUp", 100),
        ("WindowExpandDown", 50), ("WindowExpandUp", 50), ("LocalBattlesOnly", false),
    ];

    // After the tables above, which it reads.
    public static readonly ISatchelServerCatalog Catalog = SatchelServerDefinitionCatalog.Create(Raw());

    /// <summary>The fixture's catalog with another "deck-size", or none.</summary>
    public static ISatchelServerCatalog WithDeckSize(int? deckSize) => SatchelServerDefinitionCatalog.Create(Raw(deckSize));

    /// <summary>
    /// Common characters: level 2 costs 5 cards and 50 soft; level 3 is priced twice (rank 1 for 100 soft and 10
    /// cards, then rank 2 for 999 soft); level 4 is free of every part (no price); level 5 is not priced. Common
    /// equipment: level 2 costs 20 soft and no cards.
    /// </summary>
    public static ICatalog Raw(int? deckSize = 3) => Raw(deckSize, null, null, null, null);

    /// <summary>The catalog's raw parts, with further items, loot boxes and leaderboards for the cases that need them.</summary>
    internal static ICatalog Raw(IEnumerable<ItemBlueprint>? extraItems, IEnumerable<LootBox>? extraLootBoxes, IEnumerable<Leaderboard>? leaderboards, params string[] extraCurrencies) =>
        Raw(3, extraItems, extraLootBoxes, leaderboards, extraCurrencies);

    /// <summary>
    /// The one place where the catalog is assembled; the other overloads only fill in arguments. A
    /// null list adds nothing, and a null deck size leaves the "deck-size" item out altogether,
    /// which is different from a size of 0.
    /// </summary>
    private static ICatalog Raw(int? deckSize, IEnumerable<ItemBlueprint>? extraItems, IEnumerable<LootBox>? extraLootBoxes, IEnumerable<Leaderboard>? leaderboards, string[]? extraCurrencies = null)
    {
        // Prices are separate items found by rarity, kind, rank and level. Level 3 of a common
        // character has two of them, so the second needs its own id with the suffix "_rank_2".
        // Rare starts at level 3 where Common starts at level 1, which gives the bow and the
        // ranger a different start grade from the sword and the knight.
        ItemBlueprint[] items =
        [
            Item("season", "game_event",
                ("IsComingSoon", false), ("GameModeChoosingType", "Single"), ("FixedCommandSize", false), ("StartDateTime", DateTimeOffset.UnixEpoch), ("GameModeIds", "duel")),
            Item("duel", "battle_mode", [.. Mode, ("BattleMode", "SatChel")]),
            .. SatchelRounds("duel"), .. Fatigue,
            Item("Common", "rarity", ("StartRank", 1), ("StartLevel", 1), ("ShopGuaranteedRolls", 0)),
            Item("Rare", "rarity", ("StartRank", 1), ("StartLevel", 3), ("ShopGuaranteedRolls", 0)),
            Character("knight", "warrior", "Common", "knight_cards", comingSoon: false),
            Character("ranger", "archer", "Rare", "ranger_cards", comingSoon: true),
            Equipment("sword", "warrior", "Common", "sword_cards"),
            Equipment("bow", "archer", "Rare", "bow_cards"),
            Equipment("shield", "", "Common", "shield_cards"),
            Price("Common_character_level_2", 1, 2, soft: 50, hard: 0, cards: 5),
            Price("Common_character_level_3", 1, 3, soft: 100, hard: 0, cards: 10),
            Price("Common_character_level_3_rank_2", 2, 3, soft: 999, hard: 0, cards: 0),
            Price("Common_character_level_4", 1, 4, soft: 0, hard: 0, cards: 0),
            Price("Common_equipment_level_2", 1, 2, soft: 20, hard: 0, cards: 0),
            Item("level-1", "player_progression", ("Rating", 0), ("ViewId", "level/1")),
            Item("level-2", "player_progression", ("Rating", 100), ("ViewId", "level/2")),
            Item("level-3", "player_progression", ("Rating", 500), ("ViewId", "level/3"), ("Tavern", "market")),
            Item("cellar", "tavern", ("Number", 1)),
            Item("market", "tavern", ("Number", 2)),
            Item("cellar_rating", "tavern_rating_config", Band(0)),
            Item("market_rating", "tavern_rating_config", Band(500)),
            Item("weekend-chest", "temp_chest", [.. Chest, ("Chance", 25), ("ActivationTimes", "2026-05-01 9:00:00"), ("Duration", TimeSpan.FromDays(2))]),
            Item("shard-chest", "guaranteed_chest", [.. Chest, ("GuaranteedOpensCount", 10), ("GuaranteedShardsAmount", 50), ("FeaturedContent", "ranger"), ("ActivationTimes", "2026-05-01 9:00:00"), ("Duration", TimeSpan.FromDays(2))]),
            Item("ranger-chest", "guaranteed_content_chest", [.. Chest, ("GuaranteedOpensCount", 5), ("FeaturedContent", "ranger"), ("ActivationTimes", "2026-05-01 9:00:00"), ("Duration", TimeSpan.FromDays(2))]),
        ];
        // Has to run before the dictionary below is built, or the deck size would never reach the
        // catalog.
        if (deckSize is { } size)
            items = [.. items, Item("deck-size", "satchel_global_value", ("Type", "Integer"), ("Value", size))];
        // ToDictionary throws on a repeated id, so extra items can only add to the catalog:
        // passing another "knight" fails here instead of replacing the first one.
        var byId = items.Concat(extraItems ?? []).ToDictionary(static item => item.Id);
        // The tags decide how a card is counted: "card" makes it a card at all, and the second tag
        // tells character from equipment. The ad ticket has neither, so it is a stackable that is
        // no card.
        StackableItem[] stackables =
        [
            Card(KnightCards, "card", "character_card"),
            Card(RangerCards, "card", "character_card"),
            Card(SwordCards, "card", "equipment_card"),
            Card(BowCards, "card", "equipment_card"),
            Card(LooseCards, "equipment_card"),
            Card(StackableItemId.ValueOf("shield_cards"), "card", "equipment_card"),
            Card(StackableItemId.ValueOf("ad_ticket"), "ads_currency"),
        ];
        // The same dictionary supplies both the items and the progressions, so extra items take
        // part in the progressions as well. Extra currencies are added as Untracked with a zero
        // value, like "video-ad".
        var data = new CatalogData(
            Bundle(Settings),
            [],
            Array.Empty<ExperimentDescription>(),
            byId,
            [LootBox("box", Group("g", new LootBoxThingCurrency(Currency.ValueOf("soft"), 1, 1, 1, ReadonlyBundle.Empty))), .. extraLootBoxes ?? []],
            stackables,
            [
                new CurrencyDescription(Currency.ValueOf("soft"), 200, Option<int>.None, CurrencyType.Soft, ReadonlyBundle.Empty),
                new CurrencyDescription(Currency.ValueOf("hard"), 20, Option<int>.None, CurrencyType.Hard, ReadonlyBundle.Empty),
                new CurrencyDescription(Currency.ValueOf("video-ad"), 0, Option<int>.None, CurrencyType.Untracked, ReadonlyBundle.Empty),
                .. (extraCurrencies ?? []).Select(static name => new CurrencyDescription(Currency.ValueOf(name), 0, Option<int>.None, CurrencyType.Untracked, ReadonlyBundle.Empty)),
            ],
            new Dictionary<PushNotificationDescriptionId, PushNotificationDescription>(),
            CatalogProgressionsFactory.CreateFrom(byId),
            leaderboards?.ToArray() ?? Array.Empty<Leaderboard>());
        // The full name is needed because plain Catalog means the static field of this class. A
        // single part that is not deleted makes up the whole catalog.
        return global::Veltrix.Domain.Model.Catalogs.Catalog.FromParts(
            [new CatalogPart(CatalogPartId.ValueOf("part"), CatalogVersion.ValueOf(3), data, deleted: false)]);
    }

    /// <summary>
    /// The card count is stored under "StackablePrice". Rank and level are written as attributes of
    /// their own, so they must be kept in step with the id by hand. An entry with 0 for every part
    /// still exists in the catalog, unlike a level with no entry.
    /// </summary>
    private static ItemBlueprint Price(string id, int rank, int level, int soft, int hard, int cards) =>
        Item(id, "satchel_rarity_level", ("Rank", rank), ("Level", level), ("SoftPrice", soft), ("HardPrice", hard), ("StackablePrice", cards));

    /// <summary>
    /// CanBeGranted is true for both characters, so comingSoon is what sets the ranger apart from
    /// the knight when content is granted. PredefinedItems is JSON text, here with empty lists for
    /// equipment and bag cells.
    /// </summary>
    private static ItemBlueprint Character(string id, string specialization, string rarity, string cards, bool comingSoon) =>
        Item(id, "character",
            ("Rarity", rarity), ("Specialization", specialization), ("Health", 100.0), ("Stamina", 10.0), ("Armor", 1.0), ("StaminaRegen", 1.0),
            ("CardCurrency", cards), ("CardPrice", 10), ("UnlockLevel", 1), ("CanBeGranted", true), ("ComingSoon", comingSoon),
            ("PredefinedItems", """{"equipment":[],"bagCells":[]}"""));

    /// <summary>
    /// An empty specialization means that the item fits everybody, as with the shield. Each item
    /// names itself as its merge origin at step 1, so no item here is the merged form of another.
    /// </summary>
    private static ItemBlueprint Equipment(string id, string specialization, string rarity, string cards) =>
        Item(id, "equipment",
            ("Shape", "I2"), ("Rarity", rarity), ("Specialization", specialization), ("BuyPrice", 3), ("SellPrice", 1),
            ("CardCurrency", cards), ("CardPrice", 5), ("UnlockLevel", 1), ("CanBeGranted", true), ("MergeOrigin", id), ("MergeStep", 1));

    /// <summary>
    /// The id also serves as the second text argument, and prices and attributes stay empty, so the
    /// cards differ only in id and tags.
    /// </summary>
    private static StackableItem Card(StackableItemId id, params string[] tags) =>
        new(id, id.Value, tags.Select(Tag.ValueOf), ReadonlyBundle.Empty, Prices.Empty);
}
