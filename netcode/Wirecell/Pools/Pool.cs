/*
 * Get reuses the object returned last or constructs one; Put strips before stacking, so an idle
 * object is already reset.
 */
namespace Wirecell.Pools;

/// <summary>Unbounded pool of poolable objects; single-threaded.</summary>
public sealed class Pool<T> where T : class, IPoolable, new()
{
    private readonly FlatStack<T> _stack = new();

    public int Count => _stack.Count;

    public T Get() => _stack.TryPop(out T item) ? item : new T();

    public void Put(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Strip();
        _stack.Push(obj);
    }
}
