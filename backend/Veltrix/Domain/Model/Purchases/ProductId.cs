using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model.Purchases;

/// <summary>The id of a store product; stored lower-cased and interned per source text while the cache has room.</summary>
public sealed class ProductId : StringId<ProductId>, ILoggable, ICachedText<ProductId>
{
    internal static readonly BoundedCache<ProductId> Cache = new(Tag.CacheBound, capacity: 256);

    private ProductId(string id)
        : base(id, lowerCase: true)
    {
    }

    public static ProductId ValueOf(string id) => Cache.Get(id);

    public LogPair ToLogPair() => new("product_id", Value);

    static ProductId ICachedText<ProductId>.Create(string text, bool cached) => new(text);
}
