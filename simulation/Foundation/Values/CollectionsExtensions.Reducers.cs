using Lattix;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Vantor.Foundation;

/// <summary>
/// Branch-free collection into reducers, the hand-over of what they collected to the world, and the stable split of
/// a list by a filter. A value is always written at the reducer's count; only the count depends on the condition, so
/// a rejected entry is overwritten by the next. An empty reducer never reaches the world, so no table is touched.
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

    public static void AddComponents<T>(this Reducer<Entity, T> reducer, World world, bool sorted)
        where T : unmanaged, IComponentData
    {
        if (reducer.Count > 0)
        {
            world.AddComponents(reducer.Values1, reducer.Values2, sorted);
        }
    }

    public static void AddComponents<T1, T2>(this Reducer<Entity, T1, T2> reducer, World world, bool sorted)
        where T1 : unmanaged, IComponentData
        where T2 : unmanaged, IComponentData
    {
        if (reducer.Count > 0)
        {
            world.AddComponents(reducer.Values1, reducer.Values2, sorted);
            world.AddComponents(reducer.Values1, reducer.Values3, sorted);
        }
    }

    public static void AddTags<T>(this Reducer<Entity> reducer, World world, bool sorted)
        where T : unmanaged, ITagComponent
    {
        if (reducer.Count > 0)
        {
            world.AddTags<T>(reducer.Values, sorted);
        }
    }

    public static void RemoveTags<T>(this Reducer<Entity> reducer, World world)
        where T : unmanaged, ITagComponent
    {
        if (reducer.Count > 0)
        {
            world.RemoveTagComponents<T>(reducer.Values);
        }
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
