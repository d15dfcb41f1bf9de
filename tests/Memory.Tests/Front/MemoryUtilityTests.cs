using Memory.Tests.Support;
using NativeMemory;

namespace Memory.Tests.Front;

public sealed unsafe class MemoryUtilityTests : LeakCheckedTest
{
    [Theory]
    [InlineData(1, Allocator.Temp)]
    [InlineData(2, Allocator.TempJob)]
    [InlineData(4, Allocator.Persistent)]
    [InlineData(8, Allocator.None)]
    public void Malloc_returns_an_aligned_writable_block(int alignment, Allocator allocator)
    {
        var block = (byte*)MemoryUtility.Malloc(100, alignment, allocator);
        Assert.True(block != null);
        Assert.Equal(0, (long)block % alignment);
        new Span<byte>(block, 100).Fill(0x5A);
        MemoryUtility.Free(block, allocator);
    }

    [Fact]
    public void Zero_byte_blocks_are_distinct_and_freeable()
    {
        var a = MemoryUtility.Malloc(0, 4, Allocator.Persistent);
        var b = MemoryUtility.Malloc(0, 4, Allocator.Persistent);
        Assert.True(a != b);
        MemoryUtility.Free(a, Allocator.Persistent);
        MemoryUtility.Free(b, Allocator.Persistent);
    }

    [Fact]
    public void MemClear_zeroes_exactly_the_range()
    {
        var bytes = Enumerable.Repeat((byte)0xEE, 16).ToArray();
        fixed (byte* p = bytes)
        {
            MemoryUtility.MemClear(p + 3, 10);
        }

        Assert.Equal([0xEE, 0xEE, 0xEE, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0xEE, 0xEE, 0xEE], bytes);
    }

    [Fact]
    public void MemCpy_copies_the_bytes()
    {
        var source = Enumerable.Range(1, 10).Select(i => (byte)i).ToArray();
        var target = new byte[12];
        fixed (byte* s = source, t = target)
        {
            MemoryUtility.MemCpy(t + 1, s, 10);
        }

        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 0], target);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 0)]
    [InlineData(2, 2)]
    public void MemMove_handles_overlap_in_either_direction(int from, int to)
    {
        var bytes = Enumerable.Range(0, 12).Select(i => (byte)i).ToArray();
        var expected = bytes.ToArray();
        System.Array.Copy(bytes, from, expected, to, 8);
        fixed (byte* p = bytes)
        {
            MemoryUtility.MemMove(p + to, p + from, 8);
        }

        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void MemCmp_is_zero_only_for_equal_bytes()
    {
        var a = Enumerable.Range(0, 64).Select(i => (byte)i).ToArray();
        var b = a.ToArray();
        fixed (byte* pa = a, pb = b)
        {
            Assert.Equal(0, MemoryUtility.MemCmp(pa, pb, 64));
            Assert.Equal(0, MemoryUtility.MemCmp(pa, pb, 0));
            for (var i = 0; i < 64; i += 9)
            {
                pb[i] ^= 0x80;
                Assert.NotEqual(0, MemoryUtility.MemCmp(pa, pb, 64));
                pb[i] ^= 0x80;
            }
        }
    }

#if NATIVE_CHECKS
    [Fact]
    public void MemCpy_of_overlapping_ranges_is_refused_by_the_checking_build()
    {
        var bytes = new byte[8];
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() =>
        {
            fixed (byte* p = bytes)
            {
                MemoryUtility.MemCpy(p + 1, p, 4);
            }
        });
    }
#endif

    [Fact]
    public void AlignOf_is_the_natural_alignment()
    {
        Assert.Equal(1, MemoryUtility.AlignOf<bool>());
        Assert.Equal(1, MemoryUtility.AlignOf<Flags3>());
        Assert.Equal(2, MemoryUtility.AlignOf<Tick>());
        Assert.Equal(2, MemoryUtility.AlignOf<char>());
        Assert.Equal(4, MemoryUtility.AlignOf<int>());
        Assert.Equal(4, MemoryUtility.AlignOf<System.Numerics.Vector3>());
        Assert.Equal(8, MemoryUtility.AlignOf<Triple>());
        Assert.Equal(8, MemoryUtility.AlignOf<nint>());
        Assert.Equal(2, MemoryUtility.AlignOf<Quantized3>());
        Assert.Equal(4, MemoryUtility.AlignOf<Input164>());
        Assert.Equal(8, MemoryUtility.AlignOf<Linked>());
    }
}
