using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Snapshot.Tests.Support;

namespace Snapshot.Tests.Model;

public unsafe class SnapshotArrayTests : LeakCheckedTest
{
    private readonly Arena _arena = new(Allocator.Persistent);

    public override void Dispose()
    {
        _arena.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(7, 4, 1)]
    [InlineData(8, 4, 2)]
    [InlineData(10, 3, 3)]
    [InlineData(6, 2, 3)]
    [InlineData(0, 4, 0)]
    public void Cast_counts_whole_elements(int bytes, int size, int expected)
    {
        SnapshotArray<byte> array = _arena.Take<byte>(bytes);
        var length = size switch
        {
            2 => array.Cast<ushort>().Length,
            3 => array.Cast<Three>().Length,
            _ => array.Cast<int>().Length,
        };
        Assert.Equal(expected, length);
    }

    [Fact]
    public void Views_share_the_memory()
    {
        Assert.True(default(SnapshotArray<int>).Slice.Buffer == null);
        Assert.Equal(0, default(SnapshotArray<byte>).Cast<long>().Length);

        var slice = _arena.Take<int>(10);
        SnapshotArray<int> array = slice;
        var copy = array;
        Slice<int> back = array;
        Assert.True(back.Buffer == slice.Buffer && back.Length == 10);

        copy[2] = 42;
        Assert.Equal(42, array.Slice[2]);
        var part = array.GetSlice(2, 3);
        Assert.True(part.Buffer == slice.Buffer + 2 && part.Length == 3);
        Assert.Equal(42, part[0]);
    }

    [Theory]
    [InlineData(new ushort[] { 3, 0, 2 }, new[] { 0, 3, 3 })]
    [InlineData(new ushort[] { 5 }, new[] { 0 })]
    [InlineData(new ushort[] { 65535, 65535, 65535 }, new[] { 0, 65535, 131070 })]
    public void Offsets_are_running_sums(ushort[] sizes, int[] expected)
    {
        var counts = _arena.Take<ushort>(sizes.Length);
        new Span<ushort>(sizes).CopyTo(new Span<ushort>(counts.Buffer, sizes.Length));
        var buffers = new SnapshotBuffers<byte>(counts, default);
        Assert.Equal(expected, buffers.GetOffsets(_arena).ToArray());
    }

    [Fact]
    public void Offsets_of_no_rows_take_nothing()
    {
        var buffers = new SnapshotBuffers<byte>(default, default);
        var before = _arena.Take<byte>(1).Buffer;
        Assert.True(buffers.GetOffsets(_arena).Buffer == null);
        Assert.True(_arena.Take<byte>(1).Buffer == before + 1);
    }

#if NATIVE_CHECKS
    [Fact]
    public void Checking_build_asserts_indices_and_ranges()
    {
        SnapshotArray<int> array = _arena.Take<int>(4);
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => array[4]);
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => array[-1]);
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => array.GetSlice(2, 3));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => array.GetSlice(-1, 1));
    }
#endif

    private struct Three
    {
#pragma warning disable CS0169 // only the size matters
        private byte _a;
        private byte _b;
        private byte _c;
#pragma warning restore CS0169
    }
}
