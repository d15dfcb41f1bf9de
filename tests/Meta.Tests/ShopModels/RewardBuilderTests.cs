/*
 * Checks how RewardBuilder turns different sources, such as command results, purchases, loot
 * boxes, the wheel and offers, into a ReceivedReward, and how two rewards merge. The Sources table
 * pairs a delayed build with the expected items written as one line of text. The theory runs the
 * build, and Describe renders the result in the same notation, so a row checks kinds, ids,
 * amounts, priorities and order at once. Separate tests cover lookup by loot box id and Merge,
 * which need a null result, flags and unlocks that the text does not show.
 */
using System.Globalization;
using TestSupport;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using static Meta.Tests.ShopModels.ShopFixture;

namespace Meta.Tests.ShopModels;

public sealed class RewardBuilderTests
{
    /// <summary>
    /// Appears beside other currencies in the rows so that they can show it being left out of a
    /// reward, even with an amount above zero.
    /// </summary>
    private static readonly Currency AdsViewPoint = Currency.ValueOf("ads_view_point");

    /// <summary>
    /// Returns a function, so the builder runs inside the test that names the row; a failure there
    /// does not break the building of the whole table.
    /// </summary>
    private static Func<ReceivedReward> Command(params Veltrix.Domain.Events.IEvent[] events) =>
        () => RewardBuilder.FromCommandResult(CommandResult(events), ShopCatalog);

    private static Veltrix.Domain.Events.StackableItemsReceived Stacked(string id, int amount) => new(StackableItemId.ValueOf(id), amount);

    /// <summary>
    /// Wraps the preview, whose amounts are ranges. In the "groups" row the first group gives soft
    /// 5-10 or 8-12, so 5-12 for its one draw. The second gives hard 2-3 or soft 1-2, so soft may
    /// gain up to 2 but may also gain nothing: the minimum stays 5 and the maximum becomes 12 + 2 =
    /// 14.
    /// </summary>
    private static Func<ReceivedReward> Chest(LootBox lootBox) => () => RewardBuilder.FromChest(lootBox, ShopCatalog);

    /// <summary>
    /// Uses one number for both ends of the range, so 5 cards are expected as "5-5".
    /// </summary>
    private static ILootBoxThing Cards(string id, int amount) => new LootBoxThingStackableItem(StackableItemId.ValueOf(id), amount, amount, 1, Veltrix.Domain.Model.Bundles.ReadonlyBundle.Empty);

    /// <summary>
    /// A player without items, for the sources that ask for one but whose expected rows do not
    /// depend on what is owned.
    /// </summary>
    private static StubPlayerModel Player() => new() { Player = MetaPlayers.ReadOnly(ShopCatalog, "Ada") };

    /// <summary>
    /// Read by two rows with different rules. As a loot box, the soft amounts are summed, 5 + 7 =
    /// 12, and take the later priority, Secondary. On the wheel they stay two rewards, 5 and 7,
    /// each with its own priority. The knight in the first group appears in neither result.
    /// </summary>
    private static readonly LootBox TwoSoftGroups = Box("two-soft",
        (1, [(Money(Soft, 5, 5), 1), (ItemThing("knight"), 1)]),
        (1, [(Money(Soft, 7, 7, "Secondary"), 1)]));

    /// <summary>Every source, against the items it gives (types, ids, amounts, priorities other than main) in order.</summary>
    public static TheoryData<string, Func<ReceivedReward>, string> Sources => new()
    {
        { "a command result without events", Command(), "" },
        { "two receipts of one currency summed", Command(Received(Soft, 10), Received(Hard, 3), Received(Soft, 5)), "Currency soft 15-15 | Currency hard 3-3" },
        { "nothing received, and the ad points never", Command(Received(Soft, 0), Received(AdsViewPoint, 4)), "" },
        {
            "granted items by rarity, equal rarities in grant order, an unknown id dropped",
            Command(Granted("ranger"), Granted("bow"), Granted("ghost"), Granted("knight"), Granted("sword"), Granted("shield")),
            "Equipment sword 0/0 | Equipment shield 0/0 | Equipment bow 0/0 | Character knight 0/0 | Character ranger 0/0"
        },
        {
            "drawn shards summed per kind after the currencies, a spent stack ignored",
            Command(Stacked("shard", 5), Received(Hard, 2), Stacked("rune-dust", 100), Stacked("shard", 10),
                new Veltrix.Domain.Events.StackableItemsSpent(StackableItemId.ValueOf("shard"), 3)),
            "Currency hard 2-2 | UncertainShard shard 15-15 | UncertainShard rune-dust 100-100"
        },
        { "the battle pass from no value to false", Command(Changed("battlepass", null, false)), "BattlePass BattlePass" },
        { "the battle pass from false to true", Command(Changed("battlepass", false, true)), "BattlePass BattlePass" },
        { "the battle pass staying on, staying off, or another flag", Command(Changed("battlepass", true, true), Changed("battlepass", false, false), Changed("other", null, true)), "" },
        {
            "a store purchase",
            () => RewardBuilder.FromPurchaseTransaction(Purchase("store.gems", 3, null, Received(Hard, 500), Granted("knight")), ShopCatalog),
            "Currency hard 500-500 | Character knight 0/0"
        },
        {
            "a strict loot box in category order",
            () => RewardBuilder.FromStrictLootBox(new StrictLootBox(LootBoxId.ValueOf("strict"), new[] { Character("knight") }, new[] { Equipment("bow"), Equipment("sword") },
                new[] { "chest_a" }, new[] { new Stackable<Currency>(Soft, 10, 20), new Stackable<Currency>(AdsViewPoint, 1, 1) },
                new[] { new Stackable<StackableItemId>(StackableItemId.ValueOf("knight_cards"), 5, 5) }), ShopCatalog),
            // Its shards are granted as well, so they are named last, with the other shards.
            "Currency soft 10-20 | Equipment sword 0/0 | Equipment bow 0/0 | Character knight 0/0 | Chest chest_a box chest/a | UncertainShard knight_cards 5-5"
        },
        // A chest's content is what one opening draws: a group of volume 3 has one draw of an entry of cost 2.
        { "a chest preview: volume 3 over cost 2", Chest(Box("ratio", (3, [(Money(Soft, 10, 20), 2)]))), "Currency soft 10-20" },
        {
            "a chest preview: one group's range spans its entries, a second group's may add to it",
            Chest(Box("groups", (1, [(Money(Soft, 5, 10), 1), (Money(Soft, 8, 12), 1)]), (1, [(Money(Hard, 2, 3), 1), (Money(Soft, 1, 2), 1)]))),
            "Currency soft 5-14 | Currency hard 2-3"
        },
        {
            "a chest preview: a stack and an item are listed, a custom thing only when it names a chest",
            Chest(Box("things", (1, [(Custom("chest_a"), 1), (Custom("not-a-chest"), 1)]), (1, [(new LootBoxThingStackableItem(StackableItemId.ValueOf("shard"), 5, 10, 1,
                Veltrix.Domain.Model.Bundles.ReadonlyBundle.Empty), 1)]), (1, [(ItemThing("sword"), 1)]))),
            "Equipment sword 0/0 | Chest chest_a box chest/a | UncertainShard shard 5-10"
        },
        { "a chest preview of no loot box", () => RewardBuilder.FromChest(null, ShopCatalog), "" },
        { "a loot box's entries summed, the last priority kept", () => RewardBuilder.FromLootBox(TwoSoftGroups, ShopCatalog), "Currency soft 12-12 Secondary" },
        { "the lucky wheel: each granted entry its own", () => RewardBuilder.FromWheel(TwoSoftGroups, Player(), ShopCatalog), "Currency soft 5-5 | Currency soft 7-7 Secondary" },
        {
            // As the peer's purchase of an offer opens its container: the cards of owned content only, never an item.
            "an offer's container: currencies, a chest as the chest and the cards of the knight owned, not the ranger's nor a sword",
            () => RewardBuilder.FromOffer(Box("offer", (1, [(Money(Soft, 30, 30), 1)]), (1, [(ItemThing("sword"), 1)]), (1, [(Custom("chest_a"), 1)]),
                    (1, [(Cards("knight_cards", 5), 1)]), (1, [(Cards("ranger_cards", 3), 1)])),
                MetaPlayers.ReadOnly(ShopCatalog, "Ada", items: [MetaPlayers.Item(1, "knight")])),
            "Currency soft 30-30 | Chest chest_a box chest/a | UncertainShard knight_cards 5-5"
        },
        {
            "uncertain shards, not merged, an empty amount dropped",
            () => RewardBuilder.FromUncertainShards(Player(),
                [new StackableItemAmount(StackableItemId.ValueOf("knight_cards"), 3), new StackableItemAmount(StackableItemId.ValueOf("knight_cards"), 2),
                 new StackableItemAmount(StackableItemId.ValueOf("sword_cards"), 0)]),
            "UncertainShard knight_cards 3-3 | UncertainShard knight_cards 2-2"
        },
    };

    /// <summary>
    /// Expected order is by category, not by input: currencies, equipment, characters, chests, then
    /// uncertain shards. Inside a category rarity decides, so the strict loot box lists bow before
    /// sword yet expects sword first, and equal rarities keep the order in which they were granted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void A_source_gives_its_items_in_category_order_and_no_unlocks(string what, Func<ReceivedReward> build, string expected)
    {
        var reward = build();

        // Compares through Assert.True so that the message can carry the row's name and the full
        // text that was built.
        Assert.True(expected == Describe(reward), what + ": " + Describe(reward));
        // Unlocks are not part of the described text, so they are checked apart; none of these
        // sources may fill them.
        Assert.Empty(reward.Unlocks);
    }

    [Fact]
    public void A_loot_box_id_the_catalog_lacks_gives_no_reward_and_a_known_one_its_preview()
    {
        // An unknown id gives null, unlike the preview of a null loot box in the table, which
        // gives a reward without items. Callers of ByLootBoxId have to handle both cases.
        Assert.Null(RewardBuilder.ByLootBoxId(LootBoxId.ValueOf("no-such-box"), ShopCatalog));
        Assert.Equal("Currency soft 12-12", Describe(RewardBuilder.ByLootBoxId(LootBoxId.ValueOf("wheel-box"), ShopCatalog)!));
    }

    [Fact]
    public void A_merge_puts_each_shards_character_right_after_it_and_drops_the_rest()
    {
        var knight = Character("knight");
        var ranger = Character("ranger");
        // The currency stands between the two shard rewards, so the expected order shows whether
        // the character lands right behind its own shards or merely at the end.
        var main = new ReceivedReward(
            [new CharacterShardReward("knight", RewardPriority.Main, 5, 5, knight), new CurrencyReward("soft", RewardPriority.Main, 10, 10),
             new CharacterShardReward("ranger", RewardPriority.Main, 2, 2, ranger)],
            [new CharacterItemReward("knight", RewardPriority.Main, knight)]);
        // One item has a matching shard in the main reward and one has none: the knight is taken
        // over, and the hard currency is dropped.
        var additional = new ReceivedReward(
            [new CurrencyReward("hard", RewardPriority.Main, 1, 1), new CharacterItemReward("knight", RewardPriority.Secondary, knight, default)],
            []);

        var merged = main.Merge(additional);

        // The knight follows its shards and keeps the Secondary priority it came with, the main
        // items stay in their order, and the ranger's shards gain no neighbour.
        Assert.Equal("CharacterShard knight 5-5 | Character knight 0/0 Secondary | Currency soft 10-10 | CharacterShard ranger 2-2", Describe(merged));
        // The flag tells a shard reward whether its character follows it: true for the knight,
        // false for the ranger.
        Assert.Equal([true, false], merged.Items.OfType<CharacterShardReward>().Select(static s => s.WithItem));
        // The merged reward carries the very same list of unlocks as the main one, not a copy and
        // not a mix with the additional reward's.
        Assert.Same(main.Unlocks, merged.Unlocks);
    }

    /// <summary>
    /// Fetches a blueprint that the test needs as input and fails at once if the catalog lacks the
    /// id, rather than passing null on to the builder.
    /// </summary>
    private static CharacterBlueprint Character(string id)
    {
        ShopCatalog.GetRegistry(out QorPlay.Catalog.Registry<CharacterBlueprint> registry);
        Assert.True(registry.TryGetBlueprint(id, out var blueprint));
        return blueprint;
    }

    private static EquipmentBlueprint Equipment(string id)
    {
        // The type of the out variable selects the registry, which is why it is written out here
        // instead of var.
        ShopCatalog.GetRegistry(out QorPlay.Catalog.Registry<EquipmentBlueprint> registry);
        Assert.True(registry.TryGetBlueprint(id, out var blueprint));
        return blueprint;
    }

    /// <summary>
    /// A reward without items gives an empty string, which is what the rows expecting "" stand for.
    /// </summary>
    private static string Describe(ReceivedReward reward) => string.Join(" | ", reward.Items.Select(Describe));

    /// <summary>
    /// Writes one reward in the notation of the table. Rewards with amounts are matched first and
    /// print as minimum and maximum, like "Currency soft 10-20"; characters and equipment print
    /// rank and level, like "Equipment sword 0/0"; a chest prints its loot box and view. The rest,
    /// such as the battle pass, print type and id alone.
    /// </summary>
    private static string Describe(IReward reward)
    {
        var text = reward switch
        {
            IAmountableReward amounts => string.Create(CultureInfo.InvariantCulture, $"{reward.Type} {reward.Id} {amounts.Amount}-{amounts.MaxAmount}"),
            CharacterItemReward character => string.Create(CultureInfo.InvariantCulture, $"{reward.Type} {reward.Id} {character.Grade.Rank}/{character.Grade.Level}"),
            EquipmentItemReward equipment => string.Create(CultureInfo.InvariantCulture, $"{reward.Type} {reward.Id} {equipment.Grade.Rank}/{equipment.Grade.Level}"),
            ChestReward chest => $"{reward.Type} {reward.Id} {chest.LootBoxId} {chest.ViewId}",
            _ => $"{reward.Type} {reward.Id}",
        };
        // The priority is written just when it is not Main, so an expected text without a suffix
        // still asserts Main.
        return reward.Priority == RewardPriority.Main ? text : text + " " + reward.Priority;
    }
}
