using Veltrix.Common;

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

    /// <summary>The cached id below 10,000, a new one from there; a negative value is refused with the kind's message.</summary>
    public static T ValueOf<T>(IReadOnlyList<T> cache, int value, Func<int, T> make, string negative)
    {
        Ensure.That(value >= 0, negative);
        return value < Count ? cache[value] : make(value);
    }
}
