/*
 * Pins down how a battle season turns points into levels, collectable entries, rewards and
 * analytics reports, and how it refits stored progress when its levels change. A test usually
 * describes the season as text, such as "s1: 100p 200r", with thresholds in points, p for a
 * premium reward and r for a repeated last level. SeasonRun builds the player and catalog from it;
 * the test then grants points, stores the season's item attributes, calls the season and reads
 * back the item, wallet or analytics. Levels count from zero in stored data and from one in
 * reports.
 */
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.BattlePass;
using Veltrix.Receipts.BattlePass.Description;
using Veltrix.Receipts.BattlePass.Model;
using static Backend.Tests.Veltrix.Receipts.ReceiptFixtures;

namespace Backend.Tests.Veltrix.Receipts.BattlePass;

public sealed class BattleSeasonTests
{
    // Absent attributes are null; reached level, regular and premium entries, points left and the reports.
    public static TheoryData<string, string, int, (int? Reached, int[]? Regular, bool Pass), int?, int[]?, int[]?, int, string> Updates => new()
    {
        { "250 points over 100, 200, 300", "s1: 100 200 300", 250, (null, null, false), 1, [0, 1], null, 250, "1 2" },
        { "a threshold reached exactly", "s1: 100 200 300", 300, (1, [], false), 2, [2], null, 300, "3" },
        { "past the last level the surplus stays", "s1: 100 200 300", 1000, (null, null, false), 2, [0, 1, 2], null, 1000, "1 2 3" },
        { "450 points with a repeated second level", "s1: 100 200r", 450, (0, [], false), 0, [1, 1, 1], null, 150, "2+ 2+ 2+" },
        { "a first level at 0 points", "s1: 0 100", 0, (null, null, false), 0, [0], null, 0, "1" },
        { "with the pass, premium entries only for levels that have one", "s1: 100p 200 300p", 300, (null, null, true), 2, [0, 1, 2], [0, 2], 300, "1 2 3" },
        { "a repeated only level leaves -1 reached", "s1: 100r", 250, (null, null, false), -1, [0, 0], null, 50, "1+ 1+" },
    };

    /// <summary>
    /// A normal level leaves the points alone, while a repeated one uses them up. With "s1: 100
    /// 200r" a repetition costs 200 - 100 = 100 points: 450 falls to 350, 250 and 150, adds entry 1
    /// three times, and stops because 150 is below 200. The reached level stays 0, since a repeated
    /// level never becomes the reached one; if it is the only level, -1 is stored. Entries are
    /// added just for newly passed levels, so starting at reached level 1 with 300 points adds only
    /// level 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Updates))]
    public void Update_turns_points_into_levels_and_collectable_rewards(
        string name, string season, int points, (int? Reached, int[]? Regular, bool Pass) before, int? reachedAfter, int[]? regularAfter, int[]? premiumAfter, int pointsAfter, string reports)
    {
        var run = new SeasonRun(season);
        run.Grant(points);
        run.AddSeasonItem("s1", Attributes(before.Reached, before.Regular, null, before.Pass));

        run.SeasonOf("s1").Update(run.Player.Analytics, hasPaidPoints: false);

        var item = run.ItemAttributes("s1")!;
        // The optional is mapped to a nullable int so that a missing attribute compares equal to
        // null instead of to some default level.
        Assert.Equal(reachedAfter, item.GetIntOptional("reached_lvl").Map(static level => (int?)level).GetOrElse(null));
        Assert.Equal(regularAfter, item.GetIntArray("uncollected_regular_levels", null));
        Assert.Equal(premiumAfter, item.GetIntArray("uncollected_premium_levels", null));
        Assert.Equal(pointsAfter, run.Points);
        // Assert.True is used so that the failure text can carry the row's name along with the
        // reports actually made.
        Assert.True(reports == run.Reports, name + ": " + run.Reports);
    }

    /// <summary>
    /// At 99 points the first threshold of 100 is missed by one. The season's item is created by
    /// the first write, so an empty inventory proves that Update wrote nothing at all.
    /// </summary>
    [Fact]
    public void Update_below_the_next_threshold_writes_nothing_so_no_item_is_made()
    {
        var run = new SeasonRun("s1: 100 200");
        run.Grant(99);

        run.SeasonOf("s1").Update(run.Player.Analytics, hasPaidPoints: true);

        Assert.Empty(run.Player.Inventory.FindAllItems());
        Assert.Empty(run.Player.Analytics.RegisteredActions);
    }

    /// <summary>
    /// With 150 points only the threshold of 100 is passed, so exactly one report is due, and level
    /// 0 appears in it as 1. The parameters are compared as a sequence, so their order counts too.
    /// </summary>
    [Fact]
    public void A_level_report_carries_the_season_the_level_and_the_reason()
    {
        var run = new SeasonRun("s1: 100 200");
        run.Grant(150);
        run.AddSeasonItem("s1", ("battlepass", true));

        run.SeasonOf("s1").Update(run.Player.Analytics, hasPaidPoints: true);

        var report = Assert.Single(run.Player.Events("battlepass_progression"));
        Assert.Equal(
            [
                new("season_id", "s1"), new("start_date", "2026-05-01 00:00:00"), new("end_date", "2026-06-01 00:00:00"),
                new("battlepass_level", 1), new("extra_step", "false"), new("reason", "purchase"), new("is_paid", "true"),
            ],
            report);
    }

    /// <summary>
    /// Normal levels up to the reached one unlock their premium reward once, and a reached level
    /// beyond the end is cut to the levels that exist: 5 with two levels gives 0 and 1. For a
    /// repeated level the uncollected regular entries set the number, so [1, 0, 1] gives premium
    /// [1, 1]. With nothing reached the premium attribute is not written and stays null.
    /// </summary>
    [Theory]
    [InlineData("s1: 100p 200 300p", 2, new int[0], new[] { 0, 2 })]
    [InlineData("s1: 100 200rp", 0, new[] { 1, 0, 1 }, new[] { 1, 1 })]
    [InlineData("s1: 100p 200", null, new int[0], null)]
    [InlineData("s1: 100p 200p", 5, new int[0], new[] { 0, 1 })]
    [InlineData("s1: 100p 200rp", 4, new[] { 1 }, new[] { 0, 1 })]
    public void Granting_the_pass_unlocks_every_reached_premium_reward_once(string season, int? reached, int[] regular, int[]? premium)
    {
        var run = new SeasonRun(season);
        run.AddSeasonItem("s1", Attributes(reached, regular, null, pass: false));

        run.SeasonOf("s1").GrantBattlePass();
        // The second call must change nothing; without that guard the premium entries would be
        // added twice.
        run.SeasonOf("s1").GrantBattlePass();

        var item = run.ItemAttributes("s1")!;
        Assert.True(item.GetBool("battlepass", false));
        Assert.Equal(premium, item.GetIntArray("uncollected_premium_levels", null));
    }

    /// <summary>
    /// Level 1 is stored twice, and one collect removes just one occurrence, turning [1, 1, 0] into
    /// [1, 0]. The two rewards pay 10 and 50, hence 60 gold in the wallet, and the movements name
    /// levels 1 and 4 as 2 and 5.
    /// </summary>
    [Fact]
    public void Collecting_takes_the_first_entry_opens_the_reward_and_reports_the_level_from_one()
    {
        var run = new SeasonRun("s1: 100 200 300 400 500p");
        run.AddSeasonItem("s1", ("uncollected_regular_levels", new[] { 1, 1, 0 }), ("uncollected_premium_levels", new[] { 4 }), ("battlepass", true));
        var season = run.SeasonOf("s1");

        var regular = season.CollectRegularReward(1, run.Player.Analytics, DefaultLootBoxResolver.Instance, CurrencySource.LootBox);
        var premium = season.CollectPremiumReward(4, run.Player.Analytics, DefaultLootBoxResolver.Instance, CurrencySource.LootBox);

        Assert.Equal([1, 0], season.UncollectedRegularLevels);
        Assert.Empty(season.UncollectedPremiumLevels);
        Assert.Equal([10], regular.Money.Select(static money => money.Amount));
        Assert.Equal([50], premium.Money.Select(static money => money.Amount));
        Assert.Equal(60, run.Player.Wallet[Gold]);
        Assert.Equal(
            ["{\"season_id\":\"s1\",\"battlepass_level\":2,\"is_premium\":false}", "{\"season_id\":\"s1\",\"battlepass_level\":5,\"is_premium\":true}"],
            run.Player.Movements.Select(static movement => movement.Transaction.Transaction));
        Assert.All(run.Player.Movements, static movement => Assert.Equal("battlepass_reward", movement.Transaction.Type));
    }

    /// <summary>
    /// Three ways to get nothing: level 1 has no regular entry, level 0 has a premium entry but no
    /// premium reward in the catalog, and level 2 lies past the two existing levels. The first two
    /// return the shared empty result and keep the entries; the third throws.
    /// </summary>
    [Fact]
    public void Collecting_what_is_not_collectable_gives_nothing_and_a_level_out_of_range_is_refused()
    {
        var run = new SeasonRun("s1: 100 200");
        run.AddSeasonItem("s1", ("uncollected_regular_levels", new[] { 0 }), ("uncollected_premium_levels", new[] { 0 }), ("battlepass", true));
        var season = run.SeasonOf("s1");

        var notUnlocked = season.CollectRegularReward(1, run.Player.Analytics, DefaultLootBoxResolver.Instance, CurrencySource.LootBox);
        var noPremium = season.CollectPremiumReward(0, run.Player.Analytics, DefaultLootBoxResolver.Instance, CurrencySource.LootBox);
        var error = Assert.Throws<ArgumentException>(
            () => season.CollectRegularReward(2, run.Player.Analytics, DefaultLootBoxResolver.Instance, CurrencySource.LootBox));

        Assert.Same(LootBoxUnionOpeningResult.Empty, notUnlocked);
        Assert.Same(LootBoxUnionOpeningResult.Empty, noPremium);
        Assert.Equal([0], season.UncollectedRegularLevels);
        Assert.Equal([0], season.UncollectedPremiumLevels);
        Assert.Equal("level", error.ParamName);
        Assert.StartsWith("Level value out of range: 2", error.Message, StringComparison.Ordinal);
        // The movement is started before any check.
        Assert.Equal(3, run.Player.Movements.Count);
    }

    /// <summary>
    /// Each target is the distance from the previous threshold: 100, 250 - 100 = 150 and 400 - 250
    /// = 150. Points are what lies above that previous threshold, never below 0, so 130 shows as
    /// 130, 30 and 0. Passing a threshold is not enough to be reached: that needs Update, after
    /// which the first level shows 100 of 100. The stored premium entry counts as 0 because the
    /// pass is missing.
    /// </summary>
    [Fact]
    public void Progress_shows_points_within_each_level_uncapped_and_premium_counts_only_with_the_pass()
    {
        var run = new SeasonRun("s1: 100 250 400");
        run.Grant(130);
        run.AddSeasonItem("s1", ("uncollected_premium_levels", new[] { 1 }));

        var progress = run.SeasonOf("s1").GetLevelsProgress();

        Assert.Equal([(130, 100, false), (30, 150, false), (0, 150, false)], progress.Select(static level => (level.CurrentPoints, level.TargetPoints, level.IsReached)));
        Assert.All(progress, static level => Assert.Equal(0, level.UncollectedPremiumRewardCount));

        run.SeasonOf("s1").Update(run.Player.Analytics, hasPaidPoints: false);
        var reached = run.SeasonOf("s1").GetLevelsProgress()[0];
        Assert.Equal((100, 100, true, 1), (reached.CurrentPoints, reached.TargetPoints, reached.IsReached, reached.UncollectedRegularRewardCount));
    }

    // Levels now, points, reached level and entries before; reached level, entries and points after.
    public static TheoryData<string, string, int, int?, int[], int[], int?, int[], int[], int> Rebalances => new()
    {
        { "thresholds lowered from 100, 200 to 100, 150", "s1: 100 150", 180, 0, [0], [], 1, [0, 1], [], 180 },
        { "the last two levels gone", "s1: 100 200 300", 520, 4, [3, 1, 4], [4], 2, [1], [], 300 },
        { "points below the reached level's threshold are raised to it", "s1: 100 200", 150, 1, [], [], 1, [], [], 200 },
        { "a reached level that became repeated", "s1: 100 200r", 250, 1, [], [], 0, [], [], 150 },
        { "gone down to a repeated last level", "s1: 100 200r", 420, 3, [3, 1], [], 0, [1], [], 120 },
        { "a repeated first level: the threshold before it is 0", "s1: 100r", 250, 0, [], [], -1, [], [], 50 },
        { "a repeated last level dropped: its repetitions go", "s1: 100 200", 450, 1, [2, 1, 2], [2], 1, [1], [], 450 },
        { "a stored -1 walks on from the first level", "s1: 100 200", 150, -1, [], [], 0, [0], [], 150 },
        { "repetitions alone change nothing", "s1: 100 200r", 450, 0, [], [], 0, [], [], 450 },
        { "a target below zero empties the points", "s1: 0 100r", 30, 1, [], [], 0, [], [], 0 },
        { "nothing reached, nothing done", "s1: 100 200", 500, null, [], [], null, [], [], 500 },
    };

    /// <summary>
    /// Entries for levels that no longer exist are dropped, and a reached level past the end falls
    /// back to the last normal one. Points then fall to its threshold, as 520 to 300, or rise to
    /// it, as 150 to 200. If the reached level is now at or past a repeated one, steps come off
    /// instead: 420 over "100 200r" loses three times 100 and ends at 120, and 30 over "0 100r"
    /// would end at -70, so it becomes 0. Repetitions not yet turned into entries are left to
    /// Update.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rebalances))]
    public void Rebalance_refits_progress_to_the_changed_levels(
        string name, string season, int points, int? reached, int[] regular, int[] premium, int? reachedAfter, int[] regularAfter, int[] premiumAfter, int pointsAfter)
    {
        var run = new SeasonRun(season);
        run.Grant(points);
        run.AddSeasonItem("s1", Attributes(reached, regular, premium, pass: false));

        run.SeasonOf("s1").DoRebalance();

        var after = run.SeasonOf("s1");
        Assert.True(reachedAfter == after.ReachedLevel.Map(static level => (int?)level).GetOrElse(null), name);
        Assert.Equal(regularAfter, after.UncollectedRegularLevels);
        Assert.Equal(premiumAfter, after.UncollectedPremiumLevels);
        Assert.Equal(pointsAfter, run.Points);
        // A rebalance may add entries, as in the first row, but it must not report them as level
        // progress.
        Assert.Empty(run.Player.Analytics.RegisteredActions);
    }

    /// <summary>
    /// The first season needs 200 points and has 150, so 50 are added. That the free amount is
    /// exactly 50 also shows that Grant pays in from another source. In the second, reached level 5
    /// falls to 1 and the points from 450 to 200.
    /// </summary>
    [Fact]
    public void Rebalance_grants_a_shortfall_as_free_points_and_withdraws_a_surplus()
    {
        var raised = new SeasonRun("s1: 100 200");
        raised.Grant(150);
        raised.AddSeasonItem("s1", ("reached_lvl", 1));
        var lowered = new SeasonRun("s1: 100 200");
        lowered.Grant(450);
        lowered.AddSeasonItem("s1", ("reached_lvl", 5));

        raised.SeasonOf("s1").DoRebalance();
        lowered.SeasonOf("s1").DoRebalance();

        Assert.Equal(50, raised.Player.Wallet.GetAmountOf(CurrencySource.Free, Constants.BattleSeasonPoints));
        Assert.Equal(200, lowered.Points);
    }

    /// <summary>
    /// 150 points pass the threshold of 100, so Update has something to write and must hit the
    /// read-only bundle. The last check makes sure that the failed calls took no points.
    /// </summary>
    [Fact]
    public void On_read_only_data_a_write_fails_with_the_read_only_error()
    {
        var run = new SeasonRun("s1: 100 200");
        run.Grant(150);
        run.AddSeasonItem("s1");
        var season = run.ReadonlyManager().Seasons.Single();

        Assert.Equal("Can't mutate readonly bundle.", Assert.ThrowsAny<Exception>(() => season.Update(run.Player.Analytics, false)).Message);
        Assert.Equal("Can't mutate readonly bundle.", Assert.ThrowsAny<Exception>(season.GrantBattlePass).Message);
        Assert.Equal(150, run.Points);
    }

    [Fact]
    public void Season_points_are_granted_in_their_own_currency_with_the_given_source_and_movement()
    {
        var run = new SeasonRun("s1: 100");
        var movement = run.Player.Analytics.TrackResourceMovementEvent("quest_reward");

        run.Player.Wallet.GrantBattleSeasonPoints(40, CurrencySource.Paid, movement);

        // The global:: prefix is needed because inside this namespace plain Veltrix means
        // Backend.Tests.Veltrix.
        Assert.Equal(40, run.Player.Wallet.GetAmountOf(CurrencySource.Paid, global::Veltrix.Domain.Model.Currency.ValueOf("battle_season_points")));
        Assert.Single(((ResourceMovement)movement).Movements);
    }

    /// <summary>
    /// The id contains quotes and ends in a backslash, which would break JSON put together without
    /// escaping. The season is built by hand from the parts of a normal one, and parsing the text
    /// back must return the id unchanged.
    /// </summary>
    [Fact]
    public void A_season_id_that_needs_escaping_keeps_the_reward_text_valid_json()
    {
        var run = new SeasonRun("s1: 100");
        var plain = run.SeasonOf("s1").Description;
        var odd = new BattleSeason(
            new BattleSeasonDescription(new BattleSeasonId("say \"hi\"\\"), plain.ActivityPeriod, plain.CustomAttributes, plain.Levels, plain.Location),
            run.Player.Inventory,
            run.Player.Wallet,
            new BundleUnion(ReadonlyBundle.Empty));

        var movement = (ResourceMovement)run.Player.Analytics.TrackBattlePassResourceMovement(odd, 0, premiumReward: true);

        using var text = System.Text.Json.JsonDocument.Parse(movement.Transaction.Transaction);
        Assert.Equal("say \"hi\"\\", text.RootElement.GetProperty("season_id").GetString());
        Assert.Equal(1, text.RootElement.GetProperty("battlepass_level").GetInt32());
        Assert.True(text.RootElement.GetProperty("is_premium").GetBoolean());
    }

    /// <summary>
    /// Builds the stored attributes of a season item. A null argument leaves its attribute out,
    /// while an empty array is stored as one, a difference the tests rely on. A missing pass is
    /// likewise left out, not stored as false.
    /// </summary>
    private static (string Path, BundleValue Value)[] Attributes(int? reached, int[]? regular, int[]? premium, bool pass)
    {
        var attributes = new List<(string Path, BundleValue Value)>();
        if (reached is { } level)
            attributes.Add(("reached_lvl", level));
        if (regular is not null)
            attributes.Add(("uncollected_regular_levels", regular));
        if (premium is not null)
            attributes.Add(("uncollected_premium_levels", premium));
        if (pass)
            attributes.Add(("battlepass", true));
        return [.. attributes];
    }
}
