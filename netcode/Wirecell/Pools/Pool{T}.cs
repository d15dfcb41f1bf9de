/*
 * Get pops the object returned last or constructs one, and Put strips an object before deciding
 * whether to keep it.
 */
namespace Wirecell.Pools;

/// <summary>Pool of poolable objects; single-threaded. It keeps at most <see cref="MaxIdle"/> idle objects.</summary>
public sealed class Pool<T> where T : class, IPoolable, new()
{
    private readonly FlatStack<T> _stack = new();

    public Pool()
        : this(int.MaxValue)
    {
    }

    /// <summary>
    /// Zero is accepted: nothing is then kept and Get constructs every object.
    /// </summary>
    public Pool(int maxIdle)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxIdle);
        MaxIdle = maxIdle;
    }

    public int MaxIdle { get; }

    public int Count => _stack.Count;

    public T Get() => _stack.TryPop(out T item) ? item : new T();

    public void Put(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Strip();
        // An object over the limit was stripped too, so a dropped FragmentedPacket has still
        // returned its pieces' buffers.
        if (_stack.Count < MaxIdle)
            _stack.Push(obj);
    }
}
