/*
 * Tests that a bot's planned ready tick is honoured when the 16-bit tick counter wraps. The rig's
 * time is set just before the planned tick, and the rig is ticked until ReadyForFight appears.
 */
using Lattix;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Simulation.Tests.Satchel.Bots;

public class BotReadyWrapTests
{
    /// <summary>
    /// From 65530 to 10 takes 65536 - 65530 + 10 = 16 ticks. A plain comparison would see 10 as
    /// already past and make the bot ready at once.
    /// </summary>
    [Theory]
    [InlineData(65530, 10, 16)]
    [InlineData(65535, 0, 1)]
    [InlineData(100, 130, 30)]
    public void A_ready_tick_past_the_wrap_still_waits_its_delay(int now, int readyAt, int wait)
    {
        using var rig = new SystemRig(new DefinitionCatalog(new CatalogContent()), new ExecutionFlags { HasAuthority = true });
        rig.Add(new AgentReadyForFightTimerSystem());
        rig.World.AddComponent(rig.Battle, new BattleStarted());
        rig.World.AddComponent(rig.Battle, new RoundPackingTimer { Value = 30 });
        var bot = rig.Create(1)[0];
        rig.World.AddTag<BotTag>(bot);
        rig.World.AddComponent(bot, new AgentReadyForFightTick { Tick = (ushort)readyAt });
        rig.Time.Tick = (ushort)now;
        var ticks = 0;
        while (!rig.Has<ReadyForFight>(bot) && ticks < 100)
        {
            rig.Tick();
            ticks++;
        }

        // The first tick runs at the starting time itself, so the planned tick is the one after
        // the full wait.
        Assert.Equal(wait + 1, ticks);
        Assert.Equal((ushort)readyAt, (ushort)rig.Get<ReadyForFight>(bot).Tick);
    }
}
