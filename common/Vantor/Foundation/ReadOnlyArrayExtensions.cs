namespace Vantor.Foundation;

public static class ReadOnlyArrayExtensions
{
    /// <summary>An array is viewed without a copy; any other list is copied; null or empty gives the empty window.</summary>
    public static ReadOnlyArray<T> ToReadOnlyArray<T>(this IReadOnlyList<T>? array)
    {
        if (array is T[] items)
        {
            return new ReadOnlyArray<T>(items);
        }

        if (array is null || array.Count == 0)
        {
            return new ReadOnlyArray<T>(null);
        }

        var copy = new T[array.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = array[i];
        }

        return new ReadOnlyArray<T>(copy);
    }

    public static ReadOnlyArray<T> SliceReadOnly<T>(this T[]? array, int offset, int count) => new(array, offset, count);

    public static ReadOnlyArray<T> TakeReadOnly<T>(this T[]? array, int count) => new(array, 0, count);

    public static T[] ToArray<T>(this ReadOnlyArray<T> array)
    {
        var copy = new T[array.Length];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = array[i];
        }

        return copy;
    }

    /// <summary>Grows the list once to fit, then appends the window's elements in order.</summary>
    public static void AppendToList<T>(this ReadOnlyArray<T> array, List<T> outputList)
    {
        var needed = outputList.Count + array.Length;
        if (outputList.Capacity < needed)
        {
            outputList.Capacity = needed;
        }

        for (var i = 0; i < array.Length; i++)
        {
            outputList.Add(array[i]);
        }
    }
}
