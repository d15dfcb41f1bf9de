/*
 * Moves the buttons of local bot robots into the input samples of the bots that own them. Each run
 * copies the bots' samples into arena memory, finds each robot's owner by binary search,
 * overwrites the buttons and passes the sample to the loop's input under the bot's client id. The
 * samples go back to the world in one write at the end.
 */
using Lattix;
using Lattix.Network;

namespace Vantor.Foundation.Systems;

/// <summary>Copies each bot robot's buttons into its bot's sample and hands the sample to the battle input.</summary>
public sealed class BotsInjectInputSystem : BattleSystem
{
    private Group _bots = null!;
    private Group _robots = null!;

    protected override void Initialize()
    {
        _bots = CreateGroup().Require<ClientId>(true).RequireTag<BotTag>().RequireTag<LocalEntityTag>().Require<SampledPlayerInput>(true).EnsureNotEmpty();
        _robots = CreateGroup().RequireTag<RobotBotTag>().RequireTag<LocalEntityTag>().Require<OwnerEntity>(true).Require<ButtonsInput>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var bots = Arena.Take<Entity>(_bots.Length);
        bots.CopyFrom(_bots.Entities);
        var clients = _bots.GetComponents<ClientId>();
        var samples = Arena.Take<SampledPlayerInput>(bots.Length);
        samples.CopyFrom(_bots.GetComponents<SampledPlayerInput>());
        var owners = _robots.GetComponents<OwnerEntity>();
        var buttons = _robots.GetComponents<ButtonsInput>();
        ReadOnlySpan<Entity> sorted = bots.AsSpan();
        var input = LoopParameters.Input;
        var changed = false;
        for (var r = 0; r < owners.Length; r++)
        {
            // The search needs the bots in ascending entity order; the index found also addresses
            // clients and samples, which come from the same group.
            var at = sorted.BinarySearch(owners[r].LocalEntity);
            if (at < 0)
            {
                continue;
            }

            samples.GetItem(at).Value.Buttons = buttons[r];
            input.UpdateInputSample(clients[at].Value, samples[at].Value);
            changed = true;
        }

        if (changed)
        {
            World.AddComponents(bots, samples, sorted: true);
        }
    }
}
