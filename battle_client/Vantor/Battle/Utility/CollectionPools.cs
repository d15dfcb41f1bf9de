namespace Vantor.Battle.Utility;

/// <summary>Reused lists, so per-frame work allocates nothing once warm. Main thread only.</summary>
public static class ListPool<T>
{
    private static readonly Stack<List<T>> Free = new();

    public static List<T> Get() => Free.TryPop(out var list) ? list : [];

    public static void Release(List<T>? list)
    {
        if (list is null)
        {
            return;
        }

        list.Clear();
        Free.Push(list);
    }
}

/// <summary>Reused dictionaries with ordinal string keys. Main thread only.</summary>
public static class DictionaryPool<TValue>
{
    private static readonly Stack<Dictionary<string, TValue>> Free = new();

    public static Dictionary<string, TValue> Get() => Free.TryPop(out var map) ? map : new Dictionary<string, TValue>(StringComparer.Ordinal);

    public static void Release(Dictionary<string, TValue>? map)
    {
        if (map is null)
        {
            return;
        }

        map.Clear();
        Free.Push(map);
    }
}
