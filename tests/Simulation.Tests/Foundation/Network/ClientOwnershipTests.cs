/*
 * Checks the systems that reconcile a client's entities with what the server reports: dropping
 * wrong predictions, withdrawing destruction marks, linking owners and tagging the protagonist's
 * things. Each test registers the systems it needs on the shared rig, creates bare entities, adds
 * components by hand and runs a tick. The outcome is read from the components, tags, log lines or
 * live entities that remain.
 */
using Lattix;
using Lattix.Network;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Simulation.Tests.Foundation.Network;

public sealed class ClientOwnershipTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no systems or entities carry
    /// over from one case to the next, and Dispose runs after each.
    /// </summary>
    private readonly SystemRig _rig = new(new DefinitionCatalog(new CatalogContent()), new ExecutionFlags { HasInput = true });

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// An entity is dropped when its predicted counter is equal to or above the player's counter:
    /// 10 against 10 goes, 10 against 11 stays.
    /// </summary>
    [Theory]
    [InlineData(10, 11, false)]
    [InlineData(10, 10, true)]
    [InlineData(12, 10, true)]
    public void Entities_predicted_from_counters_the_authority_has_not_reached_are_dropped(int predicted, int counter, bool dropped)
    {
        _rig.Add(new MispredictedEntitiesCleanupSystem());
        _rig.Add(new NetworkEntityDestructionSystem());
        var entities = _rig.Create(3);
        var (player, item, stranger) = (entities[0], entities[1], entities[2]);
        _rig.World.AddComponent(player, new PlayerSpawnCounter { Value = counter });
        _rig.World.AddComponent(item, new PredictedEntity { PlayerEntity = player, PlayerCounter = predicted });
        // Entity 999 is not created here, so the stranger has no player counter to be compared
        // with and must survive in all cases.
        _rig.World.AddComponent(stranger, new PredictedEntity { PlayerEntity = new Entity(999), PlayerCounter = predicted });

        _rig.Tick();

        Assert.Equal(!dropped, _rig.World.EntityManager.IsAlive(item));
        Assert.True(_rig.World.EntityManager.IsAlive(stranger));
    }

    /// <summary>
    /// Ticks are 16 bits wide, so order is judged by the wrapped difference. At tick 65535 a mark
    /// of 3 lies 4 ticks ahead and is withdrawn; at tick 2 a mark of 65535 lies 3 ticks back and
    /// stays. A plain comparison would get both wrong.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(100, 101, true)]
    [InlineData(100, 99, false)]
    [InlineData(2, 65535, false)]
    [InlineData(65535, 3, true)]
    public void Destruction_marks_of_this_tick_or_later_are_withdrawn_across_the_wrap(int now, int mark, bool withdrawn)
    {
        _rig.Add(new MispredictedDestructionRollbackSystem());
        var entity = _rig.Create(1)[0];
        _rig.World.AddComponent(entity, new DestroyedEntity { Tick = (ushort)mark });
        _rig.Time.Tick = (ushort)now;
        _rig.Tick();
        Assert.Equal(!withdrawn, _rig.Has<DestroyedEntity>(entity));
    }

    [Fact]
    public void Owner_links_are_rebuilt_from_network_ids_and_a_missing_owner_is_retried()
    {
        _rig.Add(new NetworkToLocalOwnershipSystem());
        var entities = _rig.Create(4);
        var (owner, item, late, stale) = (entities[0], entities[1], entities[2], entities[3]);
        _rig.World.AddComponent(owner, new NetworkEntity(700));
        _rig.World.AddComponent(item, new NetworkEntity(701));
        _rig.World.AddComponent(item, new NetworkOwner(new NetworkEntity(700)));
        _rig.World.AddComponent(late, new NetworkOwner(new NetworkEntity(900)));
        // This entity has a local link but no NetworkOwner behind it, so the link must be removed,
        // and without a log line.
        _rig.World.AddComponent(stale, new OwnerEntity(owner));

        _rig.Tick();
        Assert.Equal(owner, _rig.Get<OwnerEntity>(item).LocalEntity);
        Assert.False(_rig.Has<OwnerEntity>(late));
        Assert.False(_rig.Has<OwnerEntity>(stale));
        Assert.Equal(["error [NetworkToLocalOwnershipSystem] Unable to find owner entity"], _rig.Logs.Lines);

        // The NetworkOwner of late is still in place, so once an entity with id 900 exists the
        // next tick can complete the link.
        var arrived = _rig.Create(1)[0];
        _rig.World.AddComponent(arrived, new NetworkEntity(900));
        _rig.Tick();
        Assert.Equal(arrived, _rig.Get<OwnerEntity>(late).LocalEntity);
    }

    [Fact]
    public void Only_the_protagonist_items_and_cells_are_tagged()
    {
        _rig.Add(new SatchelProtagonistSetupLinkageSystem());
        var entities = _rig.Create(6);
        var (me, other) = (entities[0], entities[1]);
        _rig.World.AddTag<ProtagonistTag>(me);
        // Covers both kinds of entity under both owners. The assertions below depend on this
        // order: my item, the other's item, my cell, the other's cell.
        foreach (var (entity, owner, item) in new[] { (entities[2], me, true), (entities[3], other, true), (entities[4], me, false), (entities[5], other, false) })
        {
            if (item)
            {
                _rig.World.AddComponent(entity, new Equipment());
            }
            else
            {
                _rig.World.AddComponent(entity, new BagCellState(CellState.Unlocked));
            }

            _rig.World.AddComponent(entity, new OwnerEntity(owner));
        }

        _rig.Tick();
        Assert.Equal([true, false, false, false], entities[2..].Select(_rig.HasTag<ProtagonistEquipmentTag>));
        Assert.Equal([false, false, true, false], entities[2..].Select(_rig.HasTag<ProtagonistBagCellTag>));
    }
}
