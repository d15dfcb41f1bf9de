/*
 * Runs the headless server twice side by side and compares hashes of the two worlds, to hold the
 * rule that a match seed fixes the simulation. Start builds a driver with one seated player and
 * bots, and the tests either step two such drivers in lockstep or compare them before the first
 * step. The remaining tests call MatchRandom.Seed directly, with and without a match seed.
 */
using Lattix;
using Server.Tests.Support;
using Vantor.Foundation;
using Vantor.Server.Hosting;
using static Server.Tests.Support.Battle;

namespace Server.Tests.State;

public class DeterminismTests
{
    private static HeadlessDriver Start(ulong seed)
    {
        var catalog = TestCatalog.Create();
        var driver = Create(catalog, change: o => o with { MatchSeed = seed, FillUpWithBots = true, BotPresetId = TestCatalog.Bot });
        var tickets = Seat(driver, Player(catalog, "ann", "knight", 3, "iron-sword", "oak-shield"));
        driver.Connect(tickets[0]);
        return driver;
    }

    [Fact]
    public void One_seed_gives_equal_world_hashes_every_tick()
    {
        using var first = Start(7);
        using var second = Start(7);
        for (var tick = 0; tick < 1000; tick++)
        {
            // The hash is taken before stepping, so tick 0 is compared too and a failure stops at
            // the first tick that diverges.
            Assert.Equal(WorldHash.Compute(first.World), WorldHash.Compute(second.World));
            first.Step();
            second.Step();
        }

        // The loop compares before it steps, which leaves the state after the last step to this
        // check.
        Assert.Equal(WorldHash.Compute(first.World), WorldHash.Compute(second.World));
    }

    [Fact]
    public void Seeds_seven_and_eight_differ()
    {
        using var seven = Start(7);
        using var eight = Start(8);
        Assert.NotEqual(WorldHash.Compute(seven.World), WorldHash.Compute(eight.World));
    }

    [Fact]
    public void Each_owner_draws_its_own_pinned_sequence_from_the_match_seed()
    {
        Assert.Equal(MatchRandom.Seed(7, "GameState"), MatchRandom.Seed(7, "GameState"));
        Assert.NotEqual(MatchRandom.Seed(7, "GameState"), MatchRandom.Seed(7, "SatchelBattleLoop"));
        Assert.NotEqual(MatchRandom.Seed(7, "GameState"), MatchRandom.Seed(8, "GameState"));
        // The largest 64-bit seed must still fold into a non-negative int.
        Assert.InRange(MatchRandom.Seed(ulong.MaxValue, "GameState"), 0, int.MaxValue);
    }

    [Fact]
    public void Without_a_match_seed_generators_are_seeded_apart()
    {
        var seeds = Enumerable.Range(0, 8).Select(_ => MatchRandom.Seed(null, "GameState")).ToHashSet();
        // Eight draws may collide by chance, so two distinct values are enough.
        Assert.True(seeds.Count > 1);
    }
}
