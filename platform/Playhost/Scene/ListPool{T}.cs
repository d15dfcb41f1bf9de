namespace Playhost;

/// <summary>
/// Reused lists, so per-frame work allocates nothing once warm: a list is handed out empty and taken back
/// emptied. Each thread has its own.
/// </summary>
public static class ListPool<T>
{
    [ThreadStatic]
    private static Stack<List<T>>? _free;

    // One free list a thread: hosts stepping on other threads never share one.
    private static Stack<List<T>> Free => _free ??= new();

    public static List<T> Get() => Free.TryPop(out var list) ? list : [];

    /// <summary>Empties the list and keeps it for the next <see cref="Get"/>; none is ignored.</summary>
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
