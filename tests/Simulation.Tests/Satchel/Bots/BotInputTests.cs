/*
 * Tests that the buttons pressed by a robot entity end up with the bot that owns it. One tick of
 * BotsInjectInputSystem must write them both to the owner's SampledPlayerInput and, under its
 * client id, to the battle input. RecordingInput stands in for that input and keeps the updates
 * for the asserts.
 */
using Lattix;
using Lattix.Network;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.Systems;

namespace Simulation.Tests.Satchel.Bots;

public class BotInputTests
{
    private sealed class RecordingInput : IInput
    {
        public List<(uint Client, byte Buttons)> Updates { get; } = [];

        public int Tick => 0;

        /// <summary>
        /// Reports no sample for any client, so the buttons seen in the test can only come from the
        /// robots.
        /// </summary>
        public bool TryGetInputSample(uint clientId, out InputSample sample)
        {
            sample = default;
            return false;
        }

        public bool UpdateInputSample(uint clientId, InputSample sample)
        {
            Updates.Add((clientId, sample.Buttons.PressedButtons));
            return true;
        }
    }

    [Fact]
    public void Robot_buttons_reach_their_bot_sample_and_the_battle_input()
    {
        using var rig = new SystemRig(new DefinitionCatalog(new CatalogContent()), new ExecutionFlags { HasAuthority = true });
        var input = new RecordingInput();
        rig.Loop.Parameters.Input = input;
        rig.Add(new BotsInjectInputSystem());
        var e = rig.Create(5);
        var (bot, human, robot, humanRobot, orphan) = (e[0], e[1], e[2], e[3], e[4]);
        foreach (var (player, client) in new[] { (bot, 4u), (human, 5u) })
        {
            rig.World.AddComponent(player, new ClientId(client));
            rig.World.AddTag<LocalEntityTag>(player);
            rig.World.AddComponent(player, new SampledPlayerInput());
        }

        rig.World.AddTag<BotTag>(bot);
        // Three owners are tried: a bot, a human without BotTag, and an entity the test never
        // created. Only the first may receive input, and the last must not break the tick.
        foreach (var (r, owner) in new[] { (robot, bot), (humanRobot, human), (orphan, new Entity(999)) })
        {
            rig.World.AddTag<RobotBotTag>(r);
            rig.World.AddTag<LocalEntityTag>(r);
            rig.World.AddComponent(r, new OwnerEntity(owner));
            rig.World.AddComponent(r, new ButtonsInput(ButtonTypes.Heal | ButtonTypes.Taunt));
        }

        rig.Tick();

        // Heal and Taunt together give the byte 6. A single update for client 4 shows that the
        // human's robot and the orphan were skipped.
        Assert.Equal([(4u, (byte)6)], input.Updates);
        Assert.Equal(6, rig.Get<SampledPlayerInput>(bot).Value.Buttons.PressedButtons);
        Assert.Equal(0, rig.Get<SampledPlayerInput>(human).Value.Buttons.PressedButtons);
    }
}
