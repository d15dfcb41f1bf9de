/*
 * Moves player input between the input source and components, and carries out timed destruction.
 * InputSamplingSystem fills SampledPlayerInput from LoopParameters.Input; InputInjectionSystem
 * writes it back, and reaches only players that already hold the component. DestroyByTimeSystem
 * turns an expired request into a DestroyedEntity mark, on which EntityDestructionSystem acts.
 * LocalInputArrangementSystem separately chooses which local entities are tagged as steered by
 * this peer.
 */
using Lattix;
using Lattix.Network;

namespace Vantor.Foundation;

/// <summary>Marks the local entities this peer steers itself.</summary>
public sealed class LocalInputArrangementSystem : BattleSystem
{
    private Group _local = null!;

    protected override void Initialize() => _local = CreateLocalGroup().EnsureNotEmpty();

    protected override void Execute()
    {
        var protagonists = _local.HasTags<ProtagonistRobotTag>();
        var bots = _local.HasTags<RobotBotTag>();
        for (var i = 0; i < protagonists.Length; i++)
        {
            // Merges both answers into the first list, so an entity counts when it is the local
            // player's robot or a bot's; position i means the same entity in both.
            protagonists.GetItem(i) |= bots[i];
        }

        World.ArrangeTags<LocalControlledTag>(_local.Entities, protagonists, sorted: true);
    }
}

/// <summary>Copies each player's input of the tick into the player; a player without input gets the all-zero sample.</summary>
public sealed class InputSamplingSystem : BattleSystem
{
    private Group _players = null!;

    protected override void Initialize() => _players = CreateGroup().Require<ClientId>(true);

    protected override void Execute()
    {
        var count = _players.Length;
        if (count == 0)
        {
            return;
        }

        var clients = _players.GetComponents<ClientId>();
        var samples = Arena.Take<SampledPlayerInput>(count);
        var found = Arena.Take<bool>(count);
        var input = LoopParameters.Input;
        for (var i = 0; i < count; i++)
        {
            // Writes straight into the arena block, and the returned flag is kept for the tag
            // below.
            found[i] = input.TryGetInputSample(clients[i].Value, out samples.GetItem(i).Value);
            if (!found[i])
            {
                // Overwrites whatever the failed lookup left, so no partial sample reaches the
                // player.
                samples[i] = default;
            }
        }

        _players.AddComponents(samples);
        // The flags let later code tell a missing sample from a real one that happens to be all
        // zero.
        World.ArrangeTags<InputSampledTag>(_players.Entities, found, sorted: true);
    }
}

/// <summary>Writes each player's sample, as the battle loop left it, back into the input source.</summary>
public sealed class InputInjectionSystem : BattleSystem
{
    private Group _players = null!;

    protected override void Initialize() => _players = CreateGroup().Require<SampledPlayerInput>(true).Require<ClientId>(true);

    protected override void Execute()
    {
        if (_players.Length == 0)
        {
            return;
        }

        var samples = _players.GetComponents<SampledPlayerInput>();
        var clients = _players.GetComponents<ClientId>();
        for (var i = 0; i < samples.Length; i++)
        {
            // Sends the component's current value, so changes made to it since sampling reach the
            // input source.
            LoopParameters.Input.UpdateInputSample(clients[i].Value, samples[i].Value);
        }
    }
}

/// <summary>Marks local entities whose lifetime has run out.</summary>
public sealed class DestroyByTimeSystem : BattleSystem
{
    private Group _timed = null!;

    /// <summary>
    /// Entities already marked are excluded, so the tick of the first mark is kept and not
    /// overwritten on later runs.
    /// </summary>
    protected override void Initialize() =>
        _timed = CreateGroup().Require<DestroyByTimeRequest>(true).RequireTag<LocalEntityTag>().Exclude<DestroyedEntity>().EnsureNotEmpty();

    protected override void Execute()
    {
        var now = LoopParameters.GameTime.Tick;
        var requests = _timed.GetComponents<DestroyByTimeRequest>();
        var due = Arena.Take<bool>(requests.Length);
        var any = false;
        for (var i = 0; i < requests.Length; i++)
        {
            // Across the wrap: a deadline just past 65535 is not due at once.
            due[i] = now.HasReached(requests[i].DestroyInTick);
            any |= due[i];
        }

        if (any)
        {
            // The flags limit the mark to entities that are due; the others stay in the group and
            // are tested again on the next run.
            World.AddComponents(_timed.Entities, new DestroyedEntity { Tick = now }, due, sorted: true);
        }
    }
}

/// <summary>Destroys marked local entities that are not network entities.</summary>
public sealed class EntityDestructionSystem : BattleSystem
{
    private Group _localGroup = null!;

    /// <summary>
    /// Selection rests on the absence of NetworkEntity; marked entities that carry it are left
    /// alone here.
    /// </summary>
    protected override void Initialize() =>
        _localGroup = CreateGroup().Require<DestroyedEntity>(true).Exclude<NetworkEntity>().EnsureNotEmpty();

    protected override void Execute()
    {
        // The copy is needed because the group requires DestroyedEntity: removing that component
        // below takes the entities out of the group while the list is still in use.
        var entities = Arena.Take<Entity>(_localGroup.Length);
        entities.CopyFrom(_localGroup.Entities);
        World.RemoveComponents<DestroyedEntity>(entities);
        World.DestroyEntities(entities);
    }
}
