using Veltrix.Common;
using Veltrix.Domain.Model.Catalogs;

namespace Veltrix.Gateway.Client.Domain.Model.Catalog;

/// <summary>A catalog part the client holds, by id and version.</summary>
public sealed class KnownCatalogPart(CatalogPartId id, CatalogVersion version)
{
    public CatalogPartId Id { get; } = Ensure.NotNull(id, nameof(id));

    public CatalogVersion Version { get; } = version;
}
