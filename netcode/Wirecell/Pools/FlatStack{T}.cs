/*
 * Pushes and pops at the list's end, so no items shift; TryPop on an empty stack returns false and
 * the default value, null for reference types.
 */
namespace Wirecell.Pools;

/// <summary>Last-in first-out stack over one growable list.</summary>
public sealed class FlatStack<T>
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;

    public void Push(T item) => _items.Add(item);

    public bool TryPop(out T result)
    {
        int last = _items.Count - 1;
        if (last < 0)
        {
            result = default!;
            return false;
        }

        result = _items[last];
        _items.RemoveAt(last);
        return true;
    }
}
