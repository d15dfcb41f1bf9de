using NativeMemory.Collections;

namespace Vantor.Foundation;

/// <summary>Typed scratch blocks of the battle rules; they stay valid until the arena is rolled back past them.</summary>
public static unsafe class ArenaExtensions
{
    /// <summary>Uncleared block of <paramref name="count"/> elements, returned and stored in <paramref name="outputSlice"/>.</summary>
    public static Slice<T> Take<T>(this Arena arena, int count, out Slice<T> outputSlice)
        where T : unmanaged
    {
        outputSlice = new Slice<T>(arena.TakeRaw<T>(count), count);
        return outputSlice;
    }

    /// <summary>Copy of the list; an empty list takes nothing and gives the empty slice.</summary>
    public static Slice<T> TakeCopy<T>(this Arena arena, IReadOnlyList<T> items)
        where T : unmanaged
    {
        var count = items.Count;
        if (count < 1)
        {
            return default;
        }

        var block = arena.TakeRaw<T>(count);
        for (var i = 0; i < count; i++)
        {
            block[i] = items[i];
        }

        return new Slice<T>(block, count);
    }

    /// <summary>Instant vector over a new block of <paramref name="capacity"/> elements; the count is not touched.</summary>
    public static InstantVector<T> TakeInstantVector<T>(this Arena arena, int* length, int capacity)
        where T : unmanaged => new(length, arena.Take<T>(capacity));

    /// <summary>start, start + step, ... (<paramref name="count"/> values, wrapping).</summary>
    public static Slice<int> TakeRange(this Arena arena, int start, int count, int step)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var block = arena.TakeRaw<int>(count);
        var value = start;
        for (var i = 0; i < count; i++)
        {
            block[i] = value;
            value = unchecked(value + step);
        }

        return new Slice<int>(block, count);
    }
}
