using Ecs.Tests.Support;
using Lattix;

namespace Ecs.Tests;

public class ComponentAccessTests : LeakCheckedTest
{
    [Fact]
    public void GetItem_reaches_the_row_of_each_group_entity_in_place()
    {
        using var column = new NativeList<Counter>(new Counter(10, 1), new Counter(20, 2), new Counter(30, 3));
        using var indirection = new NativeList<int>(2, 0, 2);
        var access = new ComponentAccess<Counter>(column.Slice, indirection.Slice);

        Assert.Equal(3, access.Length);
        Assert.Equal(30, access.GetItem(0).Value);
        Assert.Equal(10, access.GetItem(1).Value);

        access.GetItem(0).Value += 5;
        access.GetItem(2).Step = 9;

        Assert.Equal(new[] { new Counter(10, 1), new Counter(20, 2), new Counter(35, 9) }, column.Slice.ToArray());
    }

    [Fact]
    public void Managed_access_reads_objects_through_the_indirection()
    {
        var first = new object();
        var second = new object();
        using var indirection = new NativeList<int>(1, 1, 0);
        var access = new ManagedComponentAccess<object>(indirection.Slice, [first, second]);

        Assert.Equal(3, access.Length);
        Assert.Same(second, access[0]);
        Assert.Same(second, access[1]);
        Assert.Same(first, access[2]);
    }

    [Fact]
    public void Empty_indirection_gives_an_empty_accessor()
    {
        using var column = new NativeList<Counter>(new Counter(1, 1));

        Assert.Equal(0, new ComponentAccess<Counter>(column.Slice, default).Length);
        Assert.Equal(0, new ManagedComponentAccess<string>(default, []).Length);
    }

#if NATIVE_CHECKS
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Checked_build_refuses_an_index_outside_the_group(int index)
    {
        using var column = new NativeList<Counter>(new Counter(1, 1), new Counter(2, 2));
        using var indirection = new NativeList<int>(0, 1);
        var access = new ComponentAccess<Counter>(column.Slice, indirection.Slice);
        var managed = new ManagedComponentAccess<string>(indirection.Slice, ["a", "b"]);

        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => access.GetItem(index));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => managed[index]);
    }

    [Fact]
    public void Checked_build_refuses_an_entity_without_a_row()
    {
        using var column = new NativeList<Counter>(new Counter(1, 1));
        using var indirection = new NativeList<int>(0, -1);
        var access = new ComponentAccess<Counter>(column.Slice, indirection.Slice);

        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => access.GetItem(1));
    }
#endif

    private record struct Counter(int Value, int Step);
}
