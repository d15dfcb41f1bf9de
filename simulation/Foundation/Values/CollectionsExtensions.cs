using Lattix.Algorithms;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using NativeMemory.Utilities;

namespace Vantor.Foundation;

/// <summary>
/// Searches, element-wise comparisons into byte filters, duplicate removal, byte sorts and sums over slices.
/// Nothing checks lengths: outputs are at least as long as the input.
/// </summary>
public static unsafe partial class CollectionsExtensions
{
    public static readonly Comparison Greater = new(false, 1);
    public static readonly Comparison Less = new(false, -1);
    public static readonly Comparison GreaterOrEquals = new(true, -1);
    public static readonly Comparison LessOrEquals = new(true, 1);

    public static int IndexOf<T>(this Slice<T> slice, T value)
        where T : unmanaged, IEquatable<T>
    {
        TryGetIndexOf(slice, value, out var index);
        return index;
    }

    public static bool TryGetIndexOf<T>(this Slice<T> slice, T value, out int index)
        where T : unmanaged, IEquatable<T>
    {
        for (var i = 0; i < slice.Length; i++)
        {
            if (slice.Buffer[i].Equals(value))
            {
                index = i;
                return true;
            }
        }

        index = -1;
        return false;
    }

    public static bool TryGetLastIndexOf<T>(this Slice<T> slice, T value, out int index)
        where T : unmanaged, IEquatable<T>
    {
        for (var i = slice.Length - 1; i >= 0; i--)
        {
            if (slice.Buffer[i].Equals(value))
            {
                index = i;
                return true;
            }
        }

        index = -1;
        return false;
    }

    public static bool Contains<T>(this Slice<T> slice, T value)
        where T : unmanaged, IEquatable<T> => TryGetIndexOf(slice, value, out _);

    /// <summary>The first position whose element equals <paramref name="value"/>, or -1.</summary>
    public static int FindIndex<T>(this IReadOnlyList<T> collection, T value)
    {
        var comparer = EqualityComparer<T>.Default;
        var count = collection.Count;
        for (var i = 0; i < count; i++)
        {
            if (comparer.Equals(collection[i], value))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Element 0, or the all-zero value for an empty slice.</summary>
    public static T FirstOrDefault<T>(this Slice<T> collection)
        where T : unmanaged => collection.Length > 0 ? collection.Buffer[0] : default;

    /// <summary>
    /// Writes the ascending positions of the elements equal to <paramref name="value"/> and returns their count.
    /// Every position is written as scratch, so <paramref name="foundIndices"/> needs room for the whole input.
    /// </summary>
    public static int FindIndices<T>(this Slice<T> slice, T value, Slice<int> foundIndices)
        where T : unmanaged, IEquatable<T> => CollectIndices(slice, value, foundIndices, 0);

    /// <summary>As <see cref="FindIndices{T}"/> for the elements that differ from <paramref name="value"/>.</summary>
    public static int FindInequalIndices<T>(this Slice<T> slice, T value, Slice<int> foundIndices)
        where T : unmanaged, IEquatable<T> => CollectIndices(slice, value, foundIndices, 1);

    public static void FindEquals<T>(this Slice<T> slice, T value, Slice<bool> foundFilter)
        where T : unmanaged, IEquatable<T> => MapEquals(slice, value, foundFilter);

    public static void MapEquals<T>(this Slice<T> slice, T value, Slice<bool> outputFilter)
        where T : unmanaged, IEquatable<T>
    {
        for (var i = 0; i < slice.Length; i++)
        {
            outputFilter.Buffer[i] = slice.Buffer[i].Equals(value);
        }
    }

    public static void MapUnequals<T>(this Slice<T> slice, T value, Slice<bool> outputFilter)
        where T : unmanaged, IEquatable<T>
    {
        for (var i = 0; i < slice.Length; i++)
        {
            outputFilter.Buffer[i] = !slice.Buffer[i].Equals(value);
        }
    }

    public static void MapGreater<T>(this Slice<T> slice, T value, Slice<bool> outputFilter)
        where T : unmanaged, IComparable<T> => MapComparison(Greater, slice, value, outputFilter);

    public static void MapGreater<T>(this Slice<T> slice, Slice<T> values, Slice<bool> outputFilter)
        where T : unmanaged, IComparable<T> => MapComparison(Greater, slice, values, outputFilter);

    public static void MapGreaterOrEquals<T>(this Slice<T> slice, T value, Slice<bool> outputFilter)
        where T : unmanaged, IComparable<T> => MapComparison(GreaterOrEquals, slice, value, outputFilter);

    public static void MapGreaterOrEquals<T>(this Slice<T> slice, Slice<T> values, Slice<bool> outputFilter)
        where T : unmanaged, IComparable<T> => MapComparison(GreaterOrEquals, slice, values, outputFilter);

    public static void MapLess<T>(this Slice<T> slice, T value, Slice<bool> outputFilter)
        where T : unmanaged, IComparable<T> => MapComparison(Less, slice, value, outputFilter);

    public static void MapLess<T>(this Slice<T> slice, Slice<T> values, Slice<bool> outputFilter)
        where T : unmanaged, IComparable<T> => MapComparison(Less, slice, values, outputFilter);

    public static void MapLessOrEquals<T>(this Slice<T> slice, T value, Slice<bool> outputFilter)
        where T : unmanaged, IComparable<T> => MapComparison(LessOrEquals, slice, value, outputFilter);

    public static void MapLessOrEquals<T>(this Slice<T> slice, Slice<T> values, Slice<bool> outputFilter)
        where T : unmanaged, IComparable<T> => MapComparison(LessOrEquals, slice, values, outputFilter);

    /// <summary>The first position of the greatest element, or -1 for an empty slice.</summary>
    public static int FindMaxIndex<T>(this Slice<T> collection)
        where T : unmanaged, IComparable<T> => ComparableSearchIndex(collection, 1);

    /// <summary>The first position of the smallest element, or -1 for an empty slice.</summary>
    public static int FindMinIndex<T>(this Slice<T> collection)
        where T : unmanaged, IComparable<T> => ComparableSearchIndex(collection, -1);

    /// <summary>The lowest position of the run comparing equal to <paramref name="value"/> in a sorted slice, or -1.</summary>
    public static int BinarySearchIndex<T>(this Slice<T> slice, T value)
        where T : unmanaged, IComparable<T>
    {
        var index = BinarySearch.GetLowerBound(slice, value);
        return index < slice.Length && slice.Buffer[index].CompareTo(value) == 0 ? index : -1;
    }

    /// <summary>
    /// As <see cref="BinarySearchIndex{T}"/>, but not found answers with the slice length, so that the result can
    /// index a column that carries one trailing default value.
    /// </summary>
    public static int BinarySearchIndexUnsigned<T>(this Slice<T> slice, T value)
        where T : unmanaged, IComparable<T>
    {
        var index = BinarySearch.GetLowerBound(slice, value);
        return index < slice.Length && slice.Buffer[index].CompareTo(value) == 0 ? index : slice.Length;
    }

    public static bool TryBinarySearchIndex<T>(this Slice<T> slice, T value, out int index)
        where T : unmanaged, IComparable<T>
    {
        index = BinarySearchIndex(slice, value);
        return index >= 0;
    }

    /// <summary>Keeps the first element of every run of equal neighbours; returns the kept prefix of the same memory.</summary>
    public static Slice<T> RemoveDuplicates<T>(this Slice<T> sortedSlice)
        where T : unmanaged, IEquatable<T>
    {
        if (sortedSlice.Length < 2)
        {
            return sortedSlice;
        }

        var items = sortedSlice.Buffer;
        var kept = 1;
        for (var i = 1; i < sortedSlice.Length; i++)
        {
            items[kept] = items[i];
            kept += BoolToInt.Convert(!items[kept].Equals(items[kept - 1]));
        }

        return new Slice<T>(items, kept);
    }

    /// <summary>Sorts the bytes in place, ascending; scratch comes from <paramref name="arena"/> and is given back.</summary>
    public static Slice<byte> Sort(this Slice<byte> collection, Arena arena)
    {
        var length = collection.Length;
        using (arena.EnterScope())
        {
            var keys = arena.Take<uint>(length);
            var sorted = arena.Take<uint>(length);
            for (var i = 0; i < length; i++)
            {
                keys.Buffer[i] = collection.Buffer[i];
            }

            Radix.Sort(0, keys, sorted);
            for (var i = 0; i < length; i++)
            {
                collection.Buffer[i] = (byte)sorted.Buffer[i];
            }
        }

        return collection;
    }

    /// <summary>
    /// Sorts the bytes in place, stably, and returns in <paramref name="arena"/> the former position of each sorted
    /// byte. At most 2^24 bytes: positions share a 32-bit key with the byte.
    /// </summary>
    public static Slice<int> SortWithIndirection(this Slice<byte> collection, Arena arena)
    {
        var length = collection.Length;
        NativeChecks.Assert(length <= 1 << 24, "Too many bytes to sort with indirection");
        var result = arena.Take<int>(length);
        using (arena.EnterScope())
        {
            var keys = arena.Take<uint>(length);
            var sorted = arena.Take<uint>(length);
            for (var i = 0; i < length; i++)
            {
                keys.Buffer[i] = collection.Buffer[i] | ((uint)i << 8);
            }

            Radix.Sort(0, keys, sorted);
            for (var k = 0; k < length; k++)
            {
                var key = sorted.Buffer[k];
                collection.Buffer[k] = (byte)key;
                result.Buffer[k] = (int)(key >> 8);
            }
        }

        return result;
    }

    /// <summary>The sum, wrapping on 32-bit overflow.</summary>
    public static int Sum(this Slice<int> slice)
    {
        var sum = 0;
        for (var i = 0; i < slice.Length; i++)
        {
            sum = unchecked(sum + slice.Buffer[i]);
        }

        return sum;
    }

    /// <summary>Appends all of <paramref name="value"/>, growing <paramref name="collection"/> at most once.</summary>
    public static void Concatenate<T>(this List<T> collection, IReadOnlyList<T> value)
    {
        var count = value.Count;
        collection.Capacity = Math.Max(collection.Capacity, collection.Count + count);
        for (var i = 0; i < count; i++)
        {
            collection.Add(value[i]);
        }
    }

    private static int CollectIndices<T>(Slice<T> slice, T value, Slice<int> foundIndices, int inverse)
        where T : unmanaged, IEquatable<T>
    {
        var count = 0;
        for (var i = 0; i < slice.Length; i++)
        {
            foundIndices.Buffer[count] = i;
            count += BoolToInt.Convert(slice.Buffer[i].Equals(value)) ^ inverse;
        }

        return count;
    }

    private static void MapComparison<T>(Comparison comparison, Slice<T> slice, T value, Slice<bool> outputFilter)
        where T : unmanaged, IComparable<T>
    {
        for (var i = 0; i < slice.Length; i++)
        {
            outputFilter.Buffer[i] = comparison.Test(slice.Buffer[i].CompareTo(value));
        }
    }

    private static void MapComparison<T>(Comparison comparison, Slice<T> slice1, Slice<T> slice2, Slice<bool> outputFilter)
        where T : unmanaged, IComparable<T>
    {
        for (var i = 0; i < slice1.Length; i++)
        {
            outputFilter.Buffer[i] = comparison.Test(slice1.Buffer[i].CompareTo(slice2.Buffer[i]));
        }
    }

    private static int ComparableSearchIndex<T>(Slice<T> collection, int factor)
        where T : unmanaged, IComparable<T>
    {
        if (collection.Length == 0)
        {
            return -1;
        }

        var best = 0;
        for (var i = 1; i < collection.Length; i++)
        {
            // Only a strictly better element moves the best, so the first of equal extremes wins.
            if (Math.Sign(collection.Buffer[i].CompareTo(collection.Buffer[best])) * factor > 0)
            {
                best = i;
            }
        }

        return best;
    }

    /// <summary>One comparison predicate: (three-way result × <see cref="Factor"/> &gt; 0) XOR <see cref="Inverse"/>.</summary>
    public readonly struct Comparison
    {
        public readonly bool Inverse;
        public readonly sbyte Factor;

        public Comparison(bool inverse, sbyte factor)
        {
            Inverse = inverse;
            Factor = factor;
        }

        // The sign first: a comparison may answer int.MinValue, which a factor of -1 cannot negate.
        internal bool Test(int comparison) => (Math.Sign(comparison) * Factor > 0) ^ Inverse;
    }
}
