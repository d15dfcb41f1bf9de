namespace Veltrix.Lua;

/// <summary>Reused key arrays of lengths 1 to 20, at most 100 of each, so a named-argument call allocates no key.</summary>
internal static class LuaScriptCacheKeyPool
{
    internal const int MaxPooledLength = 20;
    private const int MaxPerLength = 100;

    private static readonly string[] Empty = [];
    private static readonly Stack<string[]>[] Keys = [.. Enumerable.Range(0, MaxPooledLength).Select(static _ => new Stack<string[]>())];

    /// <summary>An array of <paramref name="keySize"/> slots; pooled arrays are not cleared, the caller fills every slot.</summary>
    public static string[] GetKey(int keySize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keySize);
        if (keySize == 0)
            return Empty;
        if (keySize > MaxPooledLength)
            return new string[keySize];
        var stack = Keys[keySize - 1];
        lock (stack)
        {
            if (stack.TryPop(out var key))
                return key;
        }

        return new string[keySize];
    }

    public static void ReturnKey(string[]? key)
    {
        if (key is null || key.Length == 0 || key.Length > MaxPooledLength)
            return;
        var stack = Keys[key.Length - 1];
        lock (stack)
        {
            if (stack.Count < MaxPerLength)
                stack.Push(key);
        }
    }

    /// <summary>How many arrays of a length lie free, for tests.</summary>
    internal static int Free(int length)
    {
        var stack = Keys[length - 1];
        lock (stack)
            return stack.Count;
    }
}
