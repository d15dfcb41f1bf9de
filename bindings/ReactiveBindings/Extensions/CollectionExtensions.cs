/*
 * Adds, replaces and removes view-model items through the collection's Insert, Remove and GetItem.
 * The append methods first insert blank slots at the end, then let a callback fill each one from
 * its source item. Map is a clear followed by an append, and ClearWith ties the clearing to a
 * lifetime.
 */
using ReactiveBindings.Utils;

namespace ReactiveBindings.Extensions;

/// <summary>Fill and clear mutable collections; none of these notifies: callers call Notify once filled.</summary>
public static class CollectionExtensions
{
    public static IMutableCollection Append<T>(this IMutableCollection collection, T item, Action<T, IViewModel> action)
    {
        var index = collection.Length;
        collection.Insert(index, 1);
        action(item, collection.GetItem(index));
        return collection;
    }

    /// <summary>All new items are inserted before the first callback, so each sees the final length.</summary>
    public static IMutableCollection Append<T>(this IMutableCollection collection, IList<T> items, Action<T, IViewModel> action)
    {
        // The old length is the index of the first new item: with 3 present and 2 added, slots 3
        // and 4 are filled.
        var start = collection.Length;
        var count = items.Count;
        collection.Insert(start, count);
        for (var i = 0; i < count; i++)
        {
            action(items[i], collection.GetItem(start + i));
        }

        return collection;
    }

    /// <summary>
    /// Slots are reserved from Count but filled by enumeration, so both must agree. The separate
    /// name keeps a List&lt;T&gt;, which is both an IList&lt;T&gt; and an
    /// IReadOnlyCollection&lt;T&gt;, from making the call ambiguous.
    /// </summary>
    public static IMutableCollection AppendReadonly<T>(this IMutableCollection collection, IReadOnlyCollection<T> items,
        Action<T, IViewModel> action)
    {
        var start = collection.Length;
        collection.Insert(start, items.Count);
        var index = start;
        using var enumerator = items.GetEnumerator();
        while (enumerator.MoveNext())
        {
            action(enumerator.Current, collection.GetItem(index++));
        }

        return collection;
    }

    public static IMutableCollection Map<T>(this IMutableCollection collection, IList<T> items, Action<T, IViewModel> action)
    {
        collection.Remove(0, collection.Length);
        return collection.Append(items, action);
    }

    public static IMutableCollection Clear(this IMutableCollection collection)
    {
        collection.Remove(0, collection.Length);
        return collection;
    }

    /// <summary>When the lifetime is released the collection is emptied, and notified when <paramref name="notify"/> is set.</summary>
    public static IMutableCollection ClearWith(this IMutableCollection collection, ILifetime lifetime, bool notify)
    {
        // Clearing comes first so that notified subscribers see an empty collection. A
        // DisposableCollection releases last-first, so subscriptions retained in it after this
        // call are already gone by then.
        lifetime.Retain(() =>
        {
            collection.Clear();
            if (notify)
            {
                collection.Notify();
            }
        });
        return collection;
    }

    public static IMutableCollection RemoveAt(this IMutableCollection collection, int index)
    {
        collection.Remove(index, 1);
        return collection;
    }

    public static EnumerableCollection Enumerate(this ICollection collection) => new(collection);
}
