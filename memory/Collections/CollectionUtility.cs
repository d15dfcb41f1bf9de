namespace NativeMemory.Collections;

public static class CollectionUtility
{
    /// <summary>Default and minimum capacity of the native vectors, whatever the element size.</summary>
    public static int GetDefaultCapacity<T>()
        where T : unmanaged => 4;

    /// <summary>
    /// The next power of two at or above <paramref name="i"/> for 1 to 2^30; 0 for 0 and negative values except
    /// int.MinValue; int.MinValue above 2^30. Growth refuses larger requests before it gets here.
    /// </summary>
    public static int CeilPow2(int i)
    {
        var v = unchecked(i - 1);
        v |= v >> 1;
        v |= v >> 2;
        v |= v >> 4;
        v |= v >> 8;
        v |= v >> 16;
        return unchecked(v + 1);
    }
}
