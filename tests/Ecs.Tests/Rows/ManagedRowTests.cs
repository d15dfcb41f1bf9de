/*
 * Tests rows whose values are managed objects made by a factory. The constructor installs the
 * factory and registers the EntityView table; SetManagedRows then merges entities into the sorted
 * keys and asks the factory for objects for the new ones. Keys and Objects read both columns back
 * in row order, so comparing them shows whether each object still sits beside its entity. The
 * factory's Created and Destroyed records show which entities and objects reached it.
 */
using Ecs.Tests.Support;
using Lattix;

namespace Ecs.Tests.Rows;

public class ManagedRowTests : LeakCheckedTest
{
    private readonly RowTables _t = new();
    private readonly ViewFactory _factory = new();
    private readonly ComponentType _type;

    public ManagedRowTests()
    {
        // Set before any row is written, because inserting rows calls on the factory.
        _t.Manager.SetupManagedFactory(_factory);
        _type = _t.Manager.GetManagedComponentType<EntityView>();
    }

    protected override void Release() => _t.Dispose();

    /// <summary>
    /// Support.Keys is qualified because this method's own name would hide that class.
    /// </summary>
    private uint[] Keys() => Support.Keys.Ids(_t.Manager.GetKeys(_type).ToArray());

    private EntityView[] Objects()
    {
        // An indirection of 0 to n - 1 selects every row once, in key order.
        var rows = _t.Native(Enumerable.Range(0, _t.Manager.GetKeys(_type).Length).ToArray());
        var access = _t.Manager.SelectManagedRows<EntityView>(rows);
        return Enumerable.Range(0, access.Length).Select(i => access[i]).ToArray();
    }

    [Fact]
    public void Row_indices_follow_the_callers_order_for_old_and_new_entities()
    {
        _t.Manager.SetManagedRows<EntityView>(_t.List(0x8000_0000, 20), default, sorted: true);
        // -9 is not a valid row, so slots left unwritten stand out.
        var rowIndices = _t.Native(-9, -9, -9, -9, -9);

        _t.Manager.SetManagedRows<EntityView>(_t.List(30, 0x8000_0000, 10, 0xFFFF_0000, 20), rowIndices, sorted: false);

        Assert.Equal(new uint[] { 10, 20, 30, 0x8000_0000, 0xFFFF_0000 }, Keys());
        // Each entry is the row of the entity at the same place in the caller's list: 30 lands at
        // row 2, 0x8000_0000 at 3, 10 at 0, 0xFFFF_0000 at 4 and 20 at 1.
        Assert.Equal(new[] { 2, 3, 0, 4, 1 }, rowIndices.ToArray());
        Assert.Equal(Keys(), Objects().Select(o => o.Owner.Id));
        // The last batch holds just the three entities without a row, in ascending order, so
        // existing ones get no second object.
        Assert.Equal(new uint[] { 10, 30, 0xFFFF_0000 }, _factory.Created[^1]);
    }

    [Fact]
    public void Row_indices_of_another_length_are_not_touched()
    {
        var rowIndices = _t.Native(-9, -9);

        // Three entities against two slots: the indices are reported only for a matching length,
        // and a mismatch raises no exception.
        _t.Manager.SetManagedRows<EntityView>(_t.List(5, 4, 3), rowIndices, sorted: false);

        Assert.Equal(new[] { -9, -9 }, rowIndices.ToArray());
    }

    [Fact]
    public void Existing_rows_keep_their_objects_and_the_version()
    {
        _t.Manager.SetManagedRows<EntityView>(_t.List(1, 2), default, sorted: true);
        var before = Objects();
        var version = _t.Manager.GetVersion(_type);

        _t.Manager.SetManagedRows<EntityView>(_t.List(2, 1), default, sorted: false);

        // EntityView does not override Equals, so this compares references: the same objects must
        // still be there.
        Assert.Equal(before, Objects());
        Assert.Equal(version, _t.Manager.GetVersion(_type));
        // The factory's last batch is empty, since both entities already had rows.
        Assert.Empty(_factory.Created[^1]);
    }

    [Fact]
    public void Writes_on_both_sides_keep_each_object_beside_its_key()
    {
        _t.Manager.SetManagedRows<EntityView>(_t.List(20, 30), default, sorted: true);
        // 10 goes in front, 25 between and 40 behind the present rows, so objects have to move
        // along with their keys.
        _t.Manager.SetManagedRows<EntityView>(_t.List(40, 10, 25), default, sorted: false);
        _t.Manager.SetManagedRows<EntityView>(_t.List(5, 35, 50), default, sorted: true);

        Assert.Equal(new uint[] { 5, 10, 20, 25, 30, 35, 40, 50 }, Keys());
        Assert.Equal(Keys(), Objects().Select(o => o.Owner.Id));
        // One step for each write that added keys, not one for each of the eight rows.
        Assert.Equal(3, _t.Manager.GetVersion(_type));
    }

    [Fact]
    public void Empty_list_does_nothing_and_creates_no_table()
    {
        var tables = _t.Manager.TablesCount;

        _t.Manager.SetManagedRows<EntityView>(_t.List(), default, sorted: false);
        // OtherView has no table, so an unchanged count shows that the empty list returns before
        // registering one.
        _t.Manager.SetManagedRows<OtherView>(_t.List(), _t.Native<int>(), sorted: false);

        Assert.Equal(tables, _t.Manager.TablesCount);
        Assert.Empty(_factory.Created);
    }

    [Fact]
    public void Failing_factory_leaves_keys_objects_and_version_as_they_were()
    {
        _t.Manager.SetManagedRows<EntityView>(_t.List(10), default, sorted: true);
        var rowIndices = _t.Native(-9, -9);
        // Makes the next creation throw. The failed call must leave no key without an object, and
        // the later retry must behave like a first attempt.
        _factory.FailNext = true;

        Assert.Throws<InvalidOperationException>(() => _t.Manager.SetManagedRows<EntityView>(_t.List(20, 5), rowIndices, sorted: false));

        Assert.Equal(new uint[] { 10 }, Keys());
        Assert.Single(Objects());
        Assert.Equal(1, _t.Manager.GetVersion(_type));
        Assert.Equal(new[] { -9, -9 }, rowIndices.ToArray());
        _t.Manager.SetManagedRows<EntityView>(_t.List(20, 5), rowIndices, sorted: false);
        // Keys are now 5, 10, 20, so entity 20 is row 2 and entity 5 is row 0.
        Assert.Equal(new[] { 2, 0 }, rowIndices.ToArray());
    }

    [Fact]
    public void Removed_rows_go_to_the_factory_at_the_flush()
    {
        _t.Manager.SetManagedRows<EntityView>(_t.List(1, 2, 3), default, sorted: true);
        // Fetched before the delete, as the object can no longer be reached through the table
        // afterwards.
        var second = Objects()[1];

        // No lock is held, so the flush runs within this call and hands the object to the factory.
        _t.Manager.DeleteRows(_type, _t.List(2));

        Assert.Equal(new[] { second }, _factory.Destroyed);
        Assert.Equal(new uint[] { 1, 3 }, Objects().Select(o => o.Owner.Id));
    }

    [Fact]
    public void Managed_access_reads_the_rows_an_indirection_names()
    {
        _t.Manager.SetManagedRows<EntityView>(_t.List(1, 2, 3), default, sorted: true);

        // An indirection may repeat and reorder rows: 2, 0, 2 gives entities 3, 1, 3.
        var access = _t.Manager.SelectManagedRows<EntityView>(_t.Native(2, 0, 2));
        var empty = _t.Manager.SelectManagedRows<EntityView>(_t.Native<int>());

        Assert.Equal(new uint[] { 3, 1, 3 }, Enumerable.Range(0, access.Length).Select(i => access[i].Owner.Id));
        Assert.Equal(0, empty.Length);
    }

    [Fact]
    public void Managed_read_with_an_entry_of_minus_one_is_refused()
    {
        _t.Manager.SetManagedRows<EntityView>(_t.List(1), default, sorted: true);

        if (Build.RunWithoutRow(() => _t.Manager.SelectManagedRows<EntityView>(_t.Native(-1))))
        {
            // Selected again because the helper discards the call's result. Without checks the
            // selection succeeds and the bad entry fails when it is indexed.
            var access = _t.Manager.SelectManagedRows<EntityView>(_t.Native(-1));
            Assert.Throws<ArgumentOutOfRangeException>(() => access[0]);
        }
    }

    [Fact]
    public void Managed_write_to_a_table_of_another_kind_changes_no_key()
    {
        // Registers Hybrid's table as another kind before the managed calls try to use it.
        var type = _t.Type<Hybrid>();

        Assert.Throws<InvalidCastException>(() => _t.Manager.SetManagedRows<Hybrid>(_t.List(1), default, sorted: true));
        Assert.Throws<InvalidCastException>(() => _t.Manager.SelectManagedRows<Hybrid>(_t.Native<int>()));
        Assert.Equal(0, _t.Manager.GetKeys(type).Length);
    }

    private sealed class OtherView : IManagedComponentData
    {
    }
}
