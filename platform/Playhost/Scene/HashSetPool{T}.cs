namespace Playhost;

/// <summary>Reused sets, handed out empty and taken back emptied, as <see cref="ListPool{T}"/>. Each thread has its own.</summary>
public static class HashSetPool<T>
{
    [ThreadStatic]
    private static Stack<HashSet<T>>? _free;

    // One free list a thread: hosts stepping on other threads never share one.
    private static Stack<HashSet<T>> Free => _free ??= new();

    public static HashSet<T> Get() => Free.TryPop(out var set) ? set : [];

    /// <summary>Empties the set and keeps it for the next <see cref="Get"/>; none is ignored.</summary>
    public static void Release(HashSet<T>? set)
    {
        if (set is null)
        {
            return;
        }

        set.Clear();
        Free.Push(set);
    }
}
