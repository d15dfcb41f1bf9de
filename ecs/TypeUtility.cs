namespace Lattix;

/// <summary>
/// Process-wide numbering of component types: each closed type gets the next id on its first request and keeps
/// it for the life of the process. Ids are keys in memory only; another run may number the types differently.
/// </summary>
internal static class TypeUtility
{
    private static int _counter;

    /// <summary>The highest type id handed out so far.</summary>
    internal static int Count => Volatile.Read(ref _counter);

    /// <summary>The type id of <typeparamref name="T"/>, 1 or more; assigned on the first request.</summary>
    internal static int GetTypeIndex<T>()
    {
        var index = TypeLookup<T>.Index;
        return index != 0 ? index : Assign<T>();
    }

    // Two threads racing on a first request may both draw from the counter; the first id stored wins, and
    // the other drawn value is never handed out.
    private static int Assign<T>()
    {
        var drawn = Interlocked.Increment(ref _counter);
        var stored = Interlocked.CompareExchange(ref TypeLookup<T>.Index, drawn, 0);
        return stored == 0 ? drawn : stored;
    }

    private static class TypeLookup<T>
    {
        public static int Index;
    }
}
