namespace Veltrix.Domain.Model;

/// <summary>The typed integer ids 0 to 9,999 of one kind, made once so the common small ids never allocate.</summary>
internal static class PreallocatedIds
{
    public const int Count = 10000;

    public static IReadOnlyList<T> Make<T>(Func<int, T> make)
    {
        var ids = new T[Count];
        for (var i = 0; i < ids.Length; i++)
            ids[i] = make(i);
        return ids;
    }
}
