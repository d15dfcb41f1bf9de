using Vantor.Content;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Receipts.BattlePass.Description;
using Veltrix.Receipts.Leaderboards;

namespace Content.Tests;

public class SampleBattlePassTests
{
    [Fact]
    public void The_sample_seasons_parse_and_run_back_to_back_with_both_level_layouts()
    {
        var result = BattleSeasonsCollection.Parse(SampleBackendCatalog.Load());

        Assert.True(result.IsSuccess, string.Join("; ", result.IsFail ? result.Errors.Select(static e => e.Location + " " + e.PropertyName + " " + e.ErrorMessage) : []));
        var seasons = result.Value.Seasons;
        Assert.True(seasons.Count >= 2);
        Assert.Contains(seasons.Zip(seasons.Skip(1)), static pair => pair.First.ActivityPeriod.End == pair.Second.ActivityPeriod.Start);
        Assert.Contains(seasons, static season => season.Levels.All(static level => level.Location.ToString()!.StartsWith("Blueprint(", StringComparison.Ordinal)));
        Assert.Contains(seasons, static season => season.Levels.All(static level => level.Location.ToString()!.Contains("_lvl", StringComparison.Ordinal)));
        Assert.All(seasons, static season => Assert.True(season.Levels[^1].Repeated, season.Id.Value));
        Assert.All(seasons, static season => Assert.Contains(season.Levels, static level => level.PremiumReward.IsExists));
        Assert.All(seasons, static season => Assert.Contains(season.Levels, static level => level.PremiumReward.IsEmpty));
        Assert.Contains(SampleBackendCatalog.Load().Currencies, static c => c.Currency == Currency.ValueOf("battle_season_points"));
    }

    [Fact]
    public void The_sample_leaderboards_parse_and_one_configuration_serves_two_group_sizes()
    {
        var result = LeaderboardsCollection.Parse(SampleBackendCatalog.Load());

        Assert.True(result.IsSuccess, string.Join("; ", result.IsFail ? result.Errors.Select(static e => e.Location + " " + e.PropertyName + " " + e.ErrorMessage) : []));
        var boards = result.Value.Leaderboards;
        Assert.Equal(SampleBackendCatalog.Load().Leaderboards.Select(static b => b.Id), boards.Select(static b => b.Id));
        var shared = boards.GroupBy(static board => board.Config).Single(static group => group.Count() > 1).ToList();
        Assert.True(shared.Select(static board => board.GroupSize).Distinct().Count() > 1);
        var config = shared[0].Config;
        Assert.NotEmpty(config.Targets);
        Assert.Contains(config.Pools, static pool => pool.Subgroups.Count == 2);
        Assert.Contains(config.Pools, static pool => pool.Subgroups.Count == 0);
        var rewards = config.Pools.SelectMany(pool => shared[0].GetRewardsForPool(pool.Id)).ToList();
        Assert.Contains(rewards, static reward => reward.Milestone.IsExists);
        Assert.Contains(rewards, static reward => reward.Positions.Count > 0);
        Assert.Equal(config.Pools.Count, config.Pools.Count(pool => shared[0].GetRewardsForPool(new PoolId(pool.Id.Value)).Count > 0));
    }
}
