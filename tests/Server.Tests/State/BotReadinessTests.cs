/*
 * Drives a seated bot from its first readiness schedule to ready, and checks what happens when
 * both bot-switch cheats arrive together. The tests never ready the bot themselves: they advance
 * the driver tick by tick and read components back from its world.
 */
using Lattix;
using Server.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using static Server.Tests.Support.Battle;

namespace Server.Tests.State;

public class BotReadinessTests
{
    [Fact]
    public void A_bot_schedules_its_readiness_reacts_once_to_a_ready_human_and_becomes_ready()
    {
        var catalog = TestCatalog.Create();
        using var driver = Create(catalog, change: o => o with { FillUpWithBots = true, BotPresetId = TestCatalog.Bot });
        var tickets = Seat(driver, Player(catalog, "ann"));
        driver.Connect(tickets[0]);
        driver.Run(60);
        var world = driver.World;
        var bot = PlayerOf(world, 2);

        // Scheduled in the versus screen with 30 s of packing left: 20 % to 60 % of it.
        var first = (ushort)Get<AgentReadyForFightTick>(world, bot).Tick;
        // Thirty seconds at 20 ticks a second are 600 ticks, so 20 % is 120 and 60 % is 360.
        Assert.InRange(first - 1, 120, 360);

        driver.SetInput(1, new InputSample { PlayerReady = true });
        driver.Step();
        driver.Step();
        var second = (ushort)Get<AgentReadyForFightTick>(world, bot).Tick;
        Assert.True(HasTag<AgentReadyForFightReactiveTag>(world, bot));
        // The new schedule is measured from the current tick, not from the start of packing.
        Assert.InRange(second - driver.Tick, 39, 120);

        var readyAt = -1;
        // 130 steps outlast the longest accepted wait of 120; if the bot never gets ready, readyAt
        // stays -1 and the comparison below fails.
        for (var i = 0; i < 130 && readyAt < 0; i++)
        {
            driver.Step();
            if (world.HasComponent<ReadyForFight>(bot))
            {
                readyAt = driver.Tick;
            }
        }

        Assert.Equal(second, readyAt);
        Assert.False(world.HasComponent<AgentReadyForFightTick>(bot));
    }

    [Fact]
    public void Both_cheat_requests_in_one_tick_leave_the_bots_switched_on()
    {
        var catalog = TestCatalog.Create();
        using var driver = Create(catalog, change: o => o with { WithRoom = false });
        var entity = driver.World.CreateEntity();
        driver.World.AddTag<DisableAiCheatRequest>(entity);
        driver.Step();
        Assert.True(HasTag<DisableAiTag>(driver.World, entity));
        // The tag is already set here, so its absence after the step shows that enabling wins over
        // disabling.
        driver.World.AddTag<DisableAiCheatRequest>(entity);
        driver.World.AddTag<EnableAiCheatRequest>(entity);
        driver.Step();
        Assert.False(HasTag<DisableAiTag>(driver.World, entity));
        Assert.False(HasTag<DisableAiCheatRequest>(driver.World, entity));
    }
}
