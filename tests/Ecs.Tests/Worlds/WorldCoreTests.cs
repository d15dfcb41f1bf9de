/*
 * Checks the basics of a world: how entities are numbered, component calls that take a type at run
 * time, the nested lock, loop registration and disposal. Destroying an entity leaves its table
 * rows behind until a sweep, so tests compare what the world answers for one entity with the keys
 * its TableManager still holds. The two loop classes at the end serve the registration and
 * disposal tests: they record what can still be read from the world while it is being disposed.
 */
using Lattix;
using NativeMemory.Collections;

namespace Ecs.Tests.Worlds;

public sealed class WorldCoreTests : WorldTest
{
    [Fact]
    public void First_entity_of_a_fresh_world_has_index_1_and_generation_0()
    {
        var entity = World.CreateEntity();

        Assert.Equal(1, entity.Index);
        Assert.Equal(0, entity.Generation);
    }

    [Fact]
    public void Destroyed_indices_come_back_with_the_next_generation_once_enough_are_queued()
    {
        // The freed indices must outnumber the minimum kept in the queue before one is reused; one
        // extra is just enough, and the oldest, first[0], comes back.
        var first = Create(EntityManager.MinimumFreeIndices + 1);
        World.DestroyEntities(List(first));

        var reused = World.CreateEntity();

        Assert.Equal(first[0].Index, reused.Index);
        Assert.Equal(first[0].Generation + 1, reused.Generation);
        // The index is in use again, but the old handle stays dead because its generation is one
        // behind.
        Assert.False(World.EntityManager.IsAlive(first[0]));
        Assert.True(World.EntityManager.IsAlive(reused));
    }

    [Fact]
    public void HasComponent_by_type_is_false_for_destroyed_entities_and_the_invalid_type()
    {
        var entities = Create(2);
        var type = World.TableManager.GetComponentType<Hp>();
        World.AddComponents(type, List(entities), sorted: true);
        World.DestroyEntities(List(entities[0]));

        // False although the row is still there, as the two keys below show: the single-entity
        // check also asks whether the entity is alive.
        Assert.False(World.HasComponent(type, entities[0]));
        Assert.True(World.HasComponent(type, entities[1]));
        Assert.Equal(2, World.TableManager.GetKeys(type).Length);
        Assert.False(World.HasComponent(default, entities[1]));
    }

    [Fact]
    public void Untyped_add_keeps_existing_values_and_zeroes_new_rows()
    {
        var entities = Create(2);
        World.AddComponent(entities[0], new Hp(7));

        // No values are given, so the new row of e[1] is zeroed and the existing 7 of e[0] is
        // kept, unlike the typed add without values, which resets it.
        World.AddComponents(World.TableManager.GetComponentType<Hp>(), List(entities[1], entities[0]), sorted: false);

        Assert.Equal(7, World.GetComponentOrDefault<Hp>(entities[0]).Value);
        Assert.True(World.TryGetComponent<Hp>(entities[1], out var added));
        Assert.Equal(0, added.Value);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Removals_under_nested_locks_stay_visible_until_the_last_unlock(int depth)
    {
        var entities = Create(3);
        var type = World.TableManager.GetComponentType<Hp>();
        World.AddComponents(type, List(entities), sorted: true);
        for (var i = 0; i < depth; i++)
        {
            World.Lock();
        }

        World.RemoveComponents(type, List(entities[1]));
        for (var i = 0; i < depth; i++)
        {
            // Checked before each unlock: at depth 3 the row must survive two unlocks, and only
            // the third removes it.
            Assert.True(World.HasComponent(type, entities[1]));
            World.Unlock();
        }

        Assert.False(World.HasComponent(type, entities[1]));
        Assert.Equal(2, World.TableManager.GetKeys(type).Length);
    }

    [Fact]
    public void Unlock_without_lock_is_refused()
    {
        var error = Assert.Throws<InvalidOperationException>(World.Unlock);

        Assert.Equal("Unlock without a matching Lock", error.Message);
    }

    [Fact]
    public void ActualizeTables_removes_rows_of_dead_entities_even_while_locked()
    {
        var entities = Create(3);
        var type = World.TableManager.GetComponentType<Hp>();
        World.AddComponents(type, List(entities), sorted: true);
        World.DestroyEntities(List(entities[0], entities[2]));
        World.Lock();

        // The sweep deletes at once, without waiting for the unlock as RemoveComponents does, so
        // only e[1] is left while the lock is held.
        World.ActualizeTables(List(type));

        Assert.Equal(new[] { entities[1] }, World.TableManager.GetKeys(type).ToArray());
        World.Unlock();
    }

    [Fact]
    public void A_loop_type_is_registered_once_and_found_under_the_type_argument_only()
    {
        var first = World.AddLoop<RecordingLoop>();

        // The type argument inferred here is RecordingLoop, which is already taken, so the second
        // instance is refused.
        var error = Assert.Throws<InvalidOperationException>(() => World.AddLoop(new RecordingLoop()));

        Assert.Equal("Loop of type 'RecordingLoop' already added", error.Message);
        Assert.Same(first, World.LoopManager.GetLoop<RecordingLoop>());
        Assert.Same(World, first.World);
        Assert.Same(first, World.GetOrCreateLoop<RecordingLoop>());
        // The first call creates the loop and the second finds it.
        Assert.Same(World.GetOrCreateLoop<OtherLoop>(), World.GetOrCreateLoop<OtherLoop>());

        ILoop asInterface = new RecordingLoop();
        // The variable's type makes the type argument ILoop, so a second RecordingLoop is accepted
        // under that key and the first is still found under its own.
        World.LoopManager.AddLoop(asInterface);
        Assert.Same(asInterface, World.LoopManager.GetLoop<ILoop>());
        Assert.Same(first, World.LoopManager.GetLoop<RecordingLoop>());
    }

    [Fact]
    public void Dispose_disposes_loops_in_registration_order_while_tables_and_entities_still_work()
    {
        var order = new List<string>();
        var world = new World();
        var entity = world.CreateEntity();
        world.AddComponent(entity, new Hp(5));
        world.AddLoop(new RecordingLoop(order, "a", entity));
        world.AddLoop(new OtherLoop(order, "b", entity));

        world.Dispose();
        // A repeated Dispose must do nothing; a second round would add further entries to order.
        world.Dispose();

        // Each loop could still read 5 from its entity, so loops are disposed before the tables
        // and entities.
        Assert.Equal(["a:5", "b:5"], order);
    }

    /// <summary>Records, when disposed, the value its entity still reads from the world.</summary>
    public class RecordingLoop : ILoop
    {
        /// <summary>
        /// Null when the loop was made without arguments; Dispose then records nothing.
        /// </summary>
        private readonly List<string>? _order;
        private readonly string _name = string.Empty;
        private readonly Entity _entity;

        public RecordingLoop()
        {
        }

        public RecordingLoop(List<string> order, string name, Entity entity)
        {
            _order = order;
            _name = name;
            _entity = entity;
        }

        public World? World { get; private set; }

        public void Initialize(World world) => World = world;

        public void Dispose()
        {
            GC.SuppressFinalize(this);
            // With _order null the text is not built at all, so a loop that was never initialized
            // can be disposed although World is null.
            _order?.Add($"{_name}:{World!.GetComponentOrDefault<Hp>(_entity).Value}");
        }
    }

    /// <summary>
    /// A separate type with the same behaviour, so that it can be registered beside a RecordingLoop
    /// in one world.
    /// </summary>
    public sealed class OtherLoop : RecordingLoop
    {
        public OtherLoop()
        {
        }

        public OtherLoop(List<string> order, string name, Entity entity)
            : base(order, name, entity)
        {
        }
    }
}
