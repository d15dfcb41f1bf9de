using NativeMemory;
using NativeMemory.Collections;

namespace Simulation.Tests.Support;

/// <summary>An arena for test data: slices are copied into it and freed with it.</summary>
public sealed class ScratchArena : IDisposable
{
    public ScratchArena() => Arena = new Arena(Allocator.Persistent);

    public Arena Arena { get; }

    public Slice<T> Of<T>(params T[] values)
        where T : unmanaged
    {
        var slice = Arena.Take<T>(values.Length);
        for (var i = 0; i < values.Length; i++)
        {
            slice[i] = values[i];
        }

        return slice;
    }

    public Slice<T> Take<T>(int length)
        where T : unmanaged => Arena.Take<T>(length);

    /// <summary>Filter bytes from 0 and 1 digits.</summary>
    public Slice<bool> Filter(params int[] bits) => Of(bits.Select(b => b != 0).ToArray());

    public void Dispose() => Arena.Dispose();
}
