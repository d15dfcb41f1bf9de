namespace Playhost;

/// <summary>
/// Reused maps with ordinal text keys: handed out empty and taken back emptied. Each thread has its own.
/// </summary>
public static class DictionaryPool<TValue>
{
    [ThreadStatic]
    private static Stack<Dictionary<string, TValue>>? _free;

    // One free list a thread: hosts stepping on other threads never share one.
    private static Stack<Dictionary<string, TValue>> Free => _free ??= new();

    public static Dictionary<string, TValue> Get() => Free.TryPop(out var map) ? map : new Dictionary<string, TValue>(StringComparer.Ordinal);

    /// <summary>Empties the map and keeps it for the next <see cref="Get"/>; none is ignored.</summary>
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
