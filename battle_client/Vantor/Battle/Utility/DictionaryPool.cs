namespace Vantor.Battle.Utility;

/// <summary>Maps shared between systems that live one battle each, so a new battle takes the old maps back.</summary>
public static class DictionaryPool<TKey, TValue>
    where TKey : notnull
{
    private static readonly Stack<Dictionary<TKey, TValue>> Free = new();

    /// <summary>An empty map with room for at least <paramref name="capacity"/> entries. Main thread only.</summary>
    public static Dictionary<TKey, TValue> Get(int capacity)
    {
        if (Free.TryPop(out var map))
        {
            map.EnsureCapacity(capacity);
            return map;
        }

        return new Dictionary<TKey, TValue>(capacity);
    }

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
