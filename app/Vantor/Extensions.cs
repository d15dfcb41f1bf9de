using System.Text;
using Playhost;

namespace Vantor;

public static class ReadonlyListExtensions
{
    /// <summary>Index of the first element equal to the entry by its own equality, or -1.</summary>
    public static int IndexOf<T>(this IReadOnlyList<T> list, T entry)
    {
        ArgumentNullException.ThrowIfNull(list);
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < list.Count; i++)
        {
            if (comparer.Equals(list[i], entry))
            {
                return i;
            }
        }

        return -1;
    }
}

public static class TransformExtensions
{
    // One builder per thread: hosts stepped on two threads never share it.
    [ThreadStatic]
    private static StringBuilder? _builder;

    /// <summary>The names from the root down to the object, joined by the separator; a missing or destroyed object gives "".</summary>
    public static string GetHierarchyPath(this Transform? transform, string separator = "/")
    {
        if (transform is null || transform.SceneObject.IsDestroyed)
        {
            return string.Empty;
        }

        var builder = _builder ??= new StringBuilder();
        builder.Clear();
        builder.Append(transform.Name);
        for (var parent = transform.Parent; parent is not null; parent = parent.Parent)
        {
            builder.Insert(0, separator);
            builder.Insert(0, parent.Name);
        }

        return builder.ToString();
    }
}
