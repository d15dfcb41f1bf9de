/*
 * Checks what ChestChancesPopup writes into its view model for each kind of place it is opened
 * from. A test builds a view with the full set of keys, hands the popup an Odds model that notes
 * every question put to it, calls Show and reads the view back at once, since the values are
 * expected before Show first waits. Frames are stepped only to let the showing end, after a close
 * event or a cancelled token. Expected figures are percentages, while the probabilities fed in are
 * fractions of one, so 0.125 must come out as 12.5.
 */
using Reactive;
using ReactiveBindings;
using Vantor.Foundation;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using static Presentation.Tests.Rewards.RewardViews;
using P = Vantor.Battle.Utility.TableJson.Property;
using Place = Vantor.Popups.ChestChancesPopup.PopupPlace;

namespace Presentation.Tests.Popups;

public sealed class ChestChancesPopupTests : FrameFixture
{
    /// <summary>
    /// One row shape serves all four lists: content rows are read by index, type, rarity and
    /// chance, while the wheel's rows are read by min, max and type.
    /// </summary>
    private static readonly P[] Row =
    [
        new("rarity", PropertyType.String), new("chance", PropertyType.Float), new("index", PropertyType.Integer), new("type", PropertyType.String),
        new("min", PropertyType.Integer), new("max", PropertyType.Integer),
    ];

    private static ReactiveBindings.ViewModel View()
    {
        var model = new Playhost.SceneObject("chances").AddComponent<ReactiveBindings.ViewModel>();
        P[] keys =
        [
            new("type", PropertyType.String), new("id", PropertyType.String), new("soft/detailed", PropertyType.Boolean), new("hard/detailed", PropertyType.Boolean),
            new("soft/min", PropertyType.Integer), new("soft/max", PropertyType.Integer), new("soft/total-chance", PropertyType.Float),
            new("hard/min", PropertyType.Integer), new("hard/max", PropertyType.Integer), new("hard/total-chance", PropertyType.Float),
            new("blocks/count", PropertyType.Integer), new("blocks/total-chance", PropertyType.Float), new("meta/total-chance", PropertyType.Float),
            new("meta/total-count", PropertyType.Integer), new("meta/type", PropertyType.String), new("meta/id", PropertyType.String),
            new("popup/close", PropertyType.Event),
        ];
        // The list paths must match those passed to Collection and Rows below, because the rows
        // are looked up by the same strings.
        model.Table = Vantor.Battle.Utility.TableJson.BuildWithCollections(keys, ("soft/items", Row), ("hard/items", Row), ("blocks/items", Row), ("meta/items", Row));
        return model;
    }

    /// <summary>
    /// Returns one and the same Chest from every chest query, so the returned figures cannot tell
    /// which query was used. The text noted in Asked does that, with a different first word for
    /// each kind of query.
    /// </summary>
    private sealed class Odds : IGachaProbabilitiesModel
    {
        public readonly List<string> Asked = [];

        public ChestProbabilities Chest { get; init; } = new();

        public ChestProbabilities GetChestProbabilitiesFromChest(string chestId) => Ask("chest " + chestId);

        public ChestProbabilities GetTempChestProbabilitiesFromChest(string chestId) => Ask("temp " + chestId);

        public ChestProbabilities GetGuaranteedChestProbabilitiesFromChest(string chestId) => Ask("guaranteed " + chestId);

        public ChestProbabilities GetAdsChestProbabilitiesFromChest() => Ask("ads");

        public ChestProbabilities GetChestProbabilitiesFromLootBox(string lootBoxId) => Ask("box " + lootBoxId);

        /// <summary>
        /// The soft fractions add up to 0.375 and the single hard one is 0.5, which the wheel test
        /// expects as 37.5 and 50. These are sums of powers of two, so exact float comparison
        /// holds.
        /// </summary>
        public LuckyWheelProbabilities GetLuckyWheelProbabilities(string lootBoxId)
        {
            Asked.Add("wheel " + lootBoxId);
            return new LuckyWheelProbabilities
            {
                SoftProbabilities = new Dictionary<MinMax, float> { [new(10, 20)] = 0.25f, [new(30, 40)] = 0.125f },
                HardProbabilities = new Dictionary<MinMax, float> { [new(1, 2)] = 0.5f },
                Shards = new() { [Rarity.Rare] = [new() { Count = new(1, 3), Probability = 0.1f, ContentType = SatchelContentType.Character }] },
            };
        }

        private ChestProbabilities Ask(string what)
        {
            Asked.Add(what);
            return Chest;
        }
    }

    /// <summary>
    /// The soft probability stays 0.5 even when softMax is 0 and the range becomes 0 to 0, so a
    /// soft total of zero can only come from the empty range. Shards give 0.25 + 0.5, shown as 75,
    /// and content gives 0.25 + 0.125 + 0.5, shown as 87.5. Epic has a robot chance but no weapon
    /// chance on purpose: the missing entry must still produce a row.
    /// </summary>
    private static ChestProbabilities TwoRarities(int softMax) => new()
    {
        SoftProbabilities = (new MinMax(softMax == 0 ? 0 : 5, softMax), 0.5f),
        HardProbabilities = (new MinMax(1, 3), 0.125f),
        RobotsProbability = new Dictionary<Rarity, float> { [Rarity.Common] = 0.25f, [Rarity.Epic] = 0.125f },
        WeaponsProbabilities = new() { [Rarity.Common] = 0.5f },
        ShardsProbabilities = new() { [Rarity.Rare] = 0.25f, [Rarity.Legendary] = 0.5f },
        TotalShardsCount = 7,
        TotalContentGrangted = 3,
    };

    /// <summary>
    /// Flattens a list into one string, so a single comparison covers the number of rows, their
    /// order and four columns of each.
    /// </summary>
    private static string Rows(IViewModel view, string key)
    {
        var list = Collection(view, key);
        return string.Join("; ", Enumerable.Range(0, list.Length).Select(i => list.GetItem(i)).Select(e =>
            $"{Value<int>(e, "index", PropertyType.Integer)} {Value<string>(e, "type", PropertyType.String)} {Value<string>(e, "rarity", PropertyType.String)} {Value<float>(e, "chance", PropertyType.Float)}"));
    }

    /// <summary>
    /// Kit asks for a loot box, the ads place passes no id at all, and both guaranteed places share
    /// one query. The second case repeats the first with an empty soft range.
    /// </summary>
    [Theory]
    [InlineData(Place.Chest, "chest gold", 40)]
    [InlineData(Place.Chest, "chest gold", 0)]
    [InlineData(Place.Kit, "box gold", 40)]
    [InlineData(Place.TempChest, "temp gold", 40)]
    [InlineData(Place.AdsChest, "ads", 40)]
    [InlineData(Place.GuaranteedChest, "guaranteed gold", 40)]
    [InlineData(Place.ContentGuaranteedChest, "guaranteed gold", 40)]
    public void A_chest_shows_its_currencies_blocks_and_alternating_content_rows(Place place, string asked, int softMax)
    {
        var odds = new Odds { Chest = TwoRarities(softMax) };
        var view = View();
        // Marks the soft range with a value no chest would give, so a key that was skipped can be
        // told from one written as zero.
        view.Set("soft/min", -1).Set("soft/max", -1);
        var show = new ChestChancesPopup(place, "gold", odds, "placement-7").Show(view, CancellationToken.None);

        Assert.Equal([asked], odds.Asked);
        Assert.Equal((place.ToString(), "placement-7"), (Value<string>(view, "type", PropertyType.String), Value<string>(view, "id", PropertyType.String)));
        Assert.False(Value<bool>(view, "soft/detailed", PropertyType.Boolean));
        // With softMax 0 the total is written as 0 and the marks of -1 survive, so the range is
        // not written at all. With 40 the view gets 50, 5 and 40.
        Assert.Equal(softMax == 0 ? (0f, -1, -1) : (50f, 5, 40), (Value<float>(view, "soft/total-chance", PropertyType.Float),
            Value<int>(view, "soft/min", PropertyType.Integer), Value<int>(view, "soft/max", PropertyType.Integer)));
        Assert.Equal((12.5f, 1, 3), (Value<float>(view, "hard/total-chance", PropertyType.Float), Value<int>(view, "hard/min", PropertyType.Integer),
            Value<int>(view, "hard/max", PropertyType.Integer)));
        Assert.Equal(7, Value<int>(view, "blocks/count", PropertyType.Integer));
        Assert.Equal(75f, Value<float>(view, "blocks/total-chance", PropertyType.Float));
        // Rows go rarity by rarity, robot before weapon, and the index runs on through the whole
        // list instead of restarting. Epic has no weapon entry, so row 3 shows a chance of 0.
        Assert.Equal("0 Robot Common 25; 1 Weapon Common 50; 2 Robot Epic 12.5; 3 Weapon Epic 0", Rows(view, "meta/items"));
        Assert.Equal(87.5f, Value<float>(view, "meta/total-chance", PropertyType.Float));
        Assert.Equal(3, Value<int>(view, "meta/total-count", PropertyType.Integer));
        view.Dispatch("popup/close");
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
    }

    [Fact]
    public void The_wheel_lists_its_ranges_and_leaves_the_chest_keys_alone()
    {
        var odds = new Odds();
        var view = View();
        // These marks must still be there at the end, which shows that the wheel writes its ranges
        // as rows and not into the single-range keys.
        view.Set("soft/min", -1).Set("blocks/count", -1);
        using var cts = new CancellationTokenSource();
        _ = new ChestChancesPopup(Place.LuckyWheel, "wheel-box", odds).Show(view, cts.Token);

        Assert.Equal(("LuckyWheel", "wheel-box"), (Value<string>(view, "type", PropertyType.String), Value<string>(view, "id", PropertyType.String)));
        Assert.True(Value<bool>(view, "soft/detailed", PropertyType.Boolean) && Value<bool>(view, "hard/detailed", PropertyType.Boolean));
        Assert.Equal(37.5f, Value<float>(view, "soft/total-chance", PropertyType.Float));
        Assert.Equal(50f, Value<float>(view, "hard/total-chance", PropertyType.Float));
        Assert.Equal(2, Collection(view, "soft/items").Length);
        // Row 1 must be the range from 30 to 40, the second one the model supplies.
        Assert.Equal(30, Value<int>(Collection(view, "soft/items").GetItem(1), "min", PropertyType.Integer));
        var block = Collection(view, "blocks/items").GetItem(0);
        Assert.Equal(("Character", 1, 3), (Value<string>(block, "type", PropertyType.String), Value<int>(block, "min", PropertyType.Integer),
            Value<int>(block, "max", PropertyType.Integer)));
        Assert.Equal(0, Collection(view, "meta/items").Length);
        Assert.Equal((-1, -1), (Value<int>(view, "soft/min", PropertyType.Integer), Value<int>(view, "blocks/count", PropertyType.Integer)));
        // Ends the waiting showing through its token instead of the close event. Its task was
        // discarded, so how it finishes is not checked here.
        cts.Cancel();
        Step(2);

        // A value with no enum name prints as its number, hence the type "99". The same Odds is
        // reused, so its single entry from the wheel proves that an unknown place still writes
        // type and id but asks for no probabilities.
        var unknown = View();
        _ = new ChestChancesPopup((Place)99, "x", odds).Show(unknown, CancellationToken.None);
        Assert.Equal(("99", "x"), (Value<string>(unknown, "type", PropertyType.String), Value<string>(unknown, "id", PropertyType.String)));
        Assert.Single(odds.Asked);
    }
}
