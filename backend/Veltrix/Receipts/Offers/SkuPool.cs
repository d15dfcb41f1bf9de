using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;

namespace Veltrix.Receipts.Offers;

/// <summary>The store products from which the backend picks the SKU of a SKU-pool-priced offer per player.</summary>
public sealed class SkuPool
{
    public SkuPool(IReadOnlyList<SkuPoolEntry> entries) => Entries = entries ?? throw new ArgumentNullException(nameof(entries));

    public IReadOnlyList<SkuPoolEntry> Entries { get; }

    /// <summary>The catalog's blueprints tagged "offer_sku"; a SKU met twice (exact text) fails at the later blueprint.</summary>
    public static Validated<SkuPool> Parse(ICatalogData catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var errors = new List<ValidationError>();
        var entries = new List<SkuPoolEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var blueprint in catalog.FindItemBlueprints(OfferConstants.Blueprint.SkuPool.PoolTag))
        {
            var entry = SkuPoolEntry.Parse(blueprint).Value;
            if (!seen.Add(entry.Sku))
                errors.Add(new ValidationError("Id/Name", "Sku pool already contains sku '" + entry.Sku + "'", blueprint));
            entries.Add(entry);
        }

        return errors.Count > 0 ? errors : new SkuPool(entries);
    }

    /// <summary>Whether some entry carries the tag.</summary>
    public bool HasSku(Tag tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        foreach (var entry in Entries)
        {
            if (TagLists.Contains(entry.Tags, tag))
                return true;
        }

        return false;
    }

    /// <summary>Whether some entry's SKU equals the text, letter case ignored.</summary>
    public bool Contains(string sku)
    {
        ArgumentNullException.ThrowIfNull(sku);
        foreach (var entry in Entries)
        {
            if (string.Equals(entry.Sku, sku, StringComparison.InvariantCultureIgnoreCase))
                return true;
        }

        return false;
    }
}
