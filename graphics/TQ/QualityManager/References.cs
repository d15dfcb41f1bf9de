namespace TQ.QualityManager;

/// <summary>Lookups by object identity: settings and presets are shared objects, whatever their equality says.</summary>
internal static class References
{
    public static int IndexOf<T>(IReadOnlyList<T>? list, T? item) where T : class
    {
        if (list is null || item is null)
        {
            return -1;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                return i;
            }
        }

        return -1;
    }

    public static bool Contains<T>(IReadOnlyList<T>? list, T? item) where T : class => IndexOf(list, item) >= 0;
}
