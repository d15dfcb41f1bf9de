using ReactiveBindings;

namespace Reactive.Extensions;

public static class CollectionExtensions
{
    /// <summary>Brings the collection to <paramref name="size"/> items without notifying; true when it changed.</summary>
    public static bool Resize(this IMutableCollection collection, int size)
    {
        ArgumentNullException.ThrowIfNull(collection);
        var n = collection.Length;
        if (n < size)
        {
            collection.Insert(n, size - n);
            return true;
        }

        if (n > size)
        {
            collection.Remove(size, n - size);
            return true;
        }

        return false;
    }
}
