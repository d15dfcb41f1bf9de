using Veltrix.Common;
using Veltrix.Domain.Model.Catalogs;

namespace Veltrix.Gateway.Client.Domain.Model.Catalog;

/// <summary>One catalog part the gateway lists as changed, with the content-network link of its payload.</summary>
public sealed class CatalogPartExternal
{
    public CatalogPartExternal(CatalogPartId id, CatalogVersion version, string link, bool deleted)
    {
        Id = Ensure.NotNull(id, nameof(id));
        Version = version;
        Link = Ensure.NotNull(link, nameof(link));
        Deleted = deleted;
    }

    public CatalogPartId Id { get; }

    public CatalogVersion Version { get; }

    /// <summary>Where the part's payload lies, exactly as the gateway gave it.</summary>
    public string Link { get; }

    public bool Deleted { get; }
}
