/*
 * Checks how a progression model turns a table of level definitions and a player's ratings into
 * level ranges, tavern unlocks, uncollected levels and notifications. The table tests call
 * BuildTable through the local Build helper with hand-made levels, while the others wrap a player
 * with Holding and build a ProgressionModel over it. A new model treats no level as collected
 * until Changed or Rebuild is called on that holder, so a test that depends on collected levels
 * has to call one of them first. Levels count from 1, and level 0 means that nothing was found.
 */
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using static Meta.Tests.Progression.ProgressionFixture;

namespace Meta.Tests.Progression;

public sealed class ProgressionModelTests
{
    /// <summary>
    /// Answers for levels whose reward doesn't matter to the test, so that the table builder gets a
    /// reward for each level it asks about.
    /// </summary>
    private static readonly ReceivedReward Nothing = new([], []);

    /// <summary>
    /// Each entry runs from the previous level's rating to its own: ratings 0, 100 and 250 give
    /// 0-0, 0-100 and 100-250, the first level having no predecessor. In the last row tavern "a"
    /// stands on levels 1 and 2 and maps to 2, because the later level wins.
    /// </summary>
    public static TheoryData<string, (int Rating, string? Tavern, bool IsLast)[], (int Min, int Max, bool IsMax)[], string[]> Tables => new()
    {
        { "one level that is last", [(0, null, true)], [(0, 0, true)], [] },
        { "ratings 0, 100 and 250", [(0, null, false), (100, null, false), (250, null, true)], [(0, 0, false), (0, 100, false), (100, 250, true)], [] },
        { "two levels of one tavern", [(0, "a", false), (100, "a", false), (250, "b", true)], [(0, 0, false), (0, 100, false), (100, 250, true)], ["a=2", "b=3"] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_level_table_spans_each_level_from_the_previous_ones_rating_and_maps_a_tavern_to_its_highest_level(
        string name, (int Rating, string? Tavern, bool IsLast)[] levels, (int Min, int Max, bool IsMax)[] entries, string[] taverns)
    {
        Assert.False(string.IsNullOrEmpty(name));
        var (items, tavernLevels) = Build(levels);

        // Looks the entries up by index instead of enumerating the dictionary, so a gap in the
        // numbering throws and the order of comparison is fixed.
        Assert.Equal(entries, Enumerable.Range(1, items.Count).Select(i => items[new LevelIndex(i)]).Select(static e => (e.MinRating, e.MaxRating, e.IsMaxLevel)));
        Assert.Equal(taverns, tavernLevels.Select(static t => t.Key + "=" + t.Value.Value).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_table_that_marks_no_last_level_fails_at_the_lookup_past_its_end()
    {
        // Neither of the two levels is marked last, so the builder goes on and asks the table for
        // level 3.
        var failure = Assert.Throws<ArgumentException>(() => Build([(0, null, false), (100, null, false)]));

        // Compares only the start, since ArgumentException appends the parameter name to its
        // message when it has one.
        Assert.StartsWith("This level 3 doesn't exist in the progression!", failure.Message, StringComparison.Ordinal);
    }

    // The sample's levels: 1 at 0, 2 at 100, 3 at 500, 4 at 900, 5 at 1500, 6 at 2500.
    public static TheoryData<string, int, int, int[], (int Level, int Max, int First, int Count), int[]> Players => new()
    {
        { "collected 1 and 2 at the highest reached level 2", 100, 100, [1, 2], (2, 2, 3, 0), [] },
        { "a rating loss to level 3 from level 5", 500, 1500, [1, 2, 3], (3, 5, 4, 0), [] },
        { "gaps below the current level", 900, 900, [2], (4, 4, 1, 3), [1, 3, 4] },
        { "uncollected only above the current level", 100, 2500, [1, 2], (2, 6, 3, 0), [] },
    };

    /// <summary>
    /// In the row with gaps, rating 900 means level 4 and only level 2 is collected, so 1, 3 and 4
    /// remain: the count is 3 and the first is 1. When everything up to the highest reached level
    /// is collected, the first uncollected level is one past it, as 3 in the opening row. A level
    /// above the current one can be the first but is never counted: at level 2 with level 6
    /// reached, the first is 3 and the count 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Players))]
    public void Uncollected_levels_count_up_to_the_current_level_and_the_first_one_up_to_the_highest_reached(
        string name, int rating, int maxRating, int[] collected, (int Level, int Max, int First, int Count) expected, int[] uncollected)
    {
        Assert.False(string.IsNullOrEmpty(name));
        var player = Holding(Player(rating, maxRating, collected));
        using var model = new ProgressionModel(player);
        // Makes the model read the collected levels; without it every level up to the current one
        // would still count as uncollected.
        player.Changed();
        // The 99 is there to show that GetUncollectedLevels appends to the caller's list and
        // doesn't clear it.
        var found = new List<LevelIndex> { new(99) };
        model.GetUncollectedLevels(found);

        Assert.Equal(expected, (model.Level.Value, model.MaxReachedLevel.Value, model.FirstUncollectedLevel.Value, model.UncollectedLevelsCount));
        Assert.Equal([99, .. uncollected], found.Select(static l => l.Value));
        Assert.All(collected, level => Assert.True(model.IsCollected(new LevelIndex(level))));
        Assert.Equal((rating, maxRating), (model.Rating, model.MaxReachedRating));
    }

    [Fact]
    public void Until_the_first_rebuild_no_level_counts_as_collected()
    {
        var player = Holding(Player(500, collected: [1, 2, 3]));
        using var model = new ProgressionModel(player);

        // All three levels are collected in the player's data, yet the model counts three
        // uncollected ones, because nothing has triggered a rebuild.
        Assert.Equal((3, 1), (model.UncollectedLevelsCount, model.FirstUncollectedLevel.Value));
    }

    /// <summary>
    /// With nothing collected, level 1 is passed over because it grants no mode, which gives 2.
    /// With 1 and 2 collected, level 3 is passed over for its tavern, which gives 4. With only
    /// level 3 left the answer is false, and the out value is then 5, one past the player's level.
    /// </summary>
    [Theory]
    [InlineData(new int[0], true, 2)]
    [InlineData(new[] { 1, 2 }, true, 4)]
    [InlineData(new[] { 1, 2, 4 }, false, 5)]
    public void The_auto_collected_level_is_the_first_uncollected_one_with_a_mode_that_opens_no_tavern(int[] collected, bool found, int level)
    {
        // Modes at level 2, at level 3 (which opens the market) and at level 4; the player is at level 4.
        var player = Holding(Player(900, collected: collected));
        // Level 3 gets the same mode reward as 2 and 4, so only the tavern it opens can rule it
        // out.
        using var model = new ProgressionModel(player, l => l.Value is >= 2 and <= 4 ? new ReceivedReward([new BaseReward(RewardItemType.Mode, "duel", default)], []) : Nothing);
        player.Changed();

        Assert.Equal((found, level), (model.CanBeAutoCollectedLevelReward(out var answer), answer.Value));
    }

    /// <summary>
    /// Rating 0 alone would also fit level 1, so it is level 0 that tells a caller the item is
    /// granted nowhere. The tavern is an empty string, not null, both for such an item and for a
    /// level that opens none, like level 4.
    /// </summary>
    [Theory]
    [InlineData("iron-mace", 900, 4, "")]
    [InlineData("ranger", 500, 3, "market-tavern")]
    [InlineData("knight", 0, 0, "")]
    [InlineData("no-such-item", 0, 0, "")]
    public void An_item_is_acquired_at_the_first_level_that_grants_it_with_that_levels_tavern(string id, int rating, int level, string tavern)
    {
        // The player stands at rating 0, so the answers come from the table and not from what this
        // player has reached.
        using var model = new ProgressionModel(Holding(Player(0)));

        Assert.Equal((rating, new LevelIndex(level)), model.GetAcquireRating(id));
        Assert.Equal((tavern, level), model.GetAcquireTavern(id));
    }

    [Fact]
    public void The_table_of_the_sample_holds_its_rewards_taverns_and_chest()
    {
        using var model = new ProgressionModel(Holding(Player(1500)));

        Assert.Equal(6, model.ProgressionItems.Count);
        Assert.Equal(["cellar-tavern=1", "harbour-tavern=5", "market-tavern=3"],
            model.TavernLevels.Select(static t => t.Key + "=" + t.Value.Value).Order(StringComparer.Ordinal));
        Assert.Equal("harbour-tavern", model.GetCurrentTavern());
        Assert.Equal("shop-gold-chest", model.GetChestForProgression(model.ProgressionItems[new LevelIndex(6)]).Id);
        // A level without a chest gives the default value instead of throwing.
        Assert.Equal(default, model.GetChestForProgression(model.ProgressionItems[new LevelIndex(4)]));
        Assert.Equal(["Item: reward (type: Currency, id: 'soft', amount: 200-200, priority: Main)"], [model.ProgressionItems[new LevelIndex(2)].Rewards.ToString()]);
    }

    [Fact]
    public void Only_a_change_of_the_level_or_rating_notifies_and_the_collected_levels_follow_every_rebuild()
    {
        var player = Holding(Player(100));
        using var model = new ProgressionModel(player);
        var changes = new Counter();
        using var subscription = model.Subscribe(changes);

        // The rating stays at 100, so subscribers hear nothing, but the newly collected level 1
        // must still come through.
        player.Rebuild(Player(100, collected: [1]));
        Assert.Equal(0, changes.Count);
        Assert.True(model.IsCollected(LevelIndex.First));

        // Rating 120 is still level 2, which runs from 100 up to 500, so the rating alone is
        // enough to notify.
        player.Rebuild(Player(120, collected: [1, 2]));
        Assert.Equal(1, changes.Count);
        Assert.True(model.IsCollected(new LevelIndex(2)));

        // A level change comes with a rating change: still one notification.
        player.Rebuild(Player(500, collected: [1, 2]));
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void A_disposed_model_follows_the_player_no_more()
    {
        var player = Holding(Player(100));
        var model = new ProgressionModel(player);
        ((IDisposable)model).Dispose();

        // The same rebuild makes level 1 collected in a live model; here the answer has to stay as
        // it was at construction.
        player.Rebuild(Player(100, collected: [1]));

        Assert.False(model.IsCollected(LevelIndex.First));
    }

    /// <summary>
    /// Numbers the levels from 1 by their position in the array and gives them all an empty reward,
    /// so a test states only ratings, taverns and the last mark. BuildTable fills the two
    /// dictionaries passed to it.
    /// </summary>
    private static (Dictionary<LevelIndex, ProgressionItem> Items, Dictionary<string, LevelIndex> Taverns) Build((int Rating, string? Tavern, bool IsLast)[] levels)
    {
        var table = new PlayerProgressionMetaDefinition(
            [.. levels.Select(static (l, i) => new PlayerLevelMetaDefinition(new LevelIndex(i + 1), l.IsLast, l.Rating, "view", null, l.Tavern))]);
        var items = new Dictionary<LevelIndex, ProgressionItem>();
        var taverns = new Dictionary<string, LevelIndex>(StringComparer.Ordinal);
        ProgressionModel.BuildTable(table, _ => Nothing, items, taverns);
        return (items, taverns);
    }
}
