/*
 * Exercises three snapshot systems on a bare world, with no driver and no match. The constructor
 * puts them into one loop; each test then creates entities with just the components its rule
 * needs, executes the loop once and reads the world, the snapshot's owner or the collected errors.
 * xUnit builds a new instance for each case, so entities and errors do not carry over from one
 * case to the next.
 */
using Lattix;
using Lattix.Network;
using Vantor.Foundation;
using Vantor.Server.Hosting;

namespace Server.Tests.State;

public sealed class SnapshotSystemsTests : IDisposable
{
    private readonly World _world = new();
    private readonly SnapshotLoop _loop;
    private readonly LattixSnapshot _snapshot = new SnapshotTraits().CreateSnapshot(null);
    private readonly CollectingDebugger _debugger = new();

    public SnapshotSystemsTests()
    {
        _loop = _world.AddLoop(new SnapshotLoop());
        _loop.AddSystem(new NetworkExcludeDestructedEntitiesSystem());
        _loop.AddSystem(new PredictedSnapshotOwnerResolutionSystem());
        _loop.AddSystem(new NetworkZombiesPurificationSystem(_debugger));
    }

    public void Dispose()
    {
        _snapshot.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The lower generation goes whichever entity was created first: 3 of 3 and 5, and again 3 of 5
    /// and 3. On a tie, 4 and 4, the first created goes.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 0)]
    [InlineData(5, 3, 1)]
    [InlineData(4, 4, 0)]
    public void Of_two_entities_with_one_network_id_the_older_generation_goes(byte first, byte second, int destroyed)
    {
        var a = Networked(700, first);
        var b = Networked(700, second);
        var other = Networked(701, 0);
        _loop.Execute(_snapshot);

        var victim = destroyed == 0 ? a : b;
        Assert.False(_world.EntityManager.IsAlive(victim));
        Assert.True(_world.EntityManager.IsAlive(victim == a ? b : a));
        Assert.True(_world.EntityManager.IsAlive(other));
        // The message names the generations in creation order, not sorted. Requiring a single
        // error also shows that entity 701, whose id is unique, was not reported.
        Assert.Equal(
            $"[NetworkZombiesPurificationSystem] Duplicate network id 700 with gen {first} and {second}, destroyed {Math.Min(first, second)}",
            Assert.Single(_debugger.Errors));
    }

    [Fact]
    public void Marked_entities_leave_the_export_and_the_protagonist_owns_the_snapshot()
    {
        var gone = _world.CreateEntity();
        _world.AddTag<ExportNetworkEntityTag>(gone);
        _world.AddComponent(gone, new DestroyedEntity());
        var me = _world.CreateEntity();
        _world.AddComponent(me, new ClientId(3));
        _world.AddTag<ProtagonistTag>(me);
        _loop.Execute(_snapshot);

        Assert.False(_world.HasTag<ExportNetworkEntityTag>(gone));
        // The 3 comes from the ClientId on the entity that carries ProtagonistTag.
        Assert.Equal(3, _snapshot.Owner.Value);
    }

    private Entity Networked(ushort id, byte generation)
    {
        var entity = _world.CreateEntity();
        _world.AddComponent(entity, new NetworkEntity(id));
        _world.AddComponent(entity, new NetworkGeneration(generation));
        return entity;
    }
}
