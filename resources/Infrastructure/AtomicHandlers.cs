/*
 * Add and Remove each pass Swap a function that builds a new delegate list, and Swap repeats it
 * until no concurrent change intervenes.
 */
namespace TQ.ResourceSystem.Infrastructure;

/// <summary>Adds and removes event handlers from any thread: the new list is swapped in with a compare-and-swap.</summary>
internal static class AtomicHandlers
{
    public static void Add<THandler>(ref THandler? list, THandler? handler)
        where THandler : Delegate => Swap(ref list, handler, static (current, added) => (THandler?)Delegate.Combine(current, added));

    /// <summary>
    /// Takes out only the last matching occurrence; removing the sole handler leaves null.
    /// </summary>
    public static void Remove<THandler>(ref THandler? list, THandler? handler)
        where THandler : Delegate => Swap(ref list, handler, static (current, removed) => (THandler?)Delegate.Remove(current, removed));

    private static void Swap<THandler>(ref THandler? list, THandler? handler, Func<THandler?, THandler?, THandler?> change)
        where THandler : Delegate
    {
        var current = Volatile.Read(ref list);
        while (true)
        {
            // Stores the new list only if the field still holds the one it was built from.
            var seen = Interlocked.CompareExchange(ref list, change(current, handler), current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            // Another thread won, so rebuild from its list; otherwise its change would be lost.
            current = seen;
        }
    }
}
