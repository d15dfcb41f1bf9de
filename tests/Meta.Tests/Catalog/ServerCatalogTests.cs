/*
 * Tests the whole way from a raw item catalog to a server catalog through the Create entry point.
 * Sound catalogs must give readable battle and meta data, while broken ones must end in one
 * ValidationException that carries the collected problems. The static settings, event, level and
 * mode properties form a sound base, which the failing tests cut down or extend with bad items.
 * Expected errors are compared as sequences, so they pin the order of the extraction steps and
 * checks as well as the texts.
 */
using Backend.Tests;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.LootBoxes;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, so these tests cannot
/// overlap with others that join the collection under the same name.
/// </summary>
[Collection(CatalogCacheTests.Switch)]
public sealed class ServerCatalogTests
{
    /// <summary>
    /// Settings that let a catalog pass. The first entry must stay first, because the test of the
    /// error order drops it with Settings[1..] and expects Match/BadPingThreshold to be reported
    /// missing. Other tests filter entries out by their exact names, so renaming a key here means
    /// changing those filters too.
    /// </summary>
    private static readonly (string, BundleValue)[] Settings =
    [
        ("Match/BadPingThreshold", 0.5), ("Match/BadPingTicksCount", 3), ("Profile/TagLength", 4),
        ("RateUs/MinBattles", 3), ("RateUs/WinStreakShow", 2), ("RateUs/Cooldown", 24), ("RateUs/GlobalShowsLimitPerYear", 3),
        ("Profile/RunOnboarding", true), ("Profile/DeleteCooldown", "7d"), ("Profile/IsDeleteButtonVisible", true),
        ("progression/character-max-level", 10), ("progression/equipment-max-level", 10),
        ("Shop/HardDollarPrice", 0.01), ("Shop/SoftDollarPrice", 0.001), ("Rating/Min", 0), ("Rating/Max", 5000),
    ];

    // A catalog needs a level table starting at rating 0.
    private static readonly ItemBlueprint FirstLevel = Item("level-1", "player_progression", ("Rating", 0));

    /// <summary>
    /// Create refuses a catalog that has no game_event item, so the sound catalogs include this
    /// one. Its GameModeIds names "duel", the id of the battle mode that the tests add beside it.
    /// </summary>
    private static readonly ItemBlueprint Event = Item("season", "game_event",
        ("IsComingSoon", false), ("GameModeChoosingType", "Single"), ("FixedCommandSize", false), ("StartDateTime", DateTimeOffset.UnixEpoch), ("GameModeIds", "duel"));

    /// <summary>
    /// TeamsCount must stay first, because failing tests leave it out with Mode[1..]. The
    /// BattleMode property is not part of the set, so each item that spreads it has to add its own
    /// kind.
    /// </summary>
    private static readonly (string, BundleValue)[] Mode = [("TeamsCount", 2), ("MinTeamSize", 1), ("MaxTeamSize", 1), ("UnlockLevel", 0), ("ShowInProgression", true)];

    [Fact]
    public void A_sound_catalog_gives_the_battle_and_the_meta_layer()
    {
        // SatchelRounds gets no number of rounds here, so the 5 expected below comes from the
        // battle_mode_option item, whose OptionKey names the property it sets. Of the three battle
        // modes, "soon" is counted neither as a satchel match nor as a sandbox, which leaves one
        // of each.
        var catalog = MakeCatalog(
        [
            Event,
            Item("duel", "battle_mode", [.. Mode, ("BattleMode", "SatChel")]),
            .. SatchelRounds("duel", rounds: null), .. Fatigue,
            Item("duel_option_rounds", "battle_mode_option", ("OptionKey", "AmountOfRounds"), ("OptionValue", 5)),
            Item("park", "battle_mode", [.. Mode, ("BattleMode", "Sandbox")]),
            Item("soon", "battle_mode", [.. Mode, ("BattleMode", "ComingSoon")]),
            Item("bag/size-x", "satchel_global_value", ("Type", "Integer"), ("Value", 8)),
            Item("first", "local_battle", ("ModeId", "duel"), ("MMWaitTime", 3)),
            FirstLevel,
        ], Bundle(Settings));

        var server = SatchelServerDefinitionCatalog.Create(catalog);
        var again = SatchelServerDefinitionCatalog.Create(catalog);

        // Two calls with the same catalog must build two server catalogs, so a caller cannot count
        // on getting an earlier instance back.
        Assert.NotSame(server, again);
        Assert.Equal((1, 1, 5), (server.SatchelCount, server.SandboxCount, (int)server.GetSatchelMatchDefinition("duel").AmountOfRounds));
        Assert.Equal(8, server.GlobalValues.GetValue("bag/size-x", 0));
        // The text "7d" in the settings is read as a span of seven days.
        Assert.Equal((1, 10, TimeSpan.FromDays(7)), (server.LocalBattles.Length, server.ProgressionSettings.CharacterMaxLevel, server.ProfileCreationSettings.DeleteProfileCooldown));
        // This catalog has no rarity items, and Common then reads as the default definition
        // instead of throwing.
        Assert.Equal(Vantor.Foundation.RarityDefinition.Default, server.GetRarityDefinition(Vantor.Foundation.Rarity.Common));
        Assert.Same(catalog, server.RawCatalog);
        Assert.Equal(catalog.Version, server.Version);
    }

    [Fact]
    public void A_sound_catalog_answers_every_member_of_the_server_catalog()
    {
        // The box holds a custom thing named "chest", which must match a chest that the catalog
        // defines. The common_chest item below supplies it; without that item the box would be
        // reported as naming an undefined chest.
        var prize = LootBox("prize", Group("g", new LootBoxThingCustom("chest", 1, 1, 1, ReadonlyBundle.Empty)));
        // Many of these entries lean on one another. The ads placement costs the stackable
        // "ticket", the quest step and the offer name the loot box "prize", and the leaderboard's
        // config_tag picks the items tagged "arena". Removing the stackable, the box or the arena
        // items leaves a reference open, and Create then throws with errors of the kinds listed in
        // the test of the error order.
        var catalog = MakeCatalog(
        [
            Event,
            Item("duel", "battle_mode", [.. Mode, ("BattleMode", "SatChel")]),
            .. SatchelRounds("duel"), .. Fatigue,
            Item("epic", "rarity", ("StartRank", 1), ("StartLevel", 1), ("ShopGuaranteedRolls", 0)),
            Item("hub", "ads_placement", ("IsAvailable", true), ("Currency", "ticket"), ("Cooldown", "1h")),
            Item("daily", "quests_progression", ("Currency", "daily_quest_point")),
            Item("daily_step1", "quests_progression_step", ("Price", 10), ("RewardLootBox", "prize")),
            Item("board", "quest_group", ("capacity", 1), ("filter/tags", new[] { "daily" }), ("progressionId", "daily")),
            Item("deal", "offer", ("content_id", "prize"), ("lua/activate", "true"), ("lua/complete", "false"), ("lua/invalidate", "false"),
                ("sku", "store.deal"), ("dollar_price", "0.99")),
            Item("p-deal", "in_app_product", ("Sku", "store.deal"), ("DollarPrice", 0.99)),
            Item("arena-wins", "arena", ("points_source", "trophies")),
            Item("arena-all", "arena", ("condition", "true")),
            Item("arena-podium", "arena", ("pool_id", "arena-all"), ("position", new[] { 1 }), ("reward", "prize")),
            Item("chest", "common_chest", ("LootBoxId", "chest-box"), ("IsActive", true), ("IsNew", false), ("IsTalentChest", false)),
            FirstLevel,
        ], Bundle(Settings),
        lootBoxes: [prize, LootBox("chest-box", Group("g", new LootBoxThingCurrency(Currency.ValueOf("soft"), 1, 1, 1, ReadonlyBundle.Empty))), QuestDescriptionTests.Quest("win", [("QuestType", "Win")])],
        stackables: ["ticket"],
        leaderboards: [new Leaderboard(new LeaderboardId("weekly"), DateTime.UnixEpoch, DateTime.UnixEpoch.AddDays(7), true, 10, Bundle(("config_tag", "arena"), ("MinScore", 20)))],
        currencies: ["soft", "hard", "daily_quest_point", "trophies"]);

        var server = SatchelServerDefinitionCatalog.Create(catalog);

        Assert.Same(catalog, server.RawCatalog);
        Assert.Equal(catalog.Version, server.Version);
        Assert.NotNull(server.Meta);
        // The epic rarity has no level items here, so its price definition exists with an empty
        // list.
        Assert.Equal(0, server.GetRarityPriceDefinition(Vantor.Foundation.Rarity.Epic).CharacterLevelPrices.Length);
        Assert.Equal(10, server.ProgressionSettings.EquipmentMaxLevel);
        Assert.Empty(server.BattleSeasonsCollection.Seasons);
        // A discarded read checks just that the member can be read without throwing; its value is
        // not judged.
        _ = server.ChestsConfig;
        Assert.Equal(3, server.RateUs.MinBattles);
        _ = server.GachaProbabilitiesConfig;
        Assert.Equal("deal", Assert.Single(server.Offers.Collection!.All).Id.Value);
        _ = server.TavernConfig;
        _ = server.PlayerProgression;
        // The minimum score comes from the leaderboard's own bundle, while its targets and pools
        // come from the tagged items: one with a points_source and one with a condition.
        Assert.Equal(20, server.Leaderboards.Collection!.GetLeaderboardById("weekly").GetMinScore());
        _ = server.CurrenciesShopConfig;
        Assert.True(server.ProfileCreationSettings.RunOnboarding);
        // The placement's cooldown "1h" is read as one hour.
        Assert.Equal(TimeSpan.FromHours(1), server.AdsPlacementsConfig.FindAdsPlacement("hub").Cooldown);
        Assert.Equal(0, server.LocalBattles.Length);
        _ = server.DailyDealsConfig;
        // No property of the step item names its progression. The link is the id: "daily_step1"
        // begins with the id of the progression "daily".
        Assert.Equal("prize", server.QuestsProgressionConfig["daily"].Steps[0].LootBox.LootBoxId.Value);
        Assert.Equal("daily", Assert.Single(server.Quests.Collection!.Groups).ProgressionId);
        // The settings hold no legal or onboarding entries, and the texts then read as empty
        // strings rather than null.
        Assert.Equal("", server.LegalDefinition.PrivacyPolicy);
        Assert.Equal("", server.OnboardingDefinition.SurveyUrl);
        // No entry in Settings gives this number, so 5 is what is read when it is left out.
        Assert.Equal(5, server.MatchmakingSettings.LoseStreakWaitingPeriodMax);
        _ = server.MigrationSettings;
    }

    /// <summary>
    /// The bag sizes must fit a byte, so 256 is the first value too large and -1 the first too
    /// small. The equipment count has no upper limit short of the largest int, so just a negative
    /// number breaks it.
    /// </summary>
    [Theory]
    [InlineData("bag/size-x", 256, "[0, 255]. Actual 256.")]
    [InlineData("bag/size-y", -1, "[0, 255]. Actual -1.")]
    [InlineData("bag/unlocked-size-x", 300, "[0, 255]. Actual 300.")]
    [InlineData("bag/unlocked-size-y", -4, "[0, 255]. Actual -4.")]
    [InlineData("shop/equipment-count", -1, "[0, 2147483647]. Actual -1.")]
    public void A_global_value_that_breaks_the_bag_or_the_shop_is_refused_at_its_value(string id, int value, string range)
    {
        // The cell price of -3 stands in each case and must add no error, which shows that the
        // range check covers chosen ids and not negative global values in general.
        var catalog = MakeCatalog(
        [
            Event,
            Item("duel", "battle_mode", [.. Mode, ("BattleMode", "SatChel")]),
            .. SatchelRounds("duel"), .. Fatigue,
            Item(id, "satchel_global_value", ("Type", "Integer"), ("Value", value)),
            Item("bag/cell-price", "satchel_global_value", ("Type", "Integer"), ("Value", -3)),
            FirstLevel,
        ], Bundle(Settings));

        var error = Assert.Throws<ValidationException>(() => SatchelServerDefinitionCatalog.Create(catalog));

        // The error is placed at the item that holds the value, by its id and the property
        // "value", so whoever edits the catalog can find the entry. The list has one element, so
        // any further error fails the test.
        Assert.Equal(
            ["Property value is out of range " + range + " in Blueprint(id=" + id + ") prop value"],
            error.Errors.Select(static e => e.ErrorMessage + " in " + e.Location + " prop " + e.PropertyName));
    }

    [Fact]
    public void A_catalog_without_a_game_event_is_refused_with_its_one_error_logged()
    {
        // The capture is opened before Create runs, because the lines are written during that
        // call.
        using var log = CapturedLog.Open();

        // The catalog is sound but for the missing game event, so exactly one error is expected.
        var error = Assert.Throws<ValidationException>(() => SatchelServerDefinitionCatalog.Create(
            MakeCatalog([FirstLevel, Item("duel", "battle_mode", [.. Mode, ("BattleMode", "SatChel")]), .. SatchelRounds("duel"), .. Fatigue], Bundle(Settings))));

        Assert.Equal("Can't create catalog", error.Message);
        // The log holds a heading, then one line for each error, then the message of the
        // exception. The missing event belongs to no item, so its location is "(none)".
        Assert.Equal(["E Cached catalog has errors: ", "E There should be at least 1 gameEvent in (none) prop GameEvents", "E Can't create catalog"], log.Lines);
    }

    /// <summary>
    /// The two settings are filtered out before their bad values are added, so the bundle holds
    /// each key once. The values -2 and 256 lie below and above ranges that start at 0 and, for the
    /// level, end at 255.
    /// </summary>
    [Fact]
    public void The_guards_against_values_that_break_a_battle_are_reported_through_the_entry()
    {
        (string, BundleValue)[] settings = [.. Settings.Where(static s => s.Item1 is not ("Match/BadPingTicksCount" or "progression/character-max-level")),
            ("Match/BadPingTicksCount", -2), ("progression/character-max-level", 256)];
        // The knight lacks PredefinedItems and has a script that breaks off after its operator, r1
        // pairs two chances with one count, and the bot's MinRating of 10 is above its MaxRating
        // of 5. The bag names no character. The stackable "knight_shards" is defined so that the
        // knight's card currency adds no error of its own.
        var catalog = MakeCatalog(
        [
            Event,
            Item("knight", "character", ("Rarity", "Common"), ("Health", 10), ("Stamina", 5), ("Armor", 0), ("HealthScript", "base +"),
                ("CardCurrency", "knight_shards"), ("CardPrice", 10), ("UnlockLevel", 1), ("CanBeGranted", true), ("ComingSoon", false)),
            Item("r1", "shop_round", ("Chances", "1,2"), ("Counts", "1")),
            Item("bot", "satchel_bot_preset", ("MinRating", 10), ("MaxRating", 5), ("AllowedInMM", true), ("BotBag", "bag")),
            Item("bag", "bot_bag"),
            Item("duel", "battle_mode", [.. Mode, ("BattleMode", "SatChel")]),
            .. SatchelRounds("duel"), .. Fatigue,
            FirstLevel,
        ], Bundle(settings), stackables: ["knight_shards"]);

        var error = Assert.Throws<ValidationException>(() => SatchelServerDefinitionCatalog.Create(catalog));

        // The script's message is blanked, so this list checks that the script is refused and
        // where it falls in the order, not how the failure is worded. The blank character comes
        // last, after the errors in the settings, because references between entries are checked
        // once extraction is done.
        Assert.Equal(
            [
                "predefineditems: Property is missing.",
                "healthscript: ",
                "chances: 2 chances against 1 counts",
                "minrating: 10 is above MaxRating 5",
                "match/badpingtickscount: Property value is out of range [0, 2147483647]. Actual -2.",
                "progression/character-max-level: Property value is out of range [0, 255]. Actual 256.",
                "Character: is blank or left out, and must name a character",
            ],
            error.Errors.Select(static e => e.PropertyName + ": " + (e.PropertyName == "healthscript" ? "" : e.ErrorMessage)));
    }

    /// <summary>
    /// Pins the order in which a badly broken catalog is reported. That order follows the steps of
    /// Create and not the order of the items: the placement "hub" stands before the chest "crate"
    /// in the catalog, yet the error for crate comes first. Adding, removing or moving a step
    /// therefore means changing the expected list.
    /// </summary>
    [Fact]
    public void Every_problem_is_reported_once_in_the_order_of_the_steps()
    {
        using var log = CapturedLog.Open();
        // Some entries break several rules at once. Taverns t1 and t2 both begin at rating 0, t3
        // has neither a number nor a rating band, and t4 begins at 120 while the levels stand at 0
        // and 100. Level l100b repeats 100 where a greater rating is needed. The event is left
        // out, and so are the stackables and currencies, which leaves "ticket" and "knight_shards"
        // undefined.
        var catalog = MakeCatalog(
        [
            Item("knight", "character", ("Rarity", "Common"), ("Health", 10), ("Stamina", 5), ("Armor", 0),
                ("CardCurrency", "knight_shards"), ("CardPrice", 10), ("UnlockLevel", 1), ("CanBeGranted", true), ("ComingSoon", false)),
            Item("duel", "battle_mode", [.. Mode[1..], ("BattleMode", "SatChel")]),
            .. SatchelRounds("duel"), .. Fatigue,
            Item("bag/size-x", "satchel_global_value", ("Type", "Colour")),
            Item("epic", "rarity", ("StartRank", 1), ("StartLevel", 1), ("ShopGuaranteedRolls", 0)),
            Item("EPIC", "rarity", ("StartRank", 1), ("StartLevel", 1), ("ShopGuaranteedRolls", 0)),
            Item("autumn", "battle_season", ("schedule/end_at", DateTimeOffset.UnixEpoch)),
            Item("hub", "ads_placement", ("IsAvailable", true), ("Currency", "ticket")),
            Item("hub_option_a", "ads_placement_option", ("OptionKey", "MinLevel"), ("OptionValue", 3)),
            Item("hub_option_b", "ads_placement_option", ("OptionKey", "MinLevel"), ("OptionValue", 4)),
            Item("hub_option_c", "ads_placement_option", ("OptionValue", 5)),
            Item("daily", "quests_progression"),
            Item("daily_step1", "quests_progression_step", ("RewardLootBox", "gone")),
            Item("daily_step2", "quests_progression_step", ("Price", 5), ("RewardsByLevel", """[{"Level": 1, "LootBoxId": "lost"}]""")),
            Item("daily_step3", "quests_progression_step", ("Price", 9), ("RewardsByLevel", "[{")),
            new ItemBlueprint(new ItemBlueprintId("free-watch"), "free-watch", [Tag.ValueOf("offer")],
                [Bundle(("content_id", "prize"), ("lua/activate", "true"), ("lua/complete", "false"), ("lua/invalidate", "false"))],
                new Prices([new Price(0, Currency.ValueOf("video-ad"))])),
            Item("crate", "shop_chest", ("IsActive", true), ("IsTalentChest", false)),
            Item("solo", "battle_chest"),
            Item("duo", "battle_chest"),
            Item("odds", "contentProbability", ("Common", 1), ("Rare", 1), ("Legendary", 1), ("Mythical", 1)),
            Item("t1", "tavern", ("Number", 1)),
            Band("t1_rating", 0),
            Item("t2", "tavern", ("Number", 2)),
            Band("t2_rating", 0),
            Item("t3", "tavern"),
            Item("t4", "tavern", ("Number", 4)),
            Band("t4_rating", 120),
            FirstLevel,
            Item("l100a", "player_progression", ("Rating", 100), ("RewardLootBox", "gone")),
            Item("l100b", "player_progression", ("Rating", 100)),
            Item("pack", "hard_item", ("PriceType", "Real"), ("PriceCurrency", "sku.none"), ("Amount", 5), ("IsActive", true), ("Priority", 0)),
        ], Bundle([.. Settings[1..], ("DailyDeals/RefreshTimeShifts", new BundleIntArrayValue([]))]),
        lootBoxes:
        [
            LootBox("prize", Group("g", new LootBoxThingCustom("chest", 1, 1, 1, ReadonlyBundle.Empty))),
            QuestDescriptionTests.Quest("untyped", []),
            QuestDescriptionTests.Quest("sparkly", [("QuestType", "Win"), ("VisualType", "sparkly")]),
        ],
        leaderboards: [new Leaderboard(new LeaderboardId("weekly"), DateTime.UnixEpoch, DateTime.UnixEpoch.AddDays(7), true, 10, Bundle(("config_tag", 3)))]);

        // A failing step does not stop the later ones. Problems from items, settings, quests and
        // leaderboards arrive together in this one exception.
        var error = Assert.Throws<ValidationException>(() => SatchelServerDefinitionCatalog.Create(catalog));

        // Errors of one item can stand apart, because different steps find them. Tavern t3 is
        // first reported for its missing number and, after the checks on l100a and t2, for its
        // missing band. The quest step daily_step1 gives two errors in a row, for its price and
        // its loot box. References to undefined chests, currencies and stackables close the list.
        Assert.Equal(
            [
                "Property is missing. in Blueprint(id=knight) prop predefineditems",
                "Property is missing. in Blueprint(id=duel) prop teamscount",
                "Property is missing. in Settings prop match/badpingthreshold",
                "Value required in Blueprint(id=autumn) prop schedule/start_at",
                "There are no levels for battle season in Blueprint(id=autumn) prop ItemBlueprint",
                "Property is missing. in Blueprint(id=crate) prop isnew",
                "Config should contain no more than 1 chest of every type in Settings prop Chest",
                "Property is missing. in Blueprint(id=odds) prop epic",
                "Property is missing. in Blueprint(id=t3) prop number",
                "LootBox 'gone' not found in Blueprint(id=l100a) prop rewardlootbox",
                "Tavern t2 begins at min rating 0, as tavern t1 does in Blueprint(id=t2_rating) prop RatingMin",
                "Tavern t3 has no rating band: no item of tag tavern_rating_config is named t3_rating in Blueprint(id=t3) prop Id",
                "There is no level for tavern t4 with min rating 120 in Blueprint(id=t4_rating) prop RatingMin",
                "Value must be greater than previous in Blueprint(id=l100b) prop rating",
                "Property is missing. in Blueprint(id=hub) prop cooldown",
                "Duplicate option key 'MinLevel' in Blueprint(id=hub_option_b) prop optionkey",
                "Property is missing. in Blueprint(id=hub_option_c) prop optionkey",
                "At least one refresh hour is required in Settings prop dailydeals/refreshtimeshifts",
                "Property is missing. in Blueprint(id=daily_step1) prop price",
                "Loot box with id = gone not found in Blueprint(id=daily_step1) prop rewardlootbox",
                "Loot box with id = lost not found in Blueprint(id=daily_step2) prop rewardsbylevel",
                "Can't deserialize level rewards, error = Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed. Path: $[0] | LineNumber: 0 | BytePositionInLine: 2. json = `[{` in Blueprint(id=daily_step3) prop rewardsbylevel",
                "Quest id = untyped should has attribute 'questtype'. in Quest id = untyped prop attr/questtype",
                "Unable to parse enum value of type Vantor.Meta.Model.Quests.QuestDescription+QuestVisualType from string 'sparkly' in Quest id = sparkly prop attr/visualtype",
                "sku = sku.none for shop item was not found in Blueprint(id=pack) prop PriceCurrency",
                "Price amount should be positive value. in item_blueprint_id=free-watch prop price/amount",
                "Value must be of String, but Int32 provided in Leaderboard(id=weekly) prop config_tag",
                "There are no targets in leaderboard configuration 'weekly': no item tagged so has a points_source in config_tag=weekly prop config_tag",
                "There are no pools in leaderboard configuration 'weekly': no item tagged so has a condition in config_tag=weekly prop config_tag",
                "There should be at least 1 gameEvent in (none) prop GameEvents",
                "Unable to parse enum value of type Vantor.Foundation.VariantValueType from string 'Colour' in Blueprint(id=bag/size-x) prop type",
                "Duplicate rarity Epic in Blueprint(id=EPIC) prop Id",
                "names the chest 'chest', which the catalog does not define in LootBox(id=prize) prop Groups/g",
                "is blank or left out, and must name a currency in Blueprint(id=pack) prop Currency",
                "names the stackable 'ticket', which the catalog does not define in Blueprint(id=hub) prop Currency",
                "names the stackable 'knight_shards', which the catalog does not define in Blueprint(id=knight) prop CardCurrency",
            ],
            // A message that carries the failure's stack trace is compared up to its first line.
            error.Errors.Select(static e => e.ErrorMessage.Split('\n')[0] + " in " + e.Location + " prop " + e.PropertyName));
        // Told as a refusal, each names the part, the entry where it has one, and the field in words.
        Assert.All(error.Errors, e => Assert.Matches("^the part 'part', ([a-z ]+ '[^']+'(?: \\(its level [0-9]+\\))?, |the settings, )?field '[^']+': ", CatalogProblems.Describe(catalog, e)));
        // The two extra lines are the heading and the closing message around the errors. A problem
        // logged twice, or collected without being logged, would change the count.
        Assert.Equal(error.Errors.Count + 2, log.Lines.Count);
    }

    /// <summary>
    /// The local arrays hold property sets that several items spread, and each item then adds or
    /// drops what makes it fail. The ranger takes the character set without PredefinedItems, park
    /// takes Mode without TeamsCount, and poison adds a Stacking value that is no enum option. The
    /// card set names the currency "shard", which is not defined, so knight, ranger and axe each
    /// give a second error.
    /// </summary>
    [Fact]
    public void One_broken_catalog_reports_a_problem_of_every_extractor_and_guard_in_order_in_one_exception()
    {
        (string, BundleValue)[] card = [("CardCurrency", "shard"), ("CardPrice", 10), ("UnlockLevel", 1), ("CanBeGranted", true), ("ComingSoon", false)];
        (string, BundleValue)[] character = [("Rarity", "Common"), ("Health", 10), ("Stamina", 5), ("Armor", 0), .. card];
        (string, BundleValue)[] effect =
        [
            ("Duration", 3), ("StatusTags", ""), ("Suppressors", ""), ("Removers", ""), ("PeriodicAction", "Damage"), ("SingleAction", "None"),
            ("HitAction", "None"), ("RevengeAction", "None"), ("Modifications", ""), ("StatusEffectType", "Debuff"),
        ];
        (string, BundleValue)[] rarity = [("StartRank", 1), ("StartLevel", 1), ("ShopGuaranteedRolls", 0)];
        (string, BundleValue)[] settings =
        [
            .. Settings.Where(static s => s.Item1 is not ("Match/BadPingTicksCount" or "progression/equipment-max-level" or "RateUs/MinBattles")),
            ("Match/BadPingTicksCount", -1), ("progression/equipment-max-level", 300),
        ];
        // Each item, and each setting left out or changed, breaks one rule; a joined catalog cannot hold one id twice, so the
        // duplicate-id error is the kind reader's own test's.
        var catalog = MakeCatalog(
        [
            Event,
            FirstLevel,
            Item("knight", "character", [.. character, ("PredefinedItems", """{"equipment":[],"bagCells":[]}"""), ("HealthScript", "base +")]),
            Item("ranger", "character", character),
            Item("axe", "equipment", [("Shape", "Q9"), ("Rarity", "Common"), ("MergeOrigin", "axe"), .. card[..4]]),
            Item("r1", "shop_round", ("Chances", "1,-2"), ("Counts", "1,1")),
            Item("r2", "shop_round", ("Chances", "1,2"), ("Counts", "1")),
            Item("duel", "battle_mode", [.. Mode, ("BattleMode", "SatChel")]),
            .. SatchelRounds("duel"), .. Fatigue,
            Item("park", "battle_mode", [.. Mode[1..], ("BattleMode", "Sandbox")]),
            Item("bot", "satchel_bot_preset", ("MinRating", 0), ("MaxRating", 100), ("AllowedInMM", true), ("BotBag", "bag"), ("MinLevel", 300), ("MaxLevel", 1)),
            Item("bag", "bot_bag"),
            .. Enumerable.Range(0, 256).Select(static i => Item("e" + i, "emoji")),
            Item("cheer", "agent_reaction", ("TriggerType", "RoundStarted"), ("MinDelay", 1), ("MaxDelay", 2), ("Probability", 1), ("Emoji", "frown")),
            Item("sharp", "modification", ("Type", "Sharpness"), ("Term", 1), ("Factor", 1)),
            Item("poison", "statuseffect", [.. effect, ("Stacking", "Pile")]),
            Item("epic", "rarity", rarity),
            Item("EPIC", "rarity", rarity),
            Item("bag/size-x", "satchel_global_value", ("Type", "Integer"), ("Value", 256)),
            Item("first", "local_battle", ("ModeId", "duel")),
            Item("gems", "in_app_product", ("Sku", "com.example.gems")),
        ], Bundle(settings));

        // The items e0 to e255 make 256 emojis, one over the limit. None of them is called
        // "frown", so the reaction "cheer" fails on its own account as well.
        var error = Assert.Throws<ValidationException>(() => SatchelServerDefinitionCatalog.Create(catalog));

        Assert.Equal("Can't create catalog", error.Message);
        // The emoji limit concerns the kind and not one item, so its error comes first and has no
        // location. Next come the errors found while items and settings are read, then the
        // repeated rarity, where the second item is blamed and not the first. Undefined or blank
        // references come last. The bot's MinLevel of 300 is above its MaxLevel of 1, but just the
        // range error is expected for that property.
        Assert.Equal(
            [
                "emoji: Too many items tagged 'emoji': 256, at most 255 @ (none)",
                "healthscript: unexpected symbol near 'end' @ Blueprint(id=knight)",
                "predefineditems: Property is missing. @ Blueprint(id=ranger)",
                "shape: Unable to parse enum value of type Vantor.Foundation.Satchel.Definitions.Shape from string 'Q9' @ Blueprint(id=axe)",
                "chances: a weight below 0 @ Blueprint(id=r1)",
                "chances: 2 chances against 1 counts @ Blueprint(id=r2)",
                "teamscount: Property is missing. @ Blueprint(id=park)",
                "minlevel: Property value is out of range [0, 255]. Actual 300. @ Blueprint(id=bot)",
                "emoji: Blueprint of type EmojiBlueprint with id 'frown' not found @ Blueprint(id=cheer)",
                "type: Unable to parse enum value of type Vantor.Foundation.ModificationType from string 'Sharpness' @ Blueprint(id=sharp)",
                "stacking: Unable to parse enum value of type Vantor.Foundation.StatusEffectStacking from string 'Pile' @ Blueprint(id=poison)",
                "match/badpingtickscount: Property value is out of range [0, 2147483647]. Actual -1. @ Settings",
                "dollarprice: Property is missing. @ Blueprint(id=gems)",
                "rateus/minbattles: Property is missing. @ Settings",
                "mmwaittime: Property is missing. @ Blueprint(id=first)",
                "progression/equipment-max-level: Property value is out of range [0, 255]. Actual 300. @ Settings",
                "value: Property value is out of range [0, 255]. Actual 256. @ Blueprint(id=bag/size-x)",
                "Id: Duplicate rarity Epic @ Blueprint(id=EPIC)",
                "CardCurrency: names the stackable 'shard', which the catalog does not define @ Blueprint(id=knight)",
                "CardCurrency: names the stackable 'shard', which the catalog does not define @ Blueprint(id=ranger)",
                "CardCurrency: names the stackable 'shard', which the catalog does not define @ Blueprint(id=axe)",
                "Character: is blank or left out, and must name a character @ Blueprint(id=bot)",
            ],
            error.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage + " @ " + e.Location));
    }

    /// <summary>
    /// Builds the rating band of a tavern. A band is found by name, so the id must be the tavern's
    /// id followed by "_rating", as "t1_rating" is for t1. Apart from the id, only the minimum
    /// rating varies, so an error placed at a band comes from that number.
    /// </summary>
    private static ItemBlueprint Band(string id, int minRating) => Item(id, "tavern_rating_config",
        ("RatingMin", minRating), ("RatingVictory", 10), ("RatingDefeat", -10), ("RatingDraw", 0), ("BaseDeviationDown", 50),
        ("BaseDeviationUp", 50), ("WindowExpandDown", 10), ("WindowExpandUp", 10), ("LocalBattlesOnly", false));
}
