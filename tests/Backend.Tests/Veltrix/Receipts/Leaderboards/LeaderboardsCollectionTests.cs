/*
 * Checks how LeaderboardsCollection.Parse joins leaderboards with the configuration blueprints
 * that carry their tag, and which errors it gives when the two do not fit. The theory takes faulty
 * catalogs from Configurations and compares the error texts, while the facts read a valid catalog,
 * an empty one, and a configuration parsed on its own by LeaderboardConfigParser. Most rows add
 * one faulty blueprint to the valid set from Config, so that the expected errors come from that
 * blueprint alone. Boards may share a configuration, which is why some rows separate errors of the
 * configuration from errors of one board.
 */
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Receipts.Leaderboards;
using static Backend.Tests.Veltrix.Receipts.Leaderboards.LeaderboardFixtures;
using static Backend.Tests.Veltrix.Receipts.ReceiptFixtures;

namespace Backend.Tests.Veltrix.Receipts.Leaderboards;

public sealed class LeaderboardsCollectionTests
{
    /// <summary>
    /// Each row holds a case name, a catalog and the expected errors as "path | message |
    /// location". Subgroups decide the number of places when a pool has them: 10 and 15 make 25, so
    /// position 25 passes and 26 fails even with a group size of 5. Duplicates count within one
    /// pool, so position 3 may appear in both "main" and "other". A shared configuration is checked
    /// against each board's size: position 20 fits 50 places but not 10. In a pool blueprint the
    /// first bundle is the pool and the later ones are its subgroups.
    /// </summary>
    public static TheoryData<string, ICatalog, string[]> Configurations => new()
    {
        {
            "subgroups of 10 and 15 hold 25 places whatever the group size",
            BoardCatalog([Board("lb", groupSize: 5)], Target("t", "lb"), Pool("p", "lb", "a:10", "b:15"), Reward("r1", "lb", "p", positions: [25]), Reward("r2", "lb", "p", positions: [26])),
            ["position | Position is greater than group size of leaderboard lb | Blueprint(id=r2)"]
        },
        {
            "without subgroups the group size is the limit",
            BoardCatalog([Board("lb", groupSize: 50)], Target("t", "lb"), Pool("p", "lb"), Reward("r1", "lb", "p", positions: [50]), Reward("r2", "lb", "p", positions: [49, 51])),
            ["position | Position is greater than group size of leaderboard lb | Blueprint(id=r2)"]
        },
        {
            "a milestone of 0",
            BoardCatalog([Board("lb")], [.. Config("lb"), Reward("r", "lb", "main", milestone: 0)]),
            ["milestone | Value must be greater than 0, but 0 provided | Blueprint(id=r)", "points_source | Unknown configuration blueprint: it is tagged 'lb' but is no target, pool or reward | Blueprint(id=r)"]
        },
        {
            "neither milestone nor positions",
            BoardCatalog([Board("lb")], [.. Config("lb"), Reward("r", "lb", "main")]),
            ["milestone/position | Milestone or position values required | Blueprint(id=r)"]
        },
        {
            "no pool id and no loot box",
            BoardCatalog([Board("lb")], [.. Config("lb"), Reward("r", "lb", null, milestone: 5, box: null)]),
            ["pool_id | Value required | Blueprint(id=r)", "reward | Value required | Blueprint(id=r)"]
        },
        {
            "a loot box the catalog lacks and a position of 0",
            BoardCatalog([Board("lb")], [.. Config("lb"), Reward("r", "lb", "main", positions: [2, 0], box: "nope")]),
            [
                "position | Items must be greater than 0, but 0 provided | Blueprint(id=r)",
                "reward | Loot box with ID 'nope' not found. | Blueprint(id=r)",
                "points_source | Unknown configuration blueprint: it is tagged 'lb' but is no target, pool or reward | Blueprint(id=r)",
            ]
        },
        {
            "position 3 twice in one pool, and once in another pool",
            BoardCatalog(
                [Board("lb")],
                [.. Config("lb"), Pool("other", "lb"), Reward("r1", "lb", "main", positions: [3]), Reward("r2", "lb", "main", positions: [2, 3]), Reward("r3", "lb", "other", milestone: 10, positions: [3]), Reward("r4", "lb", "other", milestone: 10)]),
            ["position | Duplicate value | Blueprint(id=r2)", "milestone | Duplicate value | Blueprint(id=r4)"]
        },
        {
            "a reward of a pool the configuration lacks",
            BoardCatalog([Board("lb")], [.. Config("lb"), Reward("r", "lb", "ghost", milestone: 10)]),
            ["pool_id | Unknown pool 'ghost': the configuration defines no pool of that id | Blueprint(id=r)"]
        },
        {
            "a blueprint with no known key",
            BoardCatalog([Board("lb")], [.. Config("lb"), Blueprint("stray", ["lb"], Bundle(("colour", "red")))]),
            ["points_source | Unknown configuration blueprint: it is tagged 'lb' but is no target, pool or reward | Blueprint(id=stray)"]
        },
        {
            "incomplete subgroups",
            BoardCatalog([Board("lb")], Target("t", "lb"), Blueprint("p", ["lb"], Bundle(("condition", "true")), Bundle(("subgroup_id", "a")), Bundle(("size", 3), ("condition", "x"))), Reward("r", "lb", "p", positions: [1])),
            [
                "size | Subgroup Size required | Blueprint(id=p)",
                "condition | Subgroup Condition required | Blueprint(id=p)",
                "subgroup_id | Subgroup Id required | Blueprint(id=p)",
            ]
        },
        {
            "a blueprint error first: the whole-configuration checks do not run",
            BoardCatalog([Board("lb")], Reward("r", "lb", "main", positions: [1]), Blueprint("p", ["other"], Bundle(("condition", "true")))),
            ["pool_id | Unknown pool 'main': the configuration defines no pool of that id | Blueprint(id=r)"]
        },
        {
            "an empty configuration",
            BoardCatalog([Board("lb", configTag: "Empty")]),
            [
                "config_tag | There are no targets in leaderboard configuration 'empty': no item tagged so has a points_source | config_tag=empty",
                "config_tag | There are no pools in leaderboard configuration 'empty': no item tagged so has a condition | config_tag=empty",
            ]
        },
        {
            "a pool without rewards",
            BoardCatalog([Board("lb")], [.. Config("lb"), Pool("idle", "lb")]),
            ["condition | There are not rewards for pool 'idle': no item tagged 'lb' names it in its pool_id | Blueprint(id=idle)"]
        },
        {
            "a configuration tag that is not a text falls back to the id",
            BoardCatalog([new Leaderboard(new LeaderboardId("lb"), Start, End, true, 50, Bundle(("config_tag", 7)))], Config("lb")),
            ["config_tag | Value must be of String, but Int32 provided | Leaderboard(id=lb)"]
        },
        {
            "a shared broken configuration is reported once, and a later board is still checked",
            BoardCatalog(
                [Board("a", configTag: "shared"), Board("b", configTag: "shared"), Board("c", groupSize: 2)],
                [Target("t", "shared"), Pool("p", "shared"), Reward("r", "shared", "ghost", milestone: 1), .. Config("c"), Reward("c-far", "c", "main", positions: [3])]),
            ["pool_id | Unknown pool 'ghost': the configuration defines no pool of that id | Blueprint(id=r)", "position | Position is greater than group size of leaderboard c | Blueprint(id=c-far)"]
        },
        {
            "a shared configuration checked against each board's own group size",
            BoardCatalog([Board("wide", groupSize: 50, configTag: "shared"), Board("narrow", groupSize: 10, configTag: "shared")], [.. Config("shared"), Reward("r", "shared", "main", positions: [20])]),
            ["position | Position is greater than group size of leaderboard narrow | Blueprint(id=r)"]
        },
    };

    /// <summary>
    /// Covers two stages: errors within single blueprints or their links, and checks of the whole
    /// configuration, such as a missing target. The row with only a reward of an unknown pool
    /// expects one error, which shows that the second stage is skipped after a failure in the
    /// first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Configurations))]
    public void Broken_configurations_fail_with_every_error_found(string name, ICatalog catalog, string[] errors)
    {
        var result = LeaderboardsCollection.Parse(catalog);

        // The row's name is shown if parsing succeeds where it should fail.
        Assert.True(result.IsFail, name);
        // Order matters here too: errors of a board follow those of the boards before it, and a
        // shared broken configuration adds its errors only once.
        Assert.Equal(errors, Texts(result.Errors));
    }

    [Fact]
    public void A_configuration_is_read_into_targets_pools_and_rewards_and_shared_by_its_boards()
    {
        // The tags "arena" and "Arena" and the pool ids "Main", "main" and "MAIN" differ only in
        // case, so the links hold only if case is ignored. The third board has no tag and finds
        // its configuration under its id "solo".
        var catalog = BoardCatalog(
            [Board("weekly", configTag: "arena"), Board("monthly", groupSize: 100, configTag: "Arena"), Board("solo")],
            [
            Target("arena-target", "arena"),
            Pool("Main", "arena", "rookies:10", "veterans:15"),
            Pool("bots", "arena"),
            Reward("top", "arena", "main", positions: [1, 2]),
            Reward("hundred", "arena", "MAIN", milestone: 100, box: "big-box"),
            Reward("bots-top", "arena", "bots", positions: [1]),
            .. Config("solo"),
            ]);

        var boards = LeaderboardsCollection.Parse(catalog).Value.Leaderboards;

        Assert.Equal(["weekly", "monthly", "solo"], boards.Select(static board => board.Id.Value));
        // Both boards hold the same instance, so the shared configuration is parsed once and not
        // copied per board.
        Assert.Same(boards[0].Config, boards[1].Config);
        // The group size belongs to the board, so sharing a configuration leaves it at 100 here.
        Assert.Equal(100, boards[1].GroupSize);
        var target = Assert.Single(boards[0].Targets);
        Assert.Equal("wins", target.PointsSource);
        // The target keeps its other keys readable as attributes, so "goal" is found beside the
        // points source.
        Assert.Equal(30, target.Attributes.GetInt("goal", 0));
        var main = boards[0].Config.Pools[0];
        // The pool's id is the blueprint's id in lower case.
        Assert.Equal("main", main.Id.Value);
        Assert.Equal("true", main.Condition);
        // Subgroups keep the order of the bundles and carry their own condition, apart from the
        // pool's "true".
        Assert.Equal([("rookies", 10, "p.level > 1"), ("veterans", 15, "p.level > 1")], main.Subgroups.Select(static s => (s.Id.Value, s.Size, s.Condition)));
        // A pool without subgroups is valid; its rewards are then limited by the board's group
        // size.
        Assert.Empty(boards[0].Config.Pools[1].Subgroups);
        var rewards = boards[0].GetRewardsForPool(new PoolId("MAIN"));
        // Only rewards naming this pool are returned, in catalog order, so "bots-top" is missing.
        Assert.Equal(["Blueprint(id=top)", "Blueprint(id=hundred)"], rewards.Select(static reward => reward.Location.ToString()));
        Assert.Equal([1, 2], rewards[0].Positions);
        // A reward by position has no milestone, and the one by milestone below has an empty list
        // of positions instead of null.
        Assert.True(rewards[0].Milestone.IsEmpty);
        Assert.Equal((100, "big-box"), (rewards[1].Milestone.Value, rewards[1].Reward.Id.Value));
        Assert.Empty(rewards[1].Positions);
        // Asking for an unknown pool gives an empty list and does not throw.
        Assert.Empty(boards[0].GetRewardsForPool(new PoolId("nobody")));
        // The "solo" configuration has a pool "main" as well. Its single reward shows that pools
        // with the same id in different configurations stay apart.
        Assert.Single(boards[2].GetRewardsForPool(new PoolId("main")));
    }

    /// <summary>
    /// Configuration errors arise through a board that uses the configuration, so with no board the
    /// parse succeeds with nothing in it.
    /// </summary>
    [Fact]
    public void A_catalog_without_leaderboards_gives_an_empty_collection() =>
        Assert.Empty(LeaderboardsCollection.Parse(BoardCatalog([])).Value.Leaderboards);

    [Fact]
    public void A_configuration_is_parsed_apart_from_any_leaderboard()
    {
        // The catalog has the blueprints but no board, so the parser can depend on the tag alone.
        var catalog = BoardCatalog([], Config("arena"));

        Assert.Single(LeaderboardConfigParser.Parse(catalog, Tag.ValueOf("ARENA")).Value.Pools);
        // A tag that no blueprint carries is a failure and not an empty configuration, because at
        // least one target and one pool are required.
        Assert.True(LeaderboardConfigParser.Parse(catalog, Tag.ValueOf("nothing")).IsFail);
    }
}
