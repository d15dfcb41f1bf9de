/*
 * Recycles arrays through buckets by size, so a returned array can serve a later request. Rent and
 * Return map a length to a bucket with the same helper. Lengths past the last bucket bypass the
 * pool: Rent allocates them at the exact length and Return leaves them to the garbage collector.
 */
using Wirecell.Core.Buffers;

namespace Wirecell.Pools;

/// <summary>Arrays in buckets of 16 x 2^i elements; each bucket locks on its own.</summary>
public sealed class ArrayPool<T>
{
    public const int DefaultMaxArrayLength = 65536;
    public const int DefaultNumberOfArraysPerBucket = 16;
    private const int MinArrayLength = 16;
    private const int MaxArrayLengthLimit = 1024 * 1024 * 1024;

    private static T[]? _sEmptyArray;
    private readonly ArrayPoolBucket<T>[] _buckets;

    public ArrayPool()
        : this(DefaultMaxArrayLength, DefaultNumberOfArraysPerBucket)
    {
    }

    public ArrayPool(int maxArrayLength, int arraysPerBucket)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxArrayLength, 1);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(arraysPerBucket);
        // Clamping first means a maximum of 1 to 15 still yields the 16-element bucket.
        maxArrayLength = Math.Clamp(maxArrayLength, MinArrayLength, MaxArrayLengthLimit);

        // The default maximum, 65536, is 16 x 2^12, so it has index 12 and makes 13 buckets.
        _buckets = new ArrayPoolBucket<T>[Utilities.SelectBucketIndex(maxArrayLength) + 1];
        for (int i = 0; i < _buckets.Length; i++)
            _buckets[i] = new ArrayPoolBucket<T>(Utilities.GetMaxSizeForBucket(i), arraysPerBucket);
    }

    public int BucketCount => _buckets.Length;

    private static T[] EmptyArray => _sEmptyArray ??= [];

    public T[] Rent(int minimumLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(minimumLength);
        if (minimumLength == 0)
            return EmptyArray;

        int index = Utilities.SelectBucketIndex(minimumLength);
        return index < _buckets.Length ? _buckets[index].Rent() : new T[minimumLength];
    }

    public void Return(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length == 0)
            return;

        int index = Utilities.SelectBucketIndex(array.Length);
        // The bucket checks for its exact length: an array of 100 elements selects the 128-element
        // bucket, which throws.
        if (index < _buckets.Length)
            _buckets[index].Return(array);
    }
}
