/*
 * Keeps a client's entities in line with what the authority has confirmed. One system marks
 * wrongly predicted entities with NetworkDestroyedTag, and another destroys whatever carries that
 * tag, so the marking must run first for both to happen in one pass. The other two restore local
 * state: one turns network owner ids into local entity links, the other takes back destruction
 * marks that are not yet due. Each system copies the entities it will change into arena memory
 * before it alters the world.
 */
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;

namespace Vantor.Foundation;

/// <summary>Drops entities predicted from spawn counter values the authority has not handed out yet.</summary>
public sealed class MispredictedEntitiesCleanupSystem : BattleSystem
{
    private Group _predicted = null!;
    private Group _players = null!;

    protected override void Initialize()
    {
        _predicted = CreateGroup().Require<PredictedEntity>(true).EnsureNotEmpty();
        _players = CreateGroup().Require<PlayerSpawnCounter>(true);
    }

    protected override void Execute()
    {
        // Copied because adding the tag changes the world while this list is still in use.
        var entities = Arena.Take<Entity>(_predicted.Length);
        entities.CopyFrom(_predicted.Entities);
        var predicted = _predicted.GetComponents<PredictedEntity>();
        var players = _players.Entities;
        ReadOnlySpan<Entity> sorted = players.AsSpan();
        var counters = _players.GetComponents<PlayerSpawnCounter>();
        var mispredicted = Arena.Take<bool>(entities.Length);
        var any = false;
        for (var i = 0; i < entities.Length; i++)
        {
            // The search needs the player entities in ascending order. A negative result means the
            // player is not in the group, and the predicted entity is then kept.
            var at = sorted.BinarySearch(predicted[i].PlayerEntity);
            // The counter is the next value not handed out: with a counter of 5, an entity
            // predicted from 4 stays, while those from 5 and 6 are marked.
            mispredicted[i] = at >= 0 && predicted[i].PlayerCounter >= counters[at].Value;
            any |= mispredicted[i];
        }

        if (any)
        {
            World.AddTags<NetworkDestroyedTag>(entities, mispredicted, sorted: true);
        }
    }
}

/// <summary>Destroys the entities the snapshot import or the clean-up marked as destroyed on the network.</summary>
public sealed class NetworkEntityDestructionSystem : BattleSystem
{
    private Group _destroyed = null!;

    protected override void Initialize() => _destroyed = CreateGroup().RequireTag<NetworkDestroyedTag>();

    protected override void Execute()
    {
        if (_destroyed.Length == 0)
        {
            return;
        }

        var entities = Arena.Take<Entity>(_destroyed.Length);
        entities.CopyFrom(_destroyed.Entities);
        World.DestroyEntities(entities);
    }
}

/// <summary>Rebuilds the local owner link from its network form after an import.</summary>
public sealed class NetworkToLocalOwnershipSystem : BattleSystem
{
    private Group _networked = null!;
    private Group _toLink = null!;
    private Group _stale = null!;

    protected override void Initialize()
    {
        _networked = CreateGroup().Require<NetworkEntity>(true);
        // An entity whose owner was not found gets no OwnerEntity, so it stays in this group and
        // is looked up again.
        _toLink = CreateGroup().Require<NetworkOwner>(true).Exclude<OwnerEntity>().EnsureNotEmpty();
        _stale = CreateGroup().Require<OwnerEntity>(true).Exclude<NetworkOwner>();
    }

    protected override void Execute()
    {
        var count = _networked.Length;
        var ids = Arena.Take<NetworkEntity>(count);
        ids.CopyFrom(_networked.GetComponents<NetworkEntity>());
        var owners = Arena.Take<Entity>(count);
        owners.CopyFrom(_networked.Entities);
        // Sorts the ids and moves the owners along with them, so that one index fits both lists.
        // The work is done on copies, which leaves the group's own component order untouched.
        ids.AsSpan(0, count).Sort(owners.AsSpan(0, count));
        ReadOnlySpan<NetworkEntity> sortedIds = ids.AsSpan(0, count);

        var entities = Arena.Take<Entity>(_toLink.Length);
        entities.CopyFrom(_toLink.Entities);
        var links = _toLink.GetComponents<NetworkOwner>();
        var found = Arena.Take<bool>(entities.Length);
        var owned = Arena.Take<OwnerEntity>(entities.Length);
        for (var i = 0; i < entities.Length; i++)
        {
            var at = sortedIds.BinarySearch(links[i].Value);
            found[i] = at >= 0;
            if (at >= 0)
            {
                owned[i] = new OwnerEntity(owners[at]);
            }
            else
            {
                // The owner may arrive with a later snapshot: tried again next tick.
                LogError("Unable to find owner entity");
            }
        }

        // Taken before the links are added, so the list comes from the group as it stood before
        // this system changed the world.
        var stale = Arena.Take<Entity>(_stale.Length);
        stale.CopyFrom(_stale.Entities);
        // The found flags limit the change to entities with a match; the unset entries of owned
        // are not applied.
        World.AddComponents(entities, owned, found, sorted: true);
        if (stale.Length > 0)
        {
            World.RemoveComponents<OwnerEntity>(stale);
        }
    }
}

/// <summary>On a client, withdraws destruction marks of the current tick or a later one, across the wrap.</summary>
public sealed class MispredictedDestructionRollbackSystem : BattleSystem
{
    private Group _destroyed = null!;

    protected override void Initialize() => _destroyed = CreateGroup().Require<DestroyedEntity>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var now = LoopParameters.GameTime.Tick;
        var entities = Arena.Take<Entity>(_destroyed.Length);
        entities.CopyFrom(_destroyed.Entities);
        var marks = _destroyed.GetComponents<DestroyedEntity>();
        var withdrawn = Arena.Take<bool>(entities.Length);
        var any = false;
        for (var i = 0; i < entities.Length; i++)
        {
            // With a current tick of 100, marks of 100 and 103 are withdrawn and a mark of 99
            // stays.
            withdrawn[i] = marks[i].Tick.HasReached(now);
            any |= withdrawn[i];
        }

        if (any)
        {
            World.RemoveComponents<DestroyedEntity>(entities, withdrawn, sorted: true);
        }
    }
}
