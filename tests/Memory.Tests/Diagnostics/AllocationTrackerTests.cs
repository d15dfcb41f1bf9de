#if NATIVE_CHECKS
using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;

namespace Memory.Tests.Diagnostics;

public sealed unsafe class AllocationTrackerTests : LeakCheckedTest
{
    [Fact]
    public void Double_free_fails_loudly_and_names_it()
    {
        var block = MemoryUtility.Malloc(16, 8, Allocator.Persistent);
        MemoryUtility.Free(block, Allocator.Persistent);

        var error = Assert.Throws<NativeCheckException>(() => MemoryUtility.Free(block, Allocator.Persistent));
        Assert.Contains("Double free", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Free_under_another_kind_fails_and_releases_nothing()
    {
        var block = MemoryUtility.Malloc(16, 8, Allocator.Temp);

        var error = Assert.Throws<NativeCheckException>(() => MemoryUtility.Free(block, Allocator.Persistent));
        Assert.Contains("allocated under Temp but freed under Persistent", error.Message, StringComparison.Ordinal);
        Assert.True(AllocationTracker.IsLive(block));

        MemoryUtility.Free(block, Allocator.Temp);
    }

    [Fact]
    public void Free_of_a_foreign_pointer_fails()
    {
        var block = (byte*)MemoryUtility.Malloc(16, 8, Allocator.Persistent);
        var local = stackalloc long[1];
        var foreign = (nint)local;

        Assert.Throws<NativeCheckException>(() => MemoryUtility.Free((void*)foreign, Allocator.Persistent));
        Assert.Throws<NativeCheckException>(() => MemoryUtility.Free(block + 4, Allocator.Persistent));

        MemoryUtility.Free(block, Allocator.Persistent);
    }

    [Fact]
    public void Free_of_null_releases_nothing() => MemoryUtility.Free(null, Allocator.Persistent);

    [Fact]
    public void Scope_counts_live_blocks_per_kind_and_reports_leaks_by_kind()
    {
        var scope = AllocationTracker.BeginScope();
        var temp = MemoryUtility.Malloc(24, 8, Allocator.Temp);
        var persistent = new Array<long>(3, Allocator.Persistent);

        Assert.Equal(1, scope.LiveBlockCount(Allocator.Temp));
        Assert.Equal(1, scope.LiveBlockCount(Allocator.Persistent));
        Assert.Equal(0, scope.LiveBlockCount(Allocator.TempJob));
        Assert.Equal(2, scope.LiveBlockCount());

        var error = Assert.Throws<NativeCheckException>(scope.AssertNoLeaks);
        Assert.Contains("Temp: 1 block(s), 24 bytes", error.Message, StringComparison.Ordinal);
        Assert.Contains("Persistent: 1 block(s), 24 bytes", error.Message, StringComparison.Ordinal);

        MemoryUtility.Free(temp, Allocator.Temp);
        persistent.Dispose();
        Assert.Equal(0, scope.LiveBlockCount());
        Assert.Equal(2, scope.AllocationCount);
        scope.Dispose();
    }

    [Fact]
    public void Disposing_a_scope_with_a_live_block_fails()
    {
        var scope = AllocationTracker.BeginScope();
        var block = MemoryUtility.Malloc(1, 1, Allocator.TempJob);

        Assert.Throws<NativeCheckException>(scope.Dispose);

        MemoryUtility.Free(block, Allocator.TempJob);
    }

    [Fact]
    public void Blocks_of_an_inner_scope_count_in_the_outer_one_and_free_from_another_thread()
    {
        using var outer = AllocationTracker.BeginScope();
        void* block;
        using (var inner = AllocationTracker.BeginScope())
        {
            block = MemoryUtility.Malloc(8, 8, Allocator.Persistent);
            Assert.Equal(1, outer.LiveBlockCount(Allocator.Persistent));
            var address = (nint)block;
            var other = new Thread(() => MemoryUtility.Free((void*)address, Allocator.Persistent));
            other.Start();
            other.Join();
            Assert.Equal(0, inner.LiveBlockCount());
        }

        Assert.False(AllocationTracker.IsLive(block));
    }
}
#endif
