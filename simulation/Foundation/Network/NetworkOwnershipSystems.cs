/*
 * Gives authority entities a network identity, mirrors their owner links for the snapshots and
 * destroys them, with ids circulating through a pool. ServerNetworkEntitySpawnSystem answers
 * request tags with an id and generation and marks the entity with ReturnToPoolTag;
 * HostEntityDestructionSystem later pushes the identity of a so marked entity into the
 * PooledNetworkEntity buffer that spawning draws from. LocalToNetworkOwnershipSystem finds the
 * owner among entities that already have an identity, so a link has to wait for its owner's.
 * OwnedEntitiesCleanupSystem destroys local entities once their owner no longer lives.
 */
using System.Globalization;
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;

namespace Vantor.Foundation;

/// <summary>The entity's network identity goes back to the pool when it is destroyed on the authority.</summary>
public struct ReturnToPoolTag : ITagComponent;

/// <summary>Hands authority identities out: recycled from the pool while it holds more than 16, else freshly counted.</summary>
public sealed class ServerNetworkEntitySpawnSystem : BattleSystem
{
    /// <summary>Entries the pool keeps, so an identity comes back only after this many later returns.</summary>
    internal const int PoolReserve = 16;

    private Group _requests = null!;
    private Group _counter = null!;

    protected override void Initialize()
    {
        _requests = CreateGroup().RequireTag<RequestNetworkEntityTag>().EnsureNotEmpty();
        _counter = CreateGroup().Require<NetworkEntitySharedCounter>(true).RequireBuffer<PooledNetworkEntity>(true);
    }

    protected override void Execute()
    {
        // Without a counter entity nothing is served; the requests keep their tag and are seen
        // again on the next run.
        if (_counter.Length == 0)
        {
            return;
        }

        var world = World;
        var arena = Arena;
        // Copied out of the group, because removing the request tag at the end changes the group's
        // own contents.
        var requests = arena.Take<Entity>(_requests.Length);
        requests.CopyFrom(_requests.Entities);
        var battle = _counter.Entities[0];
        world.TryGetComponent<NetworkEntitySharedCounter>(battle, out var counter);
        var pool = world.GetBuffer<PooledNetworkEntity>(battle);
        var poolItems = pool.Items;

        var count = requests.Length;
        var ids = arena.Take<NetworkEntity>(count);
        var generations = arena.Take<NetworkGeneration>(count);
        var served = arena.Take<bool>(count);
        // With 20 pooled identities and 10 requests, min(10, 20 - 16) = 4 are recycled and the
        // other 6 come from the counter; a pool of 16 or fewer recycles none.
        var reused = Math.Min(count, Math.Max(0, poolItems.Length - PoolReserve));
        for (var i = 0; i < reused; i++)
        {
            ids[i] = poolItems[i].Id;
            // The next generation tells the new holder of a recycled id apart from the previous
            // one.
            generations[i] = poolItems[i].Generation.Next();
            served[i] = true;
        }

        var overflown = false;
        for (var i = reused; i < count; i++)
        {
            // Host ids stay below 512, where client 1's ids begin.
            if (counter.IsOverflown)
            {
                served[i] = false;
                overflown = true;
                continue;
            }

            ids[i] = new NetworkEntity(counter.Next());
            generations[i] = NetworkGeneration.Initial;
            served[i] = true;
        }

        if (reused > 0)
        {
            // Entries just handed out must leave the pool, or the next run would give the same ids
            // to other entities.
            pool.Erase(0, reused);
        }

        // The counter was advanced in a local copy; unless it is stored back, the next run draws
        // the same ids again.
        world.AddComponent(battle, counter);
        if (overflown)
        {
            LogError("Host network entity counter overflow");
        }

        // One mask guards all the adds, so a request gets its identity and tags together or none
        // of them.
        world.AddComponents(requests, ids, served, sorted: true);
        world.AddComponents(requests, generations, served, sorted: true);
        world.AddTags<ReturnToPoolTag>(requests, served, sorted: true);
        world.AddTags<LocalEntityTag>(requests, served, sorted: true);
        world.AddTags<ExportNetworkEntityTag>(requests, served, sorted: true);
        if (overflown)
        {
            // Unserved requests wait for the pool.
            var done = arena.Take<Entity>(count);
            var n = 0;
            for (var i = 0; i < count; i++)
            {
                if (served[i])
                {
                    done[n++] = requests[i];
                }
            }

            world.RemoveTagComponents<RequestNetworkEntityTag>(new Slice<Entity>(done, 0, n));
        }
        else
        {
            // Every request was served here, so the whole tag table can go instead of single
            // entries.
            world.DropTagTable<RequestNetworkEntityTag>();
        }
    }
}

/// <summary>Destroys marked entities after the tick's rules; authority identities go back to the pool.</summary>
public sealed class HostEntityDestructionSystem : BattleSystem
{
    private Group _pool = null!;
    private Group _returning = null!;
    private Group _destroyed = null!;

    protected override void Initialize()
    {
        _pool = CreateGroup().RequireBuffer<PooledNetworkEntity>(true);
        // Only entities with ReturnToPoolTag feed the pool; other destroyed entities go without
        // their id being recycled.
        _returning = CreateGroup().Require<DestroyedEntity>(true).RequireTag<ReturnToPoolTag>().Require<NetworkEntity>(true).Require<NetworkGeneration>(true);
        _destroyed = CreateGroup().Require<DestroyedEntity>(true);
    }

    protected override void Execute()
    {
        // Identities are read before the destruction below, which takes these components away with
        // their entities.
        if (_returning.Length > 0 && _pool.Length > 0)
        {
            var ids = _returning.GetComponents<NetworkEntity>();
            var generations = _returning.GetComponents<NetworkGeneration>();
            var pool = World.GetBuffer<PooledNetworkEntity>(_pool.Entities[0]);
            for (var i = 0; i < ids.Length; i++)
            {
                // The generation is stored as last used; the spawn system advances it on reuse.
                pool.Push(new PooledNetworkEntity { Id = ids[i], Generation = generations[i] });
            }
        }

        if (_destroyed.Length > 0)
        {
            var entities = Arena.Take<Entity>(_destroyed.Length);
            entities.CopyFrom(_destroyed.Entities);
            World.DestroyEntities(entities);
        }
    }
}

/// <summary>Mirrors the local owner link into its network form for the snapshots.</summary>
public sealed class LocalToNetworkOwnershipSystem : BattleSystem
{
    private Group _networked = null!;
    private Group _toLink = null!;
    private Group _stale = null!;

    protected override void Initialize()
    {
        _networked = CreateGroup().Require<NetworkEntity>(true);
        // An entity leaves this group once linked, so the lookup repeats only until it succeeds.
        _toLink = CreateGroup().Require<OwnerEntity>(true).Exclude<NetworkOwner>();
        _stale = CreateGroup().Require<NetworkOwner>(true).Exclude<OwnerEntity>();
    }

    protected override void Execute()
    {
        if (_stale.Length > 0)
        {
            _stale.RemoveComponents<NetworkOwner>();
        }

        if (_toLink.Length == 0)
        {
            return;
        }

        var networked = _networked.Entities;
        var networkIds = _networked.GetComponents<NetworkEntity>();
        var owners = _toLink.GetComponents<OwnerEntity>();
        var links = Arena.Take<NetworkOwner>(owners.Length);
        var found = Arena.Take<bool>(owners.Length);
        ReadOnlySpan<Entity> sorted = networked.AsSpan();
        for (var i = 0; i < owners.Length; i++)
        {
            // The search relies on the group listing its entities in ascending order, and the
            // position found also indexes networkIds, which runs parallel to them.
            var at = sorted.BinarySearch(owners[i].LocalEntity);
            found[i] = at >= 0;
            if (at >= 0)
            {
                links[i] = new NetworkOwner(networkIds[at]);
            }
            else
            {
                // The owner may get its identity later in a tick; the link is tried again next tick.
                LogError(string.Format(CultureInfo.InvariantCulture, "Owner network entity not found {0}", owners[i].LocalEntity));
            }
        }

        World.AddComponents(_toLink.Entities, links, found, sorted: true);
    }
}

/// <summary>Destroys local entities whose owner is gone.</summary>
public sealed class OwnedEntitiesCleanupSystem : BattleSystem
{
    private Group _owned = null!;

    protected override void Initialize() => _owned = CreateLocalGroup().Require<OwnerEntity>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var owners = _owned.GetComponents<OwnerEntity>();
        // Views the owner components as plain entities without copying, which holds only while
        // OwnerEntity consists of a single Entity.
        var ownerEntities = owners.Reinterpret<Entity>();
        var alive = Arena.Take<bool>(owners.Length);
        World.EntityManager.IsAlive(ownerEntities, alive);
        var orphans = Arena.Take<Entity>(owners.Length);
        var count = 0;
        for (var i = 0; i < alive.Length; i++)
        {
            if (!alive[i])
            {
                orphans[count++] = _owned.Entities[i];
            }
        }

        // Destroyed together after the loop, since the loop still reads the group. Chains unwind
        // one link per run: if A is gone, B owned by A goes now, while C owned by B still counted
        // as having a living owner and goes on a later run.
        if (count > 0)
        {
            World.DestroyEntities(new Slice<Entity>(orphans, 0, count));
        }
    }
}
