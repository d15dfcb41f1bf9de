using System.Runtime.CompilerServices;
using NativeMemory.Diagnostics;

namespace NativeMemory.Collections;

// Bulk row operations: a column of a component table applies merge plans and alive filters through these.
public unsafe partial struct FixedVector<T>
{
    /// <summary>
    /// Copies <paramref name="count"/> values from <paramref name="items"/>, which lie outside this vector, after
    /// the last row and returns the address of the first of them.
    /// </summary>
    public T* Append(T* items, int count)
    {
        PrepareGrowth((long)Data.Length + count);
        var destination = Data.Append<T>(count, Allocator);
        MemoryUtility.MemCpy(destination, items, (long)count * sizeof(T));
        return destination;
    }

    /// <summary>Appends the values <paramref name="items"/> views and returns a view of the appended rows.</summary>
    public Slice<T> Append(Slice<T> items) => new(Append(items.Buffer, items.Length), items.Length);

    /// <summary>Puts <paramref name="value"/> at row <paramref name="index"/>, moving the rows from there up by one.</summary>
    public void Insert(int index, T value) => *OpenGap(index, 1) = value;

    /// <summary>Opens <paramref name="count"/> unwritten rows at <paramref name="index"/> and returns a view of them.</summary>
    public Slice<T> InsertRange(int index, int count) => new(OpenGap(index, count), count);

    /// <summary>
    /// Makes room for <paramref name="count"/> more rows without changing the length, so that a caller can grow
    /// the column before it changes anything beside it; refuses what the growth would refuse.
    /// </summary>
    public void Reserve(int count)
    {
        PrepareGrowth((long)Data.Length + count);
        Data.Append<T>(count, Allocator);
        Data.Pop<T>(count);
    }

    /// <summary>
    /// Opens a row at each of the strictly ascending <paramref name="indices"/> (positions after the insertion)
    /// and writes <paramref name="value"/> into each; the other rows keep their order.
    /// </summary>
    public void Merge(Slice<int> indices, T value)
    {
        var rows = Open(indices.Buffer, indices.Length);
        var targets = indices.Buffer;
        for (var k = 0; k < indices.Length; k++)
        {
            rows[targets[k]] = value;
        }
    }

    /// <summary>
    /// Opens a row at each of the strictly ascending <paramref name="targets"/> and writes into row targets[k]
    /// the value values[sources[k]]. The values lie outside this vector; only the targets' length is read.
    /// </summary>
    public void Merge(Slice<int> targets, Slice<int> sources, Slice<T> values)
    {
        var count = targets.Length;
        CheckSources(sources, count, values.Length);
        var rows = Open(targets.Buffer, count);
        var positions = targets.Buffer;
        var from = sources.Buffer;
        var items = values.Buffer;
        for (var k = 0; k < count; k++)
        {
            rows[positions[k]] = items[from[k]];
        }
    }

    /// <summary>
    /// Opens unwritten rows at the <paramref name="count"/> strictly ascending positions <paramref name="indices"/>,
    /// given in the layout after the insertion; the caller writes each of them before anything reads them.
    /// </summary>
    public void Expand(int* indices, int count) => Open(indices, count);

    /// <summary>Keeps, in order, the rows whose filter byte is 1; one byte is read per row.</summary>
    public void Reduce(Slice<bool> filter)
    {
        NativeChecks.Assert(filter.Length >= Data.Length, "Filter is shorter than the vector");
        var rows = (T*)Data.Buffer;
        Data.Length = Algorithms.Compress(Data.Length, rows, filter.Buffer, rows);
    }

    private T* OpenGap(int index, int count)
    {
        PrepareGrowth((long)Data.Length + count);
        return Data.Insert<T>(index, count, Allocator);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private T* Open(int* targets, int count)
    {
        var oldLength = Data.Length;
        CheckTargets(targets, count, (long)oldLength + count);
        PrepareGrowth((long)oldLength + count);
        Data.Append<T>(count, Allocator);
        var rows = (T*)Data.Buffer;
        Algorithms.Expand(sizeof(T), oldLength, (byte*)rows, count, targets);
        return rows;
    }

    [System.Diagnostics.Conditional("NATIVE_CHECKS")]
    private static void CheckSources(Slice<int> sources, int count, int valueCount)
    {
        NativeChecks.Assert(sources.Length >= count, "Merge has fewer sources than targets");
        for (var k = 0; k < count; k++)
        {
            NativeChecks.Assert((uint)sources.Buffer[k] < (uint)valueCount, "Merge source outside the values");
        }
    }

    [System.Diagnostics.Conditional("NATIVE_CHECKS")]
    private static void CheckTargets(int* targets, int count, long newLength)
    {
        for (var k = 0; k < count; k++)
        {
            NativeChecks.Assert(targets[k] >= 0 && targets[k] < newLength, "Merge target outside the merged rows");
            NativeChecks.Assert(k == 0 || targets[k - 1] < targets[k], "Merge targets are not strictly ascending");
        }
    }
}
