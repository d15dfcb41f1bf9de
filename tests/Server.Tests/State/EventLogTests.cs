/*
 * Checks what the battle event log records for shop actions, by running the tracking loop alone
 * instead of whole ticks. The test puts the tags and requests on the player itself, runs the loop,
 * and reads the player's extracted events. A second pass adds the round-end tag to show that a
 * reroll then leaves the log unchanged.
 */
using Lattix;
using Server.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using static Server.Tests.Support.Battle;

namespace Server.Tests.State;

public class EventLogTests
{
    [Fact]
    public void Rerolls_and_bought_cells_count_per_round_but_the_round_end_reroll_does_not()
    {
        var catalog = TestCatalog.Create();
        using var driver = Create(catalog);
        var tickets = Seat(driver, Player(catalog, "ann"), Player(catalog, "bob"));
        driver.Connect(tickets[0]);
        driver.Connect(tickets[1]);
        driver.Run(5);
        var world = driver.World;
        var battle = driver.State.BattleEntity;
        var ann = PlayerOf(world, 1);
        // Round 4 is set by hand so that the logged round can be told from a default value.
        world.AddComponent(battle, new CurrentRound { Value = 4 });

        // What the request systems leave on a player whose reroll and purchase succeeded.
        world.AddTag<ShopRerollTag>(ann);
        world.AddComponent(ann, new InputBagBuyCellRequest(new BagPosition(1, 1)));
        RunTracking(driver);

        var events = driver.State.GetBattleEvents()[1].Extract();
        Assert.Equal([(4, 1)], events.RerollEvents.Select(r => (r.Round, r.Amount)));
        Assert.Equal([(4, 1)], events.BuyCellEvents.Select(r => (r.Round, r.Amount)));

        world.AddTag<ShopRerollTag>(ann);
        world.AddTag<RoundBattleFinished>(battle);
        RunTracking(driver);
        // Had this reroll been counted, the amount for round 4 would be 2 or a second entry would
        // appear.
        Assert.Equal([(4, 1)], driver.State.GetBattleEvents()[1].Extract().RerollEvents.Select(r => (r.Round, r.Amount)));
    }

    /// <summary>
    /// Executing the one loop keeps the other systems of a tick from consuming or clearing the tags
    /// set by the test. The loop has to be registered in the world, or the call fails on null.
    /// </summary>
    private static void RunTracking(Vantor.Server.Hosting.HeadlessDriver driver) =>
        driver.World.LoopManager.GetLoop<BattleEventsTrackingLoop>()!.Execute(0.05f);
}
