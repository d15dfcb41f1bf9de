using Wirecell.Core.Buffers;

namespace Wirecell.Pools;

/// <summary>
/// Arrays in buckets of 16 x 2^i elements; each bucket locks on its own. A bucket keeps at most
/// <c>maxIdleBytesPerBucket</c> worth of idle arrays (never fewer than <c>arraysPerBucket</c>, never more than
/// <see cref="MaxIdleArraysPerBucket"/>), so what a pool holds idle is bounded whatever passed through it.
/// </summary>
public sealed class ArrayPool<T>
{
    public const int DefaultMaxArrayLength = 65536;
    public const int DefaultNumberOfArraysPerBucket = 16;
    public const int DefaultMaxIdleBytesPerBucket = 1024 * 1024;
    public const int MaxIdleArraysPerBucket = 4096;
    private const int MinArrayLength = 16;
    private const int MaxArrayLengthLimit = 1024 * 1024 * 1024;

    private static T[]? _sEmptyArray;
    private readonly ArrayPoolBucket<T>[] _buckets;

    public ArrayPool()
        : this(DefaultMaxArrayLength, DefaultNumberOfArraysPerBucket)
    {
    }

    public ArrayPool(int maxArrayLength, int arraysPerBucket)
        : this(maxArrayLength, arraysPerBucket, DefaultMaxIdleBytesPerBucket)
    {
    }

    public ArrayPool(int maxArrayLength, int arraysPerBucket, long maxIdleBytesPerBucket)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxArrayLength, 1);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(arraysPerBucket);
        ArgumentOutOfRangeException.ThrowIfNegative(maxIdleBytesPerBucket);
        maxArrayLength = Math.Clamp(maxArrayLength, MinArrayLength, MaxArrayLengthLimit);

        _buckets = new ArrayPoolBucket<T>[Utilities.SelectBucketIndex(maxArrayLength) + 1];
        int elementSize = typeof(T).IsValueType ? System.Runtime.CompilerServices.Unsafe.SizeOf<T>() : IntPtr.Size;
        for (int i = 0; i < _buckets.Length; i++)
        {
            int length = Utilities.GetMaxSizeForBucket(i);
            long byBytes = maxIdleBytesPerBucket / ((long)length * elementSize);
            int maxIdle = (int)Math.Max(arraysPerBucket, Math.Min(byBytes, MaxIdleArraysPerBucket));
            _buckets[i] = new ArrayPoolBucket<T>(length, arraysPerBucket, maxIdle);
        }
    }

    public int BucketCount => _buckets.Length;

    /// <summary>Elements held in idle arrays across all buckets.</summary>
    public long IdleElements
    {
        get
        {
            long total = 0;
            foreach (ArrayPoolBucket<T> bucket in _buckets)
                total += (long)bucket.Count * bucket.BufferLength;
            return total;
        }
    }

    /// <summary>The most elements the idle arrays of all buckets can hold.</summary>
    public long MaxIdleElements
    {
        get
        {
            long total = 0;
            foreach (ArrayPoolBucket<T> bucket in _buckets)
                total += (long)bucket.MaxIdle * bucket.BufferLength;
            return total;
        }
    }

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
        if (index < _buckets.Length)
            _buckets[index].Return(array);
    }
}
