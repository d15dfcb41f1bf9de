using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Wallets;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Model.Quests;

/// <summary>
/// The small catalog of the meta fixture with quests, a quest progression, a battle season and two leaderboards:
/// a daily progression priced 10, 20 and 40 with a level band on its second step; a daily group of two quests feeding
/// it and a season group of one quest; the season "spring" of four levels running from 2026 to 2099, the owl skin among
/// its premium rewards and the fox skin among its regular ones; the leaderboards "weekly" (minimum 1000) and "monthly".
/// </summary>
internal static class QuestWorld
{
    public static readonly Currency DailyPoints = Currency.ValueOf("daily_quest_point");
    public static readonly Currency SeasonPoints = Currency.ValueOf("battle_season_points");
    public static readonly DateTime SeasonStart = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public static readonly DateTime SeasonEnd = new(2099, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public static readonly DateTime BoardStart = new(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc);
    public static readonly DateTime BoardEnd = new(2026, 3, 8, 0, 0, 0, DateTimeKind.Utc);

    private static readonly (string, BundleValue)[] ChestAttributes =
        [("LootBoxId", "chest-coins"), ("ViewId", "chest/view"), ("PriceCurrency", "hard"), ("PriceAmount", 40), ("IsActive", true), ("MinLevel", 1), ("MaxLevel", 3), ("IsNew", false), ("IsTalentChest", false)];

    private static readonly Lazy<ISatchelServerCatalog> Full = new(static () => Make(
        ("bp/sku", "String", "vantor.pass"), ("bp/bonus-sku", "String", "vantor.pass_plus"), ("bp/bonus-value", "Integer", 10),
        ("bp/point-price-in-hard", "Float", 2.5), ("bs/unlock-level", "Integer", 2),
        ("leaderboard/duel/win", "Integer", 30), ("leaderboard/duel/lose", "Integer", 5), ("leaderboard/duel/draw", "Integer", 12)));

    public static ISatchelServerCatalog Catalog => Full.Value;

    // The battle quests count one at every update, so they can be collected from the first sign-in.
    private static readonly Lazy<ISatchelServerCatalog> CollectableNow = new(static () => Make("1",
        ("bp/sku", "String", "vantor.pass"), ("bs/unlock-level", "Integer", 2)));

    /// <summary>The same content with battle quests done at the first update.</summary>
    public static ISatchelServerCatalog Collectable => CollectableNow.Value;

    /// <summary>The same content with only the global values given.</summary>
    public static ISatchelServerCatalog Make(params (string Id, string Type, BundleValue Value)[] globals) => Make("c:PlayBattles()", globals);

    /// <summary>The same content with the daily quest "win-one" counting by the script, up to the target.</summary>
    public static ISatchelServerCatalog Counting(string counter, int target) => Make(counter, target, ("bs/unlock-level", "Integer", 2));

    private static ISatchelServerCatalog Make(string battleCounter, params (string Id, string Type, BundleValue Value)[] globals) => Make(battleCounter, 1, globals);

    private static ISatchelServerCatalog Make(string battleCounter, int target, params (string Id, string Type, BundleValue Value)[] globals) =>
        Make(battleCounter, target, null, [], [], [], [], globals);

    /// <summary>The same content with "win-one" paying the given reward groups instead of its 10 soft.</summary>
    public static ISatchelServerCatalog Rewarding(params LootBoxGroup[] reward) => Make("c:PlayBattles()", 1, reward, [], [], [], [], []);

    /// <summary>
    /// The same content, every battle quest done at the first update and the daily group generated once, with a
    /// regular group "weekly-board" of the quest "weekly-win" generated every seven days, a second season group
    /// "season-pair" of two quests "season-a" and "season-b" and a season group "season-none" whose one quest never
    /// activates.
    /// </summary>
    public static ISatchelServerCatalog ManyGroups(params (string Id, string Type, BundleValue Value)[] globals) =>
        Crowded([("generation/limit", 1)], [], globals);

    /// <summary>
    /// The content of <see cref="ManyGroups"/> with the daily group generated every day and every season group every
    /// six hours.
    /// </summary>
    public static ISatchelServerCatalog Scheduled(params (string Id, string Type, BundleValue Value)[] globals) =>
        Crowded([("schedule/period", TimeSpan.FromDays(1))], [("schedule/period", TimeSpan.FromHours(6))], globals);

    private static ISatchelServerCatalog Crowded(
        (string Path, BundleValue Value)[] daily, (string Path, BundleValue Value)[] pair, (string Id, string Type, BundleValue Value)[] globals) =>
        Make("1", 1, null, daily, pair,
        [
            Item("weekly-board", "quest_group", ("capacity", 1), ("filter/tags", new[] { "weekly" }), ("schedule/period", TimeSpan.FromDays(7))),
            Tagged("season-pair", ["quest_group", "season_quest_group_spring"], [("capacity", 2), ("filter/tags", new[] { "pair" }), .. pair]),
            Tagged("season-none", ["quest_group", "season_quest_group_spring"], [("capacity", 2), ("filter/tags", new[] { "never" }), .. pair]),
        ],
        [Quest("weekly-win", "weekly", "1", 1), Quest("season-a", "pair", "1", 1), Quest("season-b", "pair", "1", 1), Quest("season-never", "never", "1", 1, activate: "false")],
        globals);

    /// <summary>
    /// The same content with the first progression step paying the loot box "step-chest" (the battle chest, named by a
    /// custom entry) or
    /// "step-nothing" (no entry at all).
    /// </summary>
    public static ISatchelServerCatalog FirstStepPays(string lootBox) =>
        Make("c:PlayBattles()", 1, null, [], [], [],
            [
                lootBox == "step-chest"
                    ? Opened(lootBox, new LootBoxThingCustom("battle-box", 1, 1, 1, ReadonlyBundle.Empty))
                    : new LootBox(LootBoxId.ValueOf(lootBox), [], Option<Price>.None, []),
            ],
            [], lootBox);

    /// <summary>The same content with the season group feeding a track whose one step takes 10 battle-season points.</summary>
    public static ISatchelServerCatalog SeasonTrack => SeasonTracked.Value;

    private static readonly Lazy<ISatchelServerCatalog> SeasonTracked = new(static () => Make("c:PlayBattles()", 1, null, [], [("progressionId", "season-track")],
        [Item("season-track", "quests_progression", ("Currency", "battle_season_points")), Item("season-track_step1", "quests_progression_step", ("Price", 10), ("RewardLootBox", "step-a"))],
        [], []));

    /// <summary>A reward group of one entry, drawn once.</summary>
    public static LootBoxGroup RewardGroup(string id, ILootBoxThing thing) => Drawn(id, thing);

    private static ISatchelServerCatalog Make(
        string battleCounter, int target, LootBoxGroup[]? winReward, (string Path, BundleValue Value)[] dailyExtra, (string Path, BundleValue Value)[] seasonExtra,
        ItemBlueprint[] extraItems, LootBox[] extraBoxes, (string Id, string Type, BundleValue Value)[] globals, string firstStep = "step-a")
    {
        ItemBlueprint[] items =
        [
            Item("daily", "quests_progression", ("Currency", "daily_quest_point")),
            Item("daily_step1", "quests_progression_step", ("Price", 10), ("RewardLootBox", firstStep)),
            Item("daily_step2", "quests_progression_step", ("Price", 20), ("RewardLootBox", "step-b"),
                ("RewardsByLevel", """[{"Level": 1, "LootBoxId": "step-b"}, {"Level": 3, "LootBoxId": "step-b-high"}]""")),
            Item("daily_step3", "quests_progression_step", ("Price", 40), ("RewardLootBox", "step-c")),
            Item("daily-board", "quest_group",
                [("capacity", 2), ("filter/tags", new[] { "daily" }), ("progressionId", "daily"), .. dailyExtra]),
            Tagged("season-board", ["quest_group", "season_quest_group_spring"], [("capacity", 1), ("filter/tags", new[] { "season" }), .. seasonExtra]),
            new ItemBlueprint(new ItemBlueprintId("spring"), "spring", [Tag.ValueOf("battle_season")],
            [
                Bundle(("schedule/start_at", new DateTimeOffset(SeasonStart)), ("schedule/end_at", new DateTimeOffset(SeasonEnd)),
                    ("points", 0), ("reward/regular", "level-a")),
                Bundle(("points", 100), ("reward/regular", "level-fox"), ("reward/premium", "level-owl")),
                Bundle(("points", 250), ("reward/regular", "level-a")),
                Bundle(("points", 450), ("reward/regular", "level-a"), ("reward/premium", "level-owl"), ("repeated", true)),
            ], Prices.Empty),
            Item("product-pass", "in_app_product", ("Sku", "vantor.pass"), ("DollarPrice", 4.99)),
            Item("product-pass-plus", "in_app_product", ("Sku", "vantor.pass_plus"), ("DollarPrice", 9.99)),
            Item("arena-wins", "arena", ("points_source", "trophies")),
            Item("arena-all", "arena", ("condition", "true")),
            Item("arena-podium", "arena", ("pool_id", "arena-all"), ("position", new[] { 1, 2, 3 }), ("reward", "prize")),
            Item("arena-hundred", "arena", ("pool_id", "arena-all"), ("milestone", 100), ("reward", "prize")),
            Item("battle-box", "battle_chest", ChestAttributes),
            Item("shop-box", "shop_chest", ChestAttributes),
            Item("owl-skin", "skin"),
            Item("fox-skin", "skin"),
            .. extraItems,
            .. globals.Select(static g => Item(g.Id, "satchel_global_value", ("Type", g.Type), ("Value", g.Value))),
        ];
        LootBox[] boxes =
        [
            Soft("chest-coins", 5), Soft("step-a", 10), Soft("step-b", 20), Soft("step-b-high", 25), Soft("step-c", 40), Soft("prize", 7), Soft("level-a", 3),
            Skin("level-fox", "fox-skin"),
            Skin("level-owl", "owl-skin"),
            Quest("win-one", "daily", battleCounter, target, winReward),
            Quest("spend-hard", "daily", "c:SpentCurrency('hard')", 50),
            Quest("season-win", "season", battleCounter, 1),
            .. extraBoxes,
        ];
        Leaderboard[] boards =
        [
            new(new LeaderboardId("weekly"), BoardStart, BoardEnd, true, 50, Bundle(("MinScore", 1000), ("config_tag", "arena"))),
            new(new LeaderboardId("monthly"), BoardStart, BoardEnd, true, 50, Bundle(("config_tag", "arena"))),
        ];
        return SatchelServerDefinitionCatalog.Create(MetaFixture.Raw(items, boxes, boards, "daily_quest_point", "battle_season_points", "trophies"));
    }

    public static Player Mutable(IReadonlyBundle? profile = null, IEnumerable<ItemSnapshot>? items = null, IReadOnlyDictionary<CurrencyWithSource, int>? money = null, ISatchelServerCatalog? catalog = null) =>
        Worlds.Mutable(profile, items, null, money, catalog ?? Catalog);

    public static Player ReadOnly(IReadonlyBundle? profile = null, IEnumerable<ItemSnapshot>? items = null, IReadOnlyDictionary<CurrencyWithSource, int>? money = null, ISatchelServerCatalog? catalog = null) =>
        Worlds.ReadOnly(profile, items, null, money, catalog ?? Catalog);

    public static Dictionary<CurrencyWithSource, int> Money(params (Currency Currency, int Amount)[] amounts) =>
        amounts.ToDictionary(static a => new CurrencyWithSource(CurrencySource.Free, a.Currency), static a => a.Amount);

    private static ItemBlueprint Tagged(string id, string[] tags, params (string Path, BundleValue Value)[] attributes) =>
        new(new ItemBlueprintId(id), id, tags.Select(Tag.ValueOf), [Bundle(attributes)], Prices.Empty);

    private static LootBox Skin(string id, string skin) => Opened(id, new LootBoxThingItem(new ItemBlueprintId(skin), 1, 1, 1, ReadonlyBundle.Empty));

    private static LootBox Soft(string id, int amount) => Opened(id, new LootBoxThingCurrency(Currency.ValueOf("soft"), amount, amount, 1, ReadonlyBundle.Empty));

    // The entry costs the group's one unit of volume, so one draw, granted or declined, ends the opening.
    private static LootBox Opened(string id, ILootBoxThing thing) =>
        new(LootBoxId.ValueOf(id), [], Option<Price>.None,
            [new LootBoxGroup(new LootBoxGroupId("g"), Option<int>.None, 1, 1, [new LootBoxGroup.Entry(thing, 1, 1)])]);

    // One draw per group, as the catalog reader's costs of at least 1 give: an opening of the quest's reward ends.
    private static LootBoxGroup Drawn(string id, ILootBoxThing thing) =>
        new(new LootBoxGroupId(id), Option<int>.None, 1, 1, [new LootBoxGroup.Entry(thing, 1, 1)]);

    private static LootBox Quest(string id, string tag, string counter, int target, LootBoxGroup[]? reward = null, string activate = "true")
    {
        var settings = new LootBoxThingCustom("quest/settings", 1, 1, 1, Bundle(
            ("QuestType", "Battles"), ("analytics/type", tag), ("counter/source", counter), ("counter/target", target),
            ("lua/activate", activate), ("lua/complete", "false"), ("lua/invalidate", "false")));
        reward ??= [Drawn("reward", new LootBoxThingCurrency(Currency.ValueOf("soft"), 10, 10, 1, ReadonlyBundle.Empty))];
        return new LootBox(LootBoxId.ValueOf(id), [Tag.ValueOf("quest"), Tag.ValueOf(tag)], Option<Price>.None, [Drawn("settings", settings), .. reward]);
    }
}
