namespace TQ.Common.Extensions;

public static class CollectionExtensions
{
    public static bool IsNullOrEmpty<T>(this ICollection<T>? collection) => collection is null || collection.Count == 0;

    public static bool EqualsCount<T>(this ICollection<T>? collection, int target) =>
        collection is not null && collection.Count == target;
}
