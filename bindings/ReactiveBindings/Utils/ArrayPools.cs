/*
 * Recycles arrays to spare allocations: Retain hands out the last freed array of the wanted length
 * or makes a new one, and Release clears an array and files it under its length. ArrayPools<T>
 * serves element types known at compile time and ArrayPools those known only as a Type; the two
 * keep separate free lists. A caller must release an array once and not touch it afterwards,
 * because the next Retain of that length may give it to another owner.
 */
namespace ReactiveBindings.Utils;

/// <summary>Free arrays kept by exact length; released arrays are reset so the pool holds no references.</summary>
/// <remarks>The shared pool is per thread: view models are built on worker threads too (tests, loaders), and
/// an unguarded list shared between them would hand one array to two owners.</remarks>
public sealed class ArrayPools<T>
{
    /// <summary>
    /// An initializer on a thread-static field runs on one thread only, so Shared creates the pool
    /// lazily on each thread.
    /// </summary>
    [ThreadStatic]
    private static ArrayPools<T>? _shared;

    private readonly Dictionary<int, List<T[]>> _poolsByLength = [];

    public static ArrayPools<T> Shared => _shared ??= new ArrayPools<T>();

    public static T[] EmptyArray { get; } = [];

    public T[] Retain(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (length == 0)
        {
            return EmptyArray;
        }

        if (_poolsByLength.TryGetValue(length, out var free) && free.Count > 0)
        {
            var last = free.Count - 1;
            var array = free[last];
            free.RemoveAt(last);
            return array;
        }

        return new T[length];
    }

    public void Release(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length == 0)
        {
            return;
        }

        // Retain hands arrays out as they are, so clearing here is also what makes a reused array
        // as blank as a new one.
        Array.Clear(array);
        if (!_poolsByLength.TryGetValue(array.Length, out var free))
        {
            free = [];
            _poolsByLength.Add(array.Length, free);
        }

        free.Add(array);
    }

    /// <summary>
    /// Drops the free arrays only; those still in use are not tracked and may be released later.
    /// </summary>
    public void ReleaseAll() => _poolsByLength.Clear();

    internal int FreeCount(int length) => _poolsByLength.TryGetValue(length, out var free) ? free.Count : 0;
}

/// <summary>The same pool for an element type known only at run time.</summary>
public sealed class ArrayPools
{
    [ThreadStatic]
    private static Dictionary<Type, ArrayPools>? _sharedMap;

    private static Dictionary<Type, ArrayPools> SharedMap => _sharedMap ??= [];

    private readonly Dictionary<int, List<Array>> _poolsByLength = [];

    private ArrayPools(Type elementType)
    {
        ElementType = elementType;
        EmptyArray = Array.CreateInstance(elementType, 0);
    }

    public Type ElementType { get; }

    public Array EmptyArray { get; }

    /// <summary>
    /// The constructor is private, so pools come only from here: one per element type and thread.
    /// </summary>
    public static ArrayPools GetShared(Type elementType)
    {
        ArgumentNullException.ThrowIfNull(elementType);
        if (!SharedMap.TryGetValue(elementType, out var pool))
        {
            pool = new ArrayPools(elementType);
            SharedMap.Add(elementType, pool);
        }

        return pool;
    }

    public Array Retain(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (length == 0)
        {
            return EmptyArray;
        }

        if (_poolsByLength.TryGetValue(length, out var free) && free.Count > 0)
        {
            var last = free.Count - 1;
            var array = free[last];
            free.RemoveAt(last);
            return array;
        }

        return Array.CreateInstance(ElementType, length);
    }

    public void Release(Array array)
    {
        ArgumentNullException.ThrowIfNull(array);
        // The exact type matters because of array covariance: a string[] can pass as object[], but
        // would throw when its next owner stored another kind of object. The rank matters because
        // an int[2,3] has Length 6 and would be filed among the plain arrays of six.
        if (array.GetType().GetElementType() != ElementType || array.Rank != 1)
        {
            throw new ArgumentException($"Expected a one-dimensional array of {ElementType}, got {array.GetType()}", nameof(array));
        }

        if (array.Length == 0)
        {
            return;
        }

        // Array.Clear writes the element type's default: zero or none.
        Array.Clear(array);
        if (!_poolsByLength.TryGetValue(array.Length, out var free))
        {
            free = [];
            _poolsByLength.Add(array.Length, free);
        }

        free.Add(array);
    }

    public void ReleaseAll() => _poolsByLength.Clear();
}
