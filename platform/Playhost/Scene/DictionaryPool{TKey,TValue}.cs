namespace Playhost;

/// <summary>
/// Reused maps with the key type's default comparer: handed out empty and taken back emptied, so work that
/// needs a map for a while (a battle, a buffer that fills and drains) allocates nothing once warm. Main thread only.
/// </summary>
public static class DictionaryPool<TKey, TValue>
    where TKey : notnull
{
    [ThreadStatic]
    private static Stack<Dictionary<TKey, TValue>>? _free;

    // One free list a thread: hosts stepping on other threads never share one.
    private static Stack<Dictionary<TKey, TValue>> Free => _free ??= new();

    public static Dictionary<TKey, TValue> Get() => Free.TryPop(out var map) ? map : [];

    /// <summary>An empty map with room for at least <paramref name="capacity"/> entries.</summary>
    public static Dictionary<TKey, TValue> Get(int capacity)
    {
        if (Free.TryPop(out var map))
        {
            map.EnsureCapacity(capacity);
            return map;
        }

        return new Dictionary<TKey, TValue>(capacity);
    }

    /// <summary>Empties the map and keeps it for the next <see cref="Get()"/>; none is ignored.</summary>
    public static void Release(Dictionary<TKey, TValue>? map)
    {
        if (map is null)
        {
            return;
        }

        map.Clear();
        Free.Push(map);
    }
}
