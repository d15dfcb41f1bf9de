/*
 * Checks what BattleSeasonData derives from a season: level totals and reached flags, rewards left
 * to collect, and the level that grants the headline character in full. Tests build a season with
 * Make, wrap it through Data and compare several derived values in one tuple, so a failure shows
 * them side by side. Level rewards are written as short text: in "9p:c,k10", level index 9 on the
 * premium track holds soft currency and ten knight shards. The last test covers the pass item's
 * price and the screen's default tab.
 */
using Meta.Tests.Model;
using TestSupport;
using Vantor.Context.Model;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Model.ScreenData;
using static Meta.Tests.Seasons.SeasonFixture;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Seasons;

public sealed class BattleSeasonDataTests
{
    /// <summary>
    /// Used where only the rewards matter. Ten levels make 0 to 9 the valid indexes in the reward
    /// texts.
    /// </summary>
    private static readonly int[] TenLevels = [10, 20, 30, 40, 50, 60, 70, 80, 90, 100];

    /// <summary>
    /// Only the season, the rewards and the new mark vary; the rest of the profile entry is fixed,
    /// so the progress checked by the tests comes from the season.
    /// </summary>
    private static BattleSeasonData Data(Veltrix.Receipts.BattlePass.Model.BattleSeason season, string rewards = "", bool isNew = false) =>
        new(season, new ProfileBattleSeasonData.SeasonData("test-season", isNew, default, 0, 0), MetaFixture.Catalog, Rewards(rewards));

    /// <summary>
    /// Joins one field of all levels into a single text, so a whole column is compared at once;
    /// flags appear as "True" and "False".
    /// </summary>
    private static string Levels(BattleSeasonData data, Func<IBattleSeasonLevelData, object> field) => string.Join(",", data.Levels.Select(field));

    // Level totals, the player's points and reached level; then each level's total and reached flag, the season's points and level.
    public static TheoryData<string, int[], int, int?, string, string, int, int> Progress => new()
    {
        { "one reached, one part-way, one not begun", [100, 250, 400], 180, 0, "100,250,400", "True,False,False", 180, 0 },
        { "every level reached", [100, 250, 400], 400, 2, "100,250,400", "True,True,True", 400, 2 },
        { "no level reached", [100, 250, 400], 50, null, "100,250,400", "False,False,False", 50, -1 },
        { "no levels", [], 70, null, "", "", 0, -1 },
    };

    /// <summary>
    /// With totals 100, 250 and 400, 180 points and level 0 reached, only the first flag is true
    /// and the current index is 0. A null reached level gives -1. With no levels the season's
    /// points are 0 even though the player has 70.
    /// </summary>
    [Theory]
    [MemberData(nameof(Progress))]
    public void Levels_add_up_their_targets_and_the_highest_reached_level_is_the_current_one(
        string name, int[] levels, int points, int? reached, string totals, string reachedFlags, int seasonPoints, int current)
    {
        // The name only labels the case in the test report.
        _ = name;
        var data = Data(Make(levels, points, reached));

        Assert.Equal((totals, reachedFlags, seasonPoints, current), (Levels(data, static l => l.TotalPoints), Levels(data, static l => l.LevelReached), data.SeasonPoints, data.CurrentLevelIndex));
    }

    [Fact]
    public void What_is_left_to_collect_counts_only_on_reached_levels_and_totals_over_the_season()
    {
        // Level 0 reached with two premium rewards waiting; level 1 not reached though a regular entry names it.
        var data = Data(Make([100, 250], points: 120, reached: 0, regular: [1], premium: [0, 0], pass: true));
        var (reachedLevel, open) = (data.Levels[0], data.Levels[1]);

        // The argument decides whether premium rewards count. Level 0 has only premium ones
        // waiting, so it is ready with true and not with false.
        Assert.Equal((false, true, true, false), (reachedLevel.CanCollectRegular, reachedLevel.CanCollectPremium, reachedLevel.IsReadyToCollect(true), reachedLevel.IsReadyToCollect(false)));
        // The waiting reward is still counted in UncollectedRegular, but an unreached level offers
        // nothing to collect.
        Assert.Equal((1, false, false, false, false), (open.UncollectedRegular, open.CanCollectRegular, open.CanCollectPremium, open.IsReadyToCollect(true), open.IsReadyToCollect(false)));
        // The season totals do not ask whether a level is reached: 2 premium on level 0 and 1
        // regular on level 1 make 3.
        Assert.Equal((2, 1, 3), (data.PremiumRewards, data.RegularRewards, data.TotalRewards));
    }

    [Fact]
    public void A_refresh_changes_progress_totals_and_the_new_mark_in_place_and_keeps_the_rewards()
    {
        var data = Data(Make([100, 250], points: 20), rewards: "0r:c", isNew: true);
        // Copied before the refresh; comparing the live list with itself afterwards would prove
        // nothing.
        var levels = data.Levels.ToArray();
        var reward = data.Levels[0].RegularReward;

        // The new season comes without rewards, so the level's reward can only survive from the
        // construction above.
        data.Refresh(Make([100, 250], points: 260, reached: 1, regular: [0, 1]), new ProfileBattleSeasonData.SeasonData("test-season", false, default, 0, 0));

        // Points stop at the last level's total: 260 earned against 250 gives 250.
        Assert.Equal((false, 1, 250, 2), (data.IsNew, data.CurrentLevelIndex, data.SeasonPoints, data.RegularRewards));
        Assert.Equal(levels, data.Levels);
        // The same instance, so anything holding the reward from before the refresh still holds
        // the current one.
        Assert.Same(reward, data.Levels[0].RegularReward);
    }

    /// <summary>
    /// Covers mixed case, an unknown kind and a missing attribute; the last two both fall back to
    /// Default.
    /// </summary>
    [Theory]
    [InlineData("Robot", BattleSeasonData.SeasonRewardType.Robot)]
    [InlineData("robot", BattleSeasonData.SeasonRewardType.Robot)]
    [InlineData("SKIN", BattleSeasonData.SeasonRewardType.Skin)]
    [InlineData("dragon", BattleSeasonData.SeasonRewardType.Default)]
    [InlineData(null, BattleSeasonData.SeasonRewardType.Default)]
    public void The_headline_kind_is_read_ignoring_letter_case_and_an_unknown_one_is_the_default(string? text, BattleSeasonData.SeasonRewardType type)
    {
        // Null text leaves out the whole attribute bundle. No case sets a content id, so that
        // reads as empty text throughout.
        var season = Make([10], attributes: text is null ? null : Bundle(("rewardType", text)));

        Assert.Equal((type, ""), (BattleSeasonData.GetRewardType(season), BattleSeasonData.GetRewardContentId(season)));
    }

    // The headline's attributes, the level rewards; then the level found, its track, whether a headline is named and the first item of the found reward.
    public static TheoryData<string, string, string, int, bool, bool, string?> Headline => new()
    {
        { "a later premium set wins over an earlier regular one", "robot", "4r:k10 9p:c,k10", 9, true, true, "Currency soft" },
        { "a level holding it on both tracks answers its regular one", "Robot", "6r:k10 6p:k10 2r:k10", 6, false, true, "CharacterShard knight" },
        { "one shard short does not count and the search goes lower", "Robot", "9p:k9 4r:k12", 4, false, true, "CharacterShard knight" },
        { "the first shard item of the character decides", "Robot", "7r:k5,k10", -1, false, true, null },
        { "another character's shards do not count", "Robot", "7r:g10", -1, false, true, null },
        { "no robot headline searches nothing", "Skin", "4r:k10", -1, false, false, null },
    };

    /// <summary>
    /// The search runs from the highest level down and, within a level, takes the regular track
    /// before the premium one. In "9p:k9 4r:k12" level 9 has 9 of the 10 shards needed and is
    /// passed over, so level 4 with 12 is the answer. In "7r:k5,k10" the first shard item has only
    /// 5, so nothing is found.
    /// </summary>
    [Theory]
    [MemberData(nameof(Headline))]
    public void The_full_content_is_the_highest_level_granting_the_headline_characters_whole_card(
        string name, string type, string rewards, int index, bool premium, bool named, string? firstItem)
    {
        _ = name;
        var data = Data(Make(TenLevels, attributes: Bundle(("rewardType", type), ("rewardContentId", "knight"))), rewards);

        Assert.Equal((index, premium, index >= 0), (data.FullContentRewardIndex, data.FullContentRewardIsPremium, data.HasFullContent));
        // The headline character comes from the attributes, so it is named even when no level
        // grants it in full and the index is -1.
        Assert.Equal(named ? "Character knight" : null, data.FullContentReward is { } reward ? reward.Type + " " + reward.Id : null);
        // This is the first item of the reward that was found, so it can be currency, as in the
        // "9p:c,k10" case.
        Assert.Equal(firstItem, data.FullContentShardReward is { } shard ? shard.Type + " " + shard.Id : null);
    }

    /// <summary>
    /// The content id must resolve in the catalog. "dragon" does not, so there is no headline
    /// reward and the index stays -1, although level 4 carries ten shards of another character.
    /// </summary>
    [Fact]
    public void A_headline_that_names_no_catalog_character_has_no_full_content()
    {
        var data = Data(Make(TenLevels, attributes: Bundle(("rewardType", "Robot"), ("rewardContentId", "dragon"))), "4r:k10");

        Assert.Equal((null, -1, false), (data.FullContentReward, data.FullContentRewardIndex, data.HasFullContent));
    }

    [Fact]
    public void The_full_content_is_in_the_inventory_once_the_player_owns_the_headline_character()
    {
        var headline = Bundle(("rewardType", "Robot"), ("rewardContentId", "knight"));
        var withFull = Data(Make(TenLevels, attributes: headline), "4r:k10");
        // One shard short, so there is no full content, and the answer is false even for a player
        // who owns the character.
        var withoutFull = Data(Make(TenLevels, attributes: headline), "4r:k9");
        var owner = new StubPlayerModel { Player = Worlds.ReadOnly(items: [Item(1, "knight")]) };
        var newcomer = new StubPlayerModel { Player = Worlds.ReadOnly() };

        Assert.Equal((true, false, false), (withFull.HasFullContentInInventory(owner), withFull.HasFullContentInInventory(newcomer), withoutFull.HasFullContentInInventory(owner)));
    }

    [Fact]
    public void The_pass_item_takes_its_price_in_place_and_the_screen_opens_the_rewards_tab_by_default()
    {
        IBattlePassItem item = new BattlePassItem("store.pass", 10, 3, 4.99f);
        IReadOnlyList<IBattlePassItem> items = [item];

        // Called through the list but read through item below, so the price must change on the
        // shared object and not on a copy.
        items[0].ResolvePrice("4,99 €");

        // The resolved text is what Price returns, while the bonus and benefit given at
        // construction are unchanged.
        Assert.Equal(("4,99 €", 10, 3), (item.Price, item.Bonus, item.Benefit));
        Assert.Equal(1, new BattleSeasonScreenData().Tab);
    }
}
