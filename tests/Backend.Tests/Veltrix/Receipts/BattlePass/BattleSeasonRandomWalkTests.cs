/*
 * Drives one battle season through 400 random steps per seed and checks rules that must hold
 * whatever the order of actions. A step grants points and updates, collects a reward, grants the
 * pass, or swaps the catalog and rebalances. The player inside SeasonRun carries the state from
 * step to step, while managers are rebuilt around it from the current collection. Counts of
 * entries taken and rewards opened build up during the walk and are compared at the end.
 */
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.BattlePass;
using Veltrix.Receipts.BattlePass.Description;
using Veltrix.Receipts.BattlePass.Model;

namespace Backend.Tests.Veltrix.Receipts.BattlePass;

public sealed class BattleSeasonRandomWalkTests
{
    // The same season as successive catalogs may publish it: levels moved, added, dropped and made repeated.
    private static readonly string[] Versions =
    [
        "s1: 0 100 250p 400 600pr",
        "s1: 50 150p 300r",
        "s1: 100p 200 300 400p 500 600 700pr",
        "s1: 100",
        "s1: 0r",
        "s1: 100 200p",
    ];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Rewards_are_collected_at_most_once_points_stay_positive_and_levels_stay_in_range(int seed)
    {
        // The seed fixes the whole walk, so a failing step can be replayed; adding, removing or
        // reordering a draw below gives every seed a different walk.
        var random = new Random(seed);
        var run = new SeasonRun(Versions[0]);
        var collections = Versions.Select(static version => BattleSeasonsCollection.Parse(SeasonRun.BuildCatalog(version)).Value).ToArray();
        var collection = collections[0];
        var now = SeasonRun.FirstStart.AddDays(3);
        var opened = 0;
        var entriesTaken = 0;

        for (var step = 0; step < 400; step++)
        {
            var manager = new BattleSeasonsManager(collection, run.Player.Profile, run.Player.Wallet, run.Player.Inventory);
            var season = manager.Seasons.Single();
            switch (random.Next(6))
            {
                case 0:
                case 1:
                    run.Player.Wallet.GrantBattleSeasonPoints(random.Next(1, 250), random.Next(2) == 0 ? CurrencySource.Paid : CurrencySource.Farm);
                    manager.HasPaidPoints = random.Next(2) == 0;
                    manager.Update(run.Player.Analytics, now);
                    break;
                case 2:
                case 3:
                    var premium = random.Next(2) == 0;
                    var level = random.Next(season.Description.Levels.Count);
                    // Levels may repeat in the entry list, so occurrences are counted: a
                    // successful collect removes exactly one. A premium entry whose level has no
                    // premium reward in the current catalog must stay, so before and after are
                    // then equal.
                    var before = Count(premium ? season.UncollectedPremiumLevels : season.UncollectedRegularLevels, level);
                    var result = premium
                        ? manager.CollectPremiumReward(season.Id, level, run.Player.Analytics, DefaultLootBoxResolver.Instance, CurrencySource.LootBox)
                        : manager.CollectRegularReward(season.Id, level, run.Player.Analytics, DefaultLootBoxResolver.Instance, CurrencySource.LootBox);
                    var after = Count(premium ? season.UncollectedPremiumLevels : season.UncollectedRegularLevels, level);
                    var hasReward = !premium || season.Description.Levels[level].PremiumReward.IsExists;
                    Assert.Equal(before > 0 && hasReward ? before - 1 : before, after);
                    opened += result.Money.Count;
                    entriesTaken += before - after;
                    break;
                case 4:
                    manager.GrantBattlePass(now);
                    break;
                default:
                    // The draw may pick the catalog already in use. The manager and season made at
                    // the top of the step still hold the old collection, so new ones are built
                    // here and for the checks below.
                    collection = collections[random.Next(collections.Length)];
                    new BattleSeasonsManager(collection, run.Player.Profile, run.Player.Wallet, run.Player.Inventory).DoRebalance();
                    break;
            }

            var current = new BattleSeasonsManager(collection, run.Player.Profile, run.Player.Wallet, run.Player.Inventory).Seasons.Single();
            var count = current.Description.Levels.Count;
            Assert.True(run.Points >= 0, "points " + run.Points + " at step " + step);
            // Here -1 stands both for nothing reached and for a season whose first level is
            // repeated, such as "s1: 0r".
            Assert.InRange(current.ReachedLevel.GetOrElse(-1), -1, count - 1);
            Assert.All(current.UncollectedRegularLevels.Concat(current.UncollectedPremiumLevels), entry => Assert.InRange(entry, 0, count - 1));
        }

        // Each opened reward yields one money entry, so equal totals mean no reward was paid
        // without using up an entry; the next check rules out a walk that collected nothing.
        Assert.Equal(entriesTaken, opened);
        Assert.True(opened > 0);
    }

    private static int Count(int[] entries, int level) => entries.Count(entry => entry == level);
}
