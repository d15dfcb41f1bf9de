using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model.Catalogs;

/// <summary>The id of one catalog part; stored lower-cased and interned per source text while the cache has room.</summary>
public sealed class CatalogPartId : StringId<CatalogPartId>, ILoggable, ICachedText<CatalogPartId>
{
    // Stores while it holds no more than 10,000 texts, as the tag cache does.
    internal static readonly BoundedCache<CatalogPartId> Cache = new(Tag.CacheBound, capacity: 64);

    private CatalogPartId(string id)
        : base(id, lowerCase: true)
    {
    }

    public static CatalogPartId ValueOf(string id) => Cache.Get(id);

    public LogPair ToLogPair() => new("catalog_part_id", Value);

    static CatalogPartId ICachedText<CatalogPartId>.Create(string text, bool cached) => new(text);
}
