/*
 * Prepares scratch data in memory drawn from an arena and returns it as slices or reducers. The
 * Take methods reserve a block sized by a length, an index list or a source, fill it, then return
 * a view over it. The CreateReducer overloads only reserve storage and pass it on with the
 * capacity. Nothing here frees a block, so lifetime stays with the arena.
 */
using NativeMemory.Collections;
using NativeMemory.Diagnostics;

namespace NativeMemory.Extensions;

/// <summary>Ready-made scratch blocks taken from an arena: cleared, copied, filled, gathered, filtered, and reducer lists.</summary>
public static unsafe class ArenaExtensions
{
    public static Slice<T> TakeClean<T>(this Arena arena, int length) where T : unmanaged
    {
        var slice = arena.Take<T>(length);
        // A negative length takes no block, and clearing a negative byte count would run over memory.
        if (length > 0)
        {
            slice.ClearMemory();
        }

        return slice;
    }

    public static Slice<T> TakeCopy<T>(this Arena arena, Slice<T> slice) where T : unmanaged
    {
        var copy = arena.Take<T>(slice.Length);
        if (slice.Length > 0)
        {
            copy.CopyFrom(slice);
        }

        return copy;
    }

    public static Slice<T> TakeRepeated<T>(this Arena arena, int count, T value) where T : unmanaged
    {
        var buffer = arena.TakeRaw<T>(count);
        for (var i = 0; i < count; i++)
        {
            buffer[i] = value;
        }

        return new Slice<T>(buffer, count);
    }

    /// <summary>
    /// Indices may repeat and come in any order: 2, 0, 2 over 10, 20, 30 gives 30, 10, 30.
    /// </summary>
    public static Slice<T> TakeSelection<T>(this Arena arena, Slice<T> source, Slice<int> indices) where T : unmanaged
    {
        var count = indices.Length;
        var buffer = arena.TakeRaw<T>(count);
        for (var i = 0; i != count; i++)
        {
            // The unsigned cast turns -1 into 4294967295, so one comparison rejects both negative
            // and too large indices.
            NativeChecks.Assert((uint)indices.Buffer[i] < (uint)source.Length, "Selection index outside the source");
            buffer[i] = source.Buffer[indices.Buffer[i]];
        }

        return new Slice<T>(buffer, count);
    }

    public static Slice<T> TakeFiltered<T>(this Arena arena, Slice<T> source, Slice<bool> filter) where T : unmanaged
    {
        // The kept count is known only after compressing, so the block has room for the whole
        // source; five rows with two marked return length 2. The filter must cover source.Length
        // rows, as its own length is not read.
        var target = arena.Take<T>(source.Length);
        var kept = Algorithms.Compress(source.Length, source.Buffer, filter.Buffer, target.Buffer);
        return new Slice<T>(target.Buffer, kept);
    }

    public static Reducer<T> CreateReducer<T>(this Arena arena, int capacity) where T : unmanaged =>
        new(capacity, arena.TakeRaw<T>(capacity));

    public static Reducer<T1, T2> CreateReducer<T1, T2>(this Arena arena, int capacity)
        where T1 : unmanaged
        where T2 : unmanaged
    {
        var values1 = arena.TakeRaw<T1>(capacity);
        var values2 = arena.TakeRaw<T2>(capacity);
        return new Reducer<T1, T2>(capacity, values1, values2);
    }

    public static Reducer<T1, T2, T3> CreateReducer<T1, T2, T3>(this Arena arena, int capacity)
        where T1 : unmanaged
        where T2 : unmanaged
        where T3 : unmanaged
    {
        var values1 = arena.TakeRaw<T1>(capacity);
        var values2 = arena.TakeRaw<T2>(capacity);
        var values3 = arena.TakeRaw<T3>(capacity);
        return new Reducer<T1, T2, T3>(capacity, values1, values2, values3);
    }
}
