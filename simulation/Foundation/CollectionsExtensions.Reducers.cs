using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Vantor.Foundation;

/// <summary>
/// Branch-free collection into reducers, and the stable split of a list by a filter. A value is always written at
/// the reducer's count; only the count depends on the condition, so a rejected entry is overwritten by the next.
/// </summary>
public static unsafe partial class CollectionsExtensions
{
    public static void Advance<T>(ref this Reducer<T> reducer, T value)
        where T : unmanaged
    {
        reducer.Set(value);
        reducer.Advance();
    }

    public static void Advance<T>(ref this Reducer<T> reducer, bool condition, T value)
        where T : unmanaged
    {
        reducer.Set(value);
        reducer.Advance(condition);
    }

    public static void Advance<T1, T2>(ref this Reducer<T1, T2> reducer, T1 value1, T2 value2)
        where T1 : unmanaged
        where T2 : unmanaged
    {
        reducer.Set(value1, value2);
        reducer.Advance();
    }

    /// <summary>
    /// Writes the selected elements, then the others, each in input order, to <paramref name="output"/>; returns
    /// the number selected. The filter has the input's length and holds only 0 and 1.
    /// </summary>
    public static int Arrange<T>(this Slice<T> input, Slice<bool> filter, Slice<T> output)
        where T : unmanaged
    {
        var selected = filter.CountTrue();
        var positions = stackalloc int[2] { selected, 0 };
        var bytes = (byte*)filter.Buffer;
        for (var i = 0; i < input.Length; i++)
        {
            output.Buffer[positions[bytes[i]]++] = input.Buffer[i];
        }

        return selected;
    }
}
