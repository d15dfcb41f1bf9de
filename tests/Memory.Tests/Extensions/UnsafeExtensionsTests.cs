/*
 * Checks that GetPointer gives a collection's buffer address, moved by an optional element count,
 * and what it does on default values.
 */
using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Memory.Tests.Extensions;

public unsafe class UnsafeExtensionsTests : LeakCheckedTest
{
    [Fact]
    public void GetPointer_returns_the_buffer_of_each_collection()
    {
        var array = new Array<int>(4, Allocator.Persistent);
        var vector = new Vector<byte>(Allocator.Persistent);
        try
        {
            Slice<int> slice = array;

            Assert.True(slice.GetPointer() == slice.Buffer);
            // Index 4 is one past the last element; the address is compared and nothing is read.
            Assert.True(slice.GetPointer(4) == slice.Buffer + 4);
            Assert.True(array.GetPointer() == slice.Buffer);
            Assert.True(vector.GetPointer() == vector.Slice().Buffer);
        }
        finally
        {
            vector.Dispose();
            array.Dispose();
        }
    }

    [Fact]
    public void GetPointer_of_empty_records()
    {
        Assert.True(default(Slice<int>).GetPointer() == null);
        Assert.True(default(Array<int>).GetPointer() == null);
        // Unlike the other two, a default Vector throws instead of giving null. The cast to nint
        // lets the lambda return the pointer as an object.
        Assert.Throws<NullReferenceException>(() => (nint)default(Vector<int>).GetPointer());
    }
}
