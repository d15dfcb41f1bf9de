/*
 * Checks how BattleSeasonsManager moves a player through seasons: starting one, reaching levels
 * from points, collecting rewards, granting the pass, rebalancing and cleaning up. A SeasonRun
 * supplies the catalog and one player, and run.Manager() builds a new manager over that player's
 * profile, wallet and inventory at each call. What one step changes is therefore seen by the next
 * only through the player's data. Time is passed in as an argument, so a test moves from May to
 * June by choosing another date.
 */
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.BattlePass.Model;
using static Backend.Tests.Veltrix.Receipts.BattlePass.SeasonFixtures;
using static Backend.Tests.Veltrix.Receipts.ReceiptFixtures;

namespace Backend.Tests.Veltrix.Receipts.BattlePass;

public sealed class BattleSeasonsManagerTests
{
    /// <summary>
    /// In a SeasonRun built from text the first season covers May and the second June, so these two
    /// dates fall inside s1 and s2. With a single season, InJune lies after the end of every
    /// season.
    /// </summary>
    private static readonly DateTime InMay = new(2026, 5, 10, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime InJune = new(2026, 6, 10, 0, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void The_first_update_starts_the_season_drops_old_points_and_reaches_a_first_level_at_zero()
    {
        // The first level needs 0 points, so it is reached by the update that starts the season,
        // even though the 70 points granted beforehand are dropped.
        var run = new SeasonRun("s1: 0 100");
        run.Grant(70);

        run.Manager().Update(run.Player.Analytics, InMay);

        Assert.Equal("s1", run.Player.Profile.Attributes.GetString("last_battle_season_id", null));
        Assert.Equal(0, run.Points);
        // Two reports are expected: level 0 for the start of the season, then 1 for the first
        // level. ReachedLevel counts from zero, so the same level reads 0 there.
        Assert.Equal("0 1", run.Reports);
        Assert.Equal("start", run.Player.Events("battlepass_progression")[0].Single(static pair => pair.Key == "reason").Value);
        Assert.Equal(0, run.SeasonOf("s1").ReachedLevel.Value);
        Assert.Equal("battle_season", run.ItemAttributes("s1")!.GetString("__type", null));
    }

    [Fact]
    public void A_finished_season_with_a_reward_waiting_holds_the_next_one_back_until_it_is_collected()
    {
        // The order of steps matters: the first update starts s1 and clears the points, the 150
        // points come after it, and the second update reaches the only level of s1 and leaves its
        // reward uncollected.
        var run = new SeasonRun("s1: 100", "s2: 100 200");
        run.Manager().Update(run.Player.Analytics, InMay);
        run.Grant(150);
        run.Manager().Update(run.Player.Analytics, InMay);
        run.Grant(100);
        // Counted after the grants, so that a difference can only come from the June update.
        var before = run.Player.Analytics.RegisteredActions.Count;

        run.Manager().Update(run.Player.Analytics, InJune);

        Assert.Equal(before, run.Player.Analytics.RegisteredActions.Count);
        // Reaching a level does not spend points: 150 and 100 are both still there.
        Assert.Equal(250, run.Points);
        Assert.Equal("s1", run.Player.Profile.Attributes.GetString("last_battle_season_id", null));
        // By date s2 would be running, but the waiting reward keeps s1 active.
        Assert.Equal("s1", run.Manager().GetActiveSeason(InJune).Value.Id.Value);

        // Level 0 is the index of the only level of s1. Once its reward is collected nothing holds
        // s1 open, and the next update can start s2.
        run.Manager().CollectRegularReward(new BattleSeasonId("s1"), 0, run.Player.Analytics, DefaultLootBoxResolver.Instance, CurrencySource.LootBox);
        run.Manager().Update(run.Player.Analytics, InJune);

        Assert.Equal("s2", run.Player.Profile.Attributes.GetString("last_battle_season_id", null));
        Assert.Equal(0, run.Points);
        // Points restart at 0 and the first level of s2 needs 100, so no level is reached yet.
        Assert.True(run.SeasonOf("s2").ReachedLevel.IsEmpty);
        Assert.Equal("s2", run.Manager().GetActiveSeason(InJune).Value.Id.Value);
    }

    [Fact]
    public void With_no_season_running_nothing_changes_even_with_points_waiting()
    {
        // The only season ends on 1 June. The 150 points would be enough for its level of 100, but
        // no update falls between the grant and that end, so the level stays unreached.
        var run = new SeasonRun("s1: 100");
        run.Manager().Update(run.Player.Analytics, InMay);
        run.Grant(150);
        var before = run.Player.Analytics.RegisteredActions.Count;

        run.Manager().Update(run.Player.Analytics, InJune);

        Assert.Equal(150, run.Points);
        Assert.True(run.SeasonOf("s1").ReachedLevel.IsEmpty);
        Assert.Equal(before, run.Player.Analytics.RegisteredActions.Count);
        Assert.True(run.Manager().GetActiveSeason(InJune).IsEmpty);
    }

    [Fact]
    public void A_season_item_whose_season_left_the_catalog_is_withdrawn_only_from_writable_data()
    {
        // Three items tell the cases apart: a season item without a season in the catalog, an item
        // of another type, and a season item that is still valid.
        var run = new SeasonRun("s1: 100");
        run.AddSeasonItem("gone", ("reached_lvl", 3));
        run.Player.AddItem("sword", ("__type", "weapon"));
        run.AddSeasonItem("s1", ("reached_lvl", 0));

        // The read-only manager is built first and the items counted before the writable one
        // exists. In the other order "gone" would already be withdrawn and the count of 3 would
        // fail.
        var readOnly = run.ReadonlyManager();
        Assert.Equal(3, run.Player.Inventory.FindAllItems().Count());
        var writable = run.Manager();

        Assert.Equal(["s1"], readOnly.Seasons.Select(static season => season.Id.Value));
        Assert.Equal(0, readOnly.Seasons[0].ReachedLevel.Value);
        Assert.Equal(["s1"], writable.Seasons.Select(static season => season.Id.Value));
        Assert.Equal(["sword", "s1"], run.Player.Inventory.FindAllItems().Select(static item => item.BlueprintId.Value));
    }

    [Fact]
    public void Seasons_with_an_item_come_first_and_a_type_in_capitals_still_marks_a_season_item()
    {
        var run = new SeasonRun("s1: 100", "s2: 100", "s3: 100");
        // The type is written in capitals on purpose. Were it not recognised, s3 would stay in
        // third place, since seasons without an item follow in order of start.
        run.Player.AddItem("s3", ("__type", "BATTLE_SEASON"));

        var manager = run.Manager();

        Assert.Equal(["s3", "s1", "s2"], manager.Seasons.Select(static season => season.Id.Value));
        Assert.True(manager.TryGetSeason(new BattleSeasonId("S2"), out var second));
        // Index 2 is s2: s3 leads because of its item, then come s1 and s2.
        Assert.Same(manager.Seasons[2], second);
    }

    [Fact]
    public void The_pass_between_seasons_goes_to_the_first_season_not_ended_even_one_not_begun()
    {
        // June lies in the gap between the two seasons, so on 10 June one has ended and the other
        // has not begun.
        var catalog = SeasonCatalog(
            Season("may", Utc(2026, 5, 1), Utc(2026, 6, 1)), Level("may-0", "may", 0, premium: true),
            Season("july", Utc(2026, 7, 1), Utc(2026, 8, 1)), Level("july-0", "july", 0, premium: true));
        var run = new SeasonRun(catalog);

        run.Manager().GrantBattlePass(InJune);
        // 1 August is the excluded end of the July season, so no season is left to receive a pass
        // and this call adds no item.
        run.Manager().GrantBattlePass(new DateTime(2026, 8, 1, 0, 0, 0, DateTimeKind.Utc));

        Assert.False(run.SeasonOf("may").HasBattlePass);
        Assert.True(run.SeasonOf("july").HasBattlePass);
        Assert.Single(run.Player.Inventory.FindAllItems());
    }

    [Fact]
    public void Collecting_for_a_season_not_in_the_catalog_is_refused()
    {
        var run = new SeasonRun("s1: 100");

        var error = Assert.Throws<ArgumentException>(() => run.Manager().CollectPremiumReward(
            new BattleSeasonId("nope"), 0, run.Player.Analytics, DefaultLootBoxResolver.Instance, CurrencySource.LootBox));

        Assert.Equal("seasonId", error.ParamName);
        // ArgumentException appends the parameter name to its message, so only the beginning is
        // compared.
        Assert.StartsWith("Battle season not exist: nope", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Rebalance_goes_to_the_last_started_season_only()
    {
        var run = new SeasonRun("s1: 100 200", "s2: 100 200");
        // The reached level is an index, so 1 stands for the second level, the one at 200 points.
        run.AddSeasonItem("s1", ("reached_lvl", 1));
        run.AddSeasonItem("s2", ("reached_lvl", 1));
        // The stored id is in capitals and still has to match the season s2.
        run.Player.Profile.Attributes.Set("last_battle_season_id", "S2");
        run.Grant(50);

        run.Manager().DoRebalance();

        // The player had 50 points on a level that needs 200, so rebalancing lifts the points to
        // 200.
        Assert.Equal(200, run.Points);
    }

    [Fact]
    public void Clean_up_removes_every_season_item_the_last_season_and_the_points()
    {
        var run = new SeasonRun("s1: 100", "s2: 100");
        run.Grant(30);
        run.Manager().Update(run.Player.Analytics, InMay);
        // The first 30 points are dropped when the update starts the season. This second grant
        // leaves points for the clean-up to remove.
        run.Grant(30);
        run.AddSeasonItem("s2");
        // An item without a season type must survive the clean-up.
        run.Player.AddItem("sword");

        BattleSeasonsManager.CleanUp(run.Player.Profile, run.Player.Wallet, run.Player.Inventory);

        Assert.True(run.Player.Profile.Attributes.GetOptional("last_battle_season_id").IsEmpty);
        Assert.Equal(0, run.Points);
        Assert.Equal(["sword"], run.Player.Inventory.FindAllItems().Select(static item => item.BlueprintId.Value));
    }

    [Fact]
    public void On_read_only_data_starting_a_season_fails_and_reads_still_work()
    {
        var run = new SeasonRun("s1: 100");
        var manager = run.ReadonlyManager();

        // Starting a season has to write to the player's data, and the read-only bundle refuses
        // that. The two reads below write nothing and so succeed on the same manager.
        Assert.Equal("Can't mutate readonly bundle.", Assert.ThrowsAny<Exception>(() => manager.Update(run.Player.Analytics, InMay)).Message);
        Assert.Equal("s1", manager.GetActiveSeason(InMay).Value.Id.Value);
        Assert.Empty(manager.Seasons[0].UncollectedRegularLevels);
    }
}
