using NativeMemory;
using NativeMemory.Collections;

namespace Memory.Tests.Support;

/// <summary>A native copy of managed values, outside any vector under test, for the duration of a test.</summary>
public sealed class NativeValues<T> : IDisposable
    where T : unmanaged
{
    private readonly NativeMemory.Collections.Array<T> _array;

    public NativeValues(params T[] values) => _array = new NativeMemory.Collections.Array<T>(Allocator.Persistent, values);

    public Slice<T> Slice => _array;

    public void Dispose() => _array.Dispose();
}
