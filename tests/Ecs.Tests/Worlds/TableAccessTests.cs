/*
 * Checks direct access to a single type's table through the world: its keys, its rows and its
 * count of live tags. Each test fills a table with the helpers inherited from WorldTest, then
 * reads it back through World or through its TableManager. Several tests compare the reads before
 * and after an unlock, because a removal made under the lock keeps its row until then.
 */
using Lattix;
using NativeMemory.Collections;

namespace Ecs.Tests.Worlds;

public sealed class TableAccessTests : WorldTest
{
    [Fact]
    public void Keys_of_a_type_never_used_are_empty_and_leave_its_table_registered()
    {
        var tables = World.TableManager.TablesCount;

        Assert.Equal(0, World.GetTableKeys<Speed>().Length);
        Assert.Equal(0, World.GetTableRows<Speed>().Length);
        // The read of the keys already registers the table and the read of the rows finds it
        // again, so two reads add one table, not two.
        Assert.Equal(tables + 1, World.TableManager.TablesCount);
    }

    [Fact]
    public void Keys_and_rows_keep_rows_deleted_under_the_lock_until_the_unlock()
    {
        var e = Create(3);
        World.AddComponents(List(e), List(new Hp(1), new Hp(2), new Hp(3)), sorted: true);
        World.Lock();

        World.RemoveComponent<Hp>(e[1]);
        Assert.Equal(e, World.GetTableKeys<Hp>().ToArray());
        Assert.Equal(3, World.GetTableRows<Hp>().Length);
        World.Unlock();

        // The unlock drops the middle row and closes the gap, so keys and rows still match by
        // position: e[2] now sits at 1 with value 3.
        Assert.Equal([e[0], e[2]], World.GetTableKeys<Hp>().ToArray());
        Assert.Equal([1, 3], World.GetTableRows<Hp>().ToArray().Select(h => h.Value));
    }

    [Fact]
    public void Writes_through_the_rows_reach_every_reader_without_a_version_change()
    {
        var e = Create(3);
        World.AddComponents(List(e), List(new Hp(1), new Hp(2), new Hp(3)), sorted: false);
        var type = World.TableManager.GetComponentType<Hp>();
        var version = World.TableManager.GetVersion(type);

        var rows = World.GetTableRows<Hp>();
        for (var i = 0; i < rows.Length; i++)
        {
            // GetItem returns a reference into the table's own memory, so the assignment is the
            // whole update; the version stays as it was because no row is added or removed.
            rows.GetItem(i) = new Hp(8);
        }

        Assert.All(e, entity => Assert.Equal(8, World.GetComponentOrDefault<Hp>(entity).Value));
        Assert.Equal(version, World.TableManager.GetVersion(type));
    }

    [Fact]
    public void Tag_size_counts_live_rows_only()
    {
        var e = Create(3);
        World.AddTags<Stunned>(List(e), sorted: true);
        World.Lock();

        World.RemoveTag<Stunned>(e[0]);

        Assert.Equal(2, World.GetTagTableSize<Stunned>());
        // The removed tag's key waits for the unlock, so the table has three keys while its size
        // is two.
        Assert.Equal(3, World.TableManager.GetKeys(World.GetTagComponentType<Stunned>()).Length);
        World.Unlock();
    }

    [Fact]
    public void Rows_of_a_non_dense_table_are_refused()
    {
        Assert.Throws<InvalidCastException>(() =>
            World.TableManager.GetTable<DenseTableData<Hp>>(World.GetTagComponentType<Stunned>()));
    }

    [Fact]
    public void A_second_factory_replaces_the_first_for_later_rows()
    {
        var e = Create(2);
        var first = new LabelFactory();
        var second = new LabelFactory();
        World.SetupManagedFactory(first);
        World.AddManagedComponents<Label>(List(e[0]), sorted: true);

        World.SetupManagedFactory(second);
        // e[0] already has its label, so the second factory is asked for e[1] alone.
        World.AddManagedComponents<Label>(List(e[1], e[0]), sorted: false);

        Assert.Equal([[e[0]]], first.Created);
        Assert.Equal([[e[1]]], second.Created);
    }
}
