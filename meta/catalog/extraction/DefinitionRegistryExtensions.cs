using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;

namespace QorPlay.Catalog.Extraction;

public static class DefinitionRegistryExtensions
{
    /// <summary>
    /// Registers for <typeparamref name="T"/> a lookup over the catalog's items of the tag and hands their list back.
    /// The item at position i gives the blueprint of position i, the numbering the finished definition lists use, as
    /// they are filled from the same list in the same order.
    /// </summary>
    public static IReadOnlyList<ItemBlueprint> AddLookup<T>(this DefinitionRegistry registry, ICatalog catalog, Tag tag)
        where T : struct, IBlueprint<T>
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var items = catalog.FindItemBlueprints(tag);
        registry.AddLookup<T>(items);
        return items;
    }

    /// <summary>Registers for <typeparamref name="T"/> the lookup over the given items, position i giving the blueprint of i.</summary>
    public static void AddLookup<T>(this DefinitionRegistry registry, IReadOnlyList<ItemBlueprint> items)
        where T : struct, IBlueprint<T>
    {
        ArgumentNullException.ThrowIfNull(items);
        registry.AddLookup<T>(key => Find<T>(items, key));
    }

    // A linear scan: the lists are short, and a repeated id resolves to its first place.
    private static Option<T> Find<T>(IReadOnlyList<ItemBlueprint> items, string key)
        where T : struct, IBlueprint<T>
    {
        var count = items.Count;
        for (var i = 0; i < count; i++)
        {
            if (string.Equals(items[i].Id.Value, key, StringComparison.Ordinal))
                return Option<T>.Some(default(T).FromIndex(i));
        }

        return Option<T>.None;
    }
}
