/*
 * Checks how the host hands out network ids, takes them back and links entities to the identity of
 * their owner. The constructor runs one tick, which gives the battle-owned entity id 2 and leaves
 * the counter at 3, and the expected numbers in the later tests build on that. Requests marks new
 * entities, and the next Step serves them from the pool or the counter. Destroying such entities
 * feeds the same pool, which lives in a buffer on the battle entity.
 */
using Lattix;
using Lattix.Network;
using Server.Tests.Support;
using Vantor.Foundation;
using Vantor.Server.Hosting;
using static Server.Tests.Support.Battle;

namespace Server.Tests.State;

public sealed class NetworkIdentityTests : IDisposable
{
    /// <summary>
    /// No room is created and no players are seated, so no other requests disturb the id counts.
    /// </summary>
    private readonly HeadlessDriver _driver = Create(TestCatalog.Create(), change: o => o with { WithRoom = false });

    public NetworkIdentityTests() => _driver.Step();

    private World World => _driver.World;

    private Entity Battle => _driver.State.BattleEntity;

    public void Dispose() => _driver.Dispose();

    [Fact]
    public void The_battle_owned_entity_takes_the_first_host_id()
    {
        // Single also asserts that exactly one entity besides the battle has an owner.
        var owned = World.GetTableKeys<OwnerEntity>().ToArray().Single(e => e != Battle);
        Assert.Equal(2, Get<NetworkEntity>(World, owned).Id);
        Assert.True(HasTag<ReturnToPoolTag>(World, owned));
        Assert.True(HasTag<ExportNetworkEntityTag>(World, owned));
        Assert.False(HasTag<RequestNetworkEntityTag>(World, owned));
        Assert.Equal(Get<NetworkEntity>(World, Battle), Get<NetworkOwner>(World, owned).Value);
        // The counter holds the next free id, so after handing out 2 it stands at 3.
        Assert.Equal(3, Get<NetworkEntitySharedCounter>(World, Battle).Value);
    }

    [Theory]
    [InlineData(16, 3, 0)]
    [InlineData(17, 3, 1)]
    [InlineData(18, 3, 2)]
    [InlineData(30, 3, 3)]
    public void The_pool_serves_its_oldest_entries_above_sixteen(int pooled, int requests, int reused)
    {
        var pool = World.GetBuffer<PooledNetworkEntity>(Battle);
        for (var i = 0; i < pooled; i++)
        {
            // Ids count up from 100 in order of age. The oldest entry gets generation 255, so that
            // reusing it shows the byte wrapping to 0.
            pool.Push(new PooledNetworkEntity { Id = new NetworkEntity((ushort)(100 + i)), Generation = new NetworkGeneration((byte)(i == 0 ? 255 : i)) });
        }

        var entities = Requests(requests);
        _driver.Step();

        for (var i = 0; i < requests; i++)
        {
            var id = Get<NetworkEntity>(World, entities[i]).Id;
            var generation = Get<NetworkGeneration>(World, entities[i]).Index;
            if (i < reused)
            {
                // A reused id comes back with its generation raised by one, which tells it from
                // its earlier holder.
                Assert.Equal((100 + i, i == 0 ? 0 : i + 1), (id, generation));
            }
            else
            {
                // Requests the pool did not serve take fresh ids from 3 with generation 0. With 17
                // pooled, the second request (i = 1, reused = 1) gets 3 and the third gets 4.
                Assert.Equal((3 + i - reused, 0), (id, generation));
            }
        }

        Assert.Equal(pooled - reused, World.GetBuffer<PooledNetworkEntity>(Battle).Items.Length);
    }

    [Fact]
    public void Destroyed_host_entities_return_their_identity_to_the_back_of_the_pool()
    {
        var entities = Requests(2);
        _driver.Step();
        // The plain entity never had an identity: it must die like the others but add nothing to
        // the pool.
        var plain = World.CreateEntity();
        foreach (var e in entities.Append(plain))
        {
            World.AddComponent(e, new DestroyedEntity { Tick = 2 });
        }

        _driver.Step();
        Assert.All(entities.Append(plain), e => Assert.False(World.EntityManager.IsAlive(e)));
        // The ids keep their generation in the pool, because it is raised on reuse and not on
        // return.
        Assert.Equal([(3, 0), (4, 0)], World.GetBuffer<PooledNetworkEntity>(Battle).Items.ToArray().Select(p => ((int)p.Id.Id, (int)p.Generation.Index)));
    }

    [Fact]
    public void Host_ids_stop_below_client_ones_and_the_pool_still_serves()
    {
        // 511 is the last id of the host, since the ids of client 1 begin at 512. The first
        // request takes it and the second finds none left.
        World.AddComponent(Battle, new NetworkEntitySharedCounter(511));
        var entities = Requests(2);
        _driver.Step();

        Assert.Equal(511, Get<NetworkEntity>(World, entities[0]).Id);
        Assert.False(World.HasComponent<NetworkEntity>(entities[1]));
        // The request tag stays on, so the entity is tried again in later ticks and can be served
        // once the pool has entries to spare.
        Assert.True(HasTag<RequestNetworkEntityTag>(World, entities[1]));
        Assert.Contains("[ServerNetworkEntitySpawnSystem] Host network entity counter overflow", _driver.Debugger.Errors);

        var pool = World.GetBuffer<PooledNetworkEntity>(Battle);
        // Seventeen entries are one more than the reserve, just enough to release the oldest, id
        // 200.
        for (var i = 0; i < 17; i++)
        {
            pool.Push(new PooledNetworkEntity { Id = new NetworkEntity((ushort)(200 + i)) });
        }

        _driver.Step();
        Assert.Equal(200, Get<NetworkEntity>(World, entities[1]).Id);
        Assert.False(HasTag<RequestNetworkEntityTag>(World, entities[1]));
    }

    [Fact]
    public void An_entity_whose_owner_is_gone_is_destroyed_next_tick()
    {
        var owner = World.CreateEntity();
        var item = World.CreateEntity();
        World.AddTag<LocalEntityTag>(item);
        World.AddComponent(item, new OwnerEntity(owner));
        // With a living owner the clean-up leaves the item alone, so the later loss is due to the
        // owner's death.
        _driver.Step();
        Assert.True(World.EntityManager.IsAlive(item));

        // A network owner dies in the host destruction at the end of the tick, after the clean-up.
        World.AddComponent(owner, new NetworkEntity(300));
        World.AddComponent(owner, new DestroyedEntity());
        _driver.Step();
        Assert.False(World.EntityManager.IsAlive(owner));
        Assert.True(World.EntityManager.IsAlive(item));
        _driver.Step();
        Assert.False(World.EntityManager.IsAlive(item));
    }

    [Fact]
    public void An_owner_without_identity_is_logged_and_linked_once_it_has_one()
    {
        var owner = World.CreateEntity();
        var item = World.CreateEntity();
        World.AddComponent(item, new OwnerEntity(owner));
        _driver.Step();
        Assert.False(World.HasComponent<NetworkOwner>(item));
        Assert.Contains(_driver.Debugger.Errors, e => e.StartsWith("[LocalToNetworkOwnershipSystem] Owner network entity not found ", StringComparison.Ordinal));

        // One tick is enough for both steps: the owner receives its id before the ownership link
        // is made.
        World.AddTag<RequestNetworkEntityTag>(owner);
        _driver.Step();
        Assert.Equal(Get<NetworkEntity>(World, owner), Get<NetworkOwner>(World, item).Value);
    }

    /// <summary>
    /// Serving follows the order of creation, and the tests match ids to array positions on that
    /// basis.
    /// </summary>
    private Entity[] Requests(int count)
    {
        var entities = new Entity[count];
        for (var i = 0; i < count; i++)
        {
            entities[i] = World.CreateEntity();
            World.AddTag<RequestNetworkEntityTag>(entities[i]);
        }

        return entities;
    }
}
