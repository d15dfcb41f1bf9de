/*
 * Checks the table of player levels: how it is built from player_progression items, validated, and
 * searched by rating or by number. Read builds a catalog with two fixed loot boxes, runs the
 * extractor and returns the table with its errors and their locations. Levels are sorted by
 * required rating and numbered from 1, and a tavern is attached to the level whose rating equals
 * the tavern's minimum. Some errors leave the table empty while others leave it usable, so tests
 * that go on to read levels depend on which kind they cause.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using static Meta.Tests.Catalog.CatalogFixture;
using static Meta.Tests.Catalog.TavernConfigTests;

namespace Meta.Tests.Catalog;

public sealed class PlayerProgressionTests
{
    /// <summary>
    /// Listed out of order on purpose: the numbers must come from sorting by rating, which makes l0
    /// level 1, l100 level 2 and l250 level 3.
    /// </summary>
    private static readonly ItemBlueprint[] ThreeLevels =
        [Level("l250", 250), Level("l0", 0), Level("l100", 100)];

    [Fact]
    public void Levels_are_numbered_in_ascending_rating_and_only_the_last_is_last()
    {
        var (levels, errors) = Read(ThreeLevels);

        Assert.Empty(errors);
        Assert.Equal(
            [(1, 0, false), (2, 100, false), (3, 250, true)],
            Enumerable.Range(1, levels.Length).Select(i => levels[new LevelIndex(i)]).Select(static l => (l.Level.Value, l.RequiredRating, l.IsLast)));
        Assert.Equal("", levels[LevelIndex.First].ViewId);
    }

    /// <summary>
    /// The required rating itself counts as reached: 99 stays at level 1 and 100 gives level 2.
    /// Ratings past the last threshold stay at the last level.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(249, 2)]
    [InlineData(100000, 3)]
    public void A_rating_gives_the_highest_level_it_reaches(int rating, int level)
    {
        var (levels, _) = Read(ThreeLevels);

        Assert.Equal(new LevelIndex(level), levels.GetLevelByRating(rating).Level);
    }

    // The one level every screen names: the lobby's header and a battle's result both read it.
    [Theory]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(249, 2)]
    [InlineData(250, 3)]
    [InlineData(100000, 3)]
    public void The_level_of_a_rating_is_the_highest_it_reaches_and_a_rating_below_zero_stands_at_the_first(int rating, int level)
    {
        var (levels, _) = Read(ThreeLevels);

        // LevelOf accepts -5 and gives level 1, where GetLevelByRating throws for a negative
        // rating.
        Assert.Equal(level, levels.LevelOf(rating));
    }

    [Fact]
    public void The_lookups_fail_rather_than_clamp()
    {
        var (levels, _) = Read(ThreeLevels);
        var (empty, _) = Read([]);

        // Failure returns the parameter name with the message, so each line pins which argument is
        // blamed. An empty table fails even for a valid rating, because there is no first level to
        // fall back on.
        Assert.Equal(("rating", "Value should be >= 0."), Failure(() => levels.GetLevelByRating(-1)));
        Assert.Equal(("rating", "Level not found for rating 5"), Failure(() => empty.GetLevelByRating(5)));
        Assert.Equal(("level", "This level 4 doesn't exist in the progression!"), Failure(() => levels[new LevelIndex(4)]));
        Assert.Equal(("level", "Argument should be greater then zero."), Failure(() => levels[LevelIndex.Invalid]));
        // A default table must answer Length with 0, as code may hold one that was never filled.
        Assert.Equal(0, default(PlayerProgressionMetaDefinition).Length);
    }

    /// <summary>
    /// Each row gives a label, the items, and the full error list in order. A tavern must begin
    /// exactly at a level's rating: 120 lies between 100 and 250 and is refused. With two levels at
    /// 0, both the tavern and the second level are reported. A blank reward id is looked up like
    /// any other and not treated as absent. A level without a rating gets two errors, since after
    /// the missing value it is also not above the 0 before it.
    /// </summary>
    public static TheoryData<string, ItemBlueprint[], string[]> Checks => new()
    {
        { "the lowest rating above 0", [Level("l10", 10), Level("l20", 20)], ["rating: Value must be 0 in first level @ Blueprint(id=l10)"] },
        { "two levels at one rating", [Level("a", 0), Level("b", 100), Level("c", 100)], ["rating: Value must be greater than previous @ Blueprint(id=c)"] },
        { "no levels", [], ["player_progression: There are no player levels @ Settings"] },
        { "a tavern between two levels", [.. ThreeLevels, Item("t1", "tavern", ("Number", 1)), Band("t1_rating", 0), Item("t2", "tavern", ("Number", 2)), Band("t2_rating", 120)],
            ["RatingMin: There is no level for tavern t2 with min rating 120 @ Blueprint(id=t2_rating)"] },
        { "a tavern at two levels", [Level("a", 0), Level("b", 0), Item("t1", "tavern", ("Number", 1)), Band("t1_rating", 0)],
            ["RatingMin: There are too many levels for tavern t1 with min rating 0 @ Blueprint(id=t1_rating)", "rating: Value must be greater than previous @ Blueprint(id=b)"] },
        { "two taverns at one rating", [.. ThreeLevels, Item("t1", "tavern", ("Number", 1)), Band("t1_rating", 0), Item("t2", "tavern", ("Number", 2)), Band("t2_rating", 0)],
            ["RatingMin: Tavern t2 begins at min rating 0, as tavern t1 does @ Blueprint(id=t2_rating)"] },
        { "a tavern without a band", [.. ThreeLevels, Item("t1", "tavern", ("Number", 1))], ["Id: Tavern t1 has no rating band: no item of tag tavern_rating_config is named t1_rating @ Blueprint(id=t1)"] },
        { "a reward no loot box has", [Level("l0", 0, ("RewardLootBox", "gone"))], ["rewardlootbox: LootBox 'gone' not found @ Blueprint(id=l0)"] },
        { "a reward of a blank id", [Level("l0", 0, ("RewardLootBox", " "))], ["rewardlootbox: LootBox ' ' not found @ Blueprint(id=l0)"] },
        { "a reward with a random group", [Level("l0", 0, ("RewardLootBox", "pair"))],
            ["Groups/g: Content does not support random features, content should be predictable @ LootBox(id=pair)"] },
        { "a level without a rating", [Level("l0", 0), Item("lx", "player_progression")],
            ["rating: Property is missing. @ Blueprint(id=lx)", "rating: Value must be greater than previous @ Blueprint(id=lx)"] },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void The_table_is_checked_against_itself_and_the_taverns(string name, ItemBlueprint[] items, string[] errors)
    {
        // The name labels the row in the test output; this check is its one use in the body.
        Assert.False(string.IsNullOrEmpty(name));

        Assert.Equal(errors, Read(items).Errors);
    }

    [Fact]
    public void A_table_that_fails_its_check_is_left_empty_for_the_rest_of_the_extraction()
    {
        // The lowest rating is 10 and not 0, and that single error is enough to drop the whole
        // table.
        var (levels, errors) = Read([Level("l10", 10)]);

        Assert.Single(errors);
        Assert.Equal(0, levels.Length);
    }

    [Fact]
    public void A_level_where_a_tavern_begins_names_it_and_the_first_tavern_keeps_a_shared_start()
    {
        // t3 begins between two levels and t4 shares t2's rating. Both break the rules, yet the
        // levels are still read below, so such tavern errors do not empty the table.
        var (levels, _) = Read(
        [
            .. ThreeLevels,
            Item("t1", "tavern", ("Number", 1)), Band("t1_rating", 0),
            Item("t2", "tavern", ("Number", 2)), Band("t2_rating", 100),
            Item("t3", "tavern", ("Number", 3)), Band("t3_rating", 120),
            Item("t4", "tavern", ("Number", 4)), Band("t4_rating", 100),
        ]);

        // Level 2 names t2 and not t4, because the first tavern at a rating keeps it. Nothing
        // begins at 250, so level 3 has no tavern.
        Assert.Equal(
            [("t1", true), ("t2", true), (null, false)],
            Enumerable.Range(1, 3).Select(i => levels[new LevelIndex(i)]).Select(static l => (l.Tavern, l.HasTavern)));
    }

    [Fact]
    public void A_reward_is_the_fixed_content_of_its_loot_box()
    {
        var (levels, errors) = Read([Level("l0", 0, ("RewardLootBox", "pair")), Level("l1", 10, ("RewardLootBox", "coins")), Level("l2", 20)]);

        // The one error is for pair, whose group holds two things and so counts as random. Unlike
        // a wrong first rating, it leaves the table and even that reward in place, with both
        // currencies.
        Assert.Single(errors);
        Assert.Equal(2, levels[LevelIndex.First].RewardLootBox!.Value.Currency.Length);
        Assert.Equal((Currency.ValueOf("soft"), 5), (levels[new LevelIndex(2)].RewardLootBox!.Value.Currency[0].Item, levels[new LevelIndex(2)].RewardLootBox!.Value.Currency[0].MinAmount));
        // A level that names no loot box has null here, not an empty reward.
        Assert.Null(levels[new LevelIndex(3)].RewardLootBox);
    }

    [Fact]
    public void A_level_number_compares_and_prints_by_its_value()
    {
        // Numbers start at 1 and 0 means invalid, so stepping back from First gives the value of
        // Invalid without failing.
        Assert.Equal((1, 0, 2, 0), (LevelIndex.First.Value, LevelIndex.Invalid.Value, LevelIndex.First.Next.Value, LevelIndex.First.Previous.Value));
        Assert.True(LevelIndex.First.IsValid && !LevelIndex.Invalid.IsValid && !new LevelIndex(-3).IsValid);
        Assert.True(LevelIndex.First < LevelIndex.First.Next && LevelIndex.First.Next >= new LevelIndex(2));
        Assert.Equal(-1, LevelIndex.Invalid.CompareTo(LevelIndex.First));
        Assert.True(LevelIndex.First.Equals((object)new LevelIndex(1)));
        // A boxed int with the same number is not equal; only another LevelIndex can be.
        Assert.False(LevelIndex.First.Equals((object)1));
        Assert.Equal(("Level 7", 7), (new LevelIndex(7).ToString(), new LevelIndex(7).GetHashCode()));
    }

    private static ItemBlueprint Level(string id, int rating, params (string, BundleValue)[] more) =>
        Item(id, "player_progression", [("Rating", rating), .. more]);

    /// <summary>
    /// The two loot boxes are in every catalog: coins has fixed content, and pair has two things in
    /// one group to set off the predictability check. The location is added to each error because
    /// many messages share the property name rating and differ in the item they blame.
    /// </summary>
    private static (PlayerProgressionMetaDefinition Levels, string[] Errors) Read(ItemBlueprint[] items)
    {
        var soft = Currency.ValueOf("soft");
        LootBox[] boxes =
        [
            LootBox("pair", Group("g", Coins(soft, 5), Coins(soft, 7))),
            LootBox("coins", Group("g", Coins(soft, 5))),
        ];
        var root = CatalogExtractor.FromCatalog(MakeCatalog(items, lootBoxes: boxes), DefinitionRegistry.Create());
        PlayerProgressionMetaDefinitionExtractor.Extract(root, out var levels);
        return (levels, [.. root.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage + " @ " + e.Location)]);
    }

    /// <summary>
    /// The lowest and highest amounts are the same, so the amount itself has nothing random in it.
    /// </summary>
    private static LootBoxThingCurrency Coins(Currency currency, int amount) => new(currency, amount, amount, 1, ReadonlyBundle.Empty);

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException, so a lookup that threw a derived type would
    /// fail here. The runtime appends the parameter name to the message, and the split cuts that
    /// off.
    /// </summary>
    private static (string?, string) Failure(Func<object> call)
    {
        var error = Assert.Throws<ArgumentException>(() => call());
        return (error.ParamName, error.Message.Split(" (Parameter")[0]);
    }
}
