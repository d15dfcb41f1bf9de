using NativeMemory;
using NativeMemory.Collections;

namespace Ecs.Tests.Support;

/// <summary>A native copy of managed values for the duration of a test.</summary>
public sealed class NativeList<T> : IDisposable
    where T : unmanaged
{
    private readonly NativeMemory.Collections.Array<T> _array;

    public NativeList(params T[] values)
    {
        _array = new NativeMemory.Collections.Array<T>(values.Length, Allocator.Persistent);
        for (var i = 0; i < values.Length; i++)
        {
            _array.GetItem(i) = values[i];
        }
    }

    public Slice<T> Slice => _array;

    public void Dispose() => _array.Dispose();
}
