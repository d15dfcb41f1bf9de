/*
 * Sends one tag table a plan that adds three keys, a plan that adds none, a reserve, two filters
 * and a dispose, all through the interface. None may throw, and the name must still be readable
 * after the dispose.
 */
using Ecs.Tests.Support;
using Lattix;
using NativeMemory;
using NativeMemory.Collections;

namespace Ecs.Tests;

public class TagTableDataTests : LeakCheckedTest
{
    [Fact]
    public void A_tag_table_keeps_its_name_and_ignores_every_plan_and_filter()
    {
        using var arena = new Arena(Allocator.Persistent);
        using var keys = new NativeList<Entity>(Keys.Entities([1u, 2, 3]));
        using var none = new NativeList<Entity>();
        using var filter = new NativeList<bool>(false, true, false);
        ITableData table = new TagTableData("Lattix.Network.LocalEntityTag");

        table.Insert(none.Slice.Merge(keys.Slice, arena));
        table.Insert(keys.Slice.Merge(none.Slice, arena));
        table.Reserve(3);
        table.Reduce(filter.Slice);
        table.Reduce(default);
        table.Dispose();

        Assert.Equal("Lattix.Network.LocalEntityTag", ((TagTableData)table).TagName);
    }
}
