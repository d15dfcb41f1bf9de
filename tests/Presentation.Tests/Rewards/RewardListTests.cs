/*
 * Checks how rewards, offers and loot box groups are written into view models. The Reward factory
 * turns a short kind name into a reward; the tests wrap such rewards in a ReceivedReward, hand it
 * to LootBoxContentPresenter or OfferContentPropertiesPresenter, and read the properties back by
 * key. Loot box groups are built inside their own test and go through
 * LootBoxGroupContentPresenter. Characters, equipment and the shop chest are taken from the loaded
 * catalog, so the expected ids and rarities follow its content.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Presentation;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Common;
using static Presentation.Tests.Rewards.RewardViews;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Rewards;

public class RewardListTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Needs the concrete SatchelDefinitionCatalog with at least one character, and the next field
    /// at least one equipment. A failed cast or an empty list breaks the type initializer, and with
    /// it the tests that touch static members of this class.
    /// </summary>
    private static readonly Vantor.Foundation.Satchel.Definitions.CharacterDefinition FirstCharacter = ((Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)Catalog).GetDefinitions().CharacterDefinitionItems[0];
    private static readonly Vantor.Foundation.Satchel.Definitions.EquipmentDefinition FirstEquipment = ((Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)Catalog).GetDefinitions().EquipmentDefinitionItems[0];

    /// <summary>
    /// A chest reward has to name a chest the catalog knows, otherwise presenting it throws; the
    /// first shop chest serves for that.
    /// </summary>
    private static string ShopChest => Catalog.ChestsConfig.ShopChests[0].Id;

    /// <summary>
    /// Amounts are given as a lower and an upper bound, so soft runs from 10 to 20. Entries repeats
    /// these numbers and Offers relies on the 3 shards of character-shard, so they have to change
    /// together. An unknown kind throws, which makes a typo in the test data fail instead of
    /// passing as an empty reward.
    /// </summary>
    private static IReward Reward(string kind) => kind switch
    {
        "soft" => new CurrencyReward("soft", RewardPriority.Main, 10, 20),
        "hard" => new CurrencyReward("hard", RewardPriority.Secondary, 5, 5),
        "mode" => new BaseReward(RewardItemType.Mode, "duo", RewardPriority.Auxiliary),
        "skin" => new BaseReward(RewardItemType.Skin, "skin-1", RewardPriority.Main),
        "chest" => new ChestReward(ShopChest, "box", "unused", RewardPriority.Main),
        "character" => new CharacterItemReward(FirstCharacter.Id, RewardPriority.Main, Character(FirstCharacter.Id), Grade.Empty),
        "character-shard" => new CharacterShardReward(FirstCharacter.Id, RewardPriority.Main, 3, 7, Character(FirstCharacter.Id)),
        "equipment" => new EquipmentItemReward(FirstEquipment.Id, RewardPriority.Main, Equipment(FirstEquipment.Id), Grade.Empty),
        "equipment-shard" => new EquipmentShardReward(FirstEquipment.Id, RewardPriority.Main, 2, 4, Equipment(FirstEquipment.Id)),
        "pack" => new PackReward("pack-1", RewardPriority.Main, 1, 1),
        "uncertain" => new UncertainShardReward("shard", RewardPriority.Main, 1, 3),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    // kind, type, id, rarity, amount, max amount (-1: not written)
    public static TheoryData<string, string, string, string, int, int> Entries => new()
    {
        { "hard", "Currency", "hard", "Epic", 5, 5 },
        { "soft", "Currency", "soft", "None", 10, 20 },
        { "mode", "Mode", "duo", "Epic", -1, -1 },
        { "skin", "Skin", "skin-1", "None", -1, -1 },
        { "chest", "Chest", ShopChest, "None", -1, -1 },
        { "character", "Character", FirstCharacter.Id, FirstCharacter.Rarity.ToString(), -1, -1 },
        { "character-shard", "CharacterShard", FirstCharacter.Id, FirstCharacter.Rarity.ToString(), 3, 7 },
        { "equipment", "Equipment", FirstEquipment.Id, FirstEquipment.Rarity.ToString(), -1, -1 },
        { "equipment-shard", "EquipmentShard", FirstEquipment.Id, FirstEquipment.Rarity.ToString(), 2, 4 },
        { "pack", "Pack", "pack-1", "None", -1, -1 },
        // Drawn shards are revealed with their count.
        { "uncertain", "UncertainShard", "shard", "None", 1, 3 },
    };

    /// <summary>
    /// The kind is passed as a string and the reward is built inside the test, so the theory data
    /// stays simple. Pack is built with 1 and 1, yet its row expects no amounts to be written.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public void Every_reward_kind_writes_its_entry(string kind, string type, string id, string rarity, int amount, int maxAmount)
    {
        var view = WithCollection("rewards", Entry());
        var reward = Reward(kind);
        LootBoxContentPresenter.Present(new ReceivedReward([reward], []), Player(), view);

        var entry = Collection(view).GetItem(0);
        Assert.Equal(0, Value<int>(entry, "reward/index", PropertyType.Integer));
        Assert.Equal(type, Value<string>(entry, "reward/type", PropertyType.String));
        Assert.Equal(id, Value<string>(entry, "reward/id", PropertyType.String));
        Assert.Equal(rarity, Value<string>(entry, "reward/rarity", PropertyType.String));
        Assert.Equal((int)reward.Priority, Value<int>(entry, "reward/priority", PropertyType.Integer));
        // An amount that was not written reads back as the integer default, so the -1 in the data
        // is turned into 0 for the comparison.
        Assert.Equal(Math.Max(amount, 0), Value<int>(entry, "reward/amount", PropertyType.Integer));
        Assert.Equal(Math.Max(maxAmount, 0), Value<int>(entry, "reward/max-amount", PropertyType.Integer));
        // The view id of a chest comes from its catalog definition; the reward itself carries
        // "unused", which would fail the comparison if it were copied into the row.
        var viewId = kind == "chest" ? Catalog.ChestsConfig.ShopChests[0].ViewId : null;
        // Null and empty count as the same here, so a kind without a view id may leave the key
        // unset or write an empty string.
        Assert.Equal(viewId ?? string.Empty, Value<string>(entry, "reward/view-id", PropertyType.String) ?? string.Empty);
    }

    /// <summary>
    /// The index restarts at 0 with each fill and runs on from items into unlocks: soft 0, duo 1,
    /// character 2. The earlier hard row moves behind them and keeps its own index 0, so indexes
    /// are not unique across fills.
    /// </summary>
    [Fact]
    public void Items_come_first_then_unlocks_and_a_second_fill_goes_in_front_of_the_first()
    {
        var view = WithCollection("rewards", Entry());
        var notified = new Counter();
        Collection(view).Subscribe(notified);
        LootBoxContentPresenter.Present(new ReceivedReward([Reward("hard")], []), Player(), view);
        LootBoxContentPresenter.Present(new ReceivedReward([Reward("soft"), Reward("mode")], [Reward("character")]), Player(), view);

        var list = Collection(view);
        string[] expected = ["soft:0", "duo:1", FirstCharacter.Id + ":2", "hard:0"];
        Assert.Equal(expected, Enumerable.Range(0, list.Length)
            .Select(i => Value<string>(list.GetItem(i), "reward/id", PropertyType.String) + ":" + Value<int>(list.GetItem(i), "reward/index", PropertyType.Integer)));
        // Two fills give two notifications although they add four rows, so subscribers are told
        // once per fill and not once per row.
        Assert.Equal(2, notified.Count);
    }

    /// <summary>
    /// Uses the overload that takes the collection key. A subscriber must hear of the fill even
    /// though no row was added, or it would keep waiting for a result.
    /// </summary>
    [Fact]
    public void An_empty_reward_still_notifies_and_another_collection_key_is_honoured()
    {
        var view = WithCollection("possible-rewards", Entry());
        var notified = new Counter();
        Collection(view, "possible-rewards").Subscribe(notified);
        LootBoxContentPresenter.Present(Playhost.NameId.Intern("possible-rewards"), new ReceivedReward([], []), Player(), view);
        Assert.Equal(0, Collection(view, "possible-rewards").Length);
        Assert.Equal(1, notified.Count);
    }

    /// <summary>
    /// Max amount, view id and priority may be absent from a row, and the chest shows that a
    /// missing view id key is tolerated even where there is a value for it. A missing amount key
    /// stops the fill with an error that names the key and its type.
    /// </summary>
    [Fact]
    public void Optional_keys_may_be_missing_and_required_ones_fail_by_name()
    {
        var bare = WithCollection("rewards", Entry(withMaxAmount: false, withViewId: false, withPriority: false));
        LootBoxContentPresenter.Present(new ReceivedReward([Reward("soft"), Reward("chest")], []), Player(), bare);
        Assert.Equal(10, Value<int>(Collection(bare).GetItem(0), "reward/amount", PropertyType.Integer));

        var noAmount = WithCollection("rewards", [new("reward/index", PropertyType.Integer), new("reward/type", PropertyType.String),
            new("reward/id", PropertyType.String), new("reward/rarity", PropertyType.String)]);
        var error = Assert.Throws<InvalidOperationException>(() =>
            LootBoxContentPresenter.Present(new ReceivedReward([Reward("soft")], []), Player(), noAmount));
        Assert.Equal("Unable to resolve property reward/amount of type Int32", error.Message);
        // The collection itself is required even when there is nothing to put into it. ThrowsAny
        // leaves the exception type open, unlike the exact check above.
        Assert.ThrowsAny<Exception>(() => LootBoxContentPresenter.Present(new ReceivedReward([], []), Player(), Model()));
    }

    /// <summary>
    /// The chest has to be looked up for its view id, so an unknown one stops the fill, and the
    /// message must carry the id that was not found.
    /// </summary>
    [Fact]
    public void A_chest_the_catalog_does_not_know_fails()
    {
        var view = WithCollection("rewards", Entry());
        var error = Assert.Throws<InvalidOperationException>(() => LootBoxContentPresenter.Present(
            new ReceivedReward([new ChestReward("no-such-chest", "box", "v", RewardPriority.Main)], []), Player(), view));
        Assert.Contains("no-such-chest", error.Message);
    }

    /// <summary>
    /// Without a max amount key the tap reports the amount in its place: soft gives 10 and 10
    /// instead of 10 and 20.
    /// </summary>
    [Theory]
    [InlineData(true, 20)]
    [InlineData(false, 10)]
    public void A_tap_reports_the_values_read_at_binding(bool withMaxAmount, int reportedMax)
    {
        var view = WithCollection("rewards", Entry(withMaxAmount));
        LootBoxContentPresenter.Present(new ReceivedReward([Reward("hard"), Reward("soft")], []), Player(), view);
        var taps = new List<(string, int, int)>();
        var lifetime = new DisposableCollection();
        LootBoxContentPresenter.SubscribeOnRewardClick(lifetime, view, (id, amount, max) => taps.Add((id, amount, max)));

        var soft = Collection(view).GetItem(1);
        // Changed after the subscription on purpose: the tap must still report 10, which proves
        // the values were captured when the handler was bound.
        soft.Set("reward/amount", 99);
        ((IEvent)soft.LookupProperty(new PropertyKey("reward/on-click", PropertyType.Event))!).Dispatch();
        Assert.Equal([("soft", 10, reportedMax)], taps);

        // Releasing the lifetime has to detach the handler, so the second dispatch adds nothing
        // and the list still holds one tap.
        lifetime.Release();
        ((IEvent)soft.LookupProperty(new PropertyKey("reward/on-click", PropertyType.Event))!).Dispatch();
        Assert.Single(taps);
    }

    /// <summary>
    /// The keys carry the prefix "item/" that the test passes to Present; the two have to match for
    /// the properties to be found.
    /// </summary>
    private static readonly P[] OfferKeys =
    [
        new("item/offer/content/rarity", PropertyType.String), new("item/offer/content/currency-type", PropertyType.String),
        new("item/offer/content/main-content-id", PropertyType.String),
    ];

    /// <summary>
    /// Currency ids are joined in offer order without a separator, so soft and hard give
    /// "softhard". A character or equipment item supplies the main content id and the rarity, while
    /// equipment shards supply neither.
    /// </summary>
    public static TheoryData<string[], string, string, string> Offers()
    {
        // The shard row holds only if 3 shards are below the unlock price. Where the catalog asks
        // for 3 or fewer, the row switches to a skin, which expects no rarity and no main content.
        var meta = Catalog.Meta.GetDefinition(Character(FirstCharacter.Id));
        return new()
        {
            { ["soft", "hard"], "None", "softhard", "" },
            { ["character", "soft"], FirstCharacter.Rarity.ToString(), "soft", FirstCharacter.Id },
            { ["equipment"], FirstEquipment.Rarity.ToString(), "", FirstEquipment.Id },
            // Too few shards to unlock: the character is named, its rarity not taken.
            { [meta.CardPriceAmount > 3 ? "character-shard" : "skin"], "None", "", meta.CardPriceAmount > 3 ? meta.Id : "" },
            { ["equipment-shard", "mode"], "None", "", "" },
        };
    }

    [Theory]
    [MemberData(nameof(Offers))]
    public void An_offer_is_summed_up_by_its_items(string[] kinds, string rarity, string currencies, string mainContent)
    {
        var view = Model(OfferKeys);
        // Each offer also carries a character as an unlock. The soft and hard row still expects no
        // main content and no rarity, so unlocks must not count towards the summary.
        var offer = new ReceivedReward([.. kinds.Select(Reward)], [Reward("character")]);
        OfferContentPropertiesPresenter.Present(offer, Player(), view, "item/");
        Assert.Equal(rarity, Value<string>(view, "item/offer/content/rarity", PropertyType.String));
        Assert.Equal(currencies, Value<string>(view, "item/offer/content/currency-type", PropertyType.String));
        Assert.Equal(mainContent, Value<string>(view, "item/offer/content/main-content-id", PropertyType.String));
    }

    /// <summary>
    /// Six things in four groups give four rows. LootBoxThingNothing gets no row, and the shard
    /// range 3-5, present in groups 2 and 3, is listed once. Soft appears twice because its ranges
    /// differ, 10-20 and 5-5.
    /// </summary>
    [Fact]
    public void Loot_box_groups_list_one_row_per_shown_thing_and_a_card_range_once()
    {
        P[] row =
        [
            new("reward/group/type", PropertyType.String), new("reward/group/rarity", PropertyType.String),
            new("reward/group/min-amount", PropertyType.Integer), new("reward/group/max-amount", PropertyType.Integer),
        ];
        var view = WithCollection("reward-groups", row);
        LootBoxGroup Group(int id, params ILootBoxThing[] things) =>
            new(new LootBoxGroupId(id.ToString(System.Globalization.CultureInfo.InvariantCulture)), Option<int>.None, 1, 1, things.Select(static t => new LootBoxGroup.Entry(t, 1, 1)));
        var shard = StackableItemId.ValueOf("shard");
        var groups = new[]
        {
            Group(1, new LootBoxThingCurrency(Currencies.Soft, 10, 20, 1, ReadonlyBundle.Empty), new LootBoxThingCurrency(Currencies.Hard, 1, 2, 1, ReadonlyBundle.Empty)),
            Group(2, new LootBoxThingStackableItem(shard, 3, 5, 1, ReadonlyBundle.Empty), LootBoxThingNothing.Instance),
            Group(3, new LootBoxThingStackableItem(shard, 3, 5, 1, ReadonlyBundle.Empty)),
            Group(4, new LootBoxThingCurrency(Currencies.Soft, 5, 5, 1, ReadonlyBundle.Empty)),
        };
        LootBoxGroupContentPresenter.Present(groups, Player(), view);
        // The repeated call must leave the same four rows: groups replace the earlier content,
        // unlike rewards, which are put in front of it.
        LootBoxGroupContentPresenter.Present(groups, Player(), view);

        var list = Collection(view, "reward-groups");
        // An unset rarity reads as '' because a null string formats as empty text. Currency rows
        // therefore show '', while the card row shows the written value 'None'.
        var rows = Enumerable.Range(0, list.Length).Select(i => list.GetItem(i)).Select(e =>
            $"{Value<string>(e, "reward/group/type", PropertyType.String)} {Value<int>(e, "reward/group/min-amount", PropertyType.Integer)}-{Value<int>(e, "reward/group/max-amount", PropertyType.Integer)} '{Value<string>(e, "reward/group/rarity", PropertyType.String)}'");
        Assert.Equal(["soft 10-20 ''", "hard 1-2 ''", "card 3-5 'None'", "soft 5-5 ''"], rows);
    }
}
