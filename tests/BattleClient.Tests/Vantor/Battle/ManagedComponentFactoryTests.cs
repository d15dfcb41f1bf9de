/*
 * Tests the factories that make managed components in batches: the pool with its pooled factory,
 * and the factory that ties each new component to an element it appends to a view model
 * collection. A test sizes a list with one null per entity and passes it through Create, which
 * pins the entity array while the factory fills the slots. Overlay builds the view model and its
 * collection from inline JSON. Pooled and Reference record the callbacks they receive, and the
 * asserts read those records back.
 */
using global::Lattix;
using global::NativeMemory.Collections;
using global::ReactiveBindings;
using global::ReactiveBindings.Extensions;
using global::Vantor.Battle;
using global::Vantor.Battle.Content;
using Playhost;

namespace BattleClient.Tests.Vantor.Battle;

public sealed class ManagedComponentFactoryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_pool_makes_its_start_objects_quietly_and_grows_when_popped_empty()
    {
        var pool = new ManagedComponentPool<Pooled>(2);
        var made = new[] { pool.Pop(), pool.Pop() };
        // The pool started with two objects and both are out, so this third pop has to make a new
        // one.
        var extra = pool.Pop();

        pool.Push(extra);
        pool.Push(made[0]);
        pool.Push(made[1]);

        // Exactly one pop and then one push: had the pool stocked itself by pushing its start
        // objects, their lists would open with an extra push.
        Assert.All(made, p => Assert.Equal(["pop", "push"], p.Calls));
        Assert.Equal(["pop", "push"], extra.Calls);
        Assert.Equal(3, pool.FreeCount);
        // The last object pushed is the first one popped.
        Assert.Same(made[1], pool.Pop());
    }

    [Fact]
    public void The_pooled_factory_fills_every_slot_and_returns_every_item()
    {
        // One start object for three entities, so the pool must also grow while the list is being
        // filled.
        var factory = new PoolableManagedComponentFactory<Pooled>(1);
        var items = new List<Pooled> { null!, null!, null! };

        Create(factory, Entities(3), items);
        factory.Destroy(items);

        Assert.All(items, i => Assert.Equal(["pop", "push"], i.Calls));
        Assert.Equal(3, factory.Pool.FreeCount);
    }

    [Fact]
    public void Created_references_append_one_block_with_the_entity_indexes_and_notify_once()
    {
        // Two elements stand in the collection beforehand, so the new block must land at 2, 3 and
        // 4 and leave a length of 5.
        var (viewModel, collection) = Overlay(2);
        var notified = 0;
        // Overlay has already sent its own notification, so the count covers Create alone.
        using var subscription = collection.Subscribe(() => notified++);
        var factory = new ViewModelReferenceFactory<Reference>(viewModel, BattleContent.EquipmentListKey, "equipment/id");
        var entities = Entities(3);
        var items = new List<Reference> { null!, null!, null! };

        Create(factory, entities, items);

        Assert.Equal(5, collection.Length);
        Assert.Equal(1, notified);
        for (var i = 0; i < 3; i++)
        {
            Assert.Same(collection.GetItem(2 + i), items[i].ViewModel);
            Assert.Equal(entities[i].Index, IdOf(collection.GetItem(2 + i)));
            Assert.True(items[i].LookedUp);
        }
    }

    [Fact]
    public void Destroying_elements_0_and_2_of_four_keeps_1_and_3_in_order_with_one_notification()
    {
        var (viewModel, collection) = Overlay(0);
        var factory = new ViewModelReferenceFactory<Reference>(viewModel, BattleContent.EquipmentListKey, "equipment/id");
        var items = new List<Reference> { null!, null!, null!, null! };
        Create(factory, Entities(4), items);
        // Taken before Destroy, because the survivors move: 1 becomes 0 and 3 becomes 1.
        var kept = new[] { collection.GetItem(1), collection.GetItem(3) };
        var notified = 0;
        using var subscription = collection.Subscribe(() => notified++);

        factory.Destroy([items[0], items[2]]);

        Assert.Equal(2, collection.Length);
        Assert.Same(kept[0], collection.GetItem(0));
        Assert.Same(kept[1], collection.GetItem(1));
        Assert.Equal(1, notified);
    }

    [Fact]
    public void An_entity_index_leaves_out_the_generation()
    {
        var (viewModel, collection) = Overlay(0);
        var factory = new ViewModelReferenceFactory<Reference>(viewModel, BattleContent.EquipmentListKey, "equipment/id");
        // Both values hold 7 above the low eight bits and differ only in that low byte (1793 and
        // 1794), so the indexes match while the entities do not.
        var first = new Entity((7u << 8) | 1);
        var reused = new Entity((7u << 8) | 2);
        var items = new List<Reference> { null!, null! };

        Create(factory, [first, reused], items);

        Assert.Equal(first.Index, reused.Index);
        Assert.NotEqual(first, reused);
        Assert.Equal(IdOf(collection.GetItem(0)), IdOf(collection.GetItem(1)));
    }

    private static int IdOf(IViewModel element) => element.GetInteger(NameId.Intern("equipment/id"), required: true)!.Value;

    private static unsafe void Create<T>(global::Lattix.IManageComponentFactory<T> factory, Entity[] entities, IList<T> items)
        where T : IManagedComponentData
    {
        // The slice carries a raw pointer into the array, valid only while it is pinned here, so a
        // factory must not keep it after the call.
        fixed (Entity* buffer = entities)
        {
            factory.Create(new Slice<Entity>(buffer, entities.Length), items);
        }
    }

    private Entity[] Entities(int count) => [.. Enumerable.Range(0, count).Select(_ => _world.CreateEntity())];

    private static (IViewModel ViewModel, IMutableCollection Collection) Overlay(int elements)
    {
        // One collection without items, and one schema whose single integer starts at 0. The
        // property name must equal BattleContent.EquipmentListKey, as the lookup below is a
        // required one.
        var table = global::ReactiveBindings.Detail.Table.FromJson(
            "{\"_root\":{\"_collections\":[{\"_schemaIndex\":0,\"_itemIndices\":[]}],\"_properties\":[{\"Id\":\"equipment-list\",\"Type\":5}]},"
            + "\"_schemas\":[{\"_integers\":[{\"_value\":0}],\"_properties\":[{\"Id\":\"equipment/id\",\"Type\":2}]}]}");
        var collection = table.GetMutableCollection(NameId.Intern(BattleContent.EquipmentListKey), required: true)!;
        collection.Insert(0, elements);
        collection.Notify();
        return (table, collection);
    }

    public sealed class Pooled : IPoolableManagedComponent, IManagedComponentData
    {
        public List<string> Calls { get; } = [];

        public void OnPop() => Calls.Add("pop");

        public void OnPush() => Calls.Add("push");
    }

    public sealed class Reference : IViewModelReference, IManagedComponentData
    {
        public IViewModel? ViewModel { get; set; }

        public bool LookedUp { get; private set; }

        /// <summary>
        /// True only if the factory set ViewModel before calling this, so the flag checks the order
        /// of the two steps.
        /// </summary>
        public void LookupFields() => LookedUp = ViewModel is not null;
    }
}
