using QorPlay.Catalog.Extraction;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Meta.Model.Catalog;

public static class BundleExtensions
{
    /// <summary>
    /// The enumeration member a text attribute names, by the catalog readers' rule; empty, without an error, when
    /// absent or unparsable. A value of another kind fails with the bundle's conversion failure.
    /// </summary>
    public static Option<T> GetEnumOptional<T>(this IReadonlyBundle bundle, BundlePath path)
        where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(bundle);
        return bundle.GetStringOptional(path).TryGetValue(out var text) && CatalogExtractorExtensions.TryParseEnum<T>(text, out var member)
            ? Option<T>.Some(member)
            : Option<T>.None;
    }
}
