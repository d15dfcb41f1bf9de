using Ecs.Tests.Support;
using Lattix;

namespace Ecs.Tests.Registry;

/// <summary>
/// Value writes over rows the entities already hold, as a component copied every tick: a list that is a run of
/// the table's keys is copied in one block, any other list takes the merge plan. Either way keys, rows, alive
/// bytes, sizes and versions must come out as the merge leaves them.
/// </summary>
public class OverwriteWriteTests : RegistryTest
{
    public static TheoryData<uint[], uint[], int[], bool, uint[], int[]> Writes => new()
    {
        // keys before (each holding its id >> 8), written ids, their values, sorted flag, keys after, values after
        { [0x100, 0x200, 0x300], [0x100, 0x200, 0x300], [10, 20, 30], true, [0x100, 0x200, 0x300], [10, 20, 30] },
        { [0x100, 0x200, 0x300, 0x400], [0x200, 0x300], [20, 30], true, [0x100, 0x200, 0x300, 0x400], [1, 20, 30, 4] },
        { [0x100, 0x200, 0x300, 0x400], [0x300, 0x400], [30, 40], true, [0x100, 0x200, 0x300, 0x400], [1, 2, 30, 40] },
        { [0x100, 0x200, 0x300, 0x400], [0x100], [10], true, [0x100, 0x200, 0x300, 0x400], [10, 2, 3, 4] },
        { [0x100, 0x200, 0x300, 0x400], [0x100, 0x300], [10, 30], true, [0x100, 0x200, 0x300, 0x400], [10, 2, 30, 4] },
        { [0x100, 0x200, 0x300, 0x400], [0x300, 0x200], [30, 20], false, [0x100, 0x200, 0x300, 0x400], [1, 20, 30, 4] },
        { [0x100, 0x200, 0x300, 0x400], [0x200, 0x200, 0x300], [5, 20, 30], false, [0x100, 0x200, 0x300, 0x400], [1, 20, 30, 4] },
        { [0x100, 0x200, 0x300, 0x400], [0x200, 0x200, 0x300], [5, 20, 30], true, [0x100, 0x200, 0x300, 0x400], [1, 20, 30, 4] },
        { [0x100, 0x200, 0x400], [0x200, 0x300, 0x400], [20, 30, 40], true, [0x100, 0x200, 0x300, 0x400], [1, 20, 30, 40] },
        { [0x200], [0x100, 0x200, 0x300], [10, 20, 30], true, [0x100, 0x200, 0x300], [10, 20, 30] },
        { [0x100, 0x200], [0x200, 0x300], [20, 30], true, [0x100, 0x200, 0x300], [1, 20, 30] },
        { [0x100, 0x201, 0x300], [0x100, 0x200], [10, 20], true, [0x100, 0x200, 0x201, 0x300], [10, 20, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_over_held_rows_match_the_merge(
        uint[] before, uint[] ids, int[] values, bool sorted, uint[] after, int[] valuesAfter)
    {
        var health = Registry.GetComponentType<Health>();
        Registry.SetRows(Ids(before), HealthList(before.Select(id => (int)(id >> 8)).ToArray()), sorted: true);
        var version = Registry.GetVersion(health);
        var list = Ids(ids);
        var rows = HealthList(values);

        Registry.SetRows(list, rows, sorted);

        Assert.Equal(after, KeysOf(health));
        Assert.Equal(valuesAfter, HealthOf(health));
        Assert.All(FilterOf(health), alive => Assert.Equal(1, alive));
        Assert.Equal(after.Length, Registry.GetSize(health));
        Assert.Equal(version + (after.Length > before.Length ? 1 : 0), Registry.GetVersion(health));
        Assert.Equal(ids, Keys.Ids(list.ToArray()));
        Assert.Equal(values, rows.ToArray().Select(row => row.Value));
    }

    [Fact]
    public void A_run_overwritten_under_the_lock_keeps_its_deleted_row_deleted_until_the_sweep()
    {
        var e = Create(3);
        var health = Registry.GetComponentType<Health>();
        Registry.SetRows(List(e), HealthList(1, 2, 3), sorted: true);
        var version = Registry.GetVersion(health);
        Registry.Lock();
        Registry.DeleteRows(health, List(e[1]));

        Registry.SetRows(List(e), HealthList(10, 20, 30), sorted: true);

        Assert.Equal([1, 0, 1], FilterOf(health));
        Assert.Equal([10, 20, 30], HealthOf(health));
        Assert.Equal(version, Registry.GetVersion(health));
        Unlock();
        Assert.Equal(Keys.Ids([e[0], e[2]]), KeysOf(health));
        Assert.Equal([10, 30], HealthOf(health));
    }

    [Fact]
    public void Values_read_from_the_column_itself_are_written_as_the_merge_writes_them()
    {
        var health = Registry.GetComponentType<Health>();
        Registry.SetRows(Ids(0x100, 0x200, 0x300), HealthList(1, 2, 3), sorted: true);

        // Rows 0 and 1 go over rows 1 and 2 one by one, front to back, as the merge's overwrite does.
        Registry.SetRows(Ids(0x200, 0x300), HealthRows(health), sorted: true);

        Assert.Equal([1, 1, 1], HealthOf(health));
    }

    private NativeMemory.Collections.Slice<Health> HealthList(params int[] values) =>
        List(values.Select(value => new Health { Value = value }).ToArray());
}
