/*
 * Pins down how EntityManager hands out, retires and looks up entity ids, where an id packs an
 * index above an 8-bit generation (index 1, generation 0 is 0x100). Tests run against a per-test
 * manager through small helpers that copy managed arrays into native lists and results back out.
 * Most cases spell out exact ids, so they depend on the order of creates and destroys and on the
 * free queue holding more than five indices before it gives one back. A random run compares the
 * manager with ManagerModel, a plain restatement of the same rules.
 */
using Ecs.Tests.Support;
using Lattix;

namespace Ecs.Tests;

public class EntityManagerTests : LeakCheckedTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with no index
    /// handed out and can name exact ids.
    /// </summary>
    private readonly EntityManager _manager;

    // Made in the constructor, after the base class opened the allocation scope.
    public EntityManagerTests() => _manager = new EntityManager();

    [Fact]
    public void Fresh_manager_hands_out_index_one_generation_zero()
    {
        Assert.Equal(0, _manager.AliveEntitiesCount);

        var entity = Create(1)[0];

        Assert.Equal(0x100u, entity.Id);
        Assert.Equal("00000100", entity.ToString());
        Assert.Equal(1, _manager.AliveEntitiesCount);
        Assert.True(_manager.IsAlive(entity));
    }

    [Fact]
    public void Freed_indices_wait_until_more_than_five_are_queued()
    {
        // Three queued indices do not exceed five, so the next three ids take fresh indices 4, 5
        // and 6 with generation 0.
        Destroy(Create(3));
        Assert.Equal(new uint[] { 0x400, 0x500, 0x600 }, Keys.Ids(Create(3)));

        using var other = new EntityManager();
        var six = Create(other, 6);
        Destroy(other, six);

        // Six are queued, so index 1 comes back, its generation raised to 1 by the destruction.
        // That leaves five in the queue, and the following create has to take fresh index 7.
        Assert.Equal(0x101u, Create(other, 1)[0].Id);
        Assert.Equal(1, other.AliveEntitiesCount);
        Assert.Equal(0x700u, Create(other, 1)[0].Id);

        // A sixth index waits again: the oldest queued one, index 2, comes back.
        Destroy(other, [new Entity(0x700)]);
        Assert.Equal(0x201u, Create(other, 1)[0].Id);
    }

    [Fact]
    public void Indices_are_reused_in_order_of_destruction_across_calls()
    {
        // Entity i of a fresh manager has index i + 1, so the two calls below queue 5, 2 and then
        // 10, 1, 8, 4, 12. Seven are waiting: two creates take 5 and 2, and with five left the
        // third gets fresh index 13.
        var entities = Create(12);
        Destroy([entities[4], entities[1]]);
        Destroy([entities[9], entities[0], entities[7], entities[3], entities[11]]);

        var reused = Create(2);

        Assert.Equal(new[] { 5, 2 }, reused.Select(e => e.Index));
        Assert.All(reused, e => Assert.Equal(1, e.Generation));
        Assert.Equal(new[] { 13 }, Create(1).Select(e => e.Index));
    }

    [Fact]
    public void Destroying_a_dead_or_repeated_id_changes_nothing()
    {
        var entities = Create(8);
        // The first occurrence raises the generation, so the repeat and the later call no longer
        // match it. Counting any of them again would push the alive count below 7.
        Destroy([entities[2], entities[2]]);
        Destroy([entities[2]]);

        Assert.Equal(7, _manager.AliveEntitiesCount);
        Assert.False(_manager.IsAlive(entities[2]));
        Assert.Equal(0x900u, Create(1)[0].Id);
    }

    [Fact]
    public void Force_ascending_takes_fresh_indices_and_keeps_the_queue()
    {
        Destroy(Create(10));

        var ascending = Create(3, forceAscending: true);

        Assert.Equal(new uint[] { 0xB00, 0xC00, 0xD00 }, Keys.Ids(ascending));
        Assert.Equal(3, _manager.AliveEntitiesCount);
        // All ten indices are still queued. Five creates bring the queue from ten down to five,
        // and the sixth takes a fresh index, which is why only the first five are compared.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Create(6).Select(e => e.Index).Take(5));
    }

    [Fact]
    public void Empty_create_and_destroy_change_nothing()
    {
        Create(0);
        Destroy([]);

        Assert.Equal(0, _manager.AliveEntitiesCount);
        Assert.Equal(0x100u, Create(1)[0].Id);
    }

    [Theory]
    [InlineData(0x00000000u)] // Invalid
    [InlineData(0x000000FFu)] // reserved index 0 with the generation stored for it
    [InlineData(0x00000300u)] // index never handed out
    [InlineData(0xFFFFFF00u)]
    [InlineData(0x00000101u)] // right index, wrong generation
    public void Ids_not_handed_out_are_not_alive_and_destroying_them_is_harmless(uint id)
    {
        Create(2);
        var entity = new Entity(id);
        using var list = new NativeList<Entity>(entity);
        // Starts as true so that the assertion below proves the manager wrote false rather than
        // left the flag alone.
        using var filter = new NativeList<bool>(true);

        _manager.IsAlive(list.Slice, filter.Slice);
        _manager.Destroy(list.Slice);

        Assert.False(_manager.IsAlive(entity));
        Assert.False(filter.Slice[0]);
        Assert.Equal(2, _manager.AliveEntitiesCount);
        Assert.False(_manager.IsAlive(Entity.Invalid));
        // Index 3 is still the next fresh one, which shows that destroying the bogus id neither
        // queued an index nor moved the counter.
        Assert.Equal(0x300u, Create(1)[0].Id);
    }

    [Fact]
    public void IsAlive_of_a_list_fills_one_flag_per_entity()
    {
        var entities = Create(4);
        Destroy([entities[1]]);
        using var list = new NativeList<Entity>(entities[0], entities[1], Entity.Invalid, entities[3]);
        // One flag longer than the list, and the slice passed on covers only four. The fifth must
        // stay true, proving that nothing is written past the slice; the two dead entries start as
        // true so that false has to be stored.
        using var filter = new NativeList<bool>(false, true, true, false, true);

        _manager.IsAlive(list.Slice, new NativeMemory.Collections.Slice<bool>(filter.Slice, 0, 4));

        Assert.Equal(new[] { true, false, false, true, true }, filter.Slice.ToArray());
    }

    // Ascending ids skip the per-id range test only when the first and last are in range; an id of index 0
    // (whose generation 255 matches the reserved entry) or past the last index must still read dead.
    [Theory]
    [InlineData(new uint[0], new bool[0])]
    [InlineData(new uint[] { 0x100 }, new[] { true })]
    [InlineData(new uint[] { 0x200 }, new[] { false })]
    [InlineData(new uint[] { 0x100, 0x200, 0x300, 0x400, 0x500, 0x600 }, new[] { true, false, true, true, false, true })]
    [InlineData(new uint[] { 0x100, 0x101, 0x300, 0x300, 0x6FF }, new[] { true, false, true, true, false })]
    [InlineData(new uint[] { 0xFF, 0x100, 0x600 }, new[] { false, true, true })]
    [InlineData(new uint[] { 0x100, 0x600, 0x700 }, new[] { true, true, false })]
    [InlineData(new uint[] { 0xFF, 0x700 }, new[] { false, false })]
    [InlineData(new uint[] { 0x700, 0xFFFFFFFF }, new[] { false, false })]
    public void IsAlive_of_ascending_ids_matches_the_checked_list_form(uint[] ids, bool[] expected)
    {
        var entities = Create(6);
        // Retires indices 2 and 5, so 0x100, 0x300, 0x400 and 0x600 are the living ids that the
        // rows above refer to.
        Destroy([entities[1], entities[4]]);
        using var list = new NativeList<Entity>(ids.Select(id => new Entity(id)).ToArray());
        using var checkedFilter = new NativeList<bool>(ids.Select(_ => true).ToArray());
        using var ascendingFilter = new NativeList<bool>(ids.Select(_ => true).ToArray());

        _manager.IsAlive(list.Slice, checkedFilter.Slice);
        _manager.IsAliveAscending(list.Slice, ascendingFilter.Slice);

        Assert.Equal(expected, checkedFilter.Slice.ToArray());
        Assert.Equal(expected, ascendingFilter.Slice.ToArray());
    }

    [Fact]
    public void Generation_wraps_after_256_reuses_of_an_index()
    {
        // Six queued indices are reused in turn, so every sixth id has index 1.
        Destroy(Create(6));
        var handedOut = new List<uint>();
        // Each cycle takes the oldest of six queued indices and puts it back last, so index 1
        // turns up 256 times in 6 * 256 cycles.
        for (var cycle = 0; cycle < 6 * 256; cycle++)
        {
            var entity = Create(1)[0];
            if (entity.Index == 1)
            {
                handedOut.Add(entity.Id);
            }

            Destroy([entity]);
        }

        // The setup already destroyed index 1 once, so its ids run 0x101, 0x102 up to 0x1FF and
        // end with 0x100 after the byte wraps.
        Assert.Equal(Enumerable.Range(1, 256).Select(g => (uint)(0x100 | (g & 0xFF))), handedOut);

        // 256 destructions later the stale first id matches its index again, and the index hands it out anew.
        Assert.True(_manager.IsAlive(new Entity(handedOut[0])));
        Assert.False(_manager.IsAlive(new Entity(handedOut[255])));
        Assert.Equal(handedOut[0], Create(1)[0].Id);
    }

    [Fact]
    public void GetAllAliveEntities_pages_through_alive_entities_in_ascending_order()
    {
        var entities = Create(9);
        Destroy([entities[0], entities[4], entities[7]]);
        // Indices 2, 3, 4, 6, 7 and 9 remain. The offset counts alive entities rather than
        // indices: offset 2 with room for three gives 4, 6 and 7.
        var alive = Keys.Ids(entities.Where((_, i) => i is not (0 or 4 or 7)));

        Assert.Equal(alive, Alive(_manager.AliveEntitiesCount, 0));
        Assert.Equal(alive[2..5], Alive(3, 2));
        Assert.Equal(alive[4..], Alive(10, 4));
        Assert.Empty(Alive(3, alive.Length));
        Assert.Empty(Alive(3, alive.Length + 5));
        Assert.Empty(Alive(0, 0));
    }

    [Fact]
    public void GetAllAliveEntities_refuses_a_negative_offset_and_writes_nothing()
    {
        Create(3);
        // Recognisable ids fill the page beforehand, so any write made before the exception would
        // show.
        using var page = new NativeList<Entity>(new Entity(7), new Entity(8));

        var error = Assert.Throws<IndexOutOfRangeException>(() => _manager.GetAllAliveEntities(page.Slice, -1));

        Assert.Equal("Alive entity offset index is negative", error.Message);
        Assert.Equal(new uint[] { 7, 8 }, Keys.Ids(page.Slice.ToArray()));
    }

    [Fact]
    public void Matches_a_reference_model_over_random_operations()
    {
        // The fixed seed makes a failing sequence repeatable.
        var random = new Random(7);
        var model = new ManagerModel();
        var everHandedOut = new List<Entity>();
        var alive = new List<Entity>();
        for (var step = 0; step < 400; step++)
        {
            // Two steps in three create, so the population tends to grow; with nothing alive there
            // is no victim to pick, so the step must create.
            if (random.Next(3) != 0 || alive.Count == 0)
            {
                var count = random.Next(0, 9);
                var force = random.Next(5) == 0;
                var created = Create(count, force);
                Assert.Equal(model.Create(count, force), Keys.Ids(created));
                everHandedOut.AddRange(created);
                alive.AddRange(created);
            }
            else
            {
                // Destroy a random pick, with repeats and already destroyed ids mixed in.
                var victims = Enumerable.Range(0, random.Next(1, 8))
                    .Select(_ => random.Next(4) == 0 ? everHandedOut[random.Next(everHandedOut.Count)] : alive[random.Next(alive.Count)])
                    .ToArray();
                Destroy(victims);
                model.Destroy(victims);
                // Asks the model rather than removing the victims by hand, since they may hold
                // repeats and ids that were already dead.
                alive.RemoveAll(e => !model.IsAlive(e));
            }

            Assert.Equal(model.AliveCount, _manager.AliveEntitiesCount);
            var probe = everHandedOut[random.Next(everHandedOut.Count)];
            Assert.Equal(model.IsAlive(probe), _manager.IsAlive(probe));
        }

        // Asks for three more than are alive, so that a surplus entity would be returned and fail
        // the comparison.
        Assert.Equal(model.AllAlive(), Alive(model.AliveCount + 3, 0));
    }

    [Fact]
    public void Ids_reach_the_top_index_and_order_with_bit_31_set()
    {
        // Largest index that fits in the 24 bits above the generation. Index 0 is reserved, so
        // this is also the number of ids a manager can hand out.
        const int top = 0xFFFFFF;
        using var entities = new NativeList<Entity>(new Entity[top]);
        _manager.Create(entities.Slice, forceAscending: true);

        var last = entities.Slice[top - 1];
        Assert.Equal(0xFFFFFF00u, last.Id);
        Assert.True(_manager.IsAlive(last));
        // Position i holds index i + 1, so these are 0x7FFFFF00 and 0x80000000. A signed
        // comparison would put them the other way round.
        Assert.True(entities.Slice[0x7FFFFE].CompareTo(entities.Slice[0x7FFFFF]) < 0);

        // Position 0x800000 holds id 0x80000100. Skipping the 0x7FFFFF alive ids below 0x80000000
        // must then give 0x80000000 and step over the gap to 0x80000200.
        _manager.Destroy(new NativeMemory.Collections.Slice<Entity>(entities.Slice, 0x800000, 1));
        Assert.Equal(new uint[] { 0x80000000, 0x80000200 }, Alive(2, 0x7FFFFF));
        Assert.Equal(new uint[] { 0xFFFFFE00, 0xFFFFFF00 }, Alive(5, top - 3));

        // No index is left: the call fails before anything changes.
        using var more = new NativeList<Entity>(new Entity[6]);
        Assert.Throws<OverflowException>(() => _manager.Create(more.Slice, forceAscending: true));
        Assert.Equal(top - 1, _manager.AliveEntitiesCount);
        Assert.Equal(Entity.Invalid, more.Slice[0]);
    }

    /// <summary>
    /// No test disposes the shared manager itself, so its native memory is released here.
    /// </summary>
    protected override void Release() => _manager.Dispose();

    private Entity[] Create(int count, bool forceAscending = false) => Create(_manager, count, forceAscending);

    /// <summary>
    /// The manager writes ids through the slice into native memory, so they are copied to a managed
    /// array before the list is disposed on return.
    /// </summary>
    private static Entity[] Create(EntityManager manager, int count, bool forceAscending = false)
    {
        using var entities = new NativeList<Entity>(new Entity[count]);
        manager.Create(entities.Slice, forceAscending);
        return entities.Slice.ToArray();
    }

    private void Destroy(Entity[] entities) => Destroy(_manager, entities);

    /// <summary>
    /// The manager works on a native copy, so the caller's array keeps the old ids and can be used
    /// afterwards to probe for dead ones.
    /// </summary>
    private static void Destroy(EntityManager manager, Entity[] entities)
    {
        using var list = new NativeList<Entity>(entities);
        manager.Destroy(list.Slice);
    }

    private uint[] Alive(int pageLength, int offset)
    {
        using var page = new NativeList<Entity>(new Entity[pageLength]);
        // The page may be longer than what was found; only the reported number of entries is kept,
        // because the rest are still default ids.
        var written = _manager.GetAllAliveEntities(page.Slice, offset);
        return Keys.Ids(page.Slice.ToArray().Take(written));
    }

    /// <summary>The manager's rules stated plainly: a first-in first-out queue that keeps five indices back.</summary>
    private sealed class ManagerModel
    {
        /// <summary>
        /// Generation by index. Entry 0 is the reserved index, so the first index handed out is 1
        /// and the counts below subtract one.
        /// </summary>
        private readonly List<byte> _generations = [255];
        private readonly Queue<int> _free = new();

        public int AliveCount => _generations.Count - 1 - _free.Count;

        public uint[] Create(int count, bool forceAscending)
        {
            var ids = new uint[count];
            for (var i = 0; i < count; i++)
            {
                int index;
                // Tested anew for each id, so one call can drain the queue to the minimum and go
                // on with fresh indices: with seven queued, three creates give two reused and one
                // fresh.
                if (!forceAscending && _free.Count > EntityManager.MinimumFreeIndices)
                {
                    index = _free.Dequeue();
                }
                else
                {
                    index = _generations.Count;
                    _generations.Add(0);
                }

                ids[i] = EntityLayout.Construct(index, _generations[index]);
            }

            return ids;
        }

        public void Destroy(IEnumerable<Entity> entities)
        {
            // Where runs lazily, so each entity is tested after the previous one was destroyed. A
            // repeated id therefore fails the second time; filtering the whole list up front would
            // queue its index twice.
            foreach (var entity in entities.Where(IsAlive))
            {
                // The byte wraps from 255 to 0. Raising it here rather than on reuse makes the old
                // id read dead at once.
                _generations[entity.Index]++;
                _free.Enqueue(entity.Index);
            }
        }

        /// <summary>
        /// Index 0 has to be excluded explicitly, since its stored generation 255 would make id
        /// 0xFF match.
        /// </summary>
        public bool IsAlive(Entity entity) =>
            entity.Index > 0 && entity.Index < _generations.Count && _generations[entity.Index] == entity.Generation;

        /// <summary>
        /// Walking indices upwards yields ascending ids, as the index fills the high bits. Queued
        /// indices are filtered out through the queue because their stored generation does not
        /// reveal that they are free.
        /// </summary>
        public uint[] AllAlive() => Enumerable.Range(1, _generations.Count - 1)
            .Where(i => !_free.Contains(i))
            .Select(i => EntityLayout.Construct(i, _generations[i]))
            .ToArray();
    }
}
