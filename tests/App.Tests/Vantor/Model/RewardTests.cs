/*
 * Checks reward records, received rewards, progression levels, equipment entries, shop items and
 * ranges against the sample catalog. Knight and Club are looked up there and feed most of the
 * reward rows, while the theories take their cases from static properties that build fresh data on
 * each read. Expected values are written out in the rows, except for item rarities, which are read
 * from the catalog itself. The Presenter at the end records the ids it is given, which shows which
 * rewards reach an overload and in what order.
 */
using QorPlay.Catalog;
using Vantor.Context.Model;
using EquipmentData = Vantor.Context.Model.EquipmentData;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;

namespace App.Tests.Vantor.Model;

/// <summary>Received rewards, their records and the small item records over the sample catalog.</summary>
public sealed class RewardTests
{
    /// <summary>
    /// Loaded once and shared by all tests in the class, so treat it as read-only.
    /// </summary>
    private static readonly ISatchelServerCatalog Catalog = global::Vantor.Content.SampleCatalog.Load();

    private static CharacterBlueprint Knight => Blueprint<CharacterBlueprint, CharacterDefinition>("knight");

    private static EquipmentBlueprint Club => Blueprint<EquipmentBlueprint, EquipmentDefinition>("wooden-club");

    /// <summary>
    /// The cast to the provider interface picks the lookup for this blueprint and definition pair.
    /// An id missing from the catalog fails the assertion with that id as its message, instead of
    /// passing a default blueprint on to the test.
    /// </summary>
    private static TBlueprint Blueprint<TBlueprint, TDefinition>(string id) where TBlueprint : struct, IBlueprint<TBlueprint>
        where TDefinition : struct, IReferencedDefinition<TBlueprint>
    {
        Assert.True(((IRegistryDefinitionProvider<TBlueprint, TDefinition>)Catalog).TryGetBlueprint(id, out var blueprint), id);
        return blueprint;
    }

    [Fact]
    public void An_unlock_has_no_grade_and_a_granted_item_keeps_its_own()
    {
        var grade = new Grade(2, 3);
        var granted = new CharacterItemReward("knight", RewardPriority.Main, Knight, grade);
        // Leaving out the grade is what makes the reward an unlock: IsUnlock turns true, Grade
        // reads as Grade.Empty and the text gains "(unlock)".
        var unlocked = new EquipmentItemReward("wooden-club", RewardPriority.Secondary, Club);

        Assert.Equal((false, grade, RewardItemType.Character), (granted.IsUnlock, granted.Grade, granted.Type));
        Assert.Equal((true, Grade.Empty, RewardItemType.Equipment), (unlocked.IsUnlock, unlocked.Grade, unlocked.Type));
        Assert.Equal(("reward (type: Character , id: 'knight', priority: Main)", "reward (type: Equipment (unlock), id: 'wooden-club', priority: Secondary)"),
            (granted.ToString(), unlocked.ToString()));

        // The two numbers are the lower and upper amount, printed as "2-5". WithItem starts false
        // and can be set afterwards, unlike the values given here.
        var shard = new CharacterShardReward("knight-cards", RewardPriority.Auxiliary, 2, 5, Knight);
        Assert.Equal((2, 5, false), (shard.Amount, shard.MaxAmount, shard.WithItem));
        shard.WithItem = true;
        Assert.True(shard.WithItem);
        Assert.Equal("reward (type: CharacterShard, id: 'knight-cards', amount: 2-5, priority: Auxiliary)", shard.ToString());
    }

    public static TheoryData<string, IReward, Rarity?> Rarities => new()
    {
        // null: the item's own rarity in the catalog
        { "the hard currency", new CurrencyReward(Currencies.Hard.Name, RewardPriority.Main, 1, 1), Rarity.Epic },
        { "the soft currency", new CurrencyReward(Currencies.Soft.Name, RewardPriority.Main, 1, 1), Rarity.None },
        { "a battle mode", new BaseReward(RewardItemType.Mode, "satchel", RewardPriority.Main), Rarity.Epic },
        { "a stage", new BaseReward(RewardItemType.Stage, "Stage", RewardPriority.Main), Rarity.None },
        { "a chest", new ChestReward("c", "box", "view", RewardPriority.Main), Rarity.None },
        { "a pack", new PackReward("p", RewardPriority.Main, 1, 1), Rarity.None },
        { "random shards", new UncertainShardReward("u", RewardPriority.Main, 1, 3), Rarity.None },
        { "a character", new CharacterItemReward("knight", RewardPriority.Main, Knight), null },
        { "character shards", new CharacterShardReward("k", RewardPriority.Main, 1, 1, Knight), null },
        { "an equipment item", new EquipmentItemReward("wooden-club", RewardPriority.Main, Club), null },
        { "equipment shards", new EquipmentShardReward("w", RewardPriority.Main, 1, 1, Club), null },
    };

    [Theory]
    [MemberData(nameof(Rarities))]
    public void Each_reward_answers_its_rarity(string why, IReward reward, Rarity? rarity)
    {
        // The switch binds tighter than ??, so it runs for the rows with a null rarity. Everything
        // that is not a character reward falls to the club's rarity, so a null row for another
        // item needs an arm of its own.
        var expected = rarity ?? reward switch
        {
            CharacterItemReward or CharacterShardReward => Catalog.GetDefinition(Knight).Rarity,
            _ => Catalog.GetDefinition(Club).Rarity,
        };

        // Compared by hand so that the row's name can serve as the failure message.
        Assert.True(expected == reward.GetRarity(Catalog), why);
    }

    [Fact]
    public void Each_reward_presents_itself_through_its_own_overload_and_a_pack_or_random_shards_through_none()
    {
        var presenter = new Presenter();
        IReward[] rewards =
        [
            new CharacterItemReward("knight", RewardPriority.Main, Knight),
            new CharacterShardReward("k", RewardPriority.Main, 1, 1, Knight),
            new EquipmentItemReward("wooden-club", RewardPriority.Main, Club),
            new EquipmentShardReward("w", RewardPriority.Main, 1, 1, Club),
            new CurrencyReward("soft", RewardPriority.Main, 1, 1),
            new BaseReward(RewardItemType.Mode, "satchel", RewardPriority.Main),
            new ChestReward("c", "box", "view", RewardPriority.Main),
            new PackReward("p", RewardPriority.Main, 1, 1),
            new UncertainShardReward("u", RewardPriority.Main, 1, 1),
        ];

        foreach (var reward in rewards)
        {
            // The view model may be null here because the test's Presenter ignores it.
            reward.Present(presenter, null!);
        }

        // Nine rewards go in and seven ids come out, in the order of the array. The pack "p" and
        // the random shards "u" must pass without a call and without an exception.
        Assert.Equal(["knight", "k", "wooden-club", "w", "soft", "satchel", "c"], presenter.Seen);
    }

    [Fact]
    public void A_received_reward_counts_lists_and_filters_without_aliasing()
    {
        var unlock = new CharacterItemReward("knight", RewardPriority.Main, Knight);
        IReward[] items = [new CurrencyReward("soft", RewardPriority.Main, 10, 20), new ChestReward("c", "box", "view", RewardPriority.Secondary)];
        // Items and unlocks are passed separately and stay apart: Count adds them (2 + 1 = 3),
        // while ToString lists the items first and labels the unlocks differently.
        var reward = new ReceivedReward(items, [unlock]);

        Assert.Equal(3, reward.Count);
        Assert.Same(items, reward.Items);
        Assert.Equal(
            "Item: reward (type: Currency, id: 'soft', amount: 10-20, priority: Main)\nItem: reward (type: Chest, id: 'c', priority: Secondary)\nUnlock: reward (type: Character (unlock), id: 'knight', priority: Main)",
            reward.ToString());
        // With nothing to list the text is empty, with no label or line break left over.
        Assert.Equal(string.Empty, new ReceivedReward([], []).ToString());

        var currencies = reward.GetRewardsByType(RewardItemType.Currency);
        Assert.Equal([items[0]], currencies);
        // The filter must hand out a collection of its own, since Items exposes the very array the
        // reward was built from.
        Assert.NotSame(reward.Items, currencies);
        // The knight is of type Character but was passed as an unlock, and the filter looks
        // through the items alone.
        Assert.Empty(reward.GetRewardsByType(RewardItemType.Character));
        Assert.Empty(new ReceivedReward(items, []).GetRewardsByType(RewardItemType.Pack));
    }

    /// <summary>
    /// The rows follow the order of choice. A chest wins with its own view id, then the level's
    /// view id is used and reported as Currency even when the reward is a character. An empty or
    /// null view id falls back to the id and type of the first reward. Without rewards the answer
    /// is an empty id and None, although a view id was given.
    /// </summary>
    public static TheoryData<string, IReward[], string, string, RewardItemType> Levels => new()
    {
        { "a chest first, the level's own view id ignored", [new ChestReward("c", "box", "chest-view", RewardPriority.Main)], "level-view", "chest-view", RewardItemType.Chest },
        { "a view id of the level", [new CharacterItemReward("knight", RewardPriority.Main, new CharacterBlueprint())], "level-view", "level-view", RewardItemType.Currency },
        { "no view id: the first reward's", [new CurrencyReward("soft", RewardPriority.Main, 5, 5)], "", "soft", RewardItemType.Currency },
        { "an absent view id", [new BaseReward(RewardItemType.Tavern, "Tavern", RewardPriority.Main)], null!, "Tavern", RewardItemType.Tavern },
        { "no rewards", [], "level-view", "", RewardItemType.None },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_is_shown_by_its_first_chest_its_view_id_or_its_first_reward(string why, IReward[] rewards, string viewId, string id, RewardItemType type)
    {
        var level = new ProgressionItem(new ReceivedReward(rewards, []), 0, 100, false, viewId, string.Empty);

        Assert.True((id, type) == level.GetIdAndType(), why);
    }

    /// <summary>
    /// Inside the span the rows agree with (rating - min) / (max - min): 150 in 100 to 200 gives 50
    /// / 100 = 0.5. Ratings outside are held to 0 or 1. When min equals max that division would be
    /// by zero, so the result depends on the side: 40 against 50 gives 0, while 50 and 60 give 1.
    /// </summary>
    [Theory]
    [InlineData(0, 100, -5, 0f)]
    [InlineData(0, 100, 25, 0.25f)]
    [InlineData(0, 100, 150, 1f)]
    [InlineData(100, 200, 150, 0.5f)]
    [InlineData(50, 50, 50, 1f)]
    [InlineData(50, 50, 60, 1f)]
    [InlineData(50, 50, 40, 0f)]
    public void The_progress_through_a_level_is_clamped_and_an_empty_span_is_never_nan(int min, int max, int rating, float progress)
    {
        var level = new ProgressionItem(new ReceivedReward([], []), min, max, false, string.Empty, "tavern-2");

        // Compared to five decimal places, as the progress is a float.
        Assert.Equal(progress, level.GetProgress(rating), 5);
        Assert.True(level.IsTavern);
        // A null tavern id means the level is no tavern, and asking must not throw.
        Assert.False(new ProgressionItem(new ReceivedReward([], []), min, max, false, string.Empty, null!).IsTavern);
    }

    /// <summary>
    /// The last column is the expected sign. The rows rank a priced status before one without a
    /// price, then soft before hard whatever the amounts (500 soft precedes 5 hard), then the
    /// smaller amount (5 before 7, although the shard counts are 9 and 1). The shard count decides
    /// when neither side has a price. Currencies.Undefined counts as no price, even with an amount
    /// of 1.
    /// </summary>
    public static TheoryData<string, EquipmentStatus, EquipmentStatus, int> ShardOrders => new()
    {
        { "soft before hard", Status(Currencies.Soft, 500, 3), Status(Currencies.Hard, 5, 1), -1 },
        { "hard after soft", Status(Currencies.Hard, 5, 1), Status(Currencies.Soft, 500, 3), 1 },
        { "a price before none", Status(Currencies.Hard, 5, 9), Status(null, 0, 1), -1 },
        { "an undefined currency is none", Status(Currencies.Undefined, 1, 1), Status(Currencies.Hard, 5, 9), 1 },
        { "the same currency by amount", Status(Currencies.Hard, 5, 9), Status(Currencies.Hard, 7, 1), -1 },
        { "no price by the shard count", Status(null, 0, 3), Status(null, 0, 8), -1 },
        { "equal", Status(null, 0, 3), Status(null, 0, 3), 0 },
    };

    [Theory]
    [MemberData(nameof(ShardOrders))]
    public void Equipment_statuses_order_by_what_their_shards_cost(string why, EquipmentStatus a, EquipmentStatus b, int sign)
    {
        // Math.Sign reduces the result to -1, 0 or 1, so the test does not depend on the size of
        // the number that the comparison returns.
        Assert.True(sign == Math.Sign(a.CompareToByShardPrice(b)), why);
    }

    /// <summary>
    /// The price currency is used for PriceType.InGame alone. For a real-money price that field
    /// holds a store id such as "sku.hard-pack", and the free and video ad rows show that even a
    /// valid "soft" is passed over for hard.
    /// </summary>
    [Theory]
    [InlineData(PriceType.InGame, "soft", "soft")]
    [InlineData(PriceType.Real, "sku.hard-pack", "hard")]
    [InlineData(PriceType.Free, "soft", "hard")]
    [InlineData(PriceType.VideoAd, "soft", "hard")]
    public void A_shop_item_offers_its_in_game_currency_or_else_the_hard_one(PriceType type, string priceCurrency, string currency)
    {
        var item = new App.Tests.Fixtures.FunnelShopItem { Id = "pack", Type = ProductType.Currency, PriceType = type, PriceCurrency = priceCurrency };

        Assert.Equal(Currency.ValueOf(currency), item.GetCurrencyName());
    }

    [Fact]
    public void An_equipment_entry_draws_its_steps_by_ownership_and_discovery()
    {
        var definition = Catalog.GetDefinition(Club);
        // Just the second of the three discovery flags is set, which lets the checks below tell
        // ownership from discovery.
        var item = ItemUnion.Wrap(TestSupport.MetaPlayers.Item(1, "wooden-club", ("is-discovered", new[] { false, true, false })));
        var owned = new EquipmentData(Club, definition, item, "tavern-1", 1, [Club, Club, Club]);
        var missing = new EquipmentData(Club, definition, null, string.Empty, 0, [Club]);

        // Steps count from 1, so step n reads flag n - 1. Step 1 is normal through ownership
        // although its flag is false, step 2 through its flag, and step 3 has a false flag. Step 4
        // lies past the three flags and must answer "not-discovered" rather than throw.
        Assert.Equal(["normal", "normal", "not-discovered", "not-discovered"], [owned.GetVisualState(1), owned.GetVisualState(2), owned.GetVisualState(3), owned.GetVisualState(4)]);
        Assert.Equal((true, 3), (owned.IsUnlocked, owned.IsDiscovered.Length));
        // Without an item there are no flags, so IsDiscovered is an empty array rather than null.
        // Step 1 then reads "not-unlocked" and later steps "not-discovered".
        Assert.Equal((false, 0, "not-unlocked", "not-discovered"), (missing.IsUnlocked, missing.IsDiscovered.Length, missing.GetVisualState(1), missing.GetVisualState(2)));
    }

    [Fact]
    public void Ranges_add_bound_by_bound_and_serve_as_keys()
    {
        // Lower bounds add to 1 + 3 = 4 and upper bounds to 2 + 7 = 9.
        Assert.Equal(new MinMax(4, 9), new MinMax(1, 2) + new MinMax(3, 7));
        // Subtraction also goes bound by bound and wraps on overflow: int.MaxValue - (-1) becomes
        // int.MinValue, and 2 - 7 = -5. The result may therefore have bounds in any order.
        Assert.Equal(new MinMax(int.MinValue, -5), new MinMax(int.MaxValue, 2) - new MinMax(-1, 7));
        // The lookup uses a second, equal instance, so it succeeds only if equality and hash code
        // follow the two bounds.
        Assert.Equal(0.5f, new Dictionary<MinMax, float> { [new MinMax(1, 2)] = 0.5f }[new MinMax(1, 2)]);
    }

    /// <summary>
    /// A null currency leaves the price at its default, which is how the rows express "no price".
    /// The last argument goes to ShardPrice, the value that breaks ties between unpriced statuses.
    /// </summary>
    private static EquipmentStatus Status(Currency? shardCurrency, int shardAmount, int shardPrice) => new()
    {
        BuyShardsPrice = shardCurrency is null ? default : new Price(shardAmount, shardCurrency),
        ShardPrice = shardPrice,
    };

    private sealed class Presenter : IRewardItemPresenter
    {
        public List<string> Seen { get; } = [];

        public void Present(CharacterItemReward reward, ReactiveBindings.IViewModel viewModel) => Seen.Add(reward.Id);

        public void Present(CharacterShardReward reward, ReactiveBindings.IViewModel viewModel) => Seen.Add(reward.Id);

        public void Present(EquipmentItemReward reward, ReactiveBindings.IViewModel viewModel) => Seen.Add(reward.Id);

        public void Present(EquipmentShardReward reward, ReactiveBindings.IViewModel viewModel) => Seen.Add(reward.Id);

        public void Present(CurrencyReward reward, ReactiveBindings.IViewModel viewModel) => Seen.Add(reward.Id);

        public void Present(BaseReward reward, ReactiveBindings.IViewModel viewModel) => Seen.Add(reward.Id);

        public void Present(ChestReward reward, ReactiveBindings.IViewModel viewModel) => Seen.Add(reward.Id);
    }
}
