namespace Playhost;

/// <summary>Reused sets, handed out empty and taken back emptied, as <see cref="ListPool{T}"/>. Main thread only.</summary>
public static class HashSetPool<T>
{
    private static readonly Stack<HashSet<T>> Free = new();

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
