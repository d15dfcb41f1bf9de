using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;

namespace Veltrix.Receipts.Offers;

/// <summary>One store product of the SKU pool with the tags that select it.</summary>
public sealed class SkuPoolEntry
{
    public SkuPoolEntry(string sku, IReadOnlyList<Tag> tags)
    {
        Sku = Ensure.NotNull(sku, nameof(sku));
        Tags = Ensure.NotNull(tags, nameof(tags));
    }

    public string Sku { get; }

    public IReadOnlyList<Tag> Tags { get; }

    /// <summary>The blueprint's name as SKU, or its id text when the name is blank; never fails.</summary>
    public static Validated<SkuPoolEntry> Parse(ItemBlueprint itemBlueprint)
    {
        ArgumentNullException.ThrowIfNull(itemBlueprint);
        var sku = string.IsNullOrWhiteSpace(itemBlueprint.Name) ? itemBlueprint.Id.Value : itemBlueprint.Name;
        return new SkuPoolEntry(sku, itemBlueprint.Tags);
    }
}
