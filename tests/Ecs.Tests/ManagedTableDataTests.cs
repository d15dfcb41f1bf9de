/*
 * Drives a managed table directly, without a registry, and checks which entities its factory is
 * asked to create objects for and which objects it gets back to destroy. Inserts go through the
 * helpers near the end of the class, which plan a request against the current keys and let the
 * table apply the plan. Presenter rows carry their entity, so the tests read the table's keys back
 * from Objects.
 */
using Ecs.Tests.Support;
using Lattix;
using NativeMemory;
using NativeMemory.Collections;

namespace Ecs.Tests;

public class ManagedTableDataTests : LeakCheckedTest
{
    private readonly Arena _arena;
    private readonly ManagedTableData<Presenter> _table;
    private readonly RecordingFactory _factory = new();
    /// <summary>
    /// Ids of the rows in _table, in row order, used as the current keys of the next plan; only the
    /// one-table Insert refreshes it.
    /// </summary>
    private readonly List<uint> _keys = [];

    public ManagedTableDataTests()
    {
        _arena = new Arena(Allocator.Persistent);
        _table = new ManagedTableData<Presenter>(_arena);
        _table.SetFactory(_factory);
    }

    /// <summary>
    /// Rows follow key order, so adding 10 before 20 and 30 moves a from row 0 to 1 and b from 1 to
    /// 2. Key 20 already has an object and must keep it, which is why Create sees only 10 and 40.
    /// </summary>
    [Fact]
    public void Insert_makes_one_object_per_new_key_at_its_row()
    {
        Insert(20, 30);
        var (a, b) = (_table.Objects[0], _table.Objects[1]);

        Insert(10, 20, 40);

        Assert.Equal(new uint[] { 10, 20, 30, 40 }, Ids());
        Assert.Same(a, _table.Objects[1]);
        Assert.Same(b, _table.Objects[2]);
        Assert.Equal(Keys.Entities([10u, 40]), _factory.Creates[^1]);
    }

    [Fact]
    public void Insert_without_additions_calls_create_once_with_empty_lists()
    {
        Insert(1, 2);
        var before = _table.Objects.ToArray();

        Insert(1, 2);
        Insert();

        // One call comes from the first insert, one from the repeated keys and one from the empty
        // request.
        Assert.Equal(3, _factory.Creates.Count);
        Assert.Empty(_factory.Creates[1]);
        Assert.Empty(_factory.Creates[2]);
        Assert.Equal(before, _table.Objects);
    }

    /// <summary>
    /// Ids 1 to 4 sit at rows 0 to 3, so [true, false, true, false] keeps 1 and 3. The six-entry
    /// filter shows that entries past the last row are ignored.
    /// </summary>
    public static TheoryData<bool[], int[], int[]> Filters => new()
    {
        // filter over rows 1..4, kept rows, destroyed rows
        { [true, true, true, true], [1, 2, 3, 4], [] },
        { [false, false, false, false], [], [1, 2, 3, 4] },
        { [true, false, true, false], [1, 3], [2, 4] },
        { [false, true, true, false, false, false], [2, 3], [1, 4] },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Reduce_keeps_live_rows_in_order_and_hands_the_rest_to_destroy_in_one_call(bool[] filter, int[] kept, int[] destroyed)
    {
        Insert(1, 2, 3, 4);

        Reduce(filter);

        Assert.Equal(kept.Select(k => (uint)k), Ids());
        Assert.Equal(destroyed.Length == 0 ? 0 : 1, _factory.Destroys.Count);
        Assert.Equal(destroyed.Select(k => (uint)k), _factory.Destroyed.Select(p => p.Entity.Id));
    }

    [Fact]
    public void A_failing_create_adds_no_row_and_destroys_what_it_made()
    {
        Insert(10, 50);
        // Create makes objects for 20 and 30 and throws before 40; those two go back to Destroy,
        // and rows 10 and 50 stay.
        _factory.FailCreateAfter = 2;

        Assert.Throws<InvalidOperationException>(() => Insert(20, 30, 40));

        Assert.Equal(new uint[] { 10, 50 }, Ids());
        var made = Assert.Single(_factory.Destroys);
        Assert.Equal(Keys.Entities([20u, 30]), made.Select(p => p.Entity));

        // _keys is still 10 and 50 because the throw skipped its refresh, so the next plan fits
        // the untouched rows.
        _factory.FailCreateAfter = null;
        Insert(20);
        Assert.Equal(new uint[] { 10, 20, 50 }, Ids());
    }

    [Fact]
    public void A_create_that_fails_before_making_anything_destroys_nothing()
    {
        _factory.FailCreateAfter = 0;

        Assert.Throws<InvalidOperationException>(() => Insert(1, 2));

        Assert.Empty(_table.Objects);
        Assert.Empty(_factory.Destroys);
    }

    [Fact]
    public void A_factory_that_changes_the_item_count_is_refused()
    {
        var table = new ManagedTableData<Presenter>(_arena);
        var made = new List<Presenter>();
        // The list arrives with one slot per new entity, so items[0] can be set; the Add makes
        // two. Both objects must reach Destroy, even the surplus one.
        table.SetFactory(new DelegateFactory(
            (entities, items) =>
            {
                items[0] = new Presenter(entities[0], 0);
                items.Add(new Presenter(entities[0], 1));
            },
            made.AddRange));

        var error = Assert.Throws<InvalidOperationException>(() => Insert(table, [], [7]));

        Assert.Contains("changed the item count from 1 to 2", error.Message);
        Assert.Empty(table.Objects);
        Assert.Equal(2, made.Count);
    }

    [Fact]
    public void A_failing_destroy_leaves_the_rows_compacted()
    {
        Insert(1, 2, 3);
        _factory.FailDestroy = true;

        // Rows are compacted before the exception from Destroy gets out, so object 2 is already
        // gone. The next filter therefore has two entries, for ids 1 and 3.
        Assert.Throws<InvalidOperationException>(() => Reduce(true, false, true));
        Assert.Equal(new uint[] { 1, 3 }, Ids());

        _factory.FailDestroy = false;
        Reduce(false, true);
        Assert.Equal(new[] { 3u }, Ids());
        Assert.Single(_factory.Destroys[^1]);
    }

    [Fact]
    public void Without_a_factory_insert_changes_nothing_and_reduce_still_compacts()
    {
        var table = new ManagedTableData<Presenter>(_arena);

        var error = Assert.Throws<InvalidOperationException>(() => Insert(table, [], [1]));
        Assert.Contains(typeof(Presenter).FullName!, error.Message);
        Assert.Empty(table.Objects);

        table.SetFactory(_factory);
        Insert(table, [], [1, 2]);
        // With the factory taken away again, Reduce still drops row 0 although it throws, and
        // Dispose empties the table without a Destroy call.
        table.SetFactory(null!);
        using var filter = new NativeList<bool>(false, true);
        Assert.Throws<InvalidOperationException>(() => ((ITableData)table).Reduce(filter.Slice));
        Assert.Equal(2u, Assert.Single(table.Objects).Entity.Id);

        ((IDisposable)table).Dispose();
        Assert.Empty(table.Objects);
        Assert.Empty(_factory.Destroys);
    }

    [Fact]
    public void Insert_through_the_contract_always_fails()
    {
        // Even a plan that adds nothing is refused: a plan alone lacks the entity list that Create
        // receives.
        using var none = new NativeList<Entity>();
        var plan = none.Slice.Merge(none.Slice, _arena);

        Assert.Throws<NotImplementedException>(() => ((ITableData)_table).Insert(plan));
        Assert.Empty(_factory.Creates);
    }

    [Fact]
    public void Dispose_hands_every_object_to_destroy_in_row_order()
    {
        Insert(3, 1, 2);
        var objects = _table.Objects.ToArray();

        ((IDisposable)_table).Dispose();

        Assert.Empty(_table.Objects);
        Assert.Equal(objects, Assert.Single(_factory.Destroys));
    }

    /// <summary>
    /// An access index goes through the indirection to a row: index 0 reads row 2 and index 1 reads
    /// row 0. Length is that of the indirection, 2, not the row count, 3.
    /// </summary>
    [Fact]
    public void Access_reads_the_live_rows_through_the_indirection()
    {
        Insert(1, 2, 3);
        using var indirection = new NativeList<int>(2, 0);

        var access = _table.GetAccess(indirection.Slice);

        Assert.Equal(2, access.Length);
        Assert.Same(_table.Objects[2], access[0]);
        Assert.Same(_table.Objects[0], access[1]);
    }

    /// <summary>
    /// Create fills slot 0 and throws, leaving slots 1 and 2 at the struct's default. Those can't
    /// be null, so a null test would not tell them from the one entry that must be destroyed.
    /// </summary>
    [Fact]
    public void A_structure_component_destroys_only_the_entries_made_before_a_failure()
    {
        var table = new ManagedTableData<ViewModelReference>(_arena);
        var destroyed = new List<ViewModelReference>();
        table.SetFactory(new ReferenceFactory(destroyed));

        Assert.Throws<InvalidOperationException>(() => Insert(table, [], [1, 2, 3]));

        Assert.Equal(new object?[] { "1" }, destroyed.Select(r => r.Model));
        Assert.Empty(table.Objects);
    }

    protected override void Release()
    {
        ((IDisposable)_table).Dispose();
        _arena.Dispose();
    }

    private void Insert(params uint[] request)
    {
        Insert(_table, _keys, request);
        _keys.Clear();
        _keys.AddRange(_table.Objects.Select(p => p.Entity.Id));
    }

    /// <summary>
    /// Leaves _keys as it was, so a test has to finish its inserts before calling this.
    /// </summary>
    private void Reduce(params bool[] filter)
    {
        using var bytes = new NativeList<bool>(filter);
        ((ITableData)_table).Reduce(bytes.Slice);
    }

    private uint[] Ids() => _table.Objects.Select(p => p.Entity.Id).ToArray();

    // The registry's managed insert: plan against the current keys, inside an arena scope of its own.
    private void Insert<T>(ManagedTableData<T> table, List<uint> keys, uint[] request) where T : IManagedComponentData
    {
        using var current = new NativeList<Entity>(Keys.Entities(keys));
        // Order() lets callers list ids in any order, as the plan merges ascending keys.
        using var added = new NativeList<Entity>(Keys.Entities(request.Order()));
        // The plan is allocated in the arena, so it must be used before the scope ends.
        using (_arena.EnterScope())
        {
            var plan = TablePlans.Plan(current.Slice, added.Slice, _arena);
            table.Insert(plan, current.Slice, added.Slice);
        }
    }

    private readonly record struct ViewModelReference(object? Model) : IManagedComponentData;

    private sealed class ReferenceFactory(List<ViewModelReference> destroyed) : IManageComponentFactory<ViewModelReference>
    {
        public void Create(in Slice<Entity> entities, IList<ViewModelReference> items)
        {
            items[0] = new ViewModelReference(entities[0].Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            throw new InvalidOperationException("second view model failed");
        }

        public void Destroy(IReadOnlyList<ViewModelReference> items) => destroyed.AddRange(items);
    }

    private sealed class DelegateFactory(Action<Slice<Entity>, IList<Presenter>> create, Action<IReadOnlyList<Presenter>> destroy)
        : IManageComponentFactory<Presenter>
    {
        public void Create(in Slice<Entity> entities, IList<Presenter> items) => create(entities, items);

        public void Destroy(IReadOnlyList<Presenter> items) => destroy(items);
    }
}
