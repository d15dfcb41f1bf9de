/*
 * Checks a fixed-capacity vector that lies over memory supplied by its caller and keeps its item
 * count in an int outside itself. Each test takes memory from a pinned array, the stack or an
 * arena, builds the vector over it, and then compares the vector's contents with that external
 * count. The vector works through raw pointers, so both the memory and the count must stay in
 * place while it is used; pinning and stack locals see to that here.
 */
using System.Runtime.InteropServices;
using NativeMemory;
using NativeMemory.Collections;
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public unsafe class InstantVectorTests
{
    // 28 bytes, 4-byte aligned, like an input action.
    [StructLayout(LayoutKind.Sequential)]
    private struct Action
    {
        public int Kind;
        public int A;
        public int B;
        public int C;
        public int D;
        public int E;
        public int F;
    }

    /// <summary>
    /// Adds alignment - 1 and clears the low bits, which works only for powers of two: with 8,
    /// address 13 becomes 20 and then 16, while 16 stays 16.
    /// </summary>
    private static byte* AlignUp(byte* address, int alignment) =>
        (byte*)(((nuint)address + (nuint)alignment - 1) & ~((nuint)alignment - 1));

    [Fact]
    public void Aligned_128_byte_buffer_holds_four_actions()
    {
        var storage = new byte[256];
        fixed (byte* pinned = storage)
        {
            var count = 0;
            // Four 28-byte actions take 112 of the 128 bytes; a fifth would need 140.
            var vector = new InstantVector<Action>(&count, new Slice<byte>(AlignUp(pinned, 8), 128));
            for (var i = 0; i < 4; i++)
            {
                Assert.False(vector.IsFull);
                vector.Add() = new Action { Kind = i + 1 };
            }

            Assert.True(vector.IsFull);
            Assert.Equal(4, count);
            Assert.Equal([1, 2, 3, 4], vector.Slice.ToArray().Select(a => a.Kind));
            Assert.Throws<InvalidOperationException>(() => vector.Add());
            Assert.Equal(4, count);
        }
    }

    [Fact]
    public void Misaligned_start_skips_to_the_boundary_first()
    {
        var storage = new byte[256];
        fixed (byte* pinned = storage)
        {
            // Three bytes before a 4-byte boundary: 57 - 3 = 54 usable bytes, one whole action.
            var start = AlignUp(pinned, 4) + 1;
            var count = 0;
            var vector = new InstantVector<Action>(&count, new Slice<byte>(start, 57));
            vector.Add().Kind = 5;
            Assert.True(vector.IsFull);
            Assert.Equal(5, ((Action*)(start + 3))->Kind);

            // One byte less, 58 - 3 = 55, would leave room for a single action.
            var twoActions = new InstantVector<Action>(&count, new Slice<byte>(start, 59));
            Assert.False(twoActions.IsFull); // 56 usable bytes
        }
    }

    [Fact]
    public void Copies_share_the_external_count()
    {
        var buffer = stackalloc int[3];
        var count = 0;
        var vector = new InstantVector<int>(&count, new Slice<int>(buffer, 3));
        var copy = vector;
        vector.Add() = 10;
        // The value lands at index 1 although it goes through the copy, because the next position
        // comes from the shared count.
        copy.Add() = 20;
        Assert.Equal(2, count);
        Assert.Equal([10, 20], vector.Slice.ToArray());
        Assert.Equal([10, 20], copy.Slice.ToArray());
    }

    [Fact]
    public void Set_copies_items_to_the_start_and_sets_the_count()
    {
        var buffer = stackalloc int[4];
        var count = 3;
        var vector = new InstantVector<int>(&count, new Slice<int>(buffer, 4));
        int[] items = [7, 8];
        fixed (int* source = items)
        {
            vector.Set(new Slice<int>(source, 2));
        }

        Assert.Equal(2, count);
        Assert.Equal([7, 8], vector.Slice.ToArray());

        // The 8 at index 1 has to move to index 0 while the count drops from 2 to 1.
        vector.Set(new Slice<int>(buffer + 1, 1)); // items inside the vector's own buffer
        Assert.Equal([8], vector.Slice.ToArray());

        var five = stackalloc int[5];
        Assert.Throws<ArgumentOutOfRangeException>(() => vector.Set(new Slice<int>(five, 5)));
        // A refused Set must leave the earlier count of 1 untouched.
        Assert.Equal(1, count);

        vector.Set(default);
        Assert.Equal(0, count);
    }

    [Fact]
    public void Arena_instant_vector_has_the_requested_capacity()
    {
        using var arena = new Arena(Allocator.Persistent);
        var count = 0;
        var vector = arena.TakeInstantVector<Action>(&count, 2);
        Assert.Equal(0, count);
        vector.Add().Kind = 1;
        vector.Add().Kind = 2;
        Assert.True(vector.IsFull);
        Assert.Equal(0u, (ulong)vector.Slice.Buffer % (ulong)MemoryUtility.AlignOf<Action>());
    }
}
