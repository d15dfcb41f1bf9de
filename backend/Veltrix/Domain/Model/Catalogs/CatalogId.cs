using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model.Catalogs;

/// <summary>The id of a whole catalog; stored lower-cased. There is one catalog, <see cref="Default"/>.</summary>
public sealed class CatalogId : StringId<CatalogId>, ILoggable
{
    public static readonly CatalogId Default = new("default");

    public CatalogId(string id)
        : base(id, lowerCase: true)
    {
    }

    public LogPair ToLogPair() => new("catalog_id", Value);
}
