/*
 * Follows a component value through StoreData, which copies it into PredictedData on the same
 * entity, and RestoreData, which writes it back and removes the copy. Storing uses groups limited
 * to LocalEntityTag, and restoring uses groups limited to entities that hold the copies, so
 * untagged entities keep whatever the import wrote. The import itself is played by AddComponent on
 * a component the entity already has, which replaces the value. A group works on the entities
 * found by its last UpdateIndex, so the tests call that before they store or restore.
 */
using Lattix;
using Lattix.Network;
using Lattix.Network.Prediction;
using NativeMemory.Collections;
using Snapshot.Tests.Support;

namespace Snapshot.Tests.Prediction;

/// <summary>A client's copies of its own components: kept beside them, written back over an import, dropped.</summary>
public sealed class PredictedCopyTests : LeakCheckedTest
{
    private readonly World _world = new();
    private readonly List<Group> _groups = [];

    public override void Dispose()
    {
        // The groups were created on the world, so they are disposed while it still exists.
        foreach (var group in _groups)
        {
            group.Dispose();
        }

        _world.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Store_copies_local_entities_only_and_a_second_store_overwrites_the_copy()
    {
        var local = Spawn(local: true, score: 5, counter: 1);
        var other = Spawn(local: false, score: 6, counter: 2);
        var store = Local().Require<TestScore>(true);
        store.UpdateIndex();

        // StoreData returns the group it was called on, which is what allows calls to be chained.
        Assert.Same(store, store.StoreData<TestScore>());
        Assert.Equal(5, _world.GetComponentOrDefault<PredictedData<TestScore>>(local).Value.Value);
        Assert.False(_world.HasComponent<PredictedData<TestScore>>(other));

        _world.AddComponent(local, new TestScore { Value = 9 });
        store.UpdateIndex();
        store.StoreData<TestScore>();
        Assert.Equal(9, _world.GetComponentOrDefault<PredictedData<TestScore>>(local).Value.Value);
        // Two stores ran but only one key exists: the second replaced the copy, and the untagged
        // entity never got one.
        Assert.Equal(1, _world.GetTableKeys<PredictedData<TestScore>>().Length);
    }

    [Fact]
    public void Restore_writes_the_copy_back_over_the_imported_value_and_deletes_the_copy()
    {
        var local = Spawn(local: true, score: 5, counter: 1);
        var other = Spawn(local: false, score: 6, counter: 2);
        Store<TestScore>();

        // The import writes the server's older values on both.
        _world.AddComponent(local, new TestScore { Value = 3 });
        _world.AddComponent(other, new TestScore { Value = 4 });
        var swap = Group().RequirePredicted<TestScore>();
        swap.UpdateIndex();
        // Both entities have a TestScore, but only the local one has a copy, so it alone is
        // matched and the other keeps the imported 4.
        Assert.Equal([local], swap.Entities.ToArray());

        Assert.Same(swap, swap.RestoreData<TestScore>());
        Assert.Equal(5, _world.GetComponentOrDefault<TestScore>(local).Value);
        Assert.Equal(4, _world.GetComponentOrDefault<TestScore>(other).Value);
        Assert.False(_world.HasComponent<PredictedData<TestScore>>(local));

        // Nothing left to restore: the group is empty and the values stay.
        _world.AddComponent(local, new TestScore { Value = 7 });
        swap.UpdateIndex();
        Assert.Equal(0, swap.Length);
        swap.RestoreData<TestScore>();
        Assert.Equal(7, _world.GetComponentOrDefault<TestScore>(local).Value);
    }

    [Fact]
    public void Chained_restores_on_one_group_restore_every_component_of_the_same_entities()
    {
        var a = Spawn(local: true, score: 10, counter: 100);
        var b = Spawn(local: true, score: 20, counter: 200);
        var c = Spawn(local: false, score: 30, counter: 300);
        Store<TestScore>();
        Store<TestCounter>();
        // Spawn gives no TestPosition, so the local entities need one here before Store can find
        // them through a group that requires it.
        _world.AddComponent(a, new TestPosition { X = 1 });
        _world.AddComponent(b, new TestPosition { X = 2 });
        Store<TestPosition>();
        foreach (var e in new[] { a, b, c })
        {
            _world.AddComponent(e, new TestScore { Value = -1 });
            _world.AddComponent(e, new TestCounter { Value = 1 });
            _world.AddComponent(e, new TestPosition { X = -1 });
        }

        var swap = Group().RequirePredicted<TestScore>().RequirePredicted<TestCounter>().RequirePredicted<TestPosition>();
        // One UpdateIndex has to serve all three restores. The first restore deletes the
        // PredictedData<TestScore> that the group requires, so refreshing the index between the
        // calls would empty the group and leave counter and position at their imported values.
        swap.UpdateIndex();
        swap.RestoreData<TestScore>().RestoreData<TestCounter>().RestoreData<TestPosition>();

        Assert.Equal((10, (ushort)100, 1f), Values(a));
        Assert.Equal((20, (ushort)200, 2f), Values(b));
        // This entity received all three imported values but has no copies, so it keeps -1, 1 and
        // -1.
        Assert.Equal((-1, (ushort)1, -1f), Values(c));
        Assert.Equal(0, _world.GetTableKeys<PredictedData<TestScore>>().Length);
        Assert.Equal(0, _world.GetTableKeys<PredictedData<TestCounter>>().Length);
        Assert.Equal(0, _world.GetTableKeys<PredictedData<TestPosition>>().Length);
    }

    [Fact]
    public void A_missed_prediction_keeps_the_imported_values_and_the_next_store_overwrites_the_copies()
    {
        var local = Spawn(local: true, score: 5, counter: 1);
        Store<TestScore>();

        // Miss: the swap does not run; the server's value stays and the copy remains.
        _world.AddComponent(local, new TestScore { Value = 3 });
        Assert.Equal(5, _world.GetComponentOrDefault<PredictedData<TestScore>>(local).Value.Value);

        _world.AddComponent(local, new TestScore { Value = 4 });
        // No delete is needed before storing again: 4 replaces the 5 left from the missed
        // prediction, so a later restore cannot bring the old value back.
        Store<TestScore>();
        Assert.Equal(4, _world.GetComponentOrDefault<PredictedData<TestScore>>(local).Value.Value);
        Assert.Equal(4, _world.GetComponentOrDefault<TestScore>(local).Value);
    }

    private (int, ushort, float) Values(Entity e) => (
        _world.GetComponentOrDefault<TestScore>(e).Value,
        _world.GetComponentOrDefault<TestCounter>(e).Value,
        _world.GetComponentOrDefault<TestPosition>(e).X);

    /// <summary>
    /// Makes a new group on each call, which picks up the entities that have both the tag and T at
    /// that moment.
    /// </summary>
    private void Store<T>()
        where T : unmanaged, IComponentData
    {
        var group = Local().Require<T>(true);
        group.UpdateIndex();
        group.StoreData<T>();
    }

    private Entity Spawn(bool local, int score, ushort counter)
    {
        var entity = _world.CreateEntity();
        _world.AddComponent(entity, new TestScore { Value = score });
        _world.AddComponent(entity, new TestCounter { Value = counter });
        // The tag is the only difference between a local entity and another one, and it alone
        // decides whether Store sees the entity.
        if (local)
        {
            _world.AddTag<LocalEntityTag>(entity);
        }

        return entity;
    }

    private Group Local() => Group().RequireTag<LocalEntityTag>();

    /// <summary>
    /// Registers the group before returning it, so one that a test never keeps in a variable is
    /// still disposed.
    /// </summary>
    private Group Group()
    {
        var group = new Group(_world);
        _groups.Add(group);
        return group;
    }
}
